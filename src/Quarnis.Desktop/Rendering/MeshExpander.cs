namespace Quarnis.Desktop;

/// <summary>
/// Turns a mesh into the GPU's triangle list, submesh after submesh. Attributes that do not
/// match the vertex count are treated as absent; a missing normal becomes the face normal and a
/// missing colour white. Triangles that point past the vertices (a mesh shrunk after its
/// triangles were set) are skipped rather than read out of range.
/// </summary>
internal static class MeshExpander
{
    public static int Expand(Mesh mesh, ref GpuVertex[] scratch, ref int[] subStart, ref int[] subCount)
    {
        var v = mesh.rawVertices;
        var n = mesh.rawNormals;
        var uv = mesh.rawUv;
        var c = mesh.rawColors;
        int vc = v.Length;
        bool hasN = n.Length == vc, hasUv = uv.Length == vc, hasC = c.Length == vc;
        int subs = mesh.subMeshCount;
        if (subStart.Length != subs)
        {
            subStart = new int[subs];
            subCount = new int[subs];
        }
        int total = 0;
        for (int s = 0; s < subs; s++) total += mesh.RawTriangles(s).Length;
        if (scratch.Length < total) scratch = new GpuVertex[Math.Max(total, scratch.Length * 2)];

        var white = new Color32(255, 255, 255, 255);
        int w = 0;
        for (int s = 0; s < subs; s++)
        {
            subStart[s] = w;
            var t = mesh.RawTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], d = t[i + 2];
                if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)d >= (uint)vc) continue;
                var face = hasN ? default : Mesh.FaceNormal(v[a], v[b], v[d]);
                for (int corner = 0; corner < 3; corner++)
                {
                    int k = corner == 0 ? a : corner == 1 ? b : d;
                    ref var o = ref scratch[w++];
                    o.position = v[k];
                    o.normal = hasN ? n[k] : face;
                    o.uv = hasUv ? uv[k] : default;
                    o.SetColor(hasC ? c[k] : white);
                }
            }
            subCount[s] = w - subStart[s];
        }
        return w;
    }
}
