namespace Quarnis.Content.Tracks;

/// <summary>
/// The terrain as seen from afar: every <c>step</c>-th height sample of the drawn terrain
/// mesh, its colours and normals taken from the vertex at that sample, in pieces that cover
/// exactly the cells of the full mesh's pieces. Each far piece hangs a skirt from its edges, so
/// where it meets a full piece (whose edge has the samples in between) no crack shows the sky.
/// </summary>
public static class TerrainFarMesh
{
    /// <summary>
    /// Side of a terrain piece in metres near <paramref name="wanted"/>: a whole number of
    /// <paramref name="step"/>-cell blocks, so the far pieces line up with the full ones.
    /// </summary>
    public static float PieceSize(TerrainGrid grid, float wanted, int step)
    {
        int blocks = Math.Max(1, (int)MathF.Round(wanted / (grid.CellSize * step)));
        return blocks * step * grid.CellSize;
    }

    /// <summary>
    /// The far mesh of <paramref name="full"/> (built on <paramref name="grid"/>'s samples), or
    /// null when its vertices do not sit on the samples (nothing to thin out).
    /// </summary>
    public static MeshData? Build(MeshData full, TerrainGrid grid, int step)
    {
        ArgumentNullException.ThrowIfNull(full);
        ArgumentNullException.ThrowIfNull(grid);
        if (step < 2) throw new ArgumentOutOfRangeException(nameof(step), step, "Thinning needs a step of two samples or more.");
        if (full.SubMeshes.Count == 0) return null;
        int res = grid.Resolution;
        float cell = grid.CellSize;
        // The first vertex found on each sample stands for it.
        var at = new int[res * res];
        Array.Fill(at, -1);
        for (int v = 0; v < full.VertexCount; v++)
        {
            var p = full.Vertices[v];
            float sx = (p.X - grid.Origin.X) / cell, sz = (p.Z - grid.Origin.Y) / cell;
            int ix = (int)MathF.Round(sx), iz = (int)MathF.Round(sz);
            if (ix < 0 || iz < 0 || ix >= res || iz >= res) continue;
            if (MathF.Abs(sx - ix) > 0.01f || MathF.Abs(sz - iz) > 0.01f) continue;
            if (at[iz * res + ix] < 0) at[iz * res + ix] = v;
        }

        var samples = new List<int>();
        for (int s = 0; s < res - 1; s += step) samples.Add(s);
        samples.Add(res - 1);
        var far = new MeshData(full.Name);
        foreach (var sub in full.SubMeshes) far.SubMesh(sub.Material);
        var tris = far.SubMeshes[0].Triangles;
        bool colours = full.Colors.Count == full.VertexCount;
        var made = new Dictionary<int, int>();
        int Vertex(int x, int z)
        {
            int source = at[z * res + x];
            if (source < 0) return -1;
            if (made.TryGetValue(source, out int v)) return v;
            v = colours
                ? far.AddVertex(full.Vertices[source], full.Normals[source], full.Uvs[source], full.Colors[source])
                : far.AddVertex(full.Vertices[source], full.Normals[source], full.Uvs[source]);
            made[source] = v;
            return v;
        }
        for (int j = 0; j + 1 < samples.Count; j++)
            for (int i = 0; i + 1 < samples.Count; i++)
            {
                int v00 = Vertex(samples[i], samples[j]), v10 = Vertex(samples[i + 1], samples[j]);
                int v01 = Vertex(samples[i], samples[j + 1]), v11 = Vertex(samples[i + 1], samples[j + 1]);
                if (v00 < 0 || v10 < 0 || v01 < 0 || v11 < 0) return null;
                // The diagonal the full mesh splits its cells on.
                tris.Add(v00); tris.Add(v01); tris.Add(v11);
                tris.Add(v00); tris.Add(v11); tris.Add(v10);
            }
        // Ground drawn with a vertex per corner of each face is flat-shaded: so is its far mesh.
        return full.VertexCount > res * res ? Faceted(far) : far;
    }

