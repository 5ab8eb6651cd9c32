namespace Quarnis.Platform;

/// <summary>Facts about the machine; the window backend fills in the graphics ones it can learn.</summary>
public static class SystemInfo
{
    /// <summary>Video memory in megabytes (an estimate for software renderers).</summary>
    public static int graphicsMemorySize { get; internal set; } = 1024;
    /// <summary>Set by the window backend once it knows the device.</summary>
    public static string graphicsDeviceName { get; set; } = "None";
    public static string graphicsDeviceVersion { get; internal set; } = "";
    public static int graphicsShaderLevel => 30;
    public static bool supportsRenderTextures => true;
    public static int processorCount => Environment.ProcessorCount;
    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Main memory in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>False on a desktop: <see cref="Input.acceleration"/> then always reads zero.</summary>
    public static bool supportsAccelerometer { get; set; }

    public static string deviceModel => "PC";
    public static string deviceUniqueIdentifier => Environment.MachineName;
}
