namespace Quarnis.Content.Tracks;

/// <summary>
/// Splits a large mesh into square pieces on the ground plane, so a camera draws only the
/// pieces in its view and its draw distance instead of the whole track. Each triangle goes to
/// the piece its centre lies over; the pieces keep the submeshes (empty ones included, so the
/// material slots still line up) and copy the vertices they use. Works on any triangle layout.
/// </summary>
public static class MeshChunks
{
    /// <summary>
    /// The mesh in pieces of <paramref name="size"/> metres, in row order; pieces with no
    /// triangles are left out. With a <paramref name="cluster"/> size, a triangle goes by the
    /// middle of the cluster square (counted from the mesh's low corner) its centre lies in, so
    /// the triangles of one such square stay together: two meshes over the same squares then
    /// split into the same pieces, whatever their triangles. The squares count from
    /// <paramref name="origin"/> when given (another mesh's low corner, so both share squares).
    /// </summary>
    public static List<MeshData> Split(MeshData mesh, float size, float cluster = 0f, Vector3? origin = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!(size > 0f) || !float.IsFinite(size)) throw new ArgumentOutOfRangeException(nameof(size), size, "A piece needs a positive size.");
        if (!(cluster >= 0f) || !float.IsFinite(cluster)) throw new ArgumentOutOfRangeException(nameof(cluster), cluster, "A cluster square needs a size of zero or more.");
        var (min, max) = mesh.Bounds();
        if (mesh.VertexCount == 0) return new List<MeshData> { mesh };
        if (origin is { } o) min = o;
        int nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / size));
        int nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / size));
        var pieces = new MeshData?[nx * nz];
        var remap = new Dictionary<int, int>[nx * nz];
        bool colours = mesh.Colors.Count == mesh.VertexCount;

        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            var tris = mesh.SubMeshes[s].Triangles;
            for (int t = 0; t + 2 < tris.Count; t += 3)
            {
                var c = (mesh.Vertices[tris[t]] + mesh.Vertices[tris[t + 1]] + mesh.Vertices[tris[t + 2]]) / 3f;
                if (cluster > 0f)
                {
                    c.X = min.X + (MathF.Floor((c.X - min.X) / cluster) + 0.5f) * cluster;
                    c.Z = min.Z + (MathF.Floor((c.Z - min.Z) / cluster) + 0.5f) * cluster;
                }
                int cx = Math.Clamp((int)((c.X - min.X) / size), 0, nx - 1);
                int cz = Math.Clamp((int)((c.Z - min.Z) / size), 0, nz - 1);
                int k = cz * nx + cx;
                var piece = pieces[k];
                if (piece is null)
                {
                    pieces[k] = piece = new MeshData(mesh.Name + " " + cx + "," + cz);
                    foreach (var sub in mesh.SubMeshes) piece.SubMesh(sub.Material);
                    remap[k] = new Dictionary<int, int>();
                }
                var into = piece.SubMeshes[s].Triangles;
                var map = remap[k];
                for (int i = 0; i < 3; i++)
                {
                    int v = tris[t + i];
                    if (!map.TryGetValue(v, out int w))
                    {
                        w = colours
                            ? piece.AddVertex(mesh.Vertices[v], mesh.Normals[v], mesh.Uvs[v], mesh.Colors[v])
                            : piece.AddVertex(mesh.Vertices[v], mesh.Normals[v], mesh.Uvs[v]);
                        map[v] = w;
                    }
                    into.Add(w);
                }
            }
        }
        var result = new List<MeshData>();
        foreach (var p in pieces)
            if (p is not null) result.Add(p);
        return result;
    }
}
