/*
 * Checks mesh data: bounds, validation of what is assigned, submeshes, normals, the winding of the
 * built-in shapes, and the filter's private copy. Triangle gives a small mesh with known numbers,
 * and VectorTolerance compares vectors where rounding is expected. Invalid data is expected to log
 * an error and leave the mesh as it was, so those tests read both the mesh and the log.
 */
namespace Quarnis.Platform.Tests;

public class MeshTests : EngineTest
{
    /// <summary>
    /// Vertices are assigned before triangles because indices are checked against them. The box is
    /// 3 by 2 by 1, so a mix-up of axes would show in the numbers.
    /// </summary>
    static Mesh Triangle() => new()
    {
        vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(3, 0, 1) },
        triangles = new[] { 0, 1, 2 },
    };

    [Fact]
    public void Bounds_follow_the_vertices_and_renderer_bounds_follow_the_transform()
    {
        var m = Triangle();
        Assert.Equal(new Vector3(0, 0, 0), m.bounds.min);
        Assert.Equal(new Vector3(3, 2, 1), m.bounds.max);

        var go = new GameObject("T");
        go.AddComponent<MeshFilter>().sharedMesh = m;
        var r = go.AddComponent<MeshRenderer>();
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.rotation = Quaternion.Euler(0, 90, 0); // +X turns to -Z
        go.transform.localScale = new Vector3(2, 2, 2);

        // Scaling makes the box 6 by 4 by 2. The turn sends +X to -Z and +Z to +X, so x runs from
        // 0 to 2 and z from -6 to 0, and the move adds 10 to x.
        var b = r.bounds;
        Assert.Equal(new Vector3(10, 0, -6), b.min, new VectorTolerance());
        Assert.Equal(new Vector3(12, 4, 0), b.max, new VectorTolerance());
    }

    sealed class VectorTolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash, and nearly equal ones would hash
        /// differently, so all get the same value.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Bad_triangles_and_attributes_are_refused_with_an_error_and_the_mesh_keeps_its_data()
    {
        var m = Triangle();

        // With three vertices the valid indices are 0 to 2, so 3 is refused. The next calls fail
        // on two indices that make no whole triangle, one normal for three vertices, and five uvs
        // for three vertices. That gives the four errors counted below.
        m.triangles = new[] { 0, 1, 3 };
        m.SetTriangles(new[] { 0, 1 }, 0);
        m.normals = new[] { Vector3.UnitY };
        m.uv = new Vector2[5];

        Assert.Equal(new[] { 0, 1, 2 }, m.triangles);
        Assert.Empty(m.normals);
        Assert.Empty(m.uv);
        Assert.Equal(4, log.Lines.Count(l => l.level == LogLevel.Error));
    }

    [Fact]
    public void Submeshes_hold_their_own_triangles()
    {
        var m = PrimitiveMesh.Cube();
        var all = m.triangles;
        m.subMeshCount = 2;
        // Cutting at 18 keeps whole triangles, six of them, in the first submesh.
        m.SetTriangles(all[..18], 0);
        m.SetTriangles(all[18..], 1);

        Assert.Equal(18, m.GetTriangles(0).Length);
        Assert.Equal(all[18..], m.GetTriangles(1));
        // Reading triangles joins the submeshes in order, while assigning it puts everything back
        // into one.
        Assert.Equal(all, m.triangles);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetTriangles(2));
        m.triangles = all;
        Assert.Equal(1, m.subMeshCount);
    }

    [Fact]
    public void Recalculated_normals_are_flat_on_split_faces_and_smooth_on_shared_vertices()
    {
        var flat = PrimitiveMesh.Cube();
        var given = flat.normals;
        flat.RecalculateNormals();
        // The cube's faces do not share corners, so recalculating has nothing to average and must
        // give back the normals it came with.
        Assert.Equal(given, flat.normals, new VectorTolerance());

        // Two equal faces of a tent sharing the ridge: the ridge normals point straight up.
        var roof = new Mesh
        {
            vertices = new[] { new Vector3(-1, 0, 0.5f), new Vector3(0, 1, 0), new Vector3(0, 1, 1), new Vector3(1, 0, 0.5f) },
        };
        // The faces have cross products (-1, 1, 0) and (1, 1, 0). At the shared ridge x cancels
        // and leaves (0, 2, 0), which is straight up once normalised.
        roof.triangles = new[] { 0, 2, 1, 3, 1, 2 };
        roof.RecalculateNormals();
        Assert.Equal(Vector3.UnitY, roof.normals[1], new VectorTolerance());
    }

    public static TheoryData<string> Primitives => new() { "Cube", "Sphere", "Cylinder", "Plane", "Quad" };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_faces_wind_clockwise_from_outside_with_matching_normals(string kind)
    {
        var m = kind switch
        {
            "Cube" => PrimitiveMesh.Cube(),
            "Sphere" => PrimitiveMesh.Sphere(0.5f, 2),
            "Cylinder" => PrimitiveMesh.Cylinder(),
            "Plane" => PrimitiveMesh.Plane(4f, 3),
            _ => PrimitiveMesh.Quad(),
        };
        var v = m.vertices;
        var n = m.normals;
        var t = m.triangles;
        // Zero marks the closed shapes, which surround the origin, so a face's centre already
        // points outward. A flat shape has no inside, so its facing side is named here.
        var outside = kind switch { "Plane" => Vector3.UnitY, "Quad" => -Vector3.UnitZ, _ => Vector3.Zero };
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            var outward = outside == Vector3.Zero ? centre : outside;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{kind} face {i / 3} winds the wrong way");
            // The length of the cross product depends on the face's area, so it is normalised
            // first. Above 0.999 means within about 2.6 degrees, checked at the face's first
            // corner.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), n[t[i]]) > 0.999f, $"{kind} face {i / 3} normal differs");
        }
    }

    [Fact]
    public void Filter_mesh_is_the_filters_own_copy_and_shared_mesh_is_shared()
    {
        var shared = PrimitiveMesh.Cube();
        var a = new GameObject("A").AddComponent<MeshFilter>();
        var b = new GameObject("B").AddComponent<MeshFilter>();
        a.sharedMesh = shared;
        b.sharedMesh = shared;

        var own = a.mesh!;
        // Moves all the copy's vertices to zero but keeps their count, so the shared mesh's first
        // vertex would read as zero if the two shared data.
        own.vertices = new Vector3[own.vertexCount];

        Assert.NotSame(shared, own);
        Assert.Same(own, a.mesh);
        Assert.Same(shared, b.sharedMesh);
        Assert.NotEqual(Vector3.Zero, shared.vertices[0]);
    }
}
