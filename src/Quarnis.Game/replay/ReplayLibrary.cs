using System.Globalization;

namespace Quarnis;

/// <summary>
/// The saved replays and best-lap ghosts: a "replays" folder beside the preference store. Names
/// the player gives are cleaned to plain file names, so no name reaches outside the folder.
/// </summary>
public static class ReplayLibrary
{
    /// <summary>Where the files go; set by tests and tools, otherwise beside the preference store.</summary>
    public static string? FolderOverride;

    public static string Folder
    {
        get
        {
            string folder = FolderOverride ?? Path.Combine(Path.GetDirectoryName(PreferenceStore.DefaultPath()) ?? ".", "replays");
            return Path.GetFullPath(folder);
        }
    }

    /// <summary>The file in the replays folder for a name the player gave, or null when nothing of it can be used.</summary>
    public static string? PathFor(string name, string extension)
    {
        var clean = new System.Text.StringBuilder();
        // Only the last part of a path, and only plain characters of it.
        foreach (char c in Path.GetFileName(name.Replace('\\', '/').TrimEnd('/').Split('/')[^1]))
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ' ') clean.Append(c);
        string s = clean.ToString().Trim().TrimStart('.');
        if (s.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) s = s[..^extension.Length];
        s = s.TrimEnd('.', ' ');
        if (s.Length == 0) return null;
        if (s.Length > 80) s = s[..80];
        string folder = Folder;
        string full = Path.GetFullPath(Path.Combine(folder, s + extension));
        return Path.GetDirectoryName(full) == folder ? full : null;
    }

    /// <summary>Writes a replay; without a name, one from its date and layout. Returns the file written.</summary>
    public static string Save(ReplayRecording rec, string? name = null)
    {
        name ??= rec.Date.ToLocalTime().ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture) + " " + rec.Layout;
        string path = PathFor(name, ReplayFile.ReplayExtension) ?? throw new ReplayFileException($"\"{name}\" cannot be used as a replay name.");
        Directory.CreateDirectory(Folder);
        ReplayFile.WriteBytes(path, ReplayFile.Encode(rec));
        return path;
    }

    /// <summary>Reads a replay file (anywhere: one given on the command line); refuses one that is not sound.</summary>
    public static ReplayRecording Load(string path) => ReplayFile.DecodeReplay(ReplayFile.ReadBytes(path), Path.GetFileName(path));

    /// <summary>The saved replays, newest first: date, level, layout and result. Files that cannot be read are left out.</summary>
    public static IReadOnlyList<ReplayListing> List()
    {
        var list = new List<ReplayListing>();
        string folder = Folder;
        if (!Directory.Exists(folder)) return list;
        foreach (string path in Directory.EnumerateFiles(folder, "*" + ReplayFile.ReplayExtension))
        {
            try
            {
                var facts = ReplayFile.DecodeReplayFacts(ReplayFile.ReadBytes(path), Path.GetFileName(path));
                list.Add(new ReplayListing(path, facts.Date, facts.Level, facts.Layout, facts.ResultText));
            }
            catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Replay left out of the list: " + e.Message);
            }
        }
        list.Sort((a, b) => b.Date.CompareTo(a.Date));
        return list;
    }

    // ---- best-lap ghosts, one per layout ----------------------------------------------------

    public static string? GhostPath(string layout) => layout.Length == 0 ? null : PathFor("ghost " + layout, ReplayFile.GhostExtension);

    public static void SaveGhost(GhostLap lap)
    {
        string path = GhostPath(lap.Layout) ?? throw new ReplayFileException("The ghost has no layout to be kept for.");
        Directory.CreateDirectory(Folder);
        ReplayFile.WriteBytes(path, ReplayFile.Encode(lap));
    }

    /// <summary>The kept best lap of a layout, or null (none kept, or a file that cannot be read, which is said).</summary>
    public static GhostLap? LoadGhost(string layout)
    {
        string? path = GhostPath(layout);
        if (path is null || !File.Exists(path)) return null;
        try
        {
            var lap = ReplayFile.DecodeGhost(ReplayFile.ReadBytes(path), Path.GetFileName(path));
            return lap.Layout == layout && lap.Frames.Count > 0 ? lap : null;
        }
        catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The kept ghost is not used: " + e.Message);
            return null;
        }
    }
}
