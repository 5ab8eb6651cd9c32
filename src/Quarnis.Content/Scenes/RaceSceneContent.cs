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

    /// <summary>The layout Levelmanager switched on, once the scene has run its first frame.</summary>
    public BuiltTrack? ActiveTrack => Tracks.FirstOrDefault(t => t.Root != null && t.Root.activeSelf);
}
