/*
 * Checks the order of engine callbacks by writing each one as a string into a shared list and
 * comparing it with the expected sequence. Logger records component callbacks and can run a hook
 * in Update or LateUpdate; FakeBackends records input, drawing, painting and audio calls in the
 * same list, so their order against the components shows as well. Tests step the runtime with
 * chosen frame times, and clear the list when earlier events would get in the way.
 */
namespace Quarnis.Platform.Tests;

public class FrameOrderTests : EngineTest
{
    public static readonly List<string> Events = new();

    class Logger : MonoBehaviour
    {
        public string id = "";
        public Action<Logger>? onUpdate, onLateUpdate;
        void Add(string what) => Events.Add($"{id}.{what}");
        public override void Awake() => Add("Awake");
        public override void OnEnable() => Add("OnEnable");
        public override void Start() => Add("Start");
        public override void FixedUpdate() => Add("FixedUpdate");
        /// <summary>
        /// The event is recorded before the hook runs, so it is in the list even when the hook
        /// throws.
        /// </summary>
        public override void Update() { Add("Update"); onUpdate?.Invoke(this); }
        public override void LateUpdate() { Add("LateUpdate"); onLateUpdate?.Invoke(this); }
        public override void OnDisable() => Add("OnDisable");
        public override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// The list is static and outlives the test instance, so every test has to start by emptying
    /// it.
    /// </summary>
    public FrameOrderTests() => Events.Clear();

    static Logger Make(string id)
    {
        // Awake runs inside AddComponent, before the id is set, so the id comes from the object.
        var go = new GameObject(id);
        var l = go.AddComponent<Logger>();
        l.id = id;
        return l;
    }

    [Fact]
    public void Callbacks_follow_the_frame_order_over_several_ticks()
    {
        var a = Make("A");
        Logger? c = null;
        a.onUpdate = self =>
        {
            // C wakes at once, in the middle of A's Update, but gets no Start, Update or
            // LateUpdate in this frame. Its Start opens the next one.
            if (Time.frameCount == 1) { c = Make("C"); }
        };
        var b = Make("B");
        // Destroy is put off to the end of the frame: C still gets its LateUpdate before B's
        // OnDisable and OnDestroy appear.
        b.onLateUpdate = self => { if (Time.frameCount == 2) Object.Destroy(self.gameObject); };

        // A and B awoke before their ids were set.
        Assert.Equal(new[] { ".Awake", ".OnEnable", ".Awake", ".OnEnable" }, Events);
        Events.Clear();

        runtime.Tick(0.02f); // frame 1: one fixed step; C is created during A's Update
        runtime.Tick(0.02f); // frame 2: C starts; B is destroyed during its LateUpdate
        runtime.Tick(0.02f); // frame 3: only A and C

        var expected = new[]
        {
            // frame 1
            "A.Start", "B.Start",
            "A.FixedUpdate", "B.FixedUpdate",
            "A.Update", ".Awake", ".OnEnable", "B.Update",
            "A.LateUpdate", "B.LateUpdate",
            // frame 2
            "C.Start",
            "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate",
            "A.Update", "B.Update", "C.Update",
            "A.LateUpdate", "B.LateUpdate", "C.LateUpdate",
            "B.OnDisable", "B.OnDestroy",
            // frame 3
            "A.FixedUpdate", "C.FixedUpdate",
            "A.Update", "C.Update",
            "A.LateUpdate", "C.LateUpdate",
        };
        Assert.Equal(expected, Events);
        Assert.True(b == null);
        Assert.Null(GameObject.Find("B"));
    }

    [Fact]
    public void Disabled_components_wake_but_neither_start_nor_update_until_enabled()
    {
        var go = new GameObject("X");
        // The object is inactive before the component is added, so not even Awake runs until it is
        // activated.
        go.SetActive(false);
        var l = go.AddComponent<Logger>();
        l.id = "X";
        l.enabled = false;
        runtime.Tick(0.02f);
        Assert.Empty(Events);

        go.SetActive(true); // wakes, but stays disabled
        runtime.Tick(0.02f);
        Assert.Equal(new[] { "X.Awake" }, Events);

        Events.Clear();
        l.enabled = true;
        runtime.Tick(0.02f);
        Assert.Equal(new[] { "X.OnEnable", "X.Start", "X.FixedUpdate", "X.Update", "X.LateUpdate" }, Events);

        Events.Clear();
        // Switching the object off and on repeats OnDisable and OnEnable at once, but Awake and
        // Start do not run a second time.
        go.SetActive(false);
        go.SetActive(true);
        runtime.Tick(0f); // a zero frame runs no fixed step
        Assert.Equal(new[] { "X.OnDisable", "X.OnEnable", "X.Update", "X.LateUpdate" }, Events);
    }

    [Fact]
    public void Fixed_steps_come_from_scaled_time_and_stop_at_time_scale_zero()
    {
        var l = Make("F");
        runtime.Tick(0.05f); // 2 steps of 0.02, 0.01 carried
        runtime.Tick(0.03f); // 0.04 → 2 more
        Assert.Equal(4, Events.Count(e => e == "F.FixedUpdate"));
        // Four steps of 0.02 make 0.08, the whole of the 0.05 and 0.03 passed in, so nothing is
        // carried into the next part.
        Assert.Equal(0.08f, Time.fixedTime, 4);

        Time.timeScale = 0f;
        Events.Clear();
        // At scale zero Update still runs every frame with a delta of 0, while the unscaled delta
        // keeps the real 0.02.
        runtime.RunFrames(10, 0.02f);
        Assert.DoesNotContain("F.FixedUpdate", Events);
        Assert.Equal(10, Events.Count(e => e == "F.Update"));
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.02f, Time.unscaledDeltaTime, 5);

