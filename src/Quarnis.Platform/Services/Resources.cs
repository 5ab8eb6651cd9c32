namespace Quarnis.Platform;

/// <summary>Text held by name, such as a list of names one per line.</summary>
public sealed class TextAsset : Object
{
    public TextAsset(string text) => this.text = text ?? "";

    public string text { get; }

    public byte[] bytes => System.Text.Encoding.UTF8.GetBytes(text);

    public override string ToString() => text;
}

/// <summary>Assets by name, registered by content code and loaded by the game.</summary>
public static class Resources
{
    static readonly Dictionary<string, Func<Object?>> providers = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Object> loaded = new(StringComparer.Ordinal);

    public static void Register(string name, Object asset)
    {
        lock (providers)
        {
            providers[name] = () => asset;
            loaded.Remove(name);
        }
    }

    /// <summary>Registers an asset made on first load and kept afterwards.</summary>
    public static void Register(string name, Func<Object?> factory)
    {
        lock (providers)
        {
            providers[name] = factory;
            loaded.Remove(name);
        }
    }

    public static void Unregister(string name)
    {
        lock (providers)
        {
            providers.Remove(name);
            loaded.Remove(name);
        }
    }

    public static Object? Load(string name)
    {
        lock (providers)
        {
            if (loaded.TryGetValue(name, out var asset) && asset) return asset;
            if (!providers.TryGetValue(name, out var make)) return null;
            asset = make();
            if (asset is not null) loaded[name] = asset;
            return asset;
        }
    }

    public static T? Load<T>(string name) where T : Object => Load(name) as T;
}
