namespace Quarnis.Platform;

/// <summary>
/// Triangles with per-vertex positions, normals, tangents, colours and texture coordinates,
/// split into submeshes (one per material slot). Front faces wind clockwise as seen from the
/// front; back faces are not drawn unless the material says so. Arrays read from a mesh are
/// copies; the List overloads (<see cref="SetVertices(List{Vector3})"/>...) and assigning arrays
/// of the same length reuse the mesh's own storage, so a dynamic mesh can be refilled every
/// frame without allocating.
/// </summary>
public sealed class Mesh : Object
{
    Vector3[] verts = Array.Empty<Vector3>();
    Vector3[] norms = Array.Empty<Vector3>();
    Vector4[] tangs = Array.Empty<Vector4>();
    Vector2[] uv0 = Array.Empty<Vector2>();
    Vector2[] uv1 = Array.Empty<Vector2>();
    Color32[] cols = Array.Empty<Color32>();
    int[][] subs = { Array.Empty<int>() };
    int[] subCounts = { 0 };
    Bounds box;
    bool dynamic;

    int changes;

    // Vertex count and box, what culling reads: a stamp per mesh, and one over every mesh so a
    // renderer sees at a glance that no mesh anywhere changed shape.
    int shapeStamp;
    static int anyShapeStamp;

    internal int ShapeStamp => shapeStamp;
    internal static int AnyShapeStamp => anyShapeStamp;

    void ShapeChanged()
    {
        shapeStamp++;
        anyShapeStamp++;
    }

    /// <summary>Bumped on every change, so the GPU copy knows when to refresh.</summary>
    public int version => changes;

    public Mesh() => name = "";

    // ---- what the backend reads ------------------------------------------------------------

    // The mesh's own storage, without copies; an attribute whose length is not the vertex count is absent.
    public ReadOnlySpan<Vector3> rawVertices => verts;
    public ReadOnlySpan<Vector3> rawNormals => norms;
    public ReadOnlySpan<Vector2> rawUv => uv0;
    public ReadOnlySpan<Color32> rawColors => cols;
    /// <summary>A submesh's triangle indices, three per triangle.</summary>
    public ReadOnlySpan<int> RawTriangles(int submesh) => subs[submesh].AsSpan(0, subCounts[submesh]);

    // ---- shape -----------------------------------------------------------------------------

    public int vertexCount => verts.Length;

    /// <summary>Set by <see cref="MarkDynamic"/>: the mesh changes often and is refreshed in place.</summary>
    public bool isDynamic => dynamic;

    /// <summary>Tells the GPU side to keep room for frequent in-place updates.</summary>
    public void MarkDynamic() => dynamic = true;

    public bool isReadable => true;

    /// <summary>The local box around the vertices, kept current whenever they change.</summary>
    public Bounds bounds
    {
        get => box;
        set
        {
            box = value;
            ShapeChanged();
        }
    }

