namespace Quarnis.Content.Tracks;

/// <summary>
/// Low walls (or tyre walls) along both sides beyond the run-off. The visible wall is low and
/// painted in its environment's stripes: blocks of two colours on the face towards the road, a
/// darker cap and a plain back. Its collision mesh is a closed-loop, welded band taller than a
/// rider, sunk into the ground, so nothing slips over or under it.
/// </summary>
internal static class BarrierBuilder
{
    public const float CollisionHeight = 2.6f;
    /// <summary>The drawn wall's material slot: white, so the stripes in its vertex colours show as painted.</summary>
    public const string PaintedSlot = "BarrierPaint";
    /// <summary>Metres of one painted block along the wall.</summary>
    public const float StripeLength = 4f;
    const float Sink = 0.6f;
    /// <summary>A drawn piece spans two samples unless the wall turns more than this over them, degrees.</summary>
    const float MaxTurn = 6f;

    public static float VisibleHeight(BarrierKind kind) => kind == BarrierKind.Tyres ? 0.9f : 1.1f;

    /// <summary>Ground level at the barrier's face on one side (-1 left, +1 right) of a frame.</summary>
    public static Vector3 Foot(Centreline line, in RoadFrame f, float side, float extra = 0f)
    {
        float lateral = side * (line.BarrierOffset(f) + extra);
        var p = f.Position + f.FlatRight * lateral;
        p.Y = line.TerrainTarget(f, lateral);
        return p;
    }

    /// <summary>The painted block a point along the wall falls in: 0 for the face colour, 1 for the stripe.</summary>
    public static int StripeAt(float arcDistance) => (int)MathF.Floor(arcDistance / StripeLength) & 1;

    public static (MeshData render, MeshData collision) Build(Centreline line, BarrierKind kind) =>
        Build(line, kind, EnvironmentStyle.For(TrackEnvironment.HarbourCity));

    public static (MeshData render, MeshData collision) Build(Centreline line, BarrierKind kind, EnvironmentStyle style)
    {
        var render = new MeshData("Barriers");
        var collision = new MeshData("BarrierCollision");
        var renderTris = render.SubMesh(PaintedSlot).Triangles;
        var collisionTris = collision.SubMesh(TrackSurfaces.BarrierPhysics).Triangles;
        float height = VisibleHeight(kind);
        int rings = line.Count;
        var paint = style.BarrierPaint(kind);

        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            // Drawn: flat pieces, each face with its own four vertices so its colour and normal
            // stay its own. Straights take two samples a piece (the stripes are two samples
            // long), bends one, so the wall follows the curve the collision band follows.
            for (int j = 0; j < rings;)
            {
                int step = j + 2 <= rings && Turn(line, j, j + 2) < MaxTurn ? 2 : 1;
                int k = j + step;
                ref readonly var f0 = ref line[j];
                ref readonly var f1 = ref line[k % rings];
                float mid = (f0.ArcDistance + (k == rings ? line.ArcLength : f1.ArcDistance)) / 2f;
                var face = StripeAt(mid) == 0 ? paint.Face : paint.Stripe;
                var in0 = Foot(line, f0, side); var in1 = Foot(line, f1, side);
                var out0 = Foot(line, f0, side, Centreline.BarrierThickness); var out1 = Foot(line, f1, side, Centreline.BarrierThickness);
                var up = Vector3.UnitY;
                var towardsRoad = Vector3.Normalize(-side * (f0.FlatRight + f1.FlatRight));
                Piece(render, renderTris, side, in0 - up * Sink, in0 + up * height, in1 - up * Sink, in1 + up * height, towardsRoad, face);
                Piece(render, renderTris, side, in0 + up * height, out0 + up * height, in1 + up * height, out1 + up * height, up, paint.Cap);
                Piece(render, renderTris, side, out0 + up * height, out0 - up * Sink, out1 + up * height, out1 - up * Sink, -towardsRoad, paint.Back);
                j = k;
            }

            // Collision: four welded vertices a ring, the loop closed on ring 0.
            int baseCollision = collision.VertexCount;
            for (int j = 0; j < rings; j++)
            {
                ref readonly var f = ref line[j];
                var inner = Foot(line, f, side);
                var outer = Foot(line, f, side, Centreline.BarrierThickness);
                var n = -side * f.FlatRight;
                collision.AddVertex(inner - Vector3.UnitY * Sink, n, Vector2.Zero);
                collision.AddVertex(inner + Vector3.UnitY * CollisionHeight, n, Vector2.Zero);
                collision.AddVertex(outer + Vector3.UnitY * CollisionHeight, Vector3.UnitY, Vector2.Zero);
                collision.AddVertex(outer - Vector3.UnitY * Sink, -n, Vector2.Zero);
            }
            for (int j = 0; j < rings; j++)
            {
                int a = baseCollision + j * 4, b = baseCollision + (j + 1) % rings * 4;
                AddBand(collisionTris, side, a, b, 0, 1);
                AddBand(collisionTris, side, a, b, 1, 2);
                AddBand(collisionTris, side, a, b, 2, 3);
            }
        }
        return (render, collision);
    }

    /// <summary>Degrees the road turns between two samples.</summary>
    static float Turn(Centreline line, int a, int b)
    {
        var ra = line[a].FlatRight; var rb = line[b % line.Count].FlatRight;
        return MathF.Acos(Math.Clamp(Vector3.Dot(ra, rb), -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>One flat face between two samples: lo and hi edge points at the first, then at the second.</summary>
    static void Piece(MeshData mesh, List<int> tris, float side, Vector3 lo0, Vector3 hi0, Vector3 lo1, Vector3 hi1, Vector3 normal, Color colour)
    {
        int a = mesh.AddVertex(lo0, normal, Vector2.Zero, colour);
        mesh.AddVertex(hi0, normal, Vector2.Zero, colour);
        mesh.AddVertex(lo1, normal, Vector2.Zero, colour);
        mesh.AddVertex(hi1, normal, Vector2.Zero, colour);
        // Vertices go lo0, hi0, lo1, hi1: as a band, ring a is (a, a+1) and ring b is (a+2, a+3).
        AddBand(tris, side, a, a + 2, 0, 1);
    }

    /// <summary>
    /// A quad between two vertices of a ring and the same two of the next; the winding is chosen
    /// so the face looks away from the barrier's inside on either side of the road.
    /// </summary>
    static void AddBand(List<int> tris, float side, int a, int b, int lo, int hi)
    {
        if (side > 0f) MeshData.AddQuad(tris, a + lo, b + lo, b + hi, a + hi);
        else MeshData.AddQuad(tris, a + lo, a + hi, b + hi, b + lo);
    }
}
