namespace Quarnis.Content.Tracks;

/// <summary>
/// Low walls (or tyre walls) along both sides beyond the run-off. The visible wall is low; its
/// collision mesh is a closed-loop, welded band taller than a rider, sunk into the ground, so
/// nothing slips over or under it.
/// </summary>
internal static class BarrierBuilder
{
    public const float CollisionHeight = 2.6f;
    const float Sink = 0.6f;

    public static float VisibleHeight(BarrierKind kind) => kind == BarrierKind.Tyres ? 0.9f : 1.1f;

    /// <summary>Ground level at the barrier's face on one side (-1 left, +1 right) of a frame.</summary>
    public static Vector3 Foot(Centreline line, in RoadFrame f, float side, float extra = 0f)
    {
        float lateral = side * (line.BarrierOffset(f) + extra);
        var p = f.Position + f.FlatRight * lateral;
        p.Y = line.TerrainTarget(f, lateral);
        return p;
    }

    public static (MeshData render, MeshData collision) Build(Centreline line, BarrierKind kind)
    {
        string slot = TrackSurfaces.Barrier(kind);
        var render = new MeshData("Barriers");
        var collision = new MeshData("BarrierCollision");
        var renderTris = render.SubMesh(slot).Triangles;
        var collisionTris = collision.SubMesh(TrackSurfaces.BarrierPhysics).Triangles;
        float height = VisibleHeight(kind);
        int rings = line.Count;

        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            // Render: six vertices a ring (inner face, top, outer face each get their own pair
            // so each face keeps its own normal), with ring 0 repeated at the end for the uvs.
            int baseRender = render.VertexCount;
            for (int j = 0; j <= rings; j++)
            {
                ref readonly var f = ref line[j];
                float v = (j == rings ? line.ArcLength : f.ArcDistance) / 4f;
                var inner = Foot(line, f, side);
                var outer = Foot(line, f, side, Centreline.BarrierThickness);
                var towardsRoad = -side * f.FlatRight;
                var up = Vector3.UnitY;
                render.AddVertex(inner - up * Sink, towardsRoad, new Vector2(0f, v));
                render.AddVertex(inner + up * height, towardsRoad, new Vector2(1f, v));
                render.AddVertex(inner + up * height, up, new Vector2(0f, v));
                render.AddVertex(outer + up * height, up, new Vector2(0.3f, v));
                render.AddVertex(outer + up * height, -towardsRoad, new Vector2(1f, v));
                render.AddVertex(outer - up * Sink, -towardsRoad, new Vector2(0f, v));
            }
            for (int j = 0; j < rings; j++)
            {
                int a = baseRender + j * 6, b = baseRender + (j + 1) * 6;
                AddBand(renderTris, side, a, b, 0, 1);
                AddBand(renderTris, side, a, b, 2, 3);
                AddBand(renderTris, side, a, b, 4, 5);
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
