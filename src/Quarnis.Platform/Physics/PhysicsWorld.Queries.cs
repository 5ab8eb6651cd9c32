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
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly ProxySink sink = new();
    // Triangles are tested here, with a little tolerance at their edges, so a ray along a shared edge never slips through.
    Vector3 queryOrigin, queryDir;
    float queryReach;
    ColliderTriangle? bestTriangle;
    float bestTriangleDistance;
    Vector3 bestTriangleNormal;
    bool testTriangles;
    readonly List<Collider> overlapScratch = new();

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (c.isTrigger && !queryTriggers) return false;
        if ((queryMask & (1 << c.gameObject.layer)) == 0) return false;
        if (queryIgnoreBody is not null && ReferenceEquals(c.body, queryIgnoreBody)) return false;
        if (testTriangles && proxy is ColliderTriangle tri)
        {
            if (RayTriangle(tri, queryOrigin, queryDir, out float d, out var n) && d < queryReach && d < bestTriangleDistance)
            {
                bestTriangle = tri;
                bestTriangleDistance = d;
                bestTriangleNormal = n;
            }
            return false;
        }
        return true;
    }

    /// <summary>Ray against the front face of a triangle (vertices clockwise seen from the front), edges included.</summary>
    internal static bool RayTriangle(ColliderTriangle tri, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        tri.GetWorldVertices(out var ja, out var jb, out var jc);
        var a = J.V(ja);
        var e1 = J.V(jb) - a;
        var e2 = J.V(jc) - a;
        normal = Vector3.Cross(e1, e2);
        distance = 0f;
        if (Vector3.Dot(normal, dir) >= 0f) return false; // back face or edge-on
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        const float Slack = 1e-5f;
        if (u < -Slack || u > 1f + Slack) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -Slack || u + v > 1f + Slack) return false;
        distance = Vector3.Dot(e2, q) * inv;
        if (distance < 0f) return false;
        normal = Vector3.Normalize(normal);
        return true;
    }

    // A zero normal means the ray starts inside the shape: such shapes are not hit.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f;

    static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>The nearest hit along a ray (triggers and shapes the ray starts in are skipped).</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignoreBody = null)
    {
        hit = default;
        if (disposed || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        Sync();
        var dir = direction / len;
        queryMask = layerMask;
        queryTriggers = false;
        queryIgnoreBody = ignoreBody;
        queryOrigin = origin;
        queryDir = dir;
        queryReach = maxDistance;
        bestTriangle = null;
        bestTriangleDistance = float.PositiveInfinity;
        testTriangles = true;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found;
        try
        {
            found = float.IsPositiveInfinity(maxDistance) || maxDistance >= float.MaxValue
                ? world.DynamicTree.RayCast(J.V(origin), J.V(dir), rayPre, rayPost, out proxy, out normal, out lambda)
                : world.DynamicTree.RayCast(J.V(origin), J.V(dir), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        }
        finally
        {
            testTriangles = false;
            queryIgnoreBody = null;
        }
        var tri = bestTriangle;
        bestTriangle = null;
        if (tri is not null && (!found || bestTriangleDistance <= lambda))
        {
            FillHit(ref hit, tri, origin, dir, bestTriangleDistance, bestTriangleNormal);
            return true;
        }
        if (!found || proxy is not RigidBodyShape shape) return false;
        FillHit(ref hit, shape, origin, dir, lambda, J.V(normal));
        return true;
    }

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
        if (shape is ColliderTriangle tri)
        {
            hit.triangleIndex = tri.sourceIndex;
            tri.GetWorldVertices(out var a, out var b, out var c);
            hit.barycentricCoordinate = Barycentric(hit.point, J.V(a), J.V(b), J.V(c));
            if (owner is TerrainCollider { terrainData: { } data })
            {
                var local = owner.transform.InverseTransformPoint(hit.point);
                var size = data.size;
                hit.textureCoord = new Vector2(Math.Clamp(local.X / size.X, 0f, 1f), Math.Clamp(local.Z / size.Z, 0f, 1f));
            }
        }
    }

    static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float denom = d00 * d11 - d01 * d01;
        if (MathF.Abs(denom) < 1e-20f) return new Vector3(1f, 0f, 0f);
        float v = (d11 * d20 - d01 * d21) / denom;
        float w = (d00 * d21 - d01 * d20) / denom;
        return new Vector3(1f - v - w, v, w);
    }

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
        var querySink = sink;
        world.DynamicTree.Query(ref querySink, in box);
        int count = 0;
        for (int i = 0; i < sink.items.Count; i++)
        {
            var proxy = sink.items[i];
            if (!RayPre(proxy) || proxy is not RigidBodyShape shape) continue;
            float lambda;
            Vector3 hitNormal;
            if (shape is ColliderTriangle tri)
            {
                if (!RayTriangle(tri, origin, dir, out lambda, out hitNormal)) continue;
            }
            else
            {
                if (!shape.RayCast(o, d, out var n, out lambda)) continue;
                if (n.X == 0f && n.Y == 0f && n.Z == 0f) continue;
                hitNormal = J.V(n);
            }
            if (lambda >= maxDistance) continue;
            var hit = new RaycastHit();
            FillHit(ref hit, shape, origin, dir, lambda, hitNormal);
            // One hit per collider (a ray through a mesh vertex touches several of its triangles).
            if (grow is not null)
            {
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
                for (int k = dup; k < count - 1; k++) results[k] = results[k + 1];
                count--;
            }
            // Insertion keeps the nearest hits when there are more than fit.
            int at;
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
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e6f;
        var end = origin + dir * reach;
        var pad = new Vector3(1e-3f);
        return new JBoundingBox(J.V(Vector3.Min(origin, end) - pad), J.V(Vector3.Max(origin, end) + pad));
    }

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
        if (!world.DynamicTree.SweepCastSphere(radius, in o, in d, reach, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        if (proxy is not RigidBodyShape shape) return false;
        FillHit(ref hit, shape, origin, dir, lambda, -J.V(normal));
        hit.point = J.V(pointB);
        if (Vector3.Dot(hit.normal, dir) > 0f) hit.normal = -hit.normal;
        return true;
    }

    /// <summary>Colliders touching a sphere, triggers included, each once.</summary>
    internal int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask)
    {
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
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var at = J.V(position);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < sink.items.Count; i++)
        {
            var proxy = sink.items[i];
            if (!RayPre(proxy) || proxy is not RigidBodyShape shape) continue;
            var owner = ((IColliderShape)shape).Owner;
            if (results.Contains(owner)) continue;
            // Distance reports false when the two overlap.
            if (shape.Distance(in sphere, in identity, in at, out _, out _, out _, out float gap) && gap > 0f) continue;
            results.Add(owner);
        }
        sink.items.Clear();
        return results.Count;
    }

    internal List<Collider> OverlapScratch => overlapScratch;
}
