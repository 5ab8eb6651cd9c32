namespace Quarnis;

/// <summary>
/// The skid marks of every wheel in the scene, in one mesh: a ring of 1024 mark sections, each
/// drawing the quad from the section before it. Adding a section writes one quad in place; the
/// mesh is uploaded once after the frame, whatever the number of wheels.
/// </summary>
public class Skidmark : MonoBehaviour
{
    public Material? skidmarksMaterial;

    public const int MAX_MARKS = 1024;
    public const float MARK_WIDTH = 0.35f;
    public const float GROUND_OFFSET = 0.02f;
    public const float MIN_DISTANCE = 1f;
    public const float MIN_SQR_DISTANCE = MIN_DISTANCE * MIN_DISTANCE;

    public int markIndex;

    // Engine-side data: a copy builds its own on its first frame.
    [NonSerialized] internal MarkSection[] skidmarks = Array.Empty<MarkSection>();
    [NonSerialized] internal Mesh? marksMesh;
    [NonSerialized] internal MeshRenderer? mr;
    [NonSerialized] internal MeshFilter? mf;
    [NonSerialized] internal Vector3[] vertices = Array.Empty<Vector3>();
    [NonSerialized] internal Vector3[] normals = Array.Empty<Vector3>();
    [NonSerialized] internal Vector4[] tangents = Array.Empty<Vector4>();
    [NonSerialized] internal Color32[] colors = Array.Empty<Color32>();
    [NonSerialized] internal Vector2[] uvs = Array.Empty<Vector2>();
    [NonSerialized] internal int[] triangles = Array.Empty<int>();
    [NonSerialized] internal bool updated;
    [NonSerialized] internal bool haveSetBounds;

    public override void Start() => Setup();

    void Setup()
    {
        if (skidmarks.Length == MAX_MARKS) return;
        skidmarks = new MarkSection[MAX_MARKS];
        for (int i = 0; i < MAX_MARKS; i++) skidmarks[i] = new MarkSection();
        mf = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        mr = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        marksMesh = new Mesh { name = "Skidmarks" };
        marksMesh.MarkDynamic();
        mf.sharedMesh = marksMesh;
        AllocateArrays();
        // The mesh takes its buffers with the first upload: done at once, not at the first skid of a race.
        updated = true;
        mr.castShadows = false;
        mr.receiveShadows = false;
        mr.sharedMaterial = skidmarksMaterial;
    }

    void AllocateArrays()
    {
        vertices = new Vector3[MAX_MARKS * 4];
        normals = new Vector3[MAX_MARKS * 4];
        tangents = new Vector4[MAX_MARKS * 4];
        colors = new Color32[MAX_MARKS * 4];
        uvs = new Vector2[MAX_MARKS * 4];
        triangles = new int[MAX_MARKS * 6];
    }

    /// <summary>
    /// Adds a section of a mark at pos and returns its ring index. Sections closer than a metre to
    /// the previous one are not added (the previous index comes back); a negative intensity adds
    /// nothing and returns -1.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        Setup();
        if (intensity > 1f) intensity = 1f;
        else if (intensity < 0f) return -1;
        // A stale or foreign index cannot link a mark; it starts a new one instead.
        if (lastIndex < -1 || lastIndex >= MAX_MARKS) lastIndex = -1;
        if (lastIndex != -1 && Vector3.DistanceSquared(pos, skidmarks[lastIndex].Pos) < MIN_SQR_DISTANCE) return lastIndex;

        var s = skidmarks[markIndex];
        s.Pos = pos + normal * GROUND_OFFSET;
        s.Normal = normal;
        s.Intensity = (byte)(intensity * 255f);
        s.LastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var p = skidmarks[lastIndex];
            var dir = s.Pos - p.Pos;
            var x = Vector3.Cross(dir, normal);
            float len = x.Length();
            x = len > 1e-6f ? x / len : Vector3.Zero;
            var half = x * (MARK_WIDTH * 0.5f);
            s.Posl = s.Pos + half;
            s.Posr = s.Pos - half;
            s.Tangent = new Vector4(x, 1f);
            if (p.LastIndex == -1)
            {
                p.Tangent = s.Tangent;
                p.Posl = s.Pos + half;
                p.Posr = s.Pos - half;
            }
        }

        UpdateSkidmarksMesh();
        int added = markIndex;
        markIndex = (markIndex + 1) % MAX_MARKS;
        return added;
    }

    /// <summary>Writes the quad of the section in slot <see cref="markIndex"/>, from its predecessor to itself.</summary>
    public void UpdateSkidmarksMesh()
    {
        var s = skidmarks[markIndex];
        if (s.LastIndex == -1) return;
        var p = skidmarks[s.LastIndex];
        int v = markIndex * 4;
        vertices[v] = p.Posl;
        vertices[v + 1] = p.Posr;
        vertices[v + 2] = s.Posl;
        vertices[v + 3] = s.Posr;
        normals[v] = p.Normal;
        normals[v + 1] = p.Normal;
        normals[v + 2] = s.Normal;
        normals[v + 3] = s.Normal;
        tangents[v] = p.Tangent;
        tangents[v + 1] = p.Tangent;
        tangents[v + 2] = s.Tangent;
        tangents[v + 3] = s.Tangent;
        colors[v] = new Color32(0, 0, 0, p.Intensity);
        colors[v + 1] = new Color32(0, 0, 0, p.Intensity);
        colors[v + 2] = new Color32(0, 0, 0, s.Intensity);
        colors[v + 3] = new Color32(0, 0, 0, s.Intensity);
        uvs[v] = new Vector2(0f, 0f);
        uvs[v + 1] = new Vector2(1f, 0f);
        uvs[v + 2] = new Vector2(0f, 1f);
        uvs[v + 3] = new Vector2(1f, 1f);
        int t = markIndex * 6;
        triangles[t] = v;
        triangles[t + 1] = v + 2;
        triangles[t + 2] = v + 1;
        triangles[t + 3] = v + 2;
        triangles[t + 4] = v + 3;
        triangles[t + 5] = v + 1;
        updated = true;
    }

    public override void LateUpdate()
    {
        if (!updated || marksMesh == null) return;
        updated = false;
        marksMesh.vertices = vertices;
        marksMesh.normals = normals;
        marksMesh.tangents = tangents;
        marksMesh.triangles = triangles;
        marksMesh.colors32 = colors;
        marksMesh.uv = uvs;
        // Fixed huge bounds: the marks are never culled and nothing is worked out from the vertices.
        marksMesh.bounds = new Bounds(Vector3.Zero, new Vector3(10000f, 10000f, 10000f));
        haveSetBounds = true;
        if (mf != null) mf.sharedMesh = marksMesh;
    }

    /// <summary>Empties the mark mesh and starts from fresh, zeroed mesh data (the sections stay).</summary>
    public void ClearSkidmarks()
    {
        Setup();
        marksMesh?.Clear();
        AllocateArrays();
        updated = false;
    }
}