    /// <summary>The same triangles, each with vertices of its own facing its plane.</summary>
    static MeshData Faceted(MeshData smooth)
    {
        var faceted = new MeshData(smooth.Name);
        foreach (var sub in smooth.SubMeshes) faceted.SubMesh(sub.Material);
        bool colours = smooth.Colors.Count == smooth.VertexCount;
        for (int s = 0; s < smooth.SubMeshes.Count; s++)
        {
            var from = smooth.SubMeshes[s].Triangles;
            var into = faceted.SubMeshes[s].Triangles;
            for (int t = 0; t + 2 < from.Count; t += 3)
            {
                var a = smooth.Vertices[from[t]];
                var n = Vector3.Cross(smooth.Vertices[from[t + 1]] - a, smooth.Vertices[from[t + 2]] - a);
                n = n.LengthSquared() > 0f ? Vector3.Normalize(n.Y < 0f ? -n : n) : Vector3.UnitY;
                for (int i = 0; i < 3; i++)
                {
                    int v = from[t + i];
                    into.Add(colours
                        ? faceted.AddVertex(smooth.Vertices[v], n, smooth.Uvs[v], smooth.Colors[v])
                        : faceted.AddVertex(smooth.Vertices[v], n, smooth.Uvs[v]));
                }
            }
        }
        return faceted;
    }

    /// <summary>
    /// Hangs a wall <paramref name="depth"/> metres deep from every open edge of a piece, facing
    /// out, so a neighbour drawn in more detail never leaves a gap between the two.
    /// </summary>
    public static void AddSkirt(MeshData piece, float depth)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (piece.SubMeshes.Count == 0) return;
        var tris = piece.SubMeshes[0].Triangles;
        // An edge used once is open; keep the triangle's third corner to tell outside from in.
        // Edges are told by their ends' positions: a faceted mesh shares none of its vertices.
        var open = new Dictionary<(Vector3, Vector3), (int a, int b, int c)>();
        for (int t = 0; t + 2 < tris.Count; t += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = tris[t + e], b = tris[t + (e + 1) % 3], c = tris[t + (e + 2) % 3];
                Vector3 pa = piece.Vertices[a], pb = piece.Vertices[b];
                var key = Before(pa, pb) ? (pa, pb) : (pb, pa);
                if (!open.Remove(key)) open[key] = (a, b, c);
            }
        if (open.Count == 0) return;
        // Which way this mesh's winding faces: the sign of the first triangle's normal against up.
        var v0 = piece.Vertices[tris[0]];
        float facing = MathF.Sign(Vector3.Cross(piece.Vertices[tris[1]] - v0, piece.Vertices[tris[2]] - v0).Y);
        if (facing == 0f) facing = 1f;
        bool colours = piece.Colors.Count == piece.VertexCount;
        var lowered = new Dictionary<int, int>();
        int Lowered(int v)
        {
            if (lowered.TryGetValue(v, out int w)) return w;
            var p = piece.Vertices[v] - new Vector3(0f, depth, 0f);
            w = colours ? piece.AddVertex(p, piece.Normals[v], piece.Uvs[v], piece.Colors[v]) : piece.AddVertex(p, piece.Normals[v], piece.Uvs[v]);
            lowered[v] = w;
            return w;
        }
        foreach (var (a, b, c) in open.Values)
        {
            var pa = piece.Vertices[a];
            var pb = piece.Vertices[b];
            var outward = (pa + pb) / 2f - piece.Vertices[c];
            outward.Y = 0f;
            int la = Lowered(a), lb = Lowered(b);
            var n = Vector3.Cross(pb - pa, piece.Vertices[lb] - pa) * facing;
            if (Vector3.Dot(n, outward) >= 0f)
            {
                tris.Add(a); tris.Add(b); tris.Add(lb);
                tris.Add(a); tris.Add(lb); tris.Add(la);
            }
            else
            {
                tris.Add(b); tris.Add(a); tris.Add(la);
                tris.Add(b); tris.Add(la); tris.Add(lb);
            }
        }
    }

    static bool Before(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;
}
