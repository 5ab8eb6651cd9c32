/*
 * Checks value, move and scale tweens against a clock stepped by hand. Tweens are described by key
 * and value pairs from Tween.Hash and attached to a GameObject; the tests then run frames and read
 * either the transform or the values a Receiver collected through its named callback. Tween.Count
 * shows whether a tween is still attached to its object.
 */
namespace Quarnis.Platform.Tests;

public class TweenTests : EngineTest
{
    class Receiver : MonoBehaviour
    {
        public readonly List<float> values = new();
        public void ChangeVal(float v) => values.Add(v);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(EaseType.linear)]
    [InlineData(EaseType.easeOutBack)]
    public void A_value_tween_starts_at_from_and_ends_exactly_at_to(EaseType? ease)
    {
        var r = new GameObject("R").AddComponent<Receiver>();
        var args = Tween.Hash("from", 0.1f, "to", 1.0f, "time", 0.5f, "onupdate", nameof(Receiver.ChangeVal));
        // With null the key is left out, so that row tests the default ease.
        if (ease is { } e) args["easetype"] = e;
        Tween.ValueTo(r.gameObject, args);
        runtime.RunSeconds(1f, 0.02f);
        // 0.5 s at 0.02 s a frame gives 25 updates; the other 25 frames must add none.
        Assert.Equal(25, r.values.Count);
        Assert.Equal(1.0f, r.values[^1]); // exact, so a caller can react to the end value
        Assert.True(r.values[0] > 0.1f && r.values[0] < 0.5f);
        // A null ease also differs from easeOutBack, so the default curve must stay in range too.
        if (ease != EaseType.easeOutBack) Assert.All(r.values, v => Assert.InRange(v, 0.1f, 1f));
        else Assert.Contains(r.values, v => v > 1f); // overshoots, then settles
        Assert.Equal(0, Tween.Count(r.gameObject));
    }

    [Fact]
    public void Move_from_jumps_at_once_and_returns_after_its_delay()
    {
        var go = new GameObject("Panel");
        go.transform.position = new Vector3(0, 100, 0);
        // The given y is the start; the tween ends at the position held when it was called, y =
        // 100.
        Tween.MoveFrom(go, Tween.Hash("y", 600f, "time", 0.5f, "delay", 1f));
        Assert.Equal(600f, go.transform.position.Y);
        runtime.RunSeconds(0.9f, 0.02f);
        Assert.Equal(600f, go.transform.position.Y);
        // 1.6 s in total, past the 1 s delay plus the 0.5 s move.
        runtime.RunSeconds(0.7f, 0.02f);
        Assert.Equal(new Vector3(0, 100, 0), go.transform.position);
    }

    [Fact]
    public void A_ping_pong_scale_runs_forever_and_ends_with_its_object()
    {
        var go = new GameObject("Pulse");
        // The ease is given by name and the loop type as an enum value. With z left out, that axis
        // must stay at 1.
        Tween.ScaleFrom(go, Tween.Hash("x", 0.9f, "y", 0.9f, "time", 1f, "easetype", "linear", "looptype", LoopType.pingPong));
        Assert.Equal(0.9f, go.transform.localScale.X, 4);
        runtime.RunSeconds(1f, 0.02f);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        runtime.RunSeconds(1f, 0.02f);
        Assert.Equal(0.9f, go.transform.localScale.X, 3);
        Assert.Equal(1f, go.transform.localScale.Z, 4);
        runtime.RunSeconds(0.5f, 0.02f);
        // Halfway through the third leg, from 0.9 back up to 1.
        Assert.Equal(0.95f, go.transform.localScale.X, 2);
        Assert.Equal(1, Tween.Count(go));
        Object.Destroy(go);
        runtime.Tick(0.02f);
        Assert.Equal(0, Tween.Count(go));
    }

    [Fact]
    public void Tweens_stand_still_while_paused()
    {
        var r = new GameObject("R").AddComponent<Receiver>();
        Tween.ValueTo(r.gameObject, Tween.Hash("from", 0f, "to", 1f, "time", 0.5f, "onupdate", nameof(Receiver.ChangeVal)));
        runtime.Tick(0.1f);
        Time.timeScale = 0f;
        runtime.RunFrames(30);
        float paused = r.values[^1];
        // The first value comes from the tick before the pause, so it is skipped.
        Assert.All(r.values.Skip(1), v => Assert.Equal(paused, v));
        Time.timeScale = 1f;
        runtime.RunSeconds(0.5f);
        Assert.Equal(1f, r.values[^1]);
    }
}
