/*
 * Checks which renderers a camera draws, in what order and with which mesh, using small scenes
 * built in code. Box and LookingAlongZ set up a scene, then Drawn runs RenderPipeline.Collect on
 * it and turns the draw list into "renderer/material" strings to compare. The tests of
 * OnWillRenderObject run real renders instead, with small behaviours that record or count the
 * calls. The quality level is static state, so the tests that change it put level 2 back in a
 * finally block.
 */
namespace Quarnis.Platform.Tests;

public class CullingTests : EngineTest
{
    /// <summary>
    /// Keeps the current camera of each callback in call order, so a test can check count, order
    /// and camera in one comparison.
    /// </summary>
    sealed class WatchRender : MonoBehaviour
    {
        public readonly List<Camera?> seenBy = new();
        public override void OnWillRenderObject() => seenBy.Add(Camera.current);
    }

    /// <summary>
    /// Static, so the tests here share these two instances: copy one before changing it, or the
    /// change reaches the other tests. The names matter, as Drawn prints them.
    /// </summary>
    static readonly Material Opaque = new(Shader.Find("Standard")!) { name = "Opaque" };
    static readonly Material Glass = new(Shader.Find("Transparent/Diffuse")!) { name = "Glass" };

    static MeshRenderer Box(string name, Vector3 at, Material material, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMesh.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// The camera sits at z = -10 and faces +Z, so a box on the axis at z is z + 10 metres in front
    /// of it.
    /// </summary>
    static Camera LookingAlongZ()
    {
        var go = new GameObject("Camera");
        go.transform.position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Keeps the list's own order and gives one string per item, so a renderer with two materials
    /// appears twice.
    /// </summary>
    static List<string> Drawn(Camera cam)
    {
        var list = new DrawList();
        RenderPipeline.Collect(cam, list);
        return list.itemList.Select(i => i.renderer.name + "/" + i.material.name).ToList();
    }

    [Fact]
    public void A_camera_draws_only_enabled_active_renderers_on_its_layers_inside_its_view()
    {
        var cam = LookingAlongZ();
        // The left-out boxes fail for different reasons: Behind is 10 m at the camera's back,
        // FarLeft is far off to the side, TooFar is 2010 m away, and Off and Hidden stand in plain
        // view but are switched off.
        Box("Seen", Vector3.Zero, Opaque);
        Box("Water", new Vector3(1, 0, 0), Opaque, layer: 4);
        Box("Behind", new Vector3(0, 0, -20), Opaque);
        Box("FarLeft", new Vector3(-500, 0, 0), Opaque);
        Box("Off", Vector3.Zero, Opaque).enabled = false;
        Box("Hidden", Vector3.Zero, Opaque).gameObject.SetActive(false);
        Box("TooFar", new Vector3(0, 0, 2000), Opaque);

        Assert.Equal(new[] { "Seen/Opaque", "Water/Opaque" }, Drawn(cam).OrderBy(s => s));

        // Clears bit 4 alone, so Water on layer 4 goes and Seen on layer 0 stays.
        cam.cullingMask = ~(1 << 4);
        Assert.Equal(new[] { "Seen/Opaque" }, Drawn(cam));

        cam.cullingMask = LayerMask.AllLayers;
        // Both boxes are about 10 m away, but the 5 m limit belongs to layer 4, so Water alone is
        // dropped.
        cam.layerCullDistances[4] = 5f;
        Assert.Equal(new[] { "Seen/Opaque" }, Drawn(cam));
    }

    [Fact]
    public void Opaque_draws_first_then_blended_things_far_to_near()
    {
        // Distances from the camera are 8 m for NearGlass, 15 for MidGlass, 30 for FarGlass and 40
        // for Wall. Wall comes first although it is farthest, because opaque things go before
        // blended ones.
        var cam = LookingAlongZ();
        Box("NearGlass", new Vector3(0, 0, -2), Glass);
        Box("FarGlass", new Vector3(0, 0, 20), Glass);
        Box("Wall", new Vector3(0, 0, 30), Opaque);
        Box("MidGlass", new Vector3(0, 0, 5), Glass);

        Assert.Equal(new[] { "Wall/Opaque", "FarGlass/Glass", "MidGlass/Glass", "NearGlass/Glass" }, Drawn(cam));
    }

    [Fact]
    public void Specks_are_left_out_by_quality_and_far_meshes_take_over_with_distance()
    {
        var cam = LookingAlongZ();
        Box("Near", Vector3.Zero, Opaque);
        Box("Speck", new Vector3(0, 0, 400), Opaque); // a 1 m box 410 m off: two pixels at 720 lines
        var big = Box("Hill", new Vector3(0, 0, 600), Opaque);
        big.transform.localScale = new Vector3(100f);
        var far = PrimitiveMesh.Quad();
        big.farMesh = far;
        // The quality level scales this distance: at level 2 the switch falls between 620 and 650
        // m, at level 0 it comes before 300 m.
        big.farMeshDistance = 400f;
        try
        {
            QualitySettings.SetQualityLevel(2);
            Assert.Equal(new[] { "Hill", "Near", "Speck" }, Drawn(cam).Select(n => n.Split('/')[0]).OrderBy(n => n));
            Assert.Same(far, big.MeshAt(650f));
            Assert.Same(big.GetComponent<MeshFilter>()!.sharedMesh, big.MeshAt(620f)); // 400 m times High's bias
            QualitySettings.SetQualityLevel(0);
            Assert.Equal(new[] { "Hill", "Near" }, Drawn(cam).Select(n => n.Split('/')[0]).OrderBy(n => n));
            Assert.Same(far, big.MeshAt(300f));
            // Still at level 0, where Speck was just dropped for its size. All three boxes lie on
            // the camera's axis, so they stay in view when the projection changes.
            cam.orthographic = true; // a map from above: sizes do not shrink with distance
            Assert.Equal(3, Drawn(cam).Count);
        }
        finally { QualitySettings.SetQualityLevel(2); }
    }

    [Fact]
    public void The_lowest_quality_draws_the_coarse_mesh_until_the_far_mesh_takes_over()
    {
        var ground = Box("Ground", Vector3.Zero, Opaque);
        var detailed = ground.GetComponent<MeshFilter>()!.sharedMesh;
        var coarse = PrimitiveMesh.Quad();
        var far = PrimitiveMesh.Quad();
        ground.coarseMesh = coarse;
        try
        {
            // Above the lowest level the coarse mesh is ignored at any distance, and with no far
            // mesh set yet 5000 m still gives the detailed one.
            foreach (int level in new[] { 1, 2 })
            {
                QualitySettings.SetQualityLevel(level);
                Assert.Same(detailed, ground.MeshAt(0f));
                Assert.Same(detailed, ground.MeshAt(5000f));
            }
            QualitySettings.SetQualityLevel(0);
            Assert.Same(coarse, ground.MeshAt(0f));
            Assert.Same(coarse, ground.MeshAt(5000f));
            ground.farMesh = far;
            // Once past the scaled distance the far mesh wins over the coarse one, so the order of
            // choice at level 0 is far, coarse, detailed.
            ground.farMeshDistance = 100f;
            Assert.Same(coarse, ground.MeshAt(59f)); // 100 m times Low's bias
            Assert.Same(far, ground.MeshAt(61f));
            // Gone, it falls back to the detailed one; culling keeps the detailed mesh's bounds.
            ground.farMesh = null;
            Object.DestroyImmediate(coarse);
            Assert.Same(detailed, ground.MeshAt(0f));
        }
        finally { QualitySettings.SetQualityLevel(2); }
    }

    [Fact]
    public void Opaque_things_draw_near_bands_first_and_copies_in_a_band_together()
    {
        var cam = LookingAlongZ();
        // A copy with the same shader is still a different material, so NearB does not count as a
        // copy of the NearA boxes.
        var other = new Material(Opaque) { name = "Other" };
        Box("FarA", new Vector3(0, 0, 200), Opaque);
        Box("NearB", new Vector3(0, 0, 0), other);
        Box("NearA", new Vector3(0, 0, 1), Opaque);
        Box("NearA2", new Vector3(0, 0, 2), Opaque);
        var order = Drawn(cam).Select(n => n.Split('/')[0]).ToList();
        Assert.Equal("FarA", order[^1]);
        // Either order of the two will do, as long as nothing is drawn between them. NearB's place
        // is left open.
        Assert.Equal(1, Math.Abs(order.IndexOf("NearA") - order.IndexOf("NearA2")));
    }

    [Fact]
    public void Will_render_runs_once_per_camera_for_visible_renderers_with_the_camera_current()
    {
        var front = LookingAlongZ();
        var back = new GameObject("Back").AddComponent<Camera>();
        // Turned half round at z = 10, this camera looks back at the origin, so both cameras see
        // the same box from opposite sides.
        back.transform.SetPositionAndRotation(new Vector3(0, 0, 10), Quaternion.Euler(0, 180, 0));
        back.depth = -1;
        var seen = Box("Seen", Vector3.Zero, Opaque).gameObject.AddComponent<WatchRender>();
        // At 50 m up and 10 m along, this box is about 79 degrees above either camera's line of
        // sight, so neither one sees it.
        var culled = Box("Culled", new Vector3(0, 50, 0), Opaque).gameObject.AddComponent<WatchRender>();

        RenderPipeline.RenderAll();

        Assert.Equal(new Camera?[] { back, front }, seen.seenBy); // by depth
        Assert.Empty(culled.seenBy);
        Assert.Null(Camera.current);
        Assert.True(seen.GetComponent<MeshRenderer>()!.isVisible);
        Assert.False(culled.GetComponent<MeshRenderer>()!.isVisible);
    }

    [Fact]
    public void A_callback_may_render_another_camera_by_hand_and_the_outer_one_carries_on()
    {
        var main = LookingAlongZ();
        var mirrorCam = new GameObject("MirrorCam").AddComponent<Camera>();
        mirrorCam.transform.position = new Vector3(0, 0, -10);
        // Rendering by hand works on a disabled camera: its entry in seenBy below comes from the
        // Render call in the callback.
        mirrorCam.enabled = false;
        var mirror = Box("Mirror", Vector3.Zero, Opaque).gameObject.AddComponent<MirrorLike>();
        mirror.reflection = mirrorCam;

        // The path is main's render, the callback, mirrorCam's render, and the callback again with
        // mirrorCam current. Each is recorded once, and no camera is left current at the end.
        main.Render();

        Assert.Equal(new Camera?[] { main, mirrorCam }, mirror.seenBy);
        Assert.Null(Camera.current);
    }

    sealed class MirrorLike : MonoBehaviour
    {
        public Camera? reflection;
        public readonly List<Camera?> seenBy = new();
        bool inside;

        public override void OnWillRenderObject()
        {
            seenBy.Add(Camera.current);
            // The nested render sees this same object and calls back here, so without this check
            // the two would call each other without end. The camera is recorded first, so the
            // nested call still shows in seenBy.
            if (inside) return;
            inside = true;
            reflection!.Render();
            inside = false;
        }
    }

    [Fact]
    public void Extra_material_slots_draw_and_missing_ones_are_skipped()
    {
        var cam = LookingAlongZ();
        var r = Box("Two", Vector3.Zero, Opaque);
        // The empty slot sits in the middle to show that it is passed over and the slot after it
        // still draws.
        r.sharedMaterials = new Material?[] { Opaque, null, Glass };

        Assert.Equal(new[] { "Two/Opaque", "Two/Glass" }, Drawn(cam));
    }

    [Fact]
    public void The_box_a_camera_culls_by_follows_parents_scale_and_mesh_changes()
    {
        // The changes listed below build on each other, so their order matters. For example, the
        // child's local x of 250 is doubled by the parent's scale and added to -500, which lands
        // at 0, in view. Detached with the same local pose, it stands at x = 250 and is out of
        // view.
        var cam = LookingAlongZ();
        var parent = new GameObject("Parent");
        var child = Box("Child", Vector3.Zero, Opaque);
        child.transform.SetParent(parent.transform, false);
        var filter = child.GetComponent<MeshFilter>()!;
        // Lends its bounds only and is never put on the filter. At 1200 m wide and doubled by the
        // parent, the box reaches from x = -1700 to 700 and so crosses the view.
        var big = PrimitiveMesh.Cube();
        big.bounds = new Bounds(Vector3.Zero, new Vector3(1200, 1, 1));
        var elsewhere = PrimitiveMesh.Cube();
        // The box is set by hand 50 m behind the mesh's origin, so the object must stand at z = 50
        // for it to be centred on the world origin. Assigning vertices later replaces this box
        // with one worked out from them.
        elsewhere.bounds = new Bounds(new Vector3(0, 0, -50), Vector3.One);

        // Each change is made after a cull, so a box kept from the one before would be stale.
        var changes = new (string what, Action change, bool seen)[]
        {
            ("parent moves out of view", () => parent.transform.position = new Vector3(-500, 0, 0), false),
            ("parent is stretched", () => parent.transform.localScale = new Vector3(2, 1, 1), false),
            ("the mesh's box grows over the view", () => filter.sharedMesh!.bounds = big.bounds, true),
            ("parent rolls the box upright", () => parent.transform.rotation = Quaternion.Euler(0, 0, 90), false),
            ("parent turns back", () => parent.transform.rotation = Quaternion.Identity, true),
            ("another mesh, behind the camera", () => filter.sharedMesh = elsewhere, false),
            ("the child comes forward", () => child.transform.localPosition = new Vector3(250, 0, 55), true),
            ("detached, its local pose now in the world", () => child.transform.SetParent(null, false), false),
            ("moved back while switched off", () =>
            {
                // Moving while disabled checks that a change made when the renderer is not being
                // drawn is still picked up once it is enabled.
                child.enabled = false;
                child.transform.position = new Vector3(0, 0, 50);
                child.enabled = true;
            }, true),
            ("on a layer the camera leaves out", () => child.gameObject.layer = 4, false),
            ("back on a drawn layer", () => child.gameObject.layer = 0, true),
            ("the mesh's vertices move behind", () => elsewhere.vertices = elsewhere.vertices.Select(v => v - new Vector3(0, 0, 100)).ToArray(), false),
            ("and back", () => elsewhere.vertices = elsewhere.vertices.Select(v => v + new Vector3(0, 0, 100)).ToArray(), true),
            ("the mesh is emptied", () => elsewhere.Clear(), false),
        };
        // Set before the first cull, so the later step to layer 4 tests a change of the object's
        // layer and not of the mask.
        cam.cullingMask = ~(1 << 4);
        Assert.Equal(new[] { "Child/Opaque" }, Drawn(cam));
        foreach (var (what, change, seen) in changes)
        {
            change();
            Assert.True(seen == Drawn(cam).Contains("Child/Opaque"), what);
            // Checked after the steps that hide the child too, so the two ways of asking for the
            // box must agree even when it is not drawn.
            Assert.Equal(child.bounds, child.WorldBounds());
        }
    }

    [Fact]
    public void Rendering_the_cameras_every_frame_allocates_nothing_after_warm_up()
    {
        LookingAlongZ();
        // The grid runs from x = -10 to 9 and z = 0 to 18, with every third box glass, so both the
        // opaque and the blended sorting have work to do.
        for (int i = 0; i < 200; i++) Box("Box" + i, new Vector3(i % 20 - 10, 0, i / 20 * 2), i % 3 == 0 ? Glass : Opaque).gameObject.AddComponent<WatchRenderCount>();
        var smoke = new GameObject("Smoke").AddComponent<ParticleSystem>();
        // The 330 frames last 5.5 seconds, so no particle reaches the end of its 100 second life
        // and the count stays at 50.
        smoke.startLifetime = 100f;
        smoke.enableEmission = false;
        smoke.Emit(50); // a steady count: growing the particle store would rightly allocate
        // Warm-up frames, run before the first reading so that one-time work and buffers growing
        // to size are not counted.
        for (int i = 0; i < 30; i++) { runtime.Tick(1f / 60f); RenderPipeline.RenderAll(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) { runtime.Tick(1f / 60f); RenderPipeline.RenderAll(); }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A plain counter, because a growing list like WatchRender's would allocate and spoil the
    /// measurement.
    /// </summary>
    sealed class WatchRenderCount : MonoBehaviour
    {
        public int calls;
        public override void OnWillRenderObject() => calls++;
    }
}
