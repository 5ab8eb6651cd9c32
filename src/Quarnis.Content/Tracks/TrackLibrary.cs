namespace Quarnis.Content.Tracks;

/// <summary>The layouts shipped inside this assembly, by id ("harbour-loop"), loaded and validated once.</summary>
public static class TrackLibrary
{
    const string Prefix = "Tracks/";
    const string Suffix = ".json";
    static readonly Dictionary<string, TrackLayout> cache = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> Ids { get; } = typeof(TrackLibrary).Assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(Suffix, StringComparison.Ordinal))
        .Select(n => n[Prefix.Length..^Suffix.Length])
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>The raw text of a layout file, or null when there is none by that id.</summary>
    public static string? ReadText(string id)
    {
        using var stream = typeof(TrackLibrary).Assembly.GetManifestResourceStream(Prefix + id + Suffix);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <exception cref="TrackDataException">No such layout, or its file is damaged.</exception>
    public static TrackLayout Load(string id)
    {
        lock (cache)
        {
            if (cache.TryGetValue(id, out var layout)) return layout;
            string text = ReadText(id) ?? throw new TrackDataException($"{id}{Suffix}: no such track layout (known: {string.Join(", ", Ids)})");
            layout = TrackLayoutLoader.Parse(id + Suffix, text);
            cache[id] = layout;
            return layout;
        }
    }

    public static bool TryLoad(string id, out TrackLayout? layout, out string? error)
    {
        try
        {
            layout = Load(id);
            error = null;
            return true;
        }
        catch (TrackDataException e)
        {
            layout = null;
            error = e.Message;
            return false;
        }
    }
}
