namespace Quarnis.Game.Tests;

public class ReflectionTests : GameTest
{
    const int Top = 2;

    /// <summary>Records which camera drew it and the pixel lights allowed at the time.</summary>
    sealed class Probe : MonoBehaviour
    {
        public readonly List<(Camera camera, int pixelLights)> seen = new();
        public override void OnWillRenderObject() => seen.Add((Camera.current!, QualitySettings.pixelLightCount));
    }

    static GameObject Shape(string name, Mesh mesh, Shader shader, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(shader);
        return go;
    }

    static Reflection Mirror(Vector3 at, Quaternion rotation, float clipOffset = 0f)
    {
        var go = Shape("Mirror", PrimitiveMesh.Plane(20f), Shader.Find("FX/MirrorReflection")!, at);
        go.transform.rotation = rotation;
        var r = go.AddComponent<Reflection>();
        r.m_ClipPlaneOffset = clipOffset;
        r.followQualitySettings = false;
        return r;
    }

    static Camera Viewer(Vector3 at)
    {
        var cam = new GameObject("Viewer").AddComponent<Camera>();
        cam.transform.position = at;
        return cam;
    }

    static Texture? ReflectionTexture(Reflection r) => r.GetComponent<MeshRenderer>()!.sharedMaterial!.GetTexture("_ReflectionTex");

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    public static TheoryData<Vector4, Vector3, Vector3> Planes => new()
    {
        // Plane y = 1: heights mirror about 1.
        { new Vector4(0f, 1f, 0f, -1f), new Vector3(2f, 3f, 4f), new Vector3(2f, -1f, 4f) },
        // Plane x = 2, a vertical mirror.
        { new Vector4(1f, 0f, 0f, -2f), new Vector3(5f, 1f, 1f), new Vector3(-1f, 1f, 1f) },
        // Plane x + y = 0: the x axis turns into minus the y axis.
        { new Vector4(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, -1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void The_reflection_matrix_mirrors_row_vector_points_in_the_plane(Vector4 plane, Vector3 point, Vector3 mirrored)
    {
        var m = new Matrix4x4();
        Reflection.CalculateReflectionMatrix(ref m, plane);
        Near(mirrored, Vector3.Transform(point, m));
        Near(point, Vector3.Transform(mirrored, m));
    }

    [Fact]
    public void The_mirrored_camera_sees_a_point_where_the_viewer_sees_its_mirror_image()
    {
        var viewer = Viewer(new Vector3(0f, 2f, -10f));
        var floor = Mirror(Vector3.Zero, Quaternion.Identity);
        // A wall mirror in the plane x = 3 (its up is horizontal).
        var wall = Mirror(new Vector3(3f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        Frames(1);
        viewer.Render();

        // Worked by hand: the viewer at (0, 2, -10) looks down +Z, and eye space looks down -Z.
        // (0, 1, 0) mirrors to (0, -1, 0), which the viewer has 3 m below and 10 m ahead.
        var below = floor.ReflectionCameraFor(viewer)!;
        Near(new Vector3(0f, -3f, -10f), Vector3.Transform(new Vector3(0f, 1f, 0f), below.worldToCameraMatrix));
        Near(new Vector3(0f, -2f, -15f), Vector3.Transform(new Vector3(0f, 0f, 5f), below.worldToCameraMatrix));

        // (5, 1, 5) is the wall's image of (1, 1, 5), which the viewer has 1 m right, 1 m down, 15 m ahead.
        var beside = wall.ReflectionCameraFor(viewer)!;
        Near(new Vector3(1f, -1f, -15f), Vector3.Transform(new Vector3(5f, 1f, 5f), beside.worldToCameraMatrix));

        // The water layer holds mirrors and never shows in a reflection.
        Assert.Equal(0, below.cullingMask & (1 << Reflection.WaterLayer));
        Assert.NotEqual(0, below.cullingMask & 1);
    }

    [Fact]
    public void The_oblique_near_plane_clips_what_lies_behind_the_mirror()
    {
        var viewer = Viewer(new Vector3(0f, 2f, -10f));
        var floor = Mirror(Vector3.Zero, Quaternion.Identity, clipOffset: 0.02f);
        Frames(1);
        viewer.Render();
        var r = floor.ReflectionCameraFor(viewer)!;

        float Depth(Vector3 world)
        {
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(world, r.worldToCameraMatrix), 1f), r.projectionMatrix);
            return clip.Z / clip.W;
        }
        // Above the plane and its offset: drawn. Under the floor (in view of the plain projection): clipped at the near plane.
        Assert.InRange(Depth(new Vector3(0f, 0.1f, 5f)), -1f, 1f);
        Assert.InRange(Depth(new Vector3(0.5f, 1.5f, 3f)), -1f, 1f);
        Assert.True(Depth(new Vector3(0f, -0.1f, 5f)) < -1f);
        Assert.True(Depth(new Vector3(0f, -1f, 8f)) < -1f);
        var plain = Vector4.Transform(new Vector4(Vector3.Transform(new Vector3(0f, -1f, 8f), r.worldToCameraMatrix), 1f), viewer.projectionMatrix);
        Assert.InRange(plain.Z / plain.W, -1f, 1f);
    }

    [Fact]
    public void Facing_mirrors_draw_one_reflection_each_and_never_one_inside_another()
    {
        var viewer = Viewer(new Vector3(0f, 2f, -6f));
        var floor = Mirror(Vector3.Zero, Quaternion.Identity);
        var ceiling = Mirror(new Vector3(0f, 4f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        var probe = Shape("Probe", PrimitiveMesh.Cube(), Shader.Find("Standard")!, new Vector3(0f, 2f, 2f)).AddComponent<Probe>();
        QualitySettings.pixelLightCount = 3;
        Frames(1);

        viewer.Render();
        viewer.Render();

        var fromFloor = floor.ReflectionCameraFor(viewer)!;
        var fromCeiling = ceiling.ReflectionCameraFor(viewer)!;
        // Each frame: each mirror's reflection, then the viewer; nothing reflected a second time.
        var expected = new List<(Camera, int)> { (fromFloor, 0), (fromCeiling, 0), (viewer, 3) };
        Assert.Equal(expected.Concat(expected), probe.seen);
        // The mirrors saw each other inside their reflections, and made no camera for that.
        Assert.Null(floor.ReflectionCameraFor(fromCeiling));
        Assert.Null(ceiling.ReflectionCameraFor(fromFloor));
        Assert.Same(floor.reflectionTexture, ReflectionTexture(floor));
        Assert.False(Reflection.s_InsideRendering);
    }

    /// <summary>A flat mesh at height 0 made of the rectangles (x0, z0, x1, z1), two triangles each.</summary>
    static Mesh Rectangles(params (float x0, float z0, float x1, float z1)[] rects)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var (x0, z0, x1, z1) in rects)
        {
            int b = verts.Count;
            verts.Add(new Vector3(x0, 0f, z0));
            verts.Add(new Vector3(x0, 0f, z1));
            verts.Add(new Vector3(x1, 0f, z1));
            verts.Add(new Vector3(x1, 0f, z0));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var mesh = new Mesh();
        mesh.SetVertices(verts);
        mesh.SetTriangles(tris, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    static Reflection MirrorOf(Mesh mesh)
    {
        var r = Shape("Sea", mesh, Shader.Find("FX/MirrorReflection")!, Vector3.Zero).AddComponent<Reflection>();
        r.followQualitySettings = false;
        return r;
    }

    [Fact]
    public void A_mirror_reflects_only_while_some_of_its_surface_is_in_view()
    {
        // An L of water whose box fills the view from (50, 2, 50) looking along +Z, though none
        // of the water lies there: one arm runs along x < -50, the other along z < -50.
        var sea = MirrorOf(Rectangles((-100f, -100f, -50f, 100f), (-50f, -100f, 100f, -50f)));
        var viewer = Viewer(new Vector3(50f, 2f, 50f));
        var probe = Shape("Probe", PrimitiveMesh.Cube(), Shader.Find("Standard")!, new Vector3(50f, 2f, -20f)).AddComponent<Probe>();
        Frames(1);

        viewer.Render();
        Assert.Null(sea.reflectionTexture);
        Assert.Null(sea.ReflectionCameraFor(viewer));

        // Turned round, the near arm is in view: one reflection per render of the viewer,
        // however much of the surface it sees.
        viewer.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        viewer.Render();
        viewer.Render();
        var mirrored = sea.ReflectionCameraFor(viewer)!;
        Assert.Equal(new[] { mirrored, viewer, mirrored, viewer }, probe.seen.Select(s => s.camera));
        Assert.Same(sea.reflectionTexture, ReflectionTexture(sea));

        // Looking straight up, the surface is out of view again.
        probe.seen.Clear();
        viewer.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        viewer.Render();
        Assert.DoesNotContain(mirrored, probe.seen.Select(s => s.camera));
    }

    [Fact]
    public void A_mirror_seen_only_beyond_its_reach_reflects_the_sky_alone()
    {
        var sea = MirrorOf(Rectangles((-20f, 0f, 20f, 400f)));
        sea.reflectionFarClip = 100f;
        var viewer = Viewer(new Vector3(0f, 30f, -200f));
        var probe = Shape("Probe", PrimitiveMesh.Cube(), Shader.Find("Standard")!, new Vector3(0f, 3f, 20f)).AddComponent<Probe>();
        Frames(1);

        viewer.Render();
        var mirrored = sea.ReflectionCameraFor(viewer)!;
        // Drawn (the sea still shows the mirrored sky), but with nothing in it.
        Assert.Equal(0, mirrored.cullingMask);
        Assert.Same(sea.reflectionTexture, ReflectionTexture(sea));
        Assert.DoesNotContain(mirrored, probe.seen.Select(s => s.camera));

        // Within reach of the water's near edge, the reflection shows the world again.
        viewer.transform.position = new Vector3(0f, 30f, -60f);
        viewer.Render();
        Assert.NotEqual(0, mirrored.cullingMask);
        Assert.Contains(mirrored, probe.seen.Select(s => s.camera));
    }

    [Fact]
    public void What_would_be_a_speck_in_the_coarser_reflection_is_left_out_of_it()
    {
        var floor = Mirror(Vector3.Zero, Quaternion.Identity);
        var viewer = Viewer(new Vector3(0f, 2f, -10f));
        // From 12 m the 5 cm cube is a few pixels across on the screen, under two texels of a 256 reflection.
        var speck = Shape("Speck", PrimitiveMesh.Cube(), Shader.Find("Standard")!, new Vector3(0f, 1f, 2f)).AddComponent<Probe>();
        speck.transform.localScale = new Vector3(0.05f);
        var bike = Shape("Bike", PrimitiveMesh.Cube(), Shader.Find("Standard")!, new Vector3(1f, 1f, 2f)).AddComponent<Probe>();
        Frames(1);
        float cut = QualitySettings.smallestDrawn;

        viewer.Render();
        var mirrored = floor.ReflectionCameraFor(viewer)!;
        Assert.Equal(new[] { viewer }, speck.seen.Select(s => s.camera));
        Assert.Equal(new[] { mirrored, viewer }, bike.seen.Select(s => s.camera));
        Assert.Equal(cut, QualitySettings.smallestDrawn);
    }

    [Theory]
    [InlineData(0, ReflectionQuality.High, false, ReflectionQuality.Low)]
    [InlineData(1, ReflectionQuality.Low, true, ReflectionQuality.Low)]
    [InlineData(1, ReflectionQuality.Medium, true, ReflectionQuality.Low)]
    [InlineData(1, ReflectionQuality.High, true, ReflectionQuality.Medium)]
    [InlineData(2, ReflectionQuality.Medium, true, ReflectionQuality.Medium)]
    [InlineData(2, ReflectionQuality.High, true, ReflectionQuality.High)]
    public void The_texture_steps_down_with_the_graphics_quality_and_is_off_at_the_lowest(int level, ReflectionQuality chosen, bool on, ReflectionQuality expected)
    {
        Assert.Equal(on, Reflection.QualityAt(level, Top, chosen, out var quality));
        if (on) Assert.Equal(expected, quality);
    }

    [Fact]
    public void Quality_changes_replace_the_texture_and_the_lowest_level_frees_it()
    {
        var viewer = Viewer(new Vector3(0f, 2f, -10f));
        var floor = Mirror(Vector3.Zero, Quaternion.Identity);
        floor.followQualitySettings = true;
        floor.reflectionQuality = ReflectionQuality.Medium;
        Frames(1);

        QualitySettings.SetQualityLevel(2);
        viewer.Render();
        Assert.Equal(512, floor.reflectionTexture!.width);
        Assert.Same(floor.reflectionTexture, ReflectionTexture(floor));
        var camera = floor.ReflectionCameraFor(viewer)!;

        QualitySettings.SetQualityLevel(0);
        viewer.Render();
        Assert.Null(floor.reflectionTexture);
        Assert.Null(ReflectionTexture(floor));
        Assert.True(camera == null, "the reflection camera is destroyed");

        QualitySettings.SetQualityLevel(1);
        viewer.Render();
        Assert.Equal(256, floor.reflectionTexture!.width);

        // Chosen by hand: Low to High at run time swaps the 256 texture for a 1024 one.
        floor.followQualitySettings = false;
        floor.reflectionQuality = ReflectionQuality.Low;
        viewer.Render();
        var low = floor.reflectionTexture!;
        floor.reflectionQuality = ReflectionQuality.High;
        viewer.Render();
        Assert.Equal(1024, floor.reflectionTexture!.width);
        Assert.True(low == null, "the old texture is destroyed");
        Assert.Same(floor.reflectionTexture, ReflectionTexture(floor));

        floor.enabled = false;
        Assert.Null(ReflectionTexture(floor));
    }
}
