namespace Quarnis.Platform;

/// <summary>
/// The preference calls the game's components make. They go to <see cref="Store"/>, which the
/// runtime sets when it starts; without one, a throwaway in-memory store is opened so a component
/// built outside a runtime still works.
/// </summary>
public static class PlayerPrefs
{
    static readonly object gate = new();
    static PreferenceStore? store;
    static PreferenceStore? fallback; // the in-memory store we opened ourselves, so ours to dispose

    /// <summary>The store the calls go to. Whoever sets it owns it and disposes it.</summary>
    public static PreferenceStore? Store
    {
        get => store;
        set
        {
            lock (gate)
            {
                if (fallback != null && !ReferenceEquals(fallback, value))
                {
                    fallback.Dispose();
                    fallback = null;
                }
                store = value;
            }
        }
    }

    static PreferenceStore Current
    {
        get
        {
            var current = store;
            if (current != null) return current;
            lock (gate)
            {
                if (store == null)
                {
                    fallback = PreferenceStore.OpenInMemory();
                    store = fallback;
                }
                return store;
            }
        }
    }

    /// <summary>True when nothing set here outlives the run: the store is in memory.</summary>
    public static bool isVolatile => Current.IsVolatile;

    /// <summary>Why progress is not being saved although a file was asked for; null otherwise.</summary>
    public static string? volatileReason => Current.FallbackReason;

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    /// <summary>Adds to a stored int in one step no other writer can split; returns the new value.</summary>
    public static int AddInt(string key, int delta, int defaultValue = 0) => Current.AddInt(key, delta, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static bool HasKey(string key) => Current.HasKey(key);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();
    public static void Save() => Current.Save();

    /// <summary>Sets that belong together (a purchase) commit as one; see <see cref="PreferenceStore.Batch"/>.</summary>
    public static void Batch(Action work) => Current.Batch(work);

    /// <summary>Disposes the current store and forgets it; the runtime calls this when it ends.</summary>
    internal static void Reset()
    {
        lock (gate)
        {
            store?.Dispose();
            store = null;
            fallback = null;
        }
    }
}
