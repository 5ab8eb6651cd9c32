namespace Quarnis.Content.Tracks;

/// <summary>
/// The road strip: run-off, kerb band, road, kerb band, run-off, as one mesh of rings of shared
/// vertices every ~2 m, so nothing can crack between segments or surfaces. The run-off's outer
/// edge dips under the terrain, so no gap shows between strip and ground.
/// </summary>
internal static class RoadBuilder
{
    /// <summary>Vertices per ring, left to right.</summary>
    public const int Columns = 9;
    /// <summary>
    /// u advances by one every this many metres along the strip, for every material (the track
    /// textures run along u); v goes 0..1 across the road from edge to edge and carries on beyond.
    /// </summary>
    public const float TextureLength = 10f;
    const float RunoffLift = -0.02f;
    const float SkirtDip = -0.45f;
    const float RunoffInner = 0.8f;

    /// <summary>Horizontal lateral offset and height above the built ground of each column.</summary>
    public static (float lateral, float lift, bool onPlane) Column(Centreline line, in RoadFrame f, int column)
    {
        float hw = f.HalfWidth, k = line.KerbOuter(f), r = line.Runoff;
        return column switch
        {
            0 => (-(k + r), SkirtDip, false),
            1 => (-(k + r * RunoffInner), RunoffLift, false),
            2 => (-k, 0f, true),
            3 => (-hw, 0f, true),
            4 => (0f, 0f, true),
            5 => (hw, 0f, true),
            6 => (k, 0f, true),
            7 => (k + r * RunoffInner, RunoffLift, false),
            _ => (k + r, SkirtDip, false),
        };
    }

    public static Vector3 ColumnPoint(Centreline line, in RoadFrame f, int column)
    {
        var (lateral, lift, onPlane) = Column(line, f, column);
        if (onPlane) return f.SurfacePoint(lateral);
        var p = f.Position + f.FlatRight * lateral;
        p.Y = line.GroundHeight(f, lateral) + lift;
        return p;
    }

    /// <summary>The material slot of the quad between columns c and c + 1 starting at ring j.</summary>
    public static string QuadMaterial(in RoadFrame f, int c) => c switch
    {
        0 or 1 or 6 or 7 => TrackSurfaces.Runoff,
        2 => f.KerbLeft ? TrackSurfaces.Kerb : TrackSurfaces.Runoff,
        5 => f.KerbRight ? TrackSurfaces.Kerb : TrackSurfaces.Runoff,
        _ => TrackSurfaces.Material(f.Surface),
    };

    /// <summary>
    /// The render mesh repeats ring 0 at the end (same positions, v continued) so the textures
    /// run on across the seam; the collision mesh closes the loop on ring 0 itself.
    /// </summary>
    public static (MeshData render, MeshData collision) Build(Centreline line)
    {
        var render = new MeshData("Road");
        var collision = new MeshData("RoadCollision");
        int rings = line.Count;
        // Same slot order in both meshes, whatever the route's first stretch is.
        foreach (var surface in Enum.GetValues<RoadSurface>())
            if (line.Frames.ToArray().Any(f => f.Surface == surface))
            {
                render.SubMesh(TrackSurfaces.Material(surface));
                collision.SubMesh(TrackSurfaces.PhysicMaterial(TrackSurfaces.Material(surface)));
            }
        render.SubMesh(TrackSurfaces.Kerb);
        render.SubMesh(TrackSurfaces.Runoff);
        collision.SubMesh(TrackSurfaces.Kerb);
        collision.SubMesh(TrackSurfaces.Gravel);

        for (int j = 0; j <= rings; j++)
        {
            ref readonly var f = ref line[j];
            float arc = j == rings ? line.ArcLength : f.ArcDistance;
            for (int c = 0; c < Columns; c++)
            {
                var p = ColumnPoint(line, f, c);
                var (lateral, _, _) = Column(line, f, c);
                var uv = new Vector2(arc / TextureLength, lateral / (2f * f.HalfWidth) + 0.5f);
                render.AddVertex(p, f.Up, uv);
                if (j < rings) collision.AddVertex(p, f.Up, uv);
            }
        }

        for (int j = 0; j < rings; j++)
        {
            ref readonly var f = ref line[j];
            int a = j * Columns, b = (j + 1) * Columns;
            int ca = a, cb = (j + 1) % rings * Columns;
            for (int c = 0; c < Columns - 1; c++)
            {
                string slot = QuadMaterial(f, c);
                // Left to right across, forward along: a(c), b(c), b(c+1), a(c+1) is clockwise from above.
                MeshData.AddQuad(render.SubMesh(slot).Triangles, a + c, b + c, b + c + 1, a + c + 1);
                MeshData.AddQuad(collision.SubMesh(TrackSurfaces.PhysicMaterial(slot)).Triangles, ca + c, cb + c, cb + c + 1, ca + c + 1);
            }
        }
        return (render, collision);
    }

