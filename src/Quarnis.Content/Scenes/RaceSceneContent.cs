using Quarnis.Content.Tracks;

namespace Quarnis.Content.Scenes;

/// <summary>What a race scene was built with, for tools that add to it before it wakes.</summary>
public sealed class RaceSceneContent
{
    public required RaceSceneStyle Style { get; init; }
    /// <summary>The scene's layouts, in the order its levels first race on them.</summary>
    public required IReadOnlyList<BuiltTrack> Tracks { get; init; }
    public required Levelmanager Levels { get; init; }
    public required RaceObjects Race { get; init; }
    /// <summary>The frame the help pages sit in; the pages are <see cref="Levelmanager.HelpPages"/>.</summary>
    public required GameObject HelpFrame { get; init; }
    /// <summary>Where the build spent its time.</summary>
    public BuildTimes Times { get; init; } = new();

    /// <summary>The layout Levelmanager switched on, once the scene has run its first frame.</summary>
    public BuiltTrack? ActiveTrack => Tracks.FirstOrDefault(t => t.Root != null && t.Root.activeSelf);

    /// <summary>
    /// Where a build spent its time: <see cref="Started"/> and <see cref="Finished"/> are
    /// <see cref="System.Diagnostics.Stopwatch"/> timestamps, the spans are wall time on the
    /// building thread except <see cref="Terrain"/>, which is summed over the threads that shaped it.
    /// </summary>
    public sealed record BuildTimes
    {
        public long Started { get; init; }
        public long Finished { get; init; }
        /// <summary>Reading the level table and the layouts.</summary>
        public TimeSpan Read { get; init; }
        /// <summary>Shaping every layout's meshes, terrain included.</summary>
        public TimeSpan Geometry { get; init; }
        public TimeSpan Terrain { get; init; }
        /// <summary>Reading or generating sounds and pictures through the asset cache.</summary>
        public TimeSpan Assets { get; init; }
        public TimeSpan Total => System.Diagnostics.Stopwatch.GetElapsedTime(Started, Finished);
    }
}
