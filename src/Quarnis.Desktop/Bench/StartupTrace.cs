using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Quarnis.Content.Scenes;

namespace Quarnis.Desktop;

/// <summary>
/// The traced side of `bench startup`. A run started with <see cref="Variable"/> set to the
/// launcher's clock reading (a <see cref="Stopwatch"/> timestamp: the monotonic clock every
/// process shares) notes when this program's code first runs, the time spent compiling shaders,
/// the race scene build's own figures, and the end of the first frame drawn after it; then it
/// prints one line of phases in milliseconds. An untraced run pays one environment read.
/// </summary>
internal static class StartupTrace
{
    public const string Variable = "QUARNIS_STARTUP_TRACE";
    public const string LinePrefix = "startup-trace";

    /// <summary>The phases in the order they come, as the line names them.</summary>
    public static readonly string[] Phases = ["runtime", "window", "content", "terrain", "scene", "shaders", "frame", "total"];

    static long launched, entered;
    static long shaderTicks, shaderTicksAtScene;
    static RaceSceneContent.BuildTimes? scene;

    public static bool Enabled { get; private set; }

    [ModuleInitializer]
    internal static void Begin()
    {
        entered = Stopwatch.GetTimestamp();
        string? value = Environment.GetEnvironmentVariable(Variable);
        if (value is null || !long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out launched)) return;
        Enabled = true;
        RaceSceneBuilder.Finished += Built;
    }

    /// <summary>Counts a shader compile that started at <paramref name="started"/> and has just ended.</summary>
    public static void ShaderCompiled(long started)
    {
        if (Enabled) shaderTicks += Stopwatch.GetTimestamp() - started;
    }

    static void Built(RaceSceneContent content)
    {
        if (scene is not null) return;
        scene = content.Times;
        shaderTicksAtScene = shaderTicks;
        // Lands in the scene being built, so it wakes with the race and runs in its first frame.
        new GameObject("Startup Trace").AddComponent<FirstFrameProbe>();
    }

    internal static void FirstFrameDrawn()
    {
        if (scene is not { } s) return;
        long now = Stopwatch.GetTimestamp();
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        double shadersBefore = Ms(shaderTicksAtScene), shadersAfter = Ms(shaderTicks - shaderTicksAtScene);
        double content = (s.Read + s.Assets).TotalMilliseconds, terrain = s.Terrain.TotalMilliseconds;
        double[] values =
        [
            Ms(entered - launched),
            Ms(s.Started - entered) - shadersBefore,
            content,
            terrain,
            // Terrain is shaped on worker threads; on one core it is the build's own time.
            Math.Max(0.0, s.Total.TotalMilliseconds - content - terrain),
            shadersBefore + shadersAfter,
            Ms(now - s.Finished) - shadersAfter,
            Ms(now - launched),
        ];
        var line = new System.Text.StringBuilder(LinePrefix);
        for (int i = 0; i < Phases.Length; i++) line.Append(CultureInfo.InvariantCulture, $" {Phases[i]}={values[i]:F1}");
        Console.Out.WriteLine(line.ToString());
        Console.Out.Flush();
    }
}