    // Every column stays: where the banking changes, the middle one is what keeps the road's halves flat.
    static readonly int[] CoarseColumns = { 0, 1, 2, 3, 4, 5, 6, 7, 8 };
    /// <summary>A coarse quad spans two rings where the strip turns less than this over them, degrees.</summary>
    const float CoarseMaxTurn = 4f;
    /// <summary>...and where the middle ring lies this close to the straight line between the outer two, metres.</summary>
    const float CoarseMaxSag = 0.004f;
    /// <summary>Rings this near the painted markings all stay, so the markings lie on the very surface they were made on.</summary>
    const float MarkingsKeepOut = 8f;

    /// <summary>
    /// The same strip in fewer triangles, for the lowest quality: two rings to a quad wherever
    /// the strip runs straight and even and the surfaces stay the same, so it looks the same
    /// from the saddle.
    /// Around the <paramref name="markings"/> every ring stays.
    /// </summary>
    public static MeshData BuildCoarse(Centreline line, MeshData markings)
    {
        var render = new MeshData("Road");
        int rings = line.Count;
        foreach (var surface in Enum.GetValues<RoadSurface>())
            if (line.Frames.ToArray().Any(f => f.Surface == surface)) render.SubMesh(TrackSurfaces.Material(surface));
        render.SubMesh(TrackSurfaces.Kerb);
        render.SubMesh(TrackSurfaces.Runoff);

        // Each ring's vertices, then the quads back to the ring before it with that ring's surfaces.
        int previous = -1, previousAt = 0;
        for (int j = 0; ; )
        {
            ref readonly var f = ref line[j];
            float arc = j == rings ? line.ArcLength : f.ArcDistance;
            int at = render.VertexCount;
            foreach (int c in CoarseColumns)
            {
                var (lateral, _, _) = Column(line, f, c);
                render.AddVertex(ColumnPoint(line, f, c), f.Up, new Vector2(arc / TextureLength, lateral / (2f * f.HalfWidth) + 0.5f));
            }
            if (previous >= 0)
            {
                ref readonly var from = ref line[previous];
                for (int k = 0; k + 1 < CoarseColumns.Length; k++)
                    MeshData.AddQuad(render.SubMesh(QuadMaterial(from, CoarseColumns[k])).Triangles, previousAt + k, at + k, at + k + 1, previousAt + k + 1);
            }
            if (j == rings) break;
            previous = j;
            previousAt = at;
            j += j + 2 <= rings && Joinable(line, j) && !NearMarkings(line, j, markings) ? 2 : 1;
        }
        return render;
    }

    static bool NearMarkings(Centreline line, int j, MeshData markings)
    {
        var m = line[j + 1].Position;
        foreach (var v in markings.Vertices)
            if (new Vector2(v.X - m.X, v.Z - m.Z).LengthSquared() < MarkingsKeepOut * MarkingsKeepOut) return true;
        return false;
    }

