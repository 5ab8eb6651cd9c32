namespace Quarnis.Desktop;

/// <summary>
/// A ring of dark quads laid along a wavy line, one new quad a frame, older ones fading: a
/// dynamic mesh refilled in place every frame, drawn with the skid-mark shader.
/// </summary>
internal sealed class DemoSkidMarks : MonoBehaviour
{
    public int segments = 160;
    public float width = 0.35f;

    [NonSerialized] Mesh? mesh;
    [NonSerialized] Vector3[] vertices = Array.Empty<Vector3>();
    [NonSerialized] Color32[] colours = Array.Empty<Color32>();
    [NonSerialized] int next;
    [NonSerialized] float along;

    public override void Awake()
    {
        mesh = new Mesh { name = "Skid marks" };
        mesh.MarkDynamic();
        vertices = new Vector3[segments * 4];
        colours = new Color32[segments * 4];
        var normals = new Vector3[segments * 4];
        Array.Fill(normals, Vector3.UnitY);
        var tris = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            int v = i * 4, t = i * 6;
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
        }
        mesh.vertices = vertices;
        mesh.normals = normals;
        mesh.colors32 = colours;
        mesh.triangles = tris;
        GetComponent<MeshFilter>()!.sharedMesh = mesh;
        // Start with a whole trail laid down.
        for (int i = 0; i < segments; i++) Update();
    }

    public override void Update()
    {
        // Lay the next quad, then age every quad by its distance behind the newest.
        var a = Point(along);
        along += 0.12f;
        var b = Point(along);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, b - a)) * (width / 2f);
        int v = next * 4;
        vertices[v] = a - side;
        vertices[v + 1] = b - side;
        vertices[v + 2] = b + side;
        vertices[v + 3] = a + side;
        for (int i = 0; i < segments; i++)
        {
            int age = (next - i + segments) % segments;
            byte alpha = (byte)(230 * (1f - age / (float)segments));
            var c = new Color32(20, 20, 22, alpha);
            for (int k = 0; k < 4; k++) colours[i * 4 + k] = c;
        }
        next = (next + 1) % segments;
        mesh!.vertices = vertices;
        mesh.colors32 = colours;
    }

    static Vector3 Point(float s) => new(MathF.Sin(s * 0.35f) * 2.2f, 0.01f, (s % 20f) - 8f);
}
