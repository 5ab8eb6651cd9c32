namespace Quarnis.Game.Tests;

/// <summary>
/// A fresh runtime driven by scripted input over a 1280×720 window, with an in-memory preference
/// store, a captured log and the game's class-wide values at their start-of-run state.
/// </summary>
public abstract class ControlTest : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected readonly ScriptedInput input = new();
    protected readonly GameRuntime runtime;
    protected readonly CapturingLogSink log = new();

    protected ControlTest()
    {
        runtime = new GameRuntime(new RuntimeOptions { Input = input, RethrowExceptions = true });
        Debug.AddSink(log);
        GameStatics.Reset();
        SystemInfo.supportsAccelerometer = false;
    }

    public virtual void Dispose()
    {
        Debug.RemoveSink(log);
        runtime.Dispose();
        RaceUI.Backmoving = false;
        SystemInfo.supportsAccelerometer = false;
        GC.SuppressFinalize(this);
    }

    protected void Frames(int n) => runtime.RunFrames(n, Dt);

    /// <summary>Builds a scene in code and opens it, so components wake with their fields already set.</summary>
    protected static void Scene(Action build)
    {
        SceneManager.AddScene("Control Test", build);
        SceneManager.LoadSceneNow("Control Test");
    }

    protected static GameObject Child(Transform parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A player vehicle without gravity, so it holds its pose: body, bike and the player's driver.</summary>
    protected static GameObject PlayerBike(Vector3 position, float yaw = 0f, InputTypes inputType = InputTypes.Desktop)
    {
        var go = new GameObject("Player Bike") { tag = "Player" };
        go.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        go.AddComponent<Rigidbody>().useGravity = false;
        go.AddComponent<Motorbike_Controller>().IsAi = false;
        go.AddComponent<PlayerControl>().inputType = inputType;
        return go;
    }
}
