using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

/// <summary>Conversions between the engine's math types and Jitter's (same axes, same handedness).</summary>
internal static class J
{
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Symmetric 3x3 times vector.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
}

/// <summary>A Jitter shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex collider shape placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public Collider Owner { get; }
    /// <summary>Pose relative to the body's transform origin, before the centre-of-mass shift.</summary>
    public Vector3 basePosition;
    public Quaternion baseRotation;
    public readonly RigidBodyShape inner;

    public ColliderShape(Collider owner, RigidBodyShape inner, Vector3 position, Quaternion rotation)
        : base(inner, J.V(position), JMatrix.CreateFromQuaternion(J.Q(rotation)))
    {
        Owner = owner;
        this.inner = inner;
        basePosition = position;
        baseRotation = rotation;
    }
}

/// <summary>
/// Everything that reaches past Jitter's public surface: its stores given room by reflection or an
/// unsafe accessor, and the writes straight into a body's data that skip its setters. A Jitter
/// without one of the hidden members keeps working, only less well (a race allocates again as its
/// stores grow), so each piece records whether it took effect the last time it ran and
/// <see cref="Status"/> lists them: a test holds them all to true.
/// </summary>
internal static class JitterInterop
{
    internal enum Piece { PairTable, IslandBodies, IslandPool, BodyContacts, BodyConnections, CcdQueries }

    static readonly string[] names =
    [
        "DynamicTree.potentialPairs, PairHashSet.Resize",
        "Island.InternalBodies",
        "World.islandPool",
        "RigidBody.InternalContacts",
        "RigidBody.InternalConnections",
        "World.ccdQueries, World.CcdQuery(World), CcdQuery.Hits",
    ];

    static readonly bool[] tookEffect = new bool[names.Length];

    /// <summary>Each piece and whether it took effect when it last ran (false if it never ran).</summary>
    public static IReadOnlyList<(string name, bool ok)> Status => names.Select((n, i) => (n, tookEffect[i])).ToArray();

    static bool Report(Piece piece, bool ok) => tookEffect[(int)piece] = ok;

    const BindingFlags Hidden = BindingFlags.Instance | BindingFlags.NonPublic;

    // ---- the broadphase's pair table -----------------------------------------------------------

    static readonly FieldInfo? potentialPairs = typeof(DynamicTree).GetField("potentialPairs", Hidden);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    static extern void ResizePairTable([UnsafeAccessorType("Jitter2.Collision.PairHashSet, Jitter2")] object table, int size);

    /// <summary>
    /// Jitter's tree keeps its candidate pairs in an open hash table of at least 16,384 slots and
    /// walks every slot each step, which costs more than the few pairs in it. The table is made
    /// smaller once, while it is nearly empty; it hashes by its own length, and should it fill up it
    /// grows back to Jitter's size. True when the table has that many slots afterwards.
    /// </summary>
    public static bool ShrinkPairTable(DynamicTree tree, int slots)
    {
        var (size, count) = tree.HashSetInfo;
        if (size == slots) return Report(Piece.PairTable, true);
        if (size < slots || count > slots / 4) return false;
        try
        {
            if (potentialPairs?.GetValue(tree) is not { } table) return Report(Piece.PairTable, false);
            ResizePairTable(table, slots);
        }
        catch (MissingMemberException) { return Report(Piece.PairTable, false); }
        return Report(Piece.PairTable, tree.HashSetInfo.TotalSize == slots);
    }

    // ---- islands and a body's own sets ---------------------------------------------------------

    static readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", Hidden);
    static readonly FieldInfo? islandPool = typeof(World).GetField("islandPool", Hidden);
    static readonly FieldInfo? bodyContacts = typeof(RigidBody).GetField("InternalContacts", Hidden);
    static readonly FieldInfo? bodyConnections = typeof(RigidBody).GetField("InternalConnections", Hidden);

    /// <summary>Room for <paramref name="bodies"/> in every island, those in use and those pooled.</summary>
    public static void SizeIslands(World world, int bodies)
    {
        bool ok = islandBodies is not null;
        foreach (var island in world.Islands) ok = SizeIsland(island, bodies) && ok;
        var pool = islandPool?.GetValue(world) as Stack<Island>;
        if (pool is not null)
            foreach (var island in pool) ok = SizeIsland(island, bodies) && ok;
        Report(Piece.IslandBodies, ok);
        Report(Piece.IslandPool, pool is not null);
    }

