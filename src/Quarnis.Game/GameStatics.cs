namespace Quarnis;

/// <summary>
/// The game's class-wide values, the ones that outlive a scene. <see cref="Reset"/> puts them
/// back as a fresh run starts them, for a second runtime in one process (tests, benchmarks,
/// repeated simulated races). The engine's own statics are reset by the runtime itself.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        MenuManager.mee = null;
        MenuManager.CurrentLevel = 1;
        MenuManager.CurrentLevelReward = 1;
        MenuManager.ComingForLevels = false;
        MenuManager.draggingModel = false;
        Levelmanager.mee = null;
        PlayerData.currency = 0;

        RaceManager.instance = null;
        RaceManager.StopAnims = false;
        RankManager.instance = null;
        RaceUI.instance = null;
        RaceUI.Backmoving = false;
        RaceUI.FailTimes = 0;
        CameraManager.instance = null;
        SoundManager.instance = null;
        ReplayManager.instance = null;
        InputManager.instance = null;
        MobileControlManager.instance = null;
        Reflection.s_InsideRendering = false;
    }
}
