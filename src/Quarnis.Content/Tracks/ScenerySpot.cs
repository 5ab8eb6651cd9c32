namespace Quarnis.Content.Tracks;

/// <summary>A rectangle on the ground taken up by an object, turned by <see cref="Yaw"/> degrees.</summary>
public readonly record struct Footprint(float X, float Z, float Yaw, float HalfX, float HalfZ)
{
    /// <summary>Horizontal distance from a point to the rectangle (0 inside it).</summary>
    public float DistanceTo(float px, float pz)
    {
        float rad = Yaw * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        float dx = px - X, dz = pz - Z;
        // Into the object's frame: its forward is (sin yaw, cos yaw), its right (cos yaw, -sin yaw).
        float lx = dx * c - dz * s;
        float lz = dx * s + dz * c;
        float ox = MathF.Max(0f, MathF.Abs(lx) - HalfX);
        float oz = MathF.Max(0f, MathF.Abs(lz) - HalfZ);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    public float Radius => MathF.Sqrt(HalfX * HalfX + HalfZ * HalfZ);

    public IEnumerable<Vector2> Corners()
    {
        float rad = Yaw * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(rad), -MathF.Sin(rad));
        var forward = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        var c = new Vector2(X, Z);
        yield return c - right * HalfX - forward * HalfZ;
        yield return c + right * HalfX - forward * HalfZ;
        yield return c + right * HalfX + forward * HalfZ;
        yield return c - right * HalfX + forward * HalfZ;
    }
}

/// <summary>One scenery object to place: a template kind, a pose on the ground, and what it covers.</summary>
/// <param name="Position">The object's base, on the terrain.</param>
/// <param name="Yaw">Degrees about the vertical; 0 faces +Z.</param>
/// <param name="Footprints">Ground rectangles it stands on (two pillars for the gantry).</param>
public sealed record ScenerySpot(string Kind, Vector3 Position, float Yaw, float Scale, float Height,
    IReadOnlyList<Footprint> Footprints)
{
    /// <summary>For the gantry: metres between its pillars, across the road.</summary>
    public float Span { get; init; }
}
