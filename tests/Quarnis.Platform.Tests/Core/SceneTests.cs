/*
 * Checks how scenes are built, swapped and reported when missing. The constructor registers a Menu
 * scene built by one call and a Track scene built by an enumerator, which the tests then load
 * immediately, after the frame, or asynchronously over several ticks. Marker components record
 * what they saw on waking, which shows whether Awake ran before or after the builder configured
 * them.
 */
using System.Collections;

namespace Quarnis.Platform.Tests;

public class SceneTests : EngineTest
{
    class Marker : MonoBehaviour
    {
        /// <summary>
        /// Static, so it outlives a test; the constructor resets it, and xUnit runs that before
        /// each test.
        /// </summary>
        public static int awakes;
        public int configured;
        /// <summary>
        /// Starts at -1, which no builder assigns, so a Marker that never woke fails the comparison
        /// with configured.
        /// </summary>
        public int seenInAwake = -1;
        public override void Awake() { awakes++; seenInAwake = configured; }
    }

    public SceneTests()
    {
        Marker.awakes = 0;
        SceneManager.AddScene("Menu", () => new GameObject("MenuRoot"));
        SceneManager.AddScene("Track", BuildTrack);
    }

    static IEnumerator BuildTrack()
    {
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("Stage" + i);
            // The value is set after AddComponent returns. If Awake ran inside AddComponent,
            // Stage1 and Stage2 would see 0 instead of 1 and 2.
            go.AddComponent<Marker>().configured = i;
            yield return null;
        }
    }

    [Fact]
    public void An_asynchronous_load_builds_over_several_frames_then_replaces_the_scene()
    {
        SceneManager.LoadSceneNow("Menu");
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        var survivor = new GameObject("Survivor");
        Object.DontDestroyOnLoad(survivor);

        var op = SceneManager.LoadSceneAsync("Track")!;
        var progress = new List<float>();
        // The cap of 10 ticks turns a load that never finishes into a failed assertion instead of
        // a hang.
        for (int i = 0; i < 10 && !op.isDone; i++)
        {
            runtime.Tick(1f / 60f);
            progress.Add(op.progress);
            if (!op.isDone) Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        }

        Assert.True(op.isDone);
        // Three yields in the builder plus the swap take at least four ticks, which also makes the
        // progress[^2] read below valid.
        Assert.True(progress.Count >= 4, "built over several frames");
        Assert.Equal(1f, progress[^1]);
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);
        Assert.True(progress[^2] <= 0.9f);

        Assert.Equal("Track", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("MenuRoot"));
        Assert.NotNull(GameObject.Find("Survivor"));
        Assert.NotNull(GameObject.Find("Stage2"));
        // Objects built for the new scene wake when it becomes active, with their configuration in place.
        Assert.Equal(3, Marker.awakes);
        Assert.All(Object.FindObjectsOfType<Marker>(), m => Assert.Equal(m.configured, m.seenInAwake));
    }

    [Fact]
    public void A_load_happens_after_the_frame_and_unknown_scenes_are_reported()
    {
        SceneManager.LoadSceneNow("Menu");
        SceneManager.LoadScene("Track");
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        // One tick completes this load although BuildTrack yields three times.
        runtime.Tick(0.02f);
        Assert.Equal("Track", SceneManager.GetActiveScene().name);

        SceneManager.LoadScene("Nowhere");
        runtime.Tick(0.02f);
        Assert.Equal("Track", SceneManager.GetActiveScene().name);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("Nowhere"));
    }
}
