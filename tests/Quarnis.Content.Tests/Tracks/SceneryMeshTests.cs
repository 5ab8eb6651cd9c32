/*
 * Checks scenery geometry at two levels. The basic solids of the mesh kit, built by Make from the
 * names in Parts, must have their triangles wound to face outwards. The finished models, one for
 * each name in Kinds, must rest at ground level and stay near the footprint the catalogue gives
 * them.
 */
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Tracks;

public sealed class SceneryMeshTests
{
    public static TheoryData<string> Kinds => new(SceneryCatalog.ListableKinds.Append(SceneryCatalog.Stand));

    public static TheoryData<string> Parts => new("box", "frustum", "cone", "ball", "roof");

    /// <summary>
    /// The default case builds the roof, so a name added to Parts without a case here would quietly
    /// test the roof again.
    /// </summary>
    static void Make(SceneryMeshes.Kit k, string part)
    {
        switch (part)
        {
            case "box": k.Box(new Vector3(-1, 0, -2), new Vector3(3, 2, 1), Color.white); break;
            case "frustum": k.Prism(Vector3.Zero, 1f, 0.5f, 3f, 6, Color.white); break;
            case "cone": k.Prism(Vector3.Zero, 1f, 0f, 3f, 7, Color.white); break;
            case "ball": k.Blob(new Vector3(0, 1, 0), new Vector3(1, 0.8f, 1.2f), Color.white, 5); break;
            default: k.Roof(new Vector3(-2, 0, -1), new Vector3(2, 1, 1), Color.white); break;
        }
    }

    /// <summary>Drawn with back faces culled, a part wound the wrong way vanishes: every face must look outwards.</summary>
    [Theory]
    [MemberData(nameof(Parts))]
    public void Every_face_of_a_model_part_looks_outwards(string part)
    {
        var kit = new SceneryMeshes.Kit(part);
        Make(kit, part);
        var mesh = kit.Mesh;
        var (min, max) = mesh.Bounds();
        // The centre of the bounds stands for the inside of the part. That works for convex
        // shapes; a hollow or bent part could have a correct face that looks towards it.
        var middle = (min + max) / 2f;
        var tris = mesh.AllTriangles();
        Assert.NotEmpty(tris);
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = mesh.Vertices[tris[t]]; var b = mesh.Vertices[tris[t + 1]]; var c = mesh.Vertices[tris[t + 2]];
            // The winding gives the normal. A triangle with no area gives zero and fails as well.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - middle) > 0f, $"{part}: face {t / 3} looks inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Scenery_models_stand_on_the_ground_within_their_footprint(string kind)
    {
        var (min, max) = SceneryMeshes.Build(kind, EnvironmentStyle.For(TrackEnvironment.HarbourCity)).Bounds();
        var size = SceneryCatalog.Get(kind);
        // Round things may sink a little into the ground; nothing floats.
        Assert.InRange(min.Y, -1.5f, 0.01f);
        // Reach is measured from the model's origin, so an off-centre model can fail although its
        // width fits. Half sizes of 4 by 4 allow 5.5 along X and 7.1 along Z.
        Assert.True(MathF.Max(-min.X, max.X) <= size.HalfX * 1.25f + 0.5f && MathF.Max(-min.Z, max.Z) <= size.HalfZ * 1.25f + 2.1f,
            $"{kind} reaches {min}..{max}; its footprint is {size.HalfX} by {size.HalfZ}");
    }
}
