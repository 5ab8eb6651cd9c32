/*
 * Exercises the ring of skid mark sections: their spacing, stored strength, wrap-around, quad
 * geometry and upload to the mesh. Each test takes a started Skidmark from Marks and feeds it
 * AddSkidMark calls, handing the index one call returns to the next, or -1 to begin a new mark.
 * Adding a section changes only the component's own arrays and sets a flag; the mesh follows on
 * the next tick. The assertions therefore read the section list, the arrays and the mesh
 * separately.
 */
namespace Quarnis.Game.Tests;

public class SkidmarkTests : VehicleTest
{
    /// <summary>
    /// Ticks once before returning, so the component has had its first frame before a section is
    /// added. A runtime must already be current.
    /// </summary>
    static Skidmark Marks()
    {
        var marks = new GameObject("Skidmarks").AddComponent<Skidmark>();
        GameRuntime.Current!.Tick(Step);
        return marks;
    }

    static readonly Vector3 Up = Vector3.UnitY;

    [Fact]
    public void Sections_are_at_least_a_metre_apart()
    {
        var marks = Marks();
        int first = marks.AddSkidMark(Vector3.Zero, Up, 0.5f, -1);
        Assert.Equal(0, first);
        // Distances are measured to the section's stored centre, lifted off the ground.
        var lifted = marks.skidmarks[first].Pos;
        // At 0.9 m the call stores nothing and hands back the index it was given, so a caller can
        // keep passing the same index until the wheel has moved far enough.
        Assert.Equal(first, marks.AddSkidMark(lifted + new Vector3(0f, 0f, 0.9f), Up, 0.5f, first));
        Assert.Equal(1, marks.markIndex);
        // Exactly one metre is enough: the limit is inclusive.
        int second = marks.AddSkidMark(lifted + new Vector3(0f, 0f, 1f), Up, 0.5f, first);
        Assert.Equal(1, second);
        Assert.Equal(first, marks.skidmarks[second].LastIndex);
        Assert.Equal(-1, marks.skidmarks[first].LastIndex);
    }

    /// <summary>
    /// Strength is stored as a byte and truncated: 0.5 * 255 = 127.5 becomes 127, and 2 is first
    /// held to 1, giving 255. Zero still takes a slot; only a negative value is refused, with -1.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, -1, 0)]
    [InlineData(0f, 0, 0)]
    [InlineData(0.5f, 0, 127)]
    [InlineData(1f, 0, 255)]
    [InlineData(2f, 0, 255)]
    public void Intensity_is_held_to_one_and_below_zero_adds_nothing(float intensity, int index, byte stored)
    {
        var marks = Marks();
        Assert.Equal(index, marks.AddSkidMark(new Vector3(3f, 0f, 3f), Up, intensity, -1));
        if (index < 0)
        {
            Assert.Equal(0, marks.markIndex);
            return;
        }
        Assert.Equal(stored, marks.skidmarks[index].Intensity);
    }

