namespace Quarnis.Platform;

/// <summary>
/// The cameras, renderers and lights that are switched on in the current runtime. Components
/// join on enable and leave on disable, so a frame never scans every component. The lists
/// belong to one runtime: the first touch under a new runtime starts them (and the render
/// settings) afresh, so nothing leaks from one test or session into the next.
/// </summary>
internal static class RenderWorld
{
    static GameRuntime? owner;
    internal static readonly List<Camera> cameras = new();
    internal static readonly List<Renderer> renderers = new();
    internal static readonly List<Light> lights = new();

    /// <summary>Starts afresh when the current runtime is not the one these lists were built under.</summary>
    internal static void Sync()
    {
        var current = GameRuntime.Current;
        if (ReferenceEquals(owner, current)) return;
        owner = current;
        foreach (var r in renderers) r.worldSlot = -1;
        foreach (var l in lights) l.worldSlot = -1;
        cameras.Clear();
        renderers.Clear();
        lights.Clear();
        RenderSettings.Reset();
        QualitySettings.Reset();
        RenderPipeline.Reset();
    }

    internal static void Add(Camera c)
    {
        Sync();
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal static void Remove(Camera c)
    {
        Sync();
        cameras.Remove(c);
    }

    internal static void Add(Renderer r) => Join(renderers, r);

    internal static void Remove(Renderer r) => Leave(renderers, r);

    // Brake lights switch on and off every few steps: joining and leaving must not scan the list.
    internal static void Add(Light l) => Join(lights, l);

    internal static void Remove(Light l) => Leave(lights, l);

    static void Join<T>(List<T> list, T item) where T : class, IRenderWorldMember
    {
        Sync();
        ref int slot = ref item.WorldSlot;
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    /// <summary>Takes an item out by its slot, moving the last one into the gap.</summary>
    static void Leave<T>(List<T> list, T item) where T : class, IRenderWorldMember
    {
        Sync();
        int slot = item.WorldSlot;
        if (slot < 0 || slot >= list.Count || !ReferenceEquals(list[slot], item)) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[slot] = moved;
        moved.WorldSlot = slot;
        list.RemoveAt(last);
        item.WorldSlot = -1;
    }
}

/// <summary>A renderer or light: where it stands in the render world's list, -1 while off.</summary>
internal interface IRenderWorldMember
{
    ref int WorldSlot { get; }
}
