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
        public override void Update() { Add("Update"); onUpdate?.Invoke(this); }
        public override void LateUpdate() { Add("LateUpdate"); onLateUpdate?.Invoke(this); }
        public override void OnDisable() => Add("OnDisable");
        public override void OnDestroy() => Add("OnDestroy");
    }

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
            if (Time.frameCount == 1) { c = Make("C"); }
        };
        var b = Make("B");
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
        Assert.Equal(0.08f, Time.fixedTime, 4);

        Time.timeScale = 0f;
        Events.Clear();
        runtime.RunFrames(10, 0.02f);
        Assert.DoesNotContain("F.FixedUpdate", Events);
        Assert.Equal(10, Events.Count(e => e == "F.Update"));
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.02f, Time.unscaledDeltaTime, 5);

        Time.timeScale = 0.5f;
        Events.Clear();
        runtime.Tick(0.08f);
        Assert.Equal(2, Events.Count(e => e == "F.FixedUpdate"));
    }

    [Fact]
    public void A_stalled_frame_is_capped()
    {
        Make("S");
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
        Make("B");
        runtime.Tick(0.02f);
        Assert.Contains("B.Update", Events);
        Assert.Equal(1, runtime.ExceptionCount);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("boom"));
    }
}
