namespace Quarnis.Platform;

/// <summary>Queries of the current runtime's physics world, the collision matrix and gravity.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static PhysicsWorld? World => PhysicsWorld.Of();

    /// <summary>Gravity of the current runtime's world; each new runtime starts at (0, -9.81, 0).</summary>
    public static Vector3 gravity
    {
        get => World?.gravity ?? new Vector3(0f, -9.81f, 0f);
        set { if (World is { } w) w.gravity = value; }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World?.Raycast(origin, direction, out _, maxDistance, layerMask) ?? false;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        return World?.Raycast(origin, direction, out hitInfo, maxDistance, layerMask) ?? false;
    }

    /// <summary>
    /// The nearest hit along the ray, unless it is on a static mesh (road, barriers, terrain): then
    /// false. Cheaper than <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/> when
    /// only the other colliders matter, as the meshes are walked only as far as one of those.
    /// </summary>
    public static bool RaycastPastMeshes(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        return World?.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, noStaticMeshes: true) ?? false;
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        var d = end - start;
        float len = d.Length();
        if (!(len > 0f)) return false;
        return World?.Raycast(start, d, out hitInfo, len, layerMask) ?? false;
    }

    /// <summary>Every hit along the ray, nearest first (allocates; see <see cref="RaycastNonAlloc"/>).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var w = World;
        if (w is null) return Array.Empty<RaycastHit>();
        var list = new List<RaycastHit>();
        w.RaycastAll(origin, direction, Span<RaycastHit>.Empty, maxDistance, layerMask, list);
        return list.ToArray();
    }

    /// <summary>The nearest hits along the ray into <paramref name="results"/>, nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World?.RaycastAll(origin, direction, results, maxDistance, layerMask, null) ?? 0;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        return World?.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask) ?? false;
    }

    /// <summary>Colliders touching the sphere, triggers included (allocates; see <see cref="OverlapSphereNonAlloc"/>).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var w = World;
        if (w is null) return Array.Empty<Collider>();
        var list = w.OverlapScratch;
        w.OverlapSphere(position, radius, list, layerMask);
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var w = World;
        if (w is null) return 0;
        var list = w.OverlapScratch;
        w.OverlapSphere(position, radius, list, layerMask);
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers)
    {
        var w = World;
        if (w is null) return false;
        var list = w.OverlapScratch;
        int n = w.OverlapSphere(position, radius, list, layerMask);
        bool any = false;
        for (int i = 0; i < n && !any; i++) any = !list[i].isTrigger;
        list.Clear();
        return any;
    }

    /// <summary>Whether objects on the two layers meet (both ways). The runtime's world starts with the game's matrix.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        RequireWorld().SetLayerCollision(layer1, layer2, !ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !(World?.LayersCollide(layer1, layer2) ?? true);

    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        RequireWorld().SetIgnorePair(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        collider1 is not null && collider2 is not null && (World?.IsPairIgnored(collider1, collider2) ?? false);

    static PhysicsWorld RequireWorld() =>
        World ?? throw new InvalidOperationException("No game runtime is running; create a GameRuntime first.");
}