    [Fact]
    public void The_1025th_section_overwrites_the_first_slot()
    {
        var marks = Marks();
        int last = -1;
        // Steps of 1.5 m clear the one metre minimum, so each call fills a slot and the last one
        // brings markIndex back to 0.
        for (int i = 0; i < Skidmark.MAX_MARKS; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, i * 1.5f), Up, 0.5f, last);
        Assert.Equal(Skidmark.MAX_MARKS - 1, last);
        Assert.Equal(0, marks.markIndex);
        int wrapped = marks.AddSkidMark(new Vector3(0f, 0f, Skidmark.MAX_MARKS * 1.5f), Up, 0.5f, last);
        Assert.Equal(0, wrapped);
        // After the wrap a section's predecessor can have the higher index, so index order is not
        // age order.
        Assert.Equal(last, marks.skidmarks[0].LastIndex);
        Assert.Equal(new Vector3(0f, Skidmark.GROUND_OFFSET, Skidmark.MAX_MARKS * 1.5f), marks.skidmarks[0].Pos);
        Assert.Equal(1, marks.markIndex);
    }

    [Fact]
    public void Each_section_draws_the_quad_from_its_predecessor_and_a_mark_shows_from_its_third_section()
    {
        var marks = Marks();
        // A tilted normal shows that the lift and the edges follow the ground's normal and not
        // world up.
        var normal = Vector3.Normalize(new Vector3(0f, 1f, 0.1f));
        int a = marks.AddSkidMark(new Vector3(0f, 0f, 0f), normal, 0.5f, -1);
        int b = marks.AddSkidMark(new Vector3(0f, 0f, 2f), normal, 0.8f, a);
        int c = marks.AddSkidMark(new Vector3(0f, 0f, 4f), normal, 1f, b);
        var sa = marks.skidmarks[a];
        var sb = marks.skidmarks[b];
        var sc = marks.skidmarks[c];
        float half = Skidmark.MARK_WIDTH / 2f;

        // Across the mark, left is -x for a mark running along +z.
        var across = Vector3.Normalize(Vector3.Cross(sb.Pos - sa.Pos, normal));
        // Worked through: (0, 0, 2) crossed with the normal has only a negative x part, so across
        // comes to (-1, 0, 0).
        Assert.True(across.X < -0.99f);
        Assert.Equal(sb.Pos + across * half, sb.Posl);
        Assert.Equal(sb.Pos - across * half, sb.Posr);
        Assert.Equal(new Vector4(across, 1f), sb.Tangent);
        // The first section takes its edges from the second's centre: the first quad has no length.
        Assert.Equal(sb.Posl, sa.Posl);
        Assert.Equal(sb.Posr, sa.Posr);
        Assert.Equal(sb.Tangent, sa.Tangent);
        Assert.Equal(normal * Skidmark.GROUND_OFFSET, sa.Pos);

        // A section owns four vertices from index * 4 and six triangle entries from index * 6. For
        // b = 1, entries 6 to 11 hold 4, 6, 5, 6, 7, 5.
        Assert.Equal([b * 4, b * 4 + 2, b * 4 + 1, b * 4 + 2, b * 4 + 3, b * 4 + 1], marks.triangles[(b * 6)..(b * 6 + 6)]);
        Assert.Equal([sa.Posl, sa.Posr, sb.Posl, sb.Posr], marks.vertices[(b * 4)..(b * 4 + 4)]);
        Assert.Equal([sb.Posl, sb.Posr, sc.Posl, sc.Posr], marks.vertices[(c * 4)..(c * 4 + 4)]);
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1)], marks.uvs[(c * 4)..(c * 4 + 4)]);
        // Strength travels in the vertex alpha: the predecessor's at the near edge and the
        // section's own at the far edge, so it blends along the quad.
        Assert.Equal([sb.Intensity, sb.Intensity, sc.Intensity, sc.Intensity], marks.colors[(c * 4)..(c * 4 + 4)].Select(k => k.a));
        Assert.All(marks.colors[(c * 4)..(c * 4 + 4)], k => Assert.True(k.r == 0 && k.g == 0 && k.b == 0));
        Assert.Equal([sb.Normal, sb.Normal, sc.Normal, sc.Normal], marks.normals[(c * 4)..(c * 4 + 4)]);
        // A section that starts a mark writes no quad.
        Assert.All(marks.triangles[(a * 6)..(a * 6 + 6)], i => Assert.Equal(0, i));
    }

    [Fact]
    public void The_mesh_takes_its_buffers_at_the_start_marks_reach_it_after_the_frame_it_never_culls_and_can_be_cleared()
    {
        var marks = Marks();
        var mesh = marks.GetComponent<MeshFilter>()!.sharedMesh!;
        // Uploaded empty with the first frame, so the first skid of a race allocates nothing.
        Assert.Equal(Skidmark.MAX_MARKS * 4, mesh.vertexCount);
        int a = marks.AddSkidMark(Vector3.Zero, Up, 0.5f, -1);
        int b = marks.AddSkidMark(new Vector3(0f, 0f, 2f), Up, 0.5f, a);
        Assert.True(marks.updated);
        // The section is already in the component's arrays here, but the mesh still holds zeros
        // until the tick.
        Assert.Equal(Vector3.Zero, mesh.vertices[b * 4]);
        runtime.Tick(Step);
        Assert.False(marks.updated);
        Assert.Equal(marks.vertices[b * 4], mesh.vertices[b * 4]);
        Assert.NotEqual(Vector3.Zero, mesh.vertices[b * 4]);
        Assert.Equal(Skidmark.MAX_MARKS * 4, mesh.vertexCount);
        Assert.Equal(Skidmark.MAX_MARKS * 6, mesh.triangles.Length);
        // The box is a fixed size and not fitted to the two short sections, so it need not be
        // recomputed as marks are added.
        Assert.Equal(new Vector3(10000f, 10000f, 10000f), mesh.bounds.size);
        Assert.True(mesh.isDynamic);
        var renderer = marks.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.castShadows);
        Assert.False(renderer.receiveShadows);

        marks.ClearSkidmarks();
        Assert.Equal(0, mesh.vertexCount);
        Assert.All(marks.vertices, v => Assert.Equal(Vector3.Zero, v));
        // Clearing empties the mesh and the vertices but keeps the sections and the write
        // position, so the next section goes into slot 2.
        Assert.Equal(2, marks.markIndex);
        Assert.Equal(a, marks.skidmarks[b].LastIndex);
    }
}
