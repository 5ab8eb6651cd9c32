using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

// Jitter's world grows some of its stores the first time a race holds more touching bodies or
// fast shapes than ever before, which happened now and then all race long. They are given room
// up front here, through the pieces in JitterInterop.
internal sealed partial class PhysicsWorld
{
    /// <summary>Contacts a body's own set holds before it has to grow.</summary>
    const int ContactsPerBody = 64;

    int islandsSizedFor;

    /// <summary>Fast shapes Jitter's continuous collision keeps a query for before it has to make more, and the hits each query holds.</summary>
    const int CcdQueryRoom = 64, CcdHitRoom = 16;

    void SizeCcdQueries() => JitterInterop.SizeCcdQueries(world, CcdQueryRoom, CcdHitRoom);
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
        JitterInterop.SizeIslands(world, count);
        // A post or a kerb touched for the first time late in a race keeps its contacts too.
        foreach (var body in world.RigidBodies) JitterInterop.SizeBody(body, ContactsPerBody, count);
    }
}
