using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Jitter2.Dynamics;

namespace Quarnis.Platform;

// Jitter's world grows some of its stores the first time a race holds more touching bodies or
// fast shapes than ever before, which happened now and then all race long. They are given room
// up front here. Jitter keeps them to itself, so this reaches them by reflection: should a later
// version rename them, nothing breaks and racing merely allocates a little again.
internal sealed partial class PhysicsWorld
{
    /// <summary>Contacts a body's own set holds before it has to grow.</summary>
    const int ContactsPerBody = 64;

    int islandsSizedFor;

    static readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo? bodyConnections = typeof(RigidBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo? bodyContacts = typeof(RigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo? islandPool = typeof(Jitter2.World).GetField("islandPool", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Fast shapes Jitter's continuous collision keeps a query for before it has to make more, and the hits each query holds.</summary>
    const int CcdQueryRoom = 64, CcdHitRoom = 16;

    /// <summary>
    /// Jitter makes a continuous-collision query the first time a step has that many fast shapes,
    /// and each query's list of hits grows as it meets more: made and sized here instead.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A list whose EnsureCapacity the native build lacks is left to grow by itself.")]
    void SizeCcdQueries()
    {
        const BindingFlags Hidden = BindingFlags.Instance | BindingFlags.NonPublic;
        var queries = typeof(Jitter2.World).GetField("ccdQueries", Hidden)?.GetValue(world) as System.Collections.IList;
        var queryType = typeof(Jitter2.World).GetNestedType("CcdQuery", BindingFlags.NonPublic);
        var hits = queryType?.GetField("Hits", BindingFlags.Instance | BindingFlags.Public);
        if (queries is null || queryType is null || hits is null || queryType.GetConstructor(Hidden | BindingFlags.Public, [typeof(Jitter2.World)]) is null) return;
        while (queries.Count < CcdQueryRoom)
        {
            var query = Activator.CreateInstance(queryType, Hidden | BindingFlags.Public, null, [world], null)!;
            var list = hits.GetValue(query);
            list?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(list, [CcdHitRoom]);
            queries.Add(query);
        }
    }

    /// <summary>
    /// Jitter's penetration search makes its scratch space the first time it runs, which the edge
    /// filter first asks of it at some moment in the middle of a race: it runs once here instead,
    /// on the thread that steps the world, with the shapes the mesh contacts use.
    /// </summary>
    static void WarmPenetrationSearch()
    {
        RigidBodyShape box = new BoxShape(1f);
        var triangle = new TriangleSupport(new Vector3(-2f, 0f, -2f), new Vector3(2f, 0f, -2f), new Vector3(0f, 0f, 2f));
        var identity = JQuaternion.Identity;
        var above = new JVector(0f, 0.25f, 0f);
        var origin = JVector.Zero;
        NarrowPhase.MprEpa(in box, in triangle, in identity, in identity, in above, in origin, out _, out _, out _, out _, 0f);
    }

    /// <summary>
    /// Jitter joins the islands of two bodies that touch and splits them again when they part, and
    /// a body keeps a set of its contacts: sized for the world's bodies whenever more join, so a
    /// pack of bikes brushing each other allocates nothing.
    /// </summary>
    void SizeIslandsForBodies()
    {
        int count = world.RigidBodies.Count;
        if (count <= islandsSizedFor) return;
        islandsSizedFor = count;
        if (islandBodies is null || bodyConnections is null || bodyContacts is null) return;

        foreach (var island in world.Islands) SizeIsland(island, count);
        if (islandPool?.GetValue(world) is Stack<Island> pool)
            foreach (var island in pool) SizeIsland(island, count);

        foreach (var body in world.RigidBodies)
        {
            // A post or a kerb touched for the first time late in a race keeps its contacts too.
            (bodyContacts.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(ContactsPerBody);
            if (body.MotionType != MotionType.Static) (bodyConnections.GetValue(body) as List<RigidBody>)?.EnsureCapacity(count);
        }
    }

    static void SizeIsland(Island island, int count) => (islandBodies!.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(count);
}