        Time.timeScale = 0.5f;
        Events.Clear();
        // Half of 0.08 is 0.04, which is two fixed steps.
        runtime.Tick(0.08f);
        Assert.Equal(2, Events.Count(e => e == "F.FixedUpdate"));
    }

    [Fact]
    public void A_stalled_frame_is_capped()
    {
        Make("S");
        // The scaled delta is cut to 0.1, giving 0.1 / 0.02 = 5 fixed steps where the full 5
        // seconds would need 250. The unscaled delta still reports the true length.
        runtime.Tick(5f);
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Assert.Equal(5f, Time.unscaledDeltaTime, 5);
        Assert.Equal(5, Events.Count(e => e == "S.FixedUpdate"));
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        var a = Make("A");
        a.onUpdate = _ => throw new InvalidOperationException("boom");
        // B is made after A and so updates after it; its event shows that the throw did not end
        // the pass.
        Make("B");
        runtime.Tick(0.02f);
        Assert.Contains("B.Update", Events);
        Assert.Equal(1, runtime.ExceptionCount);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("boom"));
    }

    // ---- the backends, wired in through the options only ---------------------------------

    sealed class FakeBackends : IRenderBackend, IUiPainter, IInputBackend, IAudioBackend, ITextMeasurer
    {
        public void Poll() => Events.Add("Poll");
        public void BeginFrame() => Events.Add("BeginFrame");
        public void DrawCamera(Camera camera, DrawList list)
        {
            var drawn = new List<string>();
            foreach (ref readonly var item in list.items) drawn.Add(item.renderer.name);
            Events.Add($"Draw {camera.name}: {string.Join(",", drawn)}");
        }
        public void EndCameras() => Events.Add("EndCameras");
        public ITextMeasurer TextMeasurer => this;
        public void Paint(ReadOnlySpan<Graphic> graphics, Selectable? focus)
        {
            var names = new List<string>();
            foreach (var g in graphics) names.Add(g.name);
            Events.Add($"Paint {string.Join(",", names)} focus={focus?.name}");
        }
        public void EndFrame() => Events.Add("EndFrame");
        public void Update() => Events.Add("AudioUpdate");
        /// <summary>
        /// Every character is as wide as the font size, which keeps text layout independent of real
        /// fonts.
        /// </summary>
        public float Advance(int codepoint, float fontSize, FontStyle style) => fontSize;
        public float LineHeight(float fontSize) => fontSize;
    }

    /// <summary>Renders a second camera while the main one culls, as a mirror's reflection does.</summary>
    sealed class Reflect : MonoBehaviour
    {
        public Camera? other;
        public override void OnWillRenderObject()
        {
            // The mirror camera's own cull calls this again for the same box. Without the
            // comparison with the other camera, that call would render the mirror once more and
            // recurse without end.
            if (Camera.current is { } c && c != other) other!.Render();
        }
    }

    static MeshRenderer Cube(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMesh.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Standard")!);
        return r;
    }

    [Fact]
    public void Backends_from_the_options_get_input_first_then_render_after_LateUpdate_then_audio()
    {
        var fake = new FakeBackends();
        // A second runtime beside the one from the base class. The objects made after it are the
        // ones that its Tick runs and draws.
        using var rt = new GameRuntime(new RuntimeOptions { Renderer = fake, UiPainter = fake, Input = fake, Audio = fake });
        Screen.SetSize(1280, 720);
        var main = new GameObject("Main").AddComponent<Camera>();
        main.transform.position = new Vector3(0, 0, -10);
        var mirror = new GameObject("Mirror").AddComponent<Camera>();
        // Placed like the main camera so that it also sees the box and has something to draw.
        mirror.transform.position = new Vector3(0, 0, -10);
        mirror.enabled = false; // drawn only when the box asks
        Cube("Box", Vector3.Zero).gameObject.AddComponent<Reflect>().other = mirror;
        var canvas = UI.CreateCanvas("Canvas");
        UI.CreateImage(canvas.transform, Color.white, "Back");
        var button = UI.CreateButton(canvas.transform, "Go", name: "Go");
        UIEventSystem.SetSelectedGameObject(button.gameObject);
        Make("L");
        // Drops the wake-up events of L, so the list holds just the one frame that follows.
        Events.Clear();

        rt.Tick(0.02f);

        var expected = new[]
        {
            "Poll",
            "L.Start", "L.FixedUpdate", "L.Update", "L.LateUpdate",
            "BeginFrame",
            // The mirror's list nests inside the main camera's cull; its box is not reflected again.
            "Draw Mirror: Box", "Draw Main: Box",
            "EndCameras",
            "Paint Back,Go,Label focus=Go",
            "EndFrame",
            "AudioUpdate",
        };
        Assert.Equal(expected, Events);
    }

    [Fact]
    public void The_painters_fonts_measure_text_only_while_its_runtime_runs()
    {
        var fake = new FakeBackends();
        // The assertion runs while the runtime is alive. Leaving the using statement disposes it,
        // and that must put the estimating measurer back.
        using (new GameRuntime(new RuntimeOptions { Renderer = fake, UiPainter = fake }))
            Assert.Same(fake, TextLayout.measurer);
        // A painter's fonts are freed once its window closes: nothing may measure with them after.
        Assert.IsType<EstimatedTextMeasurer>(TextLayout.measurer);
    }
}