    public void RecalculateBounds()
    {
        ShapeChanged();
        if (verts.Length == 0)
        {
            box = new Bounds(Vector3.Zero, Vector3.Zero);
            return;
        }
        Vector3 lo = verts[0], hi = verts[0];
        for (int i = 1; i < verts.Length; i++)
        {
            lo = Vector3.Min(lo, verts[i]);
            hi = Vector3.Max(hi, verts[i]);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        box = b;
    }

    // ---- vertices --------------------------------------------------------------------------

    public Vector3[] vertices
    {
        get => (Vector3[])verts.Clone();
        set => SetVertices(value ?? Array.Empty<Vector3>(), value?.Length ?? 0);
    }

    public void SetVertices(List<Vector3> list) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), list.Count);

    void SetVertices(ReadOnlySpan<Vector3> source, int count)
    {
        if (verts.Length != count) verts = new Vector3[count];
        source[..count].CopyTo(verts);
        RecalculateBounds();
        changes++;
    }

    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        into.AddRange(verts);
    }

    public Vector3[] normals
    {
        get => (Vector3[])norms.Clone();
        set => SetAttribute(ref norms, value, nameof(normals));
    }

    public void SetNormals(List<Vector3> list) => SetAttribute(ref norms, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), nameof(normals));

    public Vector4[] tangents
    {
        get => (Vector4[])tangs.Clone();
        set => SetAttribute(ref tangs, value, nameof(tangents));
    }

    public Vector2[] uv
    {
        get => (Vector2[])uv0.Clone();
        set => SetAttribute(ref uv0, value, nameof(uv));
    }

    public Vector2[] uv2
    {
        get => (Vector2[])uv1.Clone();
        set => SetAttribute(ref uv1, value, nameof(uv2));
    }

    public void SetUVs(int channel, List<Vector2> list)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        if (channel == 0) SetAttribute(ref uv0, span, nameof(uv));
        else if (channel == 1) SetAttribute(ref uv1, span, nameof(uv2));
        else Debug.LogError($"Mesh.SetUVs: channel {channel} is not supported (0 or 1).");
    }

    public Color[] colors
    {
        get
        {
            var result = new Color[cols.Length];
            for (int i = 0; i < cols.Length; i++) result[i] = cols[i];
            return result;
        }
        set
        {
            if (!CheckLength(value?.Length ?? 0, nameof(colors))) return;
            int n = value?.Length ?? 0;
            if (cols.Length != n) cols = new Color32[n];
            for (int i = 0; i < n; i++) cols[i] = value![i];
            changes++;
        }
    }

    public Color32[] colors32
    {
        get => (Color32[])cols.Clone();
        set => SetAttribute(ref cols, value, nameof(colors32));
    }

    public void SetColors(List<Color> list)
    {
        if (!CheckLength(list.Count, nameof(colors))) return;
        if (cols.Length != list.Count) cols = new Color32[list.Count];
        for (int i = 0; i < list.Count; i++) cols[i] = list[i];
        changes++;
    }

    public void SetColors(List<Color32> list) => SetAttribute(ref cols, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), nameof(colors32));

    void SetAttribute<T>(ref T[] store, T[]? value, string what) => SetAttribute(ref store, (ReadOnlySpan<T>)(value ?? Array.Empty<T>()), what);

    void SetAttribute<T>(ref T[] store, ReadOnlySpan<T> value, string what)
    {
        if (!CheckLength(value.Length, what)) return;
        if (store.Length != value.Length) store = new T[value.Length];
        value.CopyTo(store);
        changes++;
    }

    // An attribute is either absent or one per vertex; anything else is refused, as the GPU
    // copy could not use it.
    bool CheckLength(int length, string what)
    {
        if (length == 0 || length == verts.Length) return true;
        Debug.LogError($"Mesh.{what} has {length} entries but the mesh has {verts.Length} vertices; ignored.");
        return false;
    }

    // ---- triangles -------------------------------------------------------------------------

    public int subMeshCount
    {
        get => subs.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == subs.Length) return;
            int old = subs.Length;
            Array.Resize(ref subs, n);
            Array.Resize(ref subCounts, n);
            for (int i = old; i < n; i++) subs[i] = Array.Empty<int>();
            changes++;
        }
    }

    /// <summary>Every submesh's triangles in order; assigning makes a single submesh.</summary>
    public int[] triangles
    {
        get
        {
            int total = 0;
            for (int s = 0; s < subs.Length; s++) total += subCounts[s];
            var all = new int[total];
            int at = 0;
            for (int s = 0; s < subs.Length; s++)
            {
                Array.Copy(subs[s], 0, all, at, subCounts[s]);
                at += subCounts[s];
            }
            return all;
        }
        set
        {
            var tris = value ?? Array.Empty<int>();
            if (!CheckTriangles(tris, "triangles")) return;
            if (subs.Length != 1)
            {
                subs = new[] { Array.Empty<int>() };
                subCounts = new[] { 0 };
            }
            Store(0, tris);
        }
    }

    public int[] GetTriangles(int submesh)
    {
        if (submesh < 0 || submesh >= subs.Length) throw new ArgumentOutOfRangeException(nameof(submesh), $"The mesh has {subs.Length} submeshes.");
        var result = new int[subCounts[submesh]];
        Array.Copy(subs[submesh], result, result.Length);
        return result;
    }

    public int[] GetIndices(int submesh) => GetTriangles(submesh);

    public void SetTriangles(int[] tris, int submesh) => SetTriangles((ReadOnlySpan<int>)(tris ?? Array.Empty<int>()), submesh);

    public void SetTriangles(List<int> tris, int submesh) => SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris), submesh);

    void SetTriangles(ReadOnlySpan<int> tris, int submesh)
    {
        if (submesh < 0)
        {
            Debug.LogError($"Mesh.SetTriangles: submesh {submesh} is negative.");
            return;
        }
        if (!CheckTriangles(tris, "SetTriangles")) return;
        if (submesh >= subs.Length) subMeshCount = submesh + 1;
        Store(submesh, tris);
    }

    void Store(int submesh, ReadOnlySpan<int> tris)
    {
        if (subs[submesh].Length < tris.Length || subs[submesh].Length > tris.Length * 2 + 64) subs[submesh] = new int[tris.Length];
        tris.CopyTo(subs[submesh]);
        subCounts[submesh] = tris.Length;
        changes++;
    }

    bool CheckTriangles(ReadOnlySpan<int> tris, string what)
    {
        if (tris.Length % 3 != 0)
        {
            Debug.LogError($"Mesh.{what}: {tris.Length} indices is not a whole number of triangles; ignored.");
            return false;
        }
        int n = verts.Length;
        for (int i = 0; i < tris.Length; i++)
        {
            if ((uint)tris[i] >= (uint)n)
            {
                Debug.LogError($"Mesh.{what}: index {tris[i]} is out of bounds for {n} vertices; ignored.");
                return false;
            }
        }
        return true;
    }

    // ---- whole mesh ------------------------------------------------------------------------

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        verts = Array.Empty<Vector3>();
        norms = Array.Empty<Vector3>();
        tangs = Array.Empty<Vector4>();
        uv0 = Array.Empty<Vector2>();
        uv1 = Array.Empty<Vector2>();
        cols = Array.Empty<Color32>();
        subs = new[] { Array.Empty<int>() };
        subCounts = new[] { 0 };
        box = new Bounds(Vector3.Zero, Vector3.Zero);
        changes++;
        ShapeChanged();
    }

    /// <summary>Per-vertex normals from the triangles, weighted by area: shared vertices come out smooth, split ones flat.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int s = 0; s < subs.Length; s++)
        {
            var t = subs[s];
            for (int i = 0; i + 2 < subCounts[s]; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        norms = n;
        changes++;
    }

    /// <summary>The outward face normal of clockwise-wound triangle (a, b, c).</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-20f ? n / len : Vector3.UnitY;
    }

    /// <summary>A deep copy: its own arrays, not yet on the GPU.</summary>
    internal Mesh Copy()
    {
        var m = (Mesh)CloneAsset();
        return m;
    }

    protected internal override Object CloneAsset()
    {
        var m = (Mesh)base.CloneAsset();
        m.verts = (Vector3[])verts.Clone();
        m.norms = (Vector3[])norms.Clone();
        m.tangs = (Vector4[])tangs.Clone();
        m.uv0 = (Vector2[])uv0.Clone();
        m.uv1 = (Vector2[])uv1.Clone();
        m.cols = (Color32[])cols.Clone();
        m.subs = new int[subs.Length][];
        for (int i = 0; i < subs.Length; i++) m.subs[i] = (int[])subs[i].Clone();
        m.subCounts = (int[])subCounts.Clone();
        m.changes = 0;
        return m;
    }
}