    /// <summary>Whether the quads from ring j to j + 1 and on to j + 2 can be one: same surfaces, nearly straight and even.</summary>
    static bool Joinable(Centreline line, int j)
    {
        ref readonly var a = ref line[j];
        ref readonly var m = ref line[j + 1];
        ref readonly var b = ref line[j + 2];
        for (int c = 0; c < Columns - 1; c++)
            if (QuadMaterial(a, c) != QuadMaterial(m, c)) return false;
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a.Forward with { Y = 0f }), Vector3.Normalize(b.Forward with { Y = 0f })), -1f, 1f)) * 180f / MathF.PI;
        if (turn > CoarseMaxTurn) return false;
        // Every column of the middle ring on the chord between the outer two, and each long quad
        // near enough flat that its two halves lie where the short quads did.
        Span<Vector3> pa = stackalloc Vector3[Columns], pb = stackalloc Vector3[Columns];
        for (int c = 0; c < Columns; c++)
        {
            pa[c] = ColumnPoint(line, a, c);
            pb[c] = ColumnPoint(line, b, c);
            var pm = ColumnPoint(line, m, c);
            var d = pb[c] - pa[c];
            float t = Math.Clamp(Vector3.Dot(pm - pa[c], d) / MathF.Max(1e-6f, d.LengthSquared()), 0f, 1f);
            if (MathF.Abs(pm.Y - (pa[c].Y + d.Y * t)) > CoarseMaxSag) return false;
        }
        for (int k = 0; k + 1 < CoarseColumns.Length; k++)
        {
            int c0 = CoarseColumns[k], c1 = CoarseColumns[k + 1];
            if (MathF.Abs(pa[c0].Y + pb[c1].Y - pb[c0].Y - pa[c1].Y) > 2f * CoarseMaxSag) return false;
        }
        return true;
    }

    /// <summary>The painted start line across the road and a short mark at the front of each grid slot.</summary>
    public static MeshData BuildMarkings(Centreline line, float finish, IReadOnlyList<Pose> gridSlots)
    {
        var mesh = new MeshData("RoadMarkings");
        const float lift = 0.01f;
        var start = mesh.SubMesh(TrackSurfaces.StartLine).Triangles;
        const int across = 6;
        int first = mesh.VertexCount;
        for (int r = 0; r < 2; r++)
        {
            var f = line.FrameAt(finish + (r == 0 ? -0.9f : 0.9f));
            for (int i = 0; i <= across; i++)
            {
                float lateral = -f.HalfWidth + 2f * f.HalfWidth * i / across;
                // The chequer texture runs along u: eight squares a repeat, two deep.
                mesh.AddVertex(f.SurfacePoint(lateral) + f.Up * lift, f.Up, new Vector2((float)i / across * 2f * f.HalfWidth / 7.2f, r));
            }
        }
        for (int i = 0; i < across; i++)
            MeshData.AddQuad(start, first + i, first + across + 1 + i, first + across + 2 + i, first + i + 1);

        var marks = mesh.SubMesh(TrackSurfaces.GridMark).Triangles;
        foreach (var slot in gridSlots)
        {
            var fwd = slot.Rotation * Vector3.UnitZ;
            var right = slot.Rotation * Vector3.UnitX;
            var up = slot.Rotation * Vector3.UnitY;
            var c = slot.Position + fwd * 1.4f + up * lift;
            int v = mesh.VertexCount;
            mesh.AddVertex(c - right * 0.9f - fwd * 0.12f, up, new Vector2(0f, 0f));
            mesh.AddVertex(c - right * 0.9f + fwd * 0.12f, up, new Vector2(0f, 1f));
            mesh.AddVertex(c + right * 0.9f + fwd * 0.12f, up, new Vector2(1f, 1f));
            mesh.AddVertex(c + right * 0.9f - fwd * 0.12f, up, new Vector2(1f, 0f));
            MeshData.AddQuad(marks, v, v + 1, v + 2, v + 3);
        }
        return mesh;
    }
}
