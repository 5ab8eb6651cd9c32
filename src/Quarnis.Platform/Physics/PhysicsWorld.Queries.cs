/*
 * Answers ray, sphere-sweep and overlap queries against the physics world. Each query rejects
 * unusable input, calls Sync so that queued colliders are present, sets the shared filter fields,
 * then searches twice: Jitter's dynamic tree for shapes, and the triangle trees in the meshes list
 * for static meshes, which are placed without Jitter shapes. RayPre applies the filter to the
 * first and MeshPasses to the second. The single-hit casts carry the nearest shape distance into
 * the mesh search, while RaycastAll and OverlapSphere merge both searches into one result. Filter
 * fields and scratch lists are shared, so one query must not start inside another.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

internal sealed partial class PhysicsWorld
{
    // Filter state for the query in progress (queries run on the game thread, one at a time).
    int queryMask;
    bool queryTriggers;
    Rigidbody? queryIgnoreBody;
    /// <summary>
    /// The constructor binds these four once, so a query passes a ready delegate instead of
    /// allocating one. They read the filter fields at call time, which is why those must be set
    /// before the tree is searched.
    /// </summary>
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly ProxySink sink = new();
    readonly List<Collider> overlapScratch = new();

    /// <summary>
    /// Decides whether a tree proxy takes part. The mask holds one bit per layer: layer 3 is bit
    /// value 8, so a mask of 8 accepts it and a mask of 7 does not. A static collider has a null
    /// body and so can't match the ignored one.
    /// </summary>
    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (c.isTrigger && !queryTriggers) return false;
        if ((queryMask & (1 << c.gameObject.layer)) == 0) return false;
        if (queryIgnoreBody is not null && ReferenceEquals(c.body, queryIgnoreBody)) return false;
        return true;
    }

    /// <summary>Whether the query in progress looks at a static mesh.</summary>
    bool MeshPasses(StaticMesh m)
    {
        // The ignored body is not checked here: a collider gets a static mesh only when no
        // rigidbody was found on its object or above it.
        var c = m.owner;
        if (c.isTrigger && !queryTriggers) return false;
        return (queryMask & (1 << c.gameObject.layer)) != 0;
    }

    /// <summary>Ray (unit direction) against a static mesh's front faces, edges included.</summary>
    internal static bool RaycastMesh(StaticMesh m, Vector3 origin, Vector3 dir, float maxDistance, ref RaycastHit hit)
    {
        // On a miss the caller's hit is left as it was.
        if (!RaycastMesh(m, origin, dir, maxDistance, out int slot, out float distance, out var normal)) return false;
        FillMeshHit(ref hit, m, slot, origin, dir, distance, normal);
        return true;
    }

    /// <summary>The nearest triangle of a mesh along a ray: its slot, distance and world normal.</summary>
    static bool RaycastMesh(StaticMesh m, Vector3 origin, Vector3 dir, float maxDistance, out int slot, out float distance, out Vector3 normal)
    {
        // The tree tests its root box first, so a ray that misses the mesh costs one box test.
        if (!m.tree.RayCast(m.ToLocal(origin), m.DirectionToLocal(dir), maxDistance, m.walk, out slot, out distance, out normal)) return false;
        // The ray was taken into the mesh's space for the search, so the normal comes back in that
        // space. The distance needs no conversion, because scale is already built into the
        // triangles and the mesh pose is only a position and a rotation.
        normal = m.DirectionToWorld(normal);
        return true;
    }

    // A zero normal means the ray starts inside the shape: such shapes are not hit.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f;

    /// <summary>
    /// A sweep result at distance zero means the sphere already touches the shape at its start, and
    /// is passed over.
    /// </summary>
    static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>
    /// The nearest hit along a ray (triggers and shapes the ray starts in are skipped). With
    /// <paramref name="noStaticMeshes"/> a static mesh nearest counts as no hit, so the meshes are
    /// walked only as far as a shape was met, and not at all when none was.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignoreBody = null, bool noStaticMeshes = false)
    {
        hit = default;
        // The negated comparison also turns away NaN, which a plain "<= 0" test would let through.
        if (disposed || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        Sync();
        // Distances are measured along the unit direction, so the length passed in does not
        // matter: direction (0, 0, 2) with a maximum of 5 searches 5 units, not 10.
        var dir = direction / len;
        queryMask = layerMask;
        queryTriggers = false;
        queryIgnoreBody = ignoreBody;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found;
        try
        {
            // An unlimited ray uses the overload without a length.
            found = float.IsPositiveInfinity(maxDistance) || maxDistance >= float.MaxValue
                ? world.DynamicTree.RayCast(J.V(origin), J.V(dir), rayPre, rayPost, out proxy, out normal, out lambda)
                : world.DynamicTree.RayCast(J.V(origin), J.V(dir), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        }
        finally
        {
            // Drops the reference even if the tree search throws, so the body is not kept alive or
            // ignored by a later query.
            queryIgnoreBody = null;
        }
        bool hitShape = found && proxy is RigidBodyShape;
        if (noStaticMeshes && !hitShape) return false;
        if (hitShape) FillHit(ref hit, (RigidBodyShape)proxy!, origin, dir, lambda, J.V(normal));
        // Static meshes, nearer than the shape hit; the hit is filled in once, for the nearest.
        float reach = hitShape ? lambda : maxDistance;
        StaticMesh? best = null;
        int bestSlot = -1;
        Vector3 bestNormal = default;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!MeshPasses(m)) continue;
            // A mesh at the same distance as a shape wins, as its triangles did in the tree.
            if (RaycastMesh(m, origin, dir, best is not null ? reach : MathF.Min(maxDistance, reach + 1e-6f), out int slot, out float distance, out var meshNormal))
            {
                // Each mesh hit shortens the search for the meshes after it. With a shape at 8 and
                // a first mesh at 6, a second mesh at 7 is searched only as far as 6 and so is not
                // found.
                reach = distance;
                best = m;
                bestSlot = slot;
                bestNormal = meshNormal;
            }
        }
        if (best is not null)
        {
            if (noStaticMeshes)
            {
                // FillHit may already have written the shape behind the mesh, so the hit is
                // emptied before reporting none.
                hit = default;
                return false;
            }
            FillMeshHit(ref hit, best, bestSlot, origin, dir, reach, bestNormal);
        }
        return hitShape || best is not null;
    }

    /// <summary>
    /// Expects a unit direction and a non-zero normal, since normalizing zero gives NaN. A shape
    /// has no triangles to report, hence index -1 and zero coordinates.
    /// </summary>
    internal static void FillHit(ref RaycastHit hit, RigidBodyShape shape, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        var owner = ((IColliderShape)shape).Owner;
        hit.point = origin + dir * distance;
        hit.normal = Vector3.Normalize(normal);
        hit.distance = distance;
        hit.collider = owner;
        hit.triangleIndex = -1;
        hit.barycentricCoordinate = Vector3.Zero;
        hit.textureCoord = Vector2.Zero;
    }

    /// <summary>
    /// The slot is the triangle's place in the tree; callers get the index SourceIndex maps it to.
    /// Corners are in mesh space, so the hit point is taken there before the weights are worked
    /// out.
    /// </summary>
    internal static void FillMeshHit(ref RaycastHit hit, StaticMesh m, int slot, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        var owner = m.owner;
        hit.point = origin + dir * distance;
        hit.normal = Vector3.Normalize(normal);
        hit.distance = distance;
        hit.collider = owner;
        hit.triangleIndex = m.tree.SourceIndex(slot);
        m.tree.GetTriangle(slot, out var a, out var b, out var c);
        hit.barycentricCoordinate = Barycentric(m.ToLocal(hit.point), a, b, c);
        hit.textureCoord = Vector2.Zero;
        if (owner is TerrainCollider { terrainData: { } data })
        {
            // Terrain coordinates are the hit's share of the terrain's size along X and Z: local X
            // 50 on a size of 200 gives 0.25. Clamping keeps rounding at the border from leaving
            // the 0 to 1 range.
            var local = owner.transform.InverseTransformPoint(hit.point);
            var size = data.size;
            hit.textureCoord = new Vector2(Math.Clamp(local.X / size.X, 0f, 1f), Math.Clamp(local.Z / size.Z, 0f, 1f));
        }
    }

    /// <summary>
    /// Weights of a, b and c that add up to p, solved from dot products of the edges; any offset of
    /// p from the triangle's plane drops out. For a = (0,0,0), b = (1,0,0), c = (0,0,1) and p =
    /// (0.25,0,0.5), v is 0.25, w is 0.5 and the result is (0.25, 0.25, 0.5).
    /// </summary>
    static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float denom = d00 * d11 - d01 * d01;
        // The denominator is four times the squared area. A triangle collapsed to a line or point
        // would divide by nearly zero, so all the weight goes to a.
        if (MathF.Abs(denom) < 1e-20f) return new Vector3(1f, 0f, 0f);
        float v = (d11 * d20 - d01 * d21) / denom;
        float w = (d00 * d21 - d01 * d20) / denom;
        return new Vector3(1f - v - w, v, w);
    }

    /// <summary>
    /// Collects what a box query of the tree finds. Its list is reused, and the queries empty it
    /// before and after use so that it holds no proxies in between.
    /// </summary>
    sealed class ProxySink : ISink<IDynamicTreeProxy>
    {
        public readonly List<IDynamicTreeProxy> items = new();
        public void Add(in IDynamicTreeProxy item) => items.Add(item);
    }

    /// <summary>Every hit along a ray into <paramref name="results"/>, nearest first; returns how many.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance, int layerMask, List<RaycastHit>? grow)
    {
        if (disposed || !(maxDistance > 0f) || !IsFinite(origin)) return 0;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return 0;
        Sync();
        var dir = direction / len;
        queryMask = layerMask;
        queryTriggers = false;
        queryIgnoreBody = null;
        sink.items.Clear();
        var o = J.V(origin);
        var d = J.V(dir);
        var box = SegmentBox(origin, dir, maxDistance);
        // A readonly field can't be passed by ref. The sink is a class, so this local fills the
        // same list.
        var querySink = sink;
        world.DynamicTree.Query(ref querySink, in box);
        int count = 0;
        int candidates = sink.items.Count;
        // One loop covers both sources: with 3 candidates and 2 meshes, i = 3 is the first mesh.
        for (int i = 0; i < candidates + meshes.Count; i++)
        {
            var hit = new RaycastHit();
            if (i < candidates)
            {
                var proxy = sink.items[i];
                // The box query takes no filter, so RayPre is applied by hand here, and the
                // zero-normal test below stands in for RayPost.
                if (!RayPre(proxy) || proxy is not RigidBodyShape shape) continue;
                if (!shape.RayCast(o, d, out var n, out float lambda)) continue;
                if (n.X == 0f && n.Y == 0f && n.Z == 0f) continue;
                if (lambda >= maxDistance) continue;
                FillHit(ref hit, shape, origin, dir, lambda, J.V(n));
            }
            else
            {
                var m = meshes[i - candidates];
                if (!MeshPasses(m) || !RaycastMesh(m, origin, dir, maxDistance, ref hit)) continue;
            }
            // One hit per collider (a ray through a mesh vertex touches several of its triangles).
            if (grow is not null)
            {
                // With a growable list the span is not used. Entries already in the list are
                // compared, sorted and counted too.
                int same = -1;
                for (int k = 0; k < grow.Count; k++) if (ReferenceEquals(grow[k].collider, hit.collider)) { same = k; break; }
                if (same < 0) grow.Add(hit);
                else if (grow[same].distance > hit.distance) grow[same] = hit;
                continue;
            }
            int dup = -1;
            for (int k = 0; k < count; k++) if (ReferenceEquals(results[k].collider, hit.collider)) { dup = k; break; }
            if (dup >= 0)
            {
                if (results[dup].distance <= hit.distance) continue;
                // The farther hit of the same collider is closed up, which frees a place, so the
                // nearer one is always stored below.
                for (int k = dup; k < count - 1; k++) results[k] = results[k + 1];
                count--;
            }
            // Insertion keeps the nearest hits when there are more than fit.
            int at;
            // The array stays sorted throughout. With room for two, holding 3 and 7, a hit at 5
            // takes the last place and drops 7, while a hit at 9 is skipped.
            if (count < results.Length) at = count++;
            else if (results.Length > 0 && results[^1].distance > hit.distance) at = results.Length - 1;
            else continue;
            while (at > 0 && results[at - 1].distance > hit.distance) { results[at] = results[at - 1]; at--; }
            results[at] = hit;
        }
        sink.items.Clear();
        if (grow is not null)
        {
            grow.Sort(static (x, y) => x.distance.CompareTo(y.distance));
            return grow.Count;
        }
        return count;
    }

    static JBoundingBox SegmentBox(Vector3 origin, Vector3 dir, float maxDistance)
    {
        // An infinite length would put infinities or NaN into the box corners, so it is cut to a
        // finite reach. The small padding below gives thickness to the box of a ray that runs
        // along an axis.
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e6f;
        var end = origin + dir * reach;
        var pad = new Vector3(1e-3f);
        return new JBoundingBox(J.V(Vector3.Min(origin, end) - pad), J.V(Vector3.Max(origin, end) + pad));
    }

    /// <summary>
    /// Sweeps the shapes first, then tests mesh triangles only up to the nearest shape. The
    /// reported distance is how far the sphere's centre travels, not how far away the contact point
    /// is.
    /// </summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (disposed || !(radius > 0f) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        Sync();
        var dir = direction / len;
        queryMask = layerMask;
        queryTriggers = false;
        queryIgnoreBody = null;
        var o = J.V(origin);
        var d = J.V(dir);
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e6f;
        bool found = false;
        if (world.DynamicTree.SweepCastSphere(radius, in o, in d, reach, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            && proxy is RigidBodyShape shape)
        {
            FillHit(ref hit, shape, origin, dir, lambda, -J.V(normal));
            // FillHit put the point at the sphere's centre on contact; the contact point on the
            // shape replaces it. The normal is then turned, if need be, to face against the
            // motion.
            hit.point = J.V(pointB);
            if (Vector3.Dot(hit.normal, dir) > 0f) hit.normal = -hit.normal;
            reach = lambda;
            found = true;
        }
        var sphere = SupportPrimitives.CreateSphere(radius);
        var end = origin + dir * reach;
        // Encloses the sphere along its whole path: from x = 0 over 10 units with radius 1, the
        // box runs from -1 to 11. It uses the reach already shortened by a shape hit, so meshes
        // beyond that are skipped early.
        var sweptMin = Vector3.Min(origin, end) - new Vector3(radius);
        var sweptMax = Vector3.Max(origin, end) + new Vector3(radius);
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!MeshPasses(m) || !m.Overlaps(sweptMin, sweptMax)) continue;
            m.BoxToLocal(sweptMin, sweptMax, out var lmin, out var lmax);
            meshSlots.Clear();
            m.tree.Query(lmin, lmax, meshSlots, m.walk);
            ref var md = ref m.body.Data;
            for (int k = 0; k < meshSlots.Count; k++)
            {
                int slot = meshSlots[k];
                m.tree.GetTriangle(slot, out var a, out var b, out var c);
                var tri = new TriangleSupport(a, b, c);
                // Corners are in mesh space and the body's pose places them in the world. The
                // triangle stands still and the sphere moves one unit per unit of t, so t is the
                // distance travelled.
                if (!NarrowPhase.Sweep(in sphere, in tri, in identity, in md.Orientation, in o, in md.Position, in d, in zero,
                        out _, out var pB, out var n, out float t)) continue;
                // Triangles the sphere starts in are not hit, nor those beyond the nearest hit so far.
                if (!(t > 0f) || t >= reach) continue;
                FillMeshHit(ref hit, m, slot, origin, dir, t, -J.V(n));
                hit.point = J.V(pB);
                if (Vector3.Dot(hit.normal, dir) > 0f) hit.normal = -hit.normal;
                reach = t;
                found = true;
            }
        }
        meshSlots.Clear();
        return found;
    }

    /// <summary>Colliders touching a sphere, triggers included, each once.</summary>
    internal int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask)
    {
        // Cleared before the input checks, so a rejected query leaves no old results behind.
        results.Clear();
        if (disposed || !(radius >= 0f) || !IsFinite(position)) return 0;
        Sync();
        queryMask = layerMask;
        queryTriggers = true;
        queryIgnoreBody = null;
        sink.items.Clear();
        var box = new JBoundingBox(J.V(position - new Vector3(radius)), J.V(position + new Vector3(radius)));
        var querySink = sink;
        world.DynamicTree.Query(ref querySink, in box);
        // A radius of zero is allowed and asks what lies at a point; the shape test still gets a
        // tiny sphere with some size.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var at = J.V(position);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < sink.items.Count; i++)
        {
            var proxy = sink.items[i];
            if (!RayPre(proxy) || proxy is not RigidBodyShape shape) continue;
            var owner = ((IColliderShape)shape).Owner;
            // A collider can have several shapes, so one already listed skips the costlier
            // distance test.
            if (results.Contains(owner)) continue;
            // Distance reports false when the two overlap.
            if (shape.Distance(in sphere, in identity, in at, out _, out _, out _, out float gap) && gap > 0f) continue;
            results.Add(owner);
        }
        sink.items.Clear();
        var min = position - new Vector3(radius);
        var max = position + new Vector3(radius);
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!MeshPasses(m) || !m.Overlaps(min, max) || results.Contains(m.owner)) continue;
            m.BoxToLocal(min, max, out var lmin, out var lmax);
            meshSlots.Clear();
            m.tree.Query(lmin, lmax, meshSlots, m.walk);
            // Moving the centre into mesh space once is cheaper than moving each triangle out, and
            // lengths are the same in both, so the radius is used unchanged.
            var centre = m.ToLocal(position);
            for (int k = 0; k < meshSlots.Count; k++)
            {
                m.tree.GetTriangle(meshSlots[k], out var a, out var b, out var c);
                // Compares squares to avoid a root; a triangle exactly one radius away still
                // counts as touching.
                if (Vector3.DistanceSquared(TriangleTree.ClosestOnTriangle(centre, a, b, c), centre) > radius * radius) continue;
                results.Add(m.owner);
                // One touching triangle is enough to list the mesh.
                break;
            }
        }
        meshSlots.Clear();
        return results.Count;
    }

    /// <summary>
    /// A shared list for callers of OverlapSphere, which clears it on each call, so results must be
    /// read before the list is used again.
    /// </summary>
    internal List<Collider> OverlapScratch => overlapScratch;
}
