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

    internal static void Add(Renderer r)
    {
        Sync();
        if (r.worldSlot >= 0) return;
        r.worldSlot = renderers.Count;
        renderers.Add(r);
    }

    internal static void Remove(Renderer r)
    {
        Sync();
        int slot = r.worldSlot;
        if (slot < 0 || slot >= renderers.Count || !ReferenceEquals(renderers[slot], r)) return;
        int last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[slot] = moved;
        moved.worldSlot = slot;
        renderers.RemoveAt(last);
        r.worldSlot = -1;
    }

    // Brake lights switch on and off every few steps: joining and leaving must not scan the list.
    internal static void Add(Light l)
    {
        Sync();
        if (l.worldSlot >= 0) return;
        l.worldSlot = lights.Count;
        lights.Add(l);
    }

    internal static void Remove(Light l)
    {
        Sync();
        int slot = l.worldSlot;
        if (slot < 0 || slot >= lights.Count || !ReferenceEquals(lights[slot], l)) return;
        int last = lights.Count - 1;
        var moved = lights[last];
        lights[slot] = moved;
        moved.worldSlot = slot;
        lights.RemoveAt(last);
        l.worldSlot = -1;
    }
}
