namespace Quarnis.Platform;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>Facts about the running game and requests to its host.</summary>
public static class Application
{
    public static bool isPlaying => GameRuntime.Current is not null;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;

    public static string version { get; set; } = "0.1";

    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Folder for the player's own files (preferences, logs, replays).</summary>
    public static string persistentDataPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quarnis");

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop when it sees it.</summary>
    public static bool quitRequested { get; internal set; }

    public static void Quit() => quitRequested = true;

    /// <summary>The game never launches programs; a link is only logged.</summary>
    public static void OpenURL(string url) => Debug.Log("OpenURL: " + url);

    internal static void Reset() => quitRequested = false;
}
