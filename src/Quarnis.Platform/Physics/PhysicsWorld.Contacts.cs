using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

internal sealed partial class PhysicsWorld
{
    // ---- the collision matrix ---------------------------------------------------------------

    readonly uint[] layerMatrix = new uint[32];
    readonly HashSet<long> ignoredPairs = new();

    void ResetLayerMatrix()
    {
        Array.Fill(layerMatrix, uint.MaxValue);
        int ignore = LayerMask.NameToLayer("IgnoreCollision");
        int def = LayerMask.NameToLayer("Default");
        if (ignore >= 0)
        {
            SetLayerCollision(ignore, ignore, false);
            if (def >= 0) SetLayerCollision(ignore, def, false);
        }
    }

    internal void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "A layer is 0 to 31.");
        ForgetContacts();
        if (collide)
        {
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
        }
    }

    internal bool LayersCollide(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (layerMatrix[a] & (1u << b)) != 0;

    /// <summary>The layers a given layer meets, as a mask (what its wheels stand on).</summary>
    internal int CollisionMaskOf(int layer) => (uint)layer <= 31 ? (int)layerMatrix[layer] : 0;

    static long PairKey(Collider a, Collider b)
    {
        int x = a.GetInstanceID(), y = b.GetInstanceID();
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    internal void SetIgnorePair(Collider a, Collider b, bool ignore)
    {
        if (ignore) ignoredPairs.Add(PairKey(a, b));
        else ignoredPairs.Remove(PairKey(a, b));
        ForgetContacts(a.body);
        ForgetContacts(b.body);
    }

    /// <summary>Kept contact points would hold bodies up after their pair stops colliding; drop them.</summary>
    void ForgetContacts(Rigidbody? only = null)
    {
        if (only is not null)
        {
            only.body?.ClearContactCache();
            only.body?.SetActivationState(true);
            return;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].body?.ClearContactCache();
            bodies[i].body?.SetActivationState(true);
        }
    }

    internal bool IsPairIgnored(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Layers, ignored pairs, and bodies that do not meet anything decide before shapes are tested.</summary>
    bool ShouldTest(Collider a, Collider b)
    {
        if (!LayersCollide(a.gameObject.layer, b.gameObject.layer)) return false;
        if (IsPairIgnored(a, b)) return false;
        var ra = a.body;
        var rb = b.body;
        if (ra is not null && !ra.detectCollisions) return false;
        if (rb is not null && !rb.detectCollisions) return false;
        if (a.isTrigger || b.isTrigger) return true;
        // Contacts need something that moves in response.
        bool dynA = ra is not null && !ra.isKinematic;
        bool dynB = rb is not null && !rb.isKinematic;
        return dynA || dynB;
    }

    sealed class BroadFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return false;
            var ca = a.Owner;
            var cb = b.Owner;
            if (!owner.ShouldTest(ca, cb)) return false;
            // Jitter would work out how deep the shapes overlap, which a trigger never needs.
            if ((ca.isTrigger || cb.isTrigger) && owner.TriggerOverlaps(proxyA, proxyB, ca, cb)) return false;
            return true;
        }
    }

    /// <summary>
    /// A trigger pair that overlaps now is touched here, by the cheap overlap test; one that does
    /// not is left to Jitter as before (its swept tests run for pairs apart).
    /// </summary>
    bool TriggerOverlaps(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB, Collider ca, Collider cb)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
        var ja = sa.RigidBody;
        var jb = sb.RigidBody;
        if (ja is null || jb is null) return false;
        ref var da = ref ja.Data;
        ref var db = ref jb.Data;
        // The pairs Jitter would not test either.
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return false;
        if (!NarrowPhase.Overlap(in sa, in sb, in da.Orientation, in db.Orientation, in da.Position, in db.Position)) return false;
        Touch(ca, cb, true);
        return true;
    }

    sealed class NarrowFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IColliderShape a || shapeB is not IColliderShape b) return false;
            var ca = a.Owner;
            var cb = b.Owner;
            // Checked again here: layers and ignored pairs may change while shapes keep overlapping.
            if (!owner.ShouldTest(ca, cb)) return false;
            if (ca.isTrigger || cb.isTrigger)
            {
                if (penetration >= -1e-4f) owner.Touch(ca, cb, true);
                return false;
            }
            return true;
        }
    }

    // ---- contact pairs ----------------------------------------------------------------------

    sealed class Pair
    {
        public Collider a = null!, b = null!;
        public long key;
        public bool trigger;
        public int touchedStep = -1;
        public bool entered;
        public bool lost;
        public readonly Collision forA = new(), forB = new();
    }

    /// <summary>Touching pairs (contacts and triggers) a race holds before their stores must grow.</summary>
    const int PairRoom = 256;

    readonly Dictionary<long, Pair> pairIndex = new(PairRoom);
    readonly List<Pair> pairs = new(PairRoom);
    readonly Stack<Pair> pairPool = new(PairRoom);

    // A pair first met mid-race (two bikes touching for the first time) takes a ready one.
    void FillPairPool()
    {
        while (pairPool.Count < PairRoom / 2) pairPool.Push(new Pair());
    }
    int stepNumber;

    Pair Touch(Collider ca, Collider cb, bool trigger)
    {
        long key = PairKey(ca, cb);
        if (!pairIndex.TryGetValue(key, out var p))
        {
            p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
            if (ca.GetInstanceID() > cb.GetInstanceID()) (ca, cb) = (cb, ca);
            p.a = ca;
            p.b = cb;
            p.key = key;
            p.trigger = trigger;
            p.entered = false;
            p.lost = false;
            p.touchedStep = -1;
            p.forA.count = 0;
            p.forB.count = 0;
            pairIndex[key] = p;
            InsertByKey(p);
        }
        if (p.touchedStep != stepNumber)
        {
            p.touchedStep = stepNumber;
            p.forA.count = 0;
            p.forB.count = 0;
            p.forA.impulse = Vector3.Zero;
            p.forB.impulse = Vector3.Zero;
        }
        p.trigger = trigger;
        return p;
    }

    /// <summary>
    /// Pairs stay in the order of their keys, so messages go out in the same order every run: the
    /// broadphase finds overlaps in an order that changes from one process to the next, and with
    /// it the order of two triggers' messages in one step, which a racer's logic can depend on.
    /// </summary>
    void InsertByKey(Pair p)
    {
        int lo = 0, hi = pairs.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (pairs[mid].key < p.key) lo = mid + 1;
            else hi = mid;
        }
        pairs.Insert(lo, p);
    }

    /// <summary>A collider left the world: its pairs end, and the exits go out with the next messages.</summary>
    void LosePairs(Collider c)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (!ReferenceEquals(p.a, c) && !ReferenceEquals(p.b, c)) continue;
            p.lost = true;
            // Whatever rested on it must not hang in the air asleep.
            var other = ReferenceEquals(p.a, c) ? p.b : p.a;
            if (other.body?.body is { IsActive: false } sleeper) sleeper.SetActivationState(true);
        }
    }

    /// <summary>A contact's place in Jitter's store, ordered by its pair of shape ids.</summary>
    internal readonly record struct ContactSlot(ulong key1, ulong key2, int index)
    {
        public bool Before(in ContactSlot other) => key1 != other.key1 ? key1 < other.key1 : key2 < other.key2;
    }

    /// <summary>Sorts by key; written out because the general span sort allocated in some frames of the native build.</summary>
    internal static void SortSlots(Span<ContactSlot> s)
    {
        while (s.Length > 12)
        {
            // Median of three as the pivot, then the smaller side is sorted first, so the depth stays small.
            int mid = s.Length >> 1, last = s.Length - 1;
            if (s[mid].Before(s[0])) (s[mid], s[0]) = (s[0], s[mid]);
            if (s[last].Before(s[0])) (s[last], s[0]) = (s[0], s[last]);
            if (s[last].Before(s[mid])) (s[last], s[mid]) = (s[mid], s[last]);
            var pivot = s[mid];
            int i = 0, j = last;
            while (i <= j)
            {
                while (s[i].Before(pivot)) i++;
                while (pivot.Before(s[j])) j--;
                if (i <= j) { (s[i], s[j]) = (s[j], s[i]); i++; j--; }
            }
            if (j + 1 < s.Length - i)
            {
                SortSlots(s[..(j + 1)]);
                s = s[i..];
            }
            else
            {
                SortSlots(s[i..]);
                s = s[..(j + 1)];
            }
        }
        for (int i = 1; i < s.Length; i++)
        {
            var x = s[i];
            int j = i - 1;
            while (j >= 0 && x.Before(s[j])) { s[j + 1] = s[j]; j--; }
            s[j + 1] = x;
        }
    }

    ContactSlot[] contactOrder = new ContactSlot[WarmArbiterCount];

    /// <summary>
    /// Jitter keeps its contacts in the order the broadphase found them, which follows a hash seeded
    /// anew in each process; they are read in the order of their shape ids instead, so a pair's
    /// contact points and summed impulse come out the same in every run.
    /// </summary>
    void CollectContacts()
    {
        var contacts = world.RawData.Contacts;
        int count = 0;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (cd.UsageMask == 0) continue;
            if (count == contactOrder.Length) Array.Resize(ref contactOrder, count * 2);
            contactOrder[count++] = new ContactSlot(cd.Key.Key1, cd.Key.Key2, i);
        }
        var order = contactOrder.AsSpan(0, count);
        SortSlots(order);
        for (int n = 0; n < order.Length; n++)
        {
            ref var cd = ref contacts[order[n].index];
            var c1 = OwnerOfId(cd.Key.Key1);
            var c2 = OwnerOfId(cd.Key.Key2);
            if (c1 is null || c2 is null) continue;
            if (c1.isTrigger || c2.isTrigger) continue;
            // A contact counts when it holds now or the solver used it this step (a quick bounce
            // can part the shapes again within the step).
            var pair = Touch(c1, c2, false);
            bool firstIsA = ReferenceEquals(pair.a, c1);
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            uint used = cd.UsageMask | (cd.UsageMask >> 4);
            AddContact(pair, ref cd.Contact0, used & ContactData.MaskContact0, firstIsA, b1.Position, b2.Position);
            AddContact(pair, ref cd.Contact1, used & ContactData.MaskContact1, firstIsA, b1.Position, b2.Position);
            AddContact(pair, ref cd.Contact2, used & ContactData.MaskContact2, firstIsA, b1.Position, b2.Position);
            AddContact(pair, ref cd.Contact3, used & ContactData.MaskContact3, firstIsA, b1.Position, b2.Position);
        }
    }

    static void AddContact(Pair pair, ref ContactData.Contact contact, uint used, bool firstIsA, in JVector pos1, in JVector pos2)
    {
        if (used == 0) return;
        var p1 = J.V(pos1) + J.V(contact.RelativePosition1);
        var p2 = J.V(pos2) + J.V(contact.RelativePosition2);
        var n = J.V(contact.Normal); // pushes the second shape along n
        float separation = Vector3.Dot(p2 - p1, n);
        var point = (p1 + p2) * 0.5f;
        var impulse = n * contact.Impulse;
        // Seen from A: the normal points from B towards A.
        var normalForA = firstIsA ? -n : n;
        Append(pair.forA, point, normalForA, separation, pair.a, pair.b);
        Append(pair.forB, point, -normalForA, separation, pair.b, pair.a);
        pair.forA.impulse += firstIsA ? -impulse : impulse;
        pair.forB.impulse += firstIsA ? impulse : -impulse;
    }

    static void Append(Collision c, Vector3 point, Vector3 normal, float separation, Collider self, Collider other)
    {
        if (c.count == c.contactBuffer.Length)
        {
            if (c.count >= 64) return;
            Array.Resize(ref c.contactBuffer, c.count * 2);
        }
        c.contactBuffer[c.count++] = new ContactPoint { point = point, normal = normal, separation = separation, thisCollider = self, otherCollider = other };
    }

    static Vector3 PointVelocity(Collider c, Vector3 point, int stepsBack = 0)
    {
        var rb = c.body;
        if (rb?.body is null) return Vector3.Zero;
        return rb.pastVelocity[stepsBack] + Vector3.Cross(rb.pastAngularVelocity[stepsBack], point - J.V(rb.body.Position));
    }

    static bool Resting(Collider c)
    {
        if (c.staticBody is not null) return true;
        var jb = c.body?.body;
        return jb is not null && !jb.IsActive;
    }

    // ---- messages ---------------------------------------------------------------------------

    enum Phase { Enter, Stay, Exit }

    void DispatchMessages()
    {
        int step = stepNumber;
        stepNumber++;
        for (int pass = 0; pass < 2; pass++)
        {
            bool triggers = pass == 0;
            for (int i = 0; i < pairs.Count; i++)
            {
                var p = pairs[i];
                if (p.trigger != triggers) continue;
                bool alive = !p.lost && p.a.placed && p.b.placed && !p.a.destroyed && !p.b.destroyed;
                // Sleeping or static pairs are not tested again; they still touch.
                if (alive && p.touchedStep != step && p.trigger && Resting(p.a) && Resting(p.b)) p.touchedStep = step;
                // A contact may lapse for a step as a body settles; only a longer gap ends the collision.
                bool touching = p.touchedStep == step || (!p.trigger && p.entered && p.touchedStep == step - 1);
                if (alive && touching)
                {
                    var phase = p.entered ? Phase.Stay : Phase.Enter;
                    p.entered = true;
                    if (!triggers) PrepareCollision(p, phase == Phase.Enter);
                    Deliver(p, phase);
                }
                else
                {
                    if (p.entered) Deliver(p, Phase.Exit);
                    p.lost = true;
                }
            }
        }
        // Drop the finished pairs, keeping the others in order.
        int kept = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (!p.lost)
            {
                pairs[kept++] = p;
                continue;
            }
            pairIndex.Remove(p.key);
            p.a = p.b = null!;
            p.forA.collider = p.forB.collider = null;
            p.forA.count = p.forB.count = 0;
            pairPool.Push(p);
        }
        if (kept < pairs.Count) pairs.RemoveRange(kept, pairs.Count - kept);
    }

    static void PrepareCollision(Pair p, bool enter)
    {
        var point = p.forA.count > 0 ? p.forA.contactBuffer[0].point : p.a.transform.position;
        var rel = PointVelocity(p.b, point) - PointVelocity(p.a, point);
        if (enter)
        {
            // On the first touch the approach speed counts, even if a sweep slowed the body a step or two before.
            for (int k = 1; k < Rigidbody.History; k++)
            {
                var past = PointVelocity(p.b, point, k) - PointVelocity(p.a, point, k);
                if (past.LengthSquared() > rel.LengthSquared()) rel = past;
            }
        }
        p.forA.relativeVelocity = rel;
        p.forB.relativeVelocity = -rel;
        p.forA.collider = p.b;
        p.forB.collider = p.a;
    }

    void Deliver(Pair p, Phase phase)
    {
        var a = p.a;
        var b = p.b;
        if (p.trigger)
        {
            SendTrigger(a, b, phase);
            SendTrigger(b, a, phase);
        }
        else
        {
            p.forA.collider = b;
            p.forB.collider = a;
            if (phase == Phase.Exit)
            {
                p.forA.count = p.forB.count = 0;
                p.forA.impulse = p.forB.impulse = Vector3.Zero;
            }
            SendCollision(a, p.forA, phase);
            SendCollision(b, p.forB, phase);
        }
    }

    void SendTrigger(Collider self, Collider other, Phase phase)
    {
        if (self.destroyed) return;
        var own = self.gameObject;
        SendTriggerTo(own, other, phase);
        var rb = self.body;
        if (rb is not null && !rb.destroyed && !ReferenceEquals(rb.gameObject, own)) SendTriggerTo(rb.gameObject, other, phase);
    }

    void SendCollision(Collider self, Collision collision, Phase phase)
    {
        if (self.destroyed) return;
        var own = self.gameObject;
        SendCollisionTo(own, collision, phase);
        var rb = self.body;
        if (rb is not null && !rb.destroyed && !ReferenceEquals(rb.gameObject, own)) SendCollisionTo(rb.gameObject, collision, phase);
    }

    // Like the familiar engine, messages reach disabled scripts too, so a script can switch itself on in response.
    static void SendTriggerTo(GameObject go, Collider other, Phase phase)
    {
        if (go.destroyed || !go.activeInHierarchyFlag) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour mb || mb.destroyed || !mb.awoken) continue;
            var cb = mb.callbacks;
            try
            {
                switch (phase)
                {
                    case Phase.Enter when cb.triggerEnter: mb.OnTriggerEnter(other); break;
                    case Phase.Stay when cb.triggerStay: mb.OnTriggerStay(other); break;
                    case Phase.Exit when cb.triggerExit: mb.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Report(e); }
        }
    }

    static void SendCollisionTo(GameObject go, Collision collision, Phase phase)
    {
        if (go.destroyed || !go.activeInHierarchyFlag) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour mb || mb.destroyed || !mb.awoken) continue;
            var cb = mb.callbacks;
            try
            {
                switch (phase)
                {
                    case Phase.Enter when cb.collisionEnter: mb.OnCollisionEnter(collision); break;
                    case Phase.Stay when cb.collisionStay: mb.OnCollisionStay(collision); break;
                    case Phase.Exit when cb.collisionExit: mb.OnCollisionExit(collision); break;
                }
            }
            catch (Exception e) { Report(e); }
        }
    }

    static void Report(Exception e)
    {
        var rt = GameRuntime.Current;
        if (rt is null) throw e;
        rt.ReportException(e);
    }
}
