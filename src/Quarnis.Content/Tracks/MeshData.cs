namespace Quarnis.Content.Tracks;

/// <summary>The triangles of one material slot of a mesh.</summary>
public sealed class SubMeshData
{
    public SubMeshData(string material) => Material = material;

    /// <summary>Material slot name, e.g. "Asphalt" or "Kerb".</summary>
    public string Material { get; }
    /// <summary>Vertex indices, three per triangle, clockwise seen from the front (left-handed).</summary>
    public List<int> Triangles { get; } = new();
    public int TriangleCount => Triangles.Count / 3;
}

/// <summary>
/// An engine-free mesh: shared vertex arrays and one triangle list per material slot. The scene
/// builder turns it into a renderable mesh or a collision mesh.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name) => Name = name;

    public string Name { get; }
    public List<Vector3> Vertices { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    /// <summary>Per-vertex colours, or empty when the mesh has none.</summary>
    public List<Color> Colors { get; } = new();
    public List<SubMeshData> SubMeshes { get; } = new();

    public int VertexCount => Vertices.Count;
    public int TriangleCount => SubMeshes.Sum(s => s.TriangleCount);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Vertices.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        return Vertices.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        Colors.Add(color);
        return AddVertex(position, normal, uv);
    }

    /// <summary>The submesh of a material slot, made on first use.</summary>
    public SubMeshData SubMesh(string material)
    {
        foreach (var s in SubMeshes)
            if (s.Material == material) return s;
        var made = new SubMeshData(material);
        SubMeshes.Add(made);
        return made;
    }

    public SubMeshData? FindSubMesh(string material) => SubMeshes.FirstOrDefault(s => s.Material == material);

    /// <summary>Two triangles over a quad given in order around its edge, front seen clockwise.</summary>
    public static void AddQuad(List<int> triangles, int a, int b, int c, int d)
    {
        triangles.Add(a); triangles.Add(b); triangles.Add(c);
        triangles.Add(a); triangles.Add(c); triangles.Add(d);
    }

    /// <summary>Every triangle of every submesh, in submesh order.</summary>
    public int[] AllTriangles()
    {
        var all = new int[SubMeshes.Sum(s => s.Triangles.Count)];
        int at = 0;
        foreach (var s in SubMeshes)
        {
            s.Triangles.CopyTo(all, at);
            at += s.Triangles.Count;
        }
        return all;
    }

    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}