    static bool SizeIsland(Island island, int bodies)
    {
        if (islandBodies?.GetValue(island) is not HashSet<RigidBody> set) return false;
        set.EnsureCapacity(bodies);
        return true;
    }

    /// <summary>Room in a body's set of contacts and, unless it is static, its list of touching bodies.</summary>
    public static void SizeBody(RigidBody body, int contacts, int connections)
    {
        if (bodyContacts?.GetValue(body) is HashSet<Arbiter> set)
        {
            set.EnsureCapacity(contacts);
            Report(Piece.BodyContacts, true);
        }
        else Report(Piece.BodyContacts, false);
        if (body.MotionType == MotionType.Static) return;
        if (bodyConnections?.GetValue(body) is List<RigidBody> list)
        {
            list.EnsureCapacity(connections);
            Report(Piece.BodyConnections, true);
        }
        else Report(Piece.BodyConnections, false);
    }

    // ---- continuous collision ------------------------------------------------------------------

    /// <summary>
    /// Jitter makes a continuous-collision query the first time a step has that many fast shapes,
    /// and each query's list of hits grows as it meets more: made and sized here instead, once per
    /// world (the members are looked up here, where the native build can see what they need).
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A list whose EnsureCapacity the native build lacks is left to grow by itself.")]
    public static bool SizeCcdQueries(World world, int queries, int hits)
    {
        var list = typeof(World).GetField("ccdQueries", Hidden)?.GetValue(world) as System.Collections.IList;
        var queryType = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic);
        var hitsField = queryType?.GetField("Hits", BindingFlags.Instance | BindingFlags.Public);
        if (list is null || queryType is null || hitsField is null || queryType.GetConstructor(Hidden | BindingFlags.Public, [typeof(World)]) is null)
            return Report(Piece.CcdQueries, false);
        while (list.Count < queries)
        {
            var query = Activator.CreateInstance(queryType, Hidden | BindingFlags.Public, null, [world], null)!;
            var found = hitsField.GetValue(query);
            found?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(found, [hits]);
            list.Add(query);
        }
        return Report(Piece.CcdQueries, true);
    }

    // ---- writes into a body's data ---------------------------------------------------------------
    // Jitter's setters refit the broadphase and drop the contacts, each time they are called; these
    // write the fields alone, and the callers say why that is enough.

    /// <summary>A new pose in place, with the world inverse inertia that goes with it; bounds and contacts are left as they are.</summary>
    public static void SetPoseInPlace(RigidBody jb, in JVector position, in JQuaternion orientation, in JSymmetricMatrix inverseInertiaWorld)
    {
        ref var data = ref jb.Data;
        data.Position = position;
        data.Orientation = orientation;
        data.InverseInertiaWorld = inverseInertiaWorld;
    }

    /// <summary>A new pose with one refit of the bounds and one drop of the contacts (the orientation's setter does both).</summary>
    public static void SetPose(RigidBody jb, in JVector position, in JQuaternion orientation)
    {
        jb.Data.Position = position;
        jb.Orientation = orientation;
    }

    /// <summary>Both velocities in place, leaving the bounds and the body's sleep as they are.</summary>
    public static void SetVelocitiesInPlace(RigidBody jb, in JVector velocity, in JVector angularVelocity)
    {
        ref var data = ref jb.Data;
        data.Velocity = velocity;
        data.AngularVelocity = angularVelocity;
    }

    /// <summary>One velocity in place; returns the one it replaced.</summary>
    public static JVector SwapVelocityInPlace(RigidBody jb, in JVector value, bool angular)
    {
        ref var data = ref jb.Data;
        ref var field = ref angular ? ref data.AngularVelocity : ref data.Velocity;
        var old = field;
        field = value;
        return old;
    }

    /// <summary>At rest, with nothing queued for the next step either.</summary>
    public static void StopInPlace(RigidBody jb)
    {
        ref var data = ref jb.Data;
        data.Velocity = data.AngularVelocity = data.DeltaVelocity = data.DeltaAngularVelocity = JVector.Zero;
    }

    /// <summary>An impulse's change of both velocities, inside a substep where the solver reads them next.</summary>
    public static void AddVelocities(ref RigidBodyData data, Vector3 velocity, Vector3 angularVelocity)
    {
        data.Velocity += J.V(velocity);
        data.AngularVelocity += J.V(angularVelocity);
    }
}
