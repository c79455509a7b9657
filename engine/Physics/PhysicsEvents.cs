/*
 * Turns solver contacts, trigger overlaps and joint breaks into events for behaviours.
 * RecordContact stores raw contacts; BuildContactEvents sorts them, merges them into one pair per
 * two colliders and compares that with earlier steps to choose enter, stay or exit. StepTriggers
 * does the same for triggers by querying the tree itself. Both only queue events, so no handler
 * runs while a pair table is being walked; Deliver later hands each one to the behaviours on the
 * collider's object and on its rigidbody's object. The pair tables live on between steps.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Derby.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Gap below which two colliders count as touching (metres).</summary>
    public float ContactOffset { get; set; } = 0.02f;

    /// <summary>
    /// One raw contact as reported: A and B are not yet ordered by instance id, so the normal may
    /// have to be flipped when the record joins its pair.
    /// </summary>
    struct ContactRecord
    {
        public RigidBodyShape ShapeA, ShapeB;
        public IColliderShape A, B;
        public JVector PointA, PointB, Normal; // normal from A to B
        public float Penetration;
        public long Key; // the collider pair
        public ulong ShapeLo, ShapeHi;
        public int Order;
    }

    /// <summary>
    /// What is remembered of a collider pair between steps. Touching means the pair has entered and
    /// is still owed an exit; Missed counts the steps without contact since the last one that had
    /// it. Points, penetration and impulse are rebuilt in a step with contact and otherwise keep
    /// their old values.
    /// </summary>
    sealed class ContactPair
    {
        public Collider A = null!, B = null!; // A has the lower instance id
        public PhysicsBody BodyA = null!, BodyB = null!;
        public int LastStep;
        public int Missed;
        public bool Touching;
        public readonly List<ContactPoint> Points = new(); // Normal from A to B, world points at the start of the step
        public float Penetration;
        public float NormalImpulse;
        public Vector3 Normal;
    }

    sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public int LastStep;
    }

    /// <summary>
    /// A new kind needs an arm in Flag, whose default arm maps to OnJointBreak, and a case in
    /// DeliverTo.
    /// </summary>
    enum EventKind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit, JointBreak }

    /// <summary>
    /// Kind decides which fields may be read: trigger events have a null Collision, and joint
    /// breaks have null Self and Other, with only Joint and Force filled in.
    /// </summary>
    readonly struct PendingEvent
    {
        public PendingEvent(EventKind kind, Collider self, Collider other, Collision? collision)
        {
            Kind = kind; Self = self; Other = other; Collision = collision; Joint = null; Force = 0f;
        }

        public PendingEvent(Joint joint, float force)
        {
            Kind = EventKind.JointBreak; Self = null!; Other = null!; Collision = null; Joint = joint; Force = force;
        }

        public readonly EventKind Kind;
        public readonly Collider Self, Other;
        public readonly Collision? Collision;
        public readonly Joint? Joint;
        public readonly float Force;
    }

    readonly List<ContactRecord> contactRecords = new();
    readonly Dictionary<long, ContactPair> contactPairs = new();
    readonly Dictionary<long, TriggerPair> triggerPairs = new();
    List<PendingEvent> pending = new();
    // the list being delivered; events that handlers cause meanwhile go to the next step, as before
    List<PendingEvent> delivering = new();
    /// <summary>
    /// Keys gathered while a pair table is enumerated and removed after the loop. Contacts,
    /// triggers and ForgetPairs share the list, so each must leave it empty, or the next would look
    /// up keys its own table does not hold.
    /// </summary>
    readonly List<long> scratchKeys = new();

    /// <summary>
    /// Keeps the contact without judging whether it touches; BuildContactEvents does that. Calls
    /// must come one at a time, as the list has no lock and Order is read from its count.
    /// </summary>
    internal void RecordContact(RigidBodyShape sa, RigidBodyShape sb, IColliderShape a, IColliderShape b, in JVector pa, in JVector pb, in JVector n, float pen)
    {
        ulong ia = sa.ShapeId, ib = sb.ShapeId;
        contactRecords.Add(new ContactRecord
        {
            ShapeA = sa, ShapeB = sb, A = a, B = b, PointA = pa, PointB = pb, Normal = n, Penetration = pen,
            Key = PairKey(a.Collider.InstanceId, b.Collider.InstanceId), ShapeLo = Math.Min(ia, ib), ShapeHi = Math.Max(ia, ib),
            Order = contactRecords.Count,
        });
    }

    // Jitter finds contacts in the slot order of its pair hash set, whose hash seed changes from process
    // to process: events in a fixed order keep a match (and what its scripts draw at random) repeatable
    static readonly Comparison<ContactRecord> recordOrder = (x, y) =>
    {
        int c = x.Key.CompareTo(y.Key);
        if (c == 0) c = x.ShapeLo.CompareTo(y.ShapeLo);
        if (c == 0) c = x.ShapeHi.CompareTo(y.ShapeHi);
        // List.Sort is not stable, so records of the same two shapes need Order to keep their
        // arrival order.
        return c != 0 ? c : x.Order.CompareTo(y.Order);
    };

    void BuildContactEvents(float dt)
    {
        int step = StepCount;
        if (contactRecords.Count > 1) contactRecords.Sort(recordOrder);
        foreach (var r in contactRecords)
        {
            var ca = r.A.Collider; var cb = r.B.Collider;
            // The lower instance id becomes A, and points and normal must follow the same swap.
            // With ids 7 and 3 the sides change places and a normal of (0, 1, 0) becomes (0, -1,
            // 0).
            bool swap = ca.InstanceId > cb.InstanceId;
            var A = swap ? r.B : r.A; var B = swap ? r.A : r.B;
            var n = JConv.N(r.Normal);
            if (swap) n = -n;
            var pA = JConv.N(swap ? r.PointB : r.PointA);
            var pB = JConv.N(swap ? r.PointA : r.PointB);
            var mid = (pA + pB) * 0.5f;
            // touching, or closing the gap within this step (a predicted contact the solver acted on)
            var vrel = PrePointVelocity(B.Owner, mid) - PrePointVelocity(A.Owner, mid);
            // Negative when the sides approach, because n points from A to B and vrel is B's
            // velocity as seen from A.
            float vn = Vector3.Dot(vrel, n);
            long key = PairKey(A.Collider.InstanceId, B.Collider.InstanceId);
            // a touching pair lets go a little later than it begins, so a resting or grazing contact does not flicker
            float offset = contactPairs.TryGetValue(key, out var known) && known.Touching ? 3f * ContactOffset : ContactOffset;
            // Negative penetration is a gap. At the default offset a gap of 0.05 keeps a touching
            // pair (limit 0.06) but does not begin one (limit 0.02). A gap of 0.1 closing at 6 m/s
            // with dt 1/60 covers 0.1 in the step, and 0.1 < 0.1 + 0.02 counts as touching.
            bool touching = r.Penetration > -offset || (vn < 0f && -r.Penetration < -vn * dt + offset);
            if (!touching) continue;
            if (!contactPairs.TryGetValue(key, out var pair))
            {
                pair = new ContactPair { A = A.Collider, B = B.Collider, BodyA = A.Owner, BodyB = B.Owner, LastStep = -1 };
                contactPairs[key] = pair;
            }
            // The first record of a step throws away the old manifold; later records of the same
            // pair add to it. Negative infinity lets that first record set the penetration and
            // normal, after which only a deeper one replaces them.
            if (pair.LastStep != step)
            {
                pair.Points.Clear();
                pair.Penetration = float.NegativeInfinity;
                pair.NormalImpulse = 0f;
                pair.BodyA = A.Owner; pair.BodyB = B.Owner;
            }
            pair.LastStep = step;
            if (r.Penetration > pair.Penetration) { pair.Penetration = r.Penetration; pair.Normal = n; }
            AddManifold(pair, r, swap, n, mid);
        }

        foreach (var (key, pair) in contactPairs)
        {
            if (pair.LastStep == step)
            {
                var kind = pair.Touching ? EventKind.CollisionStay : EventKind.CollisionEnter;
                pair.Touching = true;
                pair.Missed = 0;
                QueueCollision(kind, pair);
            }
            else if (pair.Touching)
            {
                // not tested this step because both sides sleep or are static: still touching
                bool asleep = !IsAwake(pair.BodyA) && !IsAwake(pair.BodyB) && pair.BodyA.Alive && pair.BodyB.Alive;
                // Marked as seen but with no stay queued, so a sleeping pair is silent and wakes
                // up still touching.
                if (asleep) { pair.LastStep = step; continue; }
                // one step apart (a predicted contact that stopped short, a bounce) is still one touch
                if (++pair.Missed <= 1 && pair.BodyA.Alive && pair.BodyB.Alive) continue;
                // Reached at the second missed step, or at once when a body is no longer alive.
                // Contact after a single missed step continues as a stay, with no exit and enter
                // in between.
                scratchKeys.Add(key);
            }
            else scratchKeys.Add(key);
        }
        foreach (var key in scratchKeys)
        {
            var pair = contactPairs[key];
            contactPairs.Remove(key);
            if (pair.Touching) QueueCollision(EventKind.CollisionExit, pair);
        }
        scratchKeys.Clear();
    }

    /// <summary>
    /// A dead body also counts as not awake, which is why the sleep test above checks Alive
    /// separately.
    /// </summary>
    static bool IsAwake(PhysicsBody b) => b.Alive && !b.IsStatic && b.Body.IsActive;

    /// <summary>
    /// Velocity of the body's material at p, from its state at the start of the step: linear plus
    /// angular cross arm. Spin (0, 2, 0) with an arm of (1, 0, 0) adds (0, 0, -2).
    /// </summary>
    static Vector3 PrePointVelocity(PhysicsBody b, Vector3 p)
        => b.IsStatic ? Vector3.Zero : b.PreVel + Vector3.Cross(b.PreAng, p - b.PreCom);

    /// <summary>
    /// Adds the solver's contact points for this shape pair, looked up with the smaller shape id
    /// first. Without a usable arbiter the record's own midpoint stands in, so a touching pair
    /// still has a point.
    /// </summary>
    void AddManifold(ContactPair pair, in ContactRecord r, bool swap, Vector3 n, Vector3 fallback)
    {
        int before = pair.Points.Count;
        ulong ia = r.ShapeA.ShapeId, ib = r.ShapeB.ShapeId;
        if (jw != null && jw.GetArbiter(Math.Min(ia, ib), Math.Max(ia, ib), out var arb) && arb != null)
        {
            ref var cd = ref arb.Handle.Data;
            // The arbiter has its own body order, which need not match the pair's A and B, so the
            // relative positions below are paired with these bodies' centres.
            var b1 = arb.Body1.Tag as PhysicsBody; var b2 = arb.Body2.Tag as PhysicsBody;
            if (b1 != null && b2 != null)
            {
                uint mask = cd.UsageMask;
                for (int i = 0; i < 4; i++)
                {
                    // Each of the four slots has two bits in the mask, i and i + 4; slot 1 is used
                    // if either bit of 0x22 is set.
                    if ((mask & ((1u << i) | (1u << (i + 4)))) == 0) continue;
                    var c = i switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
                    var p1 = b1.PreCom + JConv.N(c.RelativePosition1);
                    var p2 = b2.PreCom + JConv.N(c.RelativePosition2);
                    var p = (p1 + p2) * 0.5f;
                    if (!Rigidbody.IsFinite(p)) continue;
                    // Summed before AddPoint, so a point dropped as a duplicate or over the cap
                    // still counts towards the impulse.
                    pair.NormalImpulse += c.Impulse;
                    AddPoint(pair, p, n, -r.Penetration);
                }
            }
        }
        if (pair.Points.Count == before) AddPoint(pair, fallback, n, -r.Penetration);
    }

    /// <summary>
    /// Holds at most 16 points per pair and drops one closer than 0.1 mm to a point already held
    /// (1e-8 is that distance squared), as neighbouring shapes can report the same spot.
    /// </summary>
    static void AddPoint(ContactPair pair, Vector3 p, Vector3 n, float separation)
    {
        if (pair.Points.Count >= 16) return;
        foreach (var q in pair.Points) if (Vector3.DistanceSquared(q.Point, p) < 1e-8f) return;
        pair.Points.Add(new ContactPoint { Point = p, Normal = n, ThisCollider = pair.A, OtherCollider = pair.B, Separation = separation });
    }

    /// <summary>
    /// Each side gets its own Collision, seen from that side, and it is built only if a behaviour
    /// there has the hook.
    /// </summary>
    void QueueCollision(EventKind kind, ContactPair pair)
    {
        bool exit = kind == EventKind.CollisionExit;
        if (WantsHook(pair.A, kind)) pending.Add(new PendingEvent(kind, pair.A, pair.B, MakeCollision(pair, true, exit)));
        if (WantsHook(pair.B, kind)) pending.Add(new PendingEvent(kind, pair.B, pair.A, MakeCollision(pair, false, exit)));
    }

    /// <summary>
    /// Describes the pair from one side. Relative velocity is the other body's minus the
    /// receiver's: for enter and stay from the start of the step, before the solver changed it, and
    /// for exit the current one. An exit carries no points and no impulse.
    /// </summary>
    Collision MakeCollision(ContactPair pair, bool forA, bool exit)
    {
        var self = forA ? pair.A : pair.B;
        var other = forA ? pair.B : pair.A;
        var selfBody = forA ? pair.BodyA : pair.BodyB;
        var otherBody = forA ? pair.BodyB : pair.BodyA;
        var col = new Collision
        {
            Collider = other,
            Rigidbody = otherBody.IsStatic ? null : otherBody.Rb,
            RelativeVelocity = exit ? otherBody.Velocity - selfBody.Velocity : otherBody.PreVel - selfBody.PreVel,
        };
        if (!exit && pair.Points.Count > 0)
        {
            var pts = new ContactPoint[pair.Points.Count];
            // points ride with the receiving body from the start of the step to its current pose
            bool moves = !selfBody.IsStatic && selfBody.Alive;
            // The inverse of the old rotation takes a point into the body's own frame and the new
            // rotation brings it back out. A body that only slid 0.1 along x moves its points by
            // 0.1 along x.
            var inv = Quaternion.Inverse(selfBody.PreRot);
            var rot = moves ? selfBody.Rotation : Quaternion.Identity;
            var com = moves ? selfBody.Com : Vector3.Zero;
            // After the sign is applied, normals and impulse point towards the receiver, whichever
            // side it is.
            var sign = forA ? -1f : 1f; // stored normals point from A to B
            for (int i = 0; i < pts.Length; i++)
            {
                var p = pair.Points[i];
                var point = moves ? com + Vector3.Transform(Vector3.Transform(p.Point - selfBody.PreCom, inv), rot) : p.Point;
                pts[i] = new ContactPoint { Point = point, Normal = p.Normal * sign, ThisCollider = self, OtherCollider = other, Separation = p.Separation };
            }
            col.contacts = pts;
            col.Impulse = pair.Normal * (sign * pair.NormalImpulse);
        }
        return col;
    }

    // ---------- triggers ----------

    readonly List<IDynamicTreeProxy> queryHits = new();
    /// <summary>
    /// Pairs already confirmed this step. Colliders with several shapes, or two triggers that find
    /// each other, would otherwise queue the same event twice.
    /// </summary>
    readonly HashSet<long> seenTriggerPairs = new();

    void StepTriggersOnly()
    {
        // without any collider there is nothing to overlap; just let go of stale pairs
        if (triggerPairs.Count > 0) StepTriggers();
    }

    /// <summary>
    /// The tree gives candidates by bounding box, cheap filters thin them out, and the exact shape
    /// test comes last. With jw null no pair is refreshed, so the old ones all exit below.
    /// </summary>
    void StepTriggers()
    {
        int step = StepCount;
        seenTriggerPairs.Clear();
        if (jw != null)
        {
            foreach (var t in triggers)
            {
                var owner = t.owner;
                if (owner == null || !owner.Alive) continue;
                foreach (var s in owner.Shapes)
                {
                    // A body may carry shapes of several colliders; only those of this trigger
                    // count.
                    if (s is not IColliderShape ts || ts.Collider != t) continue;
                    queryHits.Clear();
                    var box = s.WorldBoundingBox;
                    jw.DynamicTree.Query(queryHits, box);
                    foreach (var proxy in queryHits)
                    {
                        if (proxy is not IColliderShape os || proxy is not RigidBodyShape oshape) continue;
                        var other = os.Collider;
                        if (other == t || os.Owner == owner) continue;
                        // Two static sides are tested only if the other one is a trigger too.
                        if (owner.IsStatic && os.Owner.IsStatic && !other.IsTrigger) continue;
                        if (!World.PhysicsSettings.LayersCollide(t.GameObject.Layer, other.GameObject.Layer)) continue;
                        long key = PairKey(t.InstanceId, other.InstanceId);
                        if (seenTriggerPairs.Contains(key)) continue;
                        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(key)) continue;
                        if (!Overlaps(s, oshape)) continue;
                        // Added only after a real overlap, so a miss by one shape leaves the pair
                        // open to the colliders' other shapes.
                        seenTriggerPairs.Add(key);
                        if (triggerPairs.TryGetValue(key, out var pair))
                        {
                            pair.LastStep = step;
                            QueueTrigger(EventKind.TriggerStay, pair.A, pair.B);
                        }
                        else
                        {
                            var a = t.InstanceId < other.InstanceId ? t : other;
                            var b = a == t ? other : t;
                            triggerPairs[key] = new TriggerPair { A = a, B = b, LastStep = step };
                            QueueTrigger(EventKind.TriggerEnter, a, b);
                        }
                    }
                }
            }
        }
        // A pair not stamped with this step was not found again, and it exits with no grace step,
        // unlike contacts.
        foreach (var (key, pair) in triggerPairs)
            if (pair.LastStep != step) scratchKeys.Add(key);
        foreach (var key in scratchKeys)
        {
            var pair = triggerPairs[key];
            triggerPairs.Remove(key);
            QueueTrigger(EventKind.TriggerExit, pair.A, pair.B);
        }
        scratchKeys.Clear();
    }

    /// <summary>
    /// Compares boxes first to spare the exact test. A shape without a body, or a test that throws,
    /// counts as no overlap.
    /// </summary>
    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        if (JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return false;
        var oa = ba.Orientation; var ob = bb.Orientation; var pa = ba.Position; var pb = bb.Position;
        try { return NarrowPhase.Overlap(a, b, oa, ob, pa, pb); }
        catch (Exception) { return false; }
    }

    void QueueTrigger(EventKind kind, Collider a, Collider b)
    {
        if (WantsHook(a, kind)) pending.Add(new PendingEvent(kind, a, b, null));
        if (WantsHook(b, kind)) pending.Add(new PendingEvent(kind, b, a, null));
    }

    /// <summary>Drops every pair of a collider that left the simulation; the other side hears an exit.</summary>
    void ForgetPairs(Collider c)
    {
        // A touching contact exits at once here, without the missed step that BuildContactEvents
        // allows.
        foreach (var (key, pair) in contactPairs)
            if (pair.A == c || pair.B == c) scratchKeys.Add(key);
        foreach (var key in scratchKeys)
        {
            var pair = contactPairs[key];
            contactPairs.Remove(key);
            if (pair.Touching) QueueCollision(EventKind.CollisionExit, pair);
        }
        scratchKeys.Clear();
        foreach (var (key, pair) in triggerPairs)
            if (pair.A == c || pair.B == c) scratchKeys.Add(key);
        foreach (var key in scratchKeys)
        {
            var pair = triggerPairs[key];
            triggerPairs.Remove(key);
            QueueTrigger(EventKind.TriggerExit, pair.A, pair.B);
        }
        scratchKeys.Clear();
    }

    /// <summary>
    /// Drops the pair silently: no exit is queued, and if the two meet again they start with an
    /// enter.
    /// </summary>
    void ForgetPair(long key)
    {
        contactPairs.Remove(key);
        triggerPairs.Remove(key);
    }

    /// <summary>
    /// Queued without asking WantsHook; DeliverTo checks the hook bits later.
    /// </summary>
    internal void QueueJointBreak(Joint j, float force) => pending.Add(new PendingEvent(j, force));

    // ---------- delivery ----------

    static BehaviourHooks Flag(EventKind k) => k switch
    {
        EventKind.CollisionEnter => BehaviourHooks.OnCollisionEnter,
        EventKind.CollisionStay => BehaviourHooks.OnCollisionStay,
        EventKind.CollisionExit => BehaviourHooks.OnCollisionExit,
        EventKind.TriggerEnter => BehaviourHooks.OnTriggerEnter,
        EventKind.TriggerStay => BehaviourHooks.OnTriggerStay,
        EventKind.TriggerExit => BehaviourHooks.OnTriggerExit,
        _ => BehaviourHooks.OnJointBreak,
    };

    /// <summary>Whether any behaviour that would receive this event implements it (saves building records nobody reads).</summary>
    static bool WantsHook(Collider self, EventKind kind)
    {
        // Looks at the same two objects that Deliver sends to, the collider's own and its
        // rigidbody's if different. The two must stay in step, or events would be dropped that
        // someone listens for.
        if (!self.IsAttached) return false;
        var flag = Flag(kind);
        if (AnyHook(self.GameObject, flag)) return true;
        var rb = self.AttachedRigidbody;
        return rb != null && rb.GameObject != self.GameObject && AnyHook(rb.GameObject, flag);
    }

    static bool AnyHook(GameObject go, BehaviourHooks flag)
    {
        foreach (var c in go.components)
            if (c is Behaviour b && (b.hooks & flag) != 0) return true;
        return false;
    }

    void Deliver(in PendingEvent e)
    {
        if (e.Kind == EventKind.JointBreak)
        {
            var j = e.Joint!;
            if (j.IsAttached) DeliverTo(j.GameObject, e);
            return;
        }
        var self = e.Self;
        // Checked again after queueing, since a handler that ran earlier in the delivery may have
        // removed the collider.
        if (!self.IsAttached) return;
        var go = self.GameObject;
        DeliverTo(go, e);
        var rb = self.AttachedRigidbody;
        if (rb != null && rb.GameObject != go) DeliverTo(rb.GameObject, e);
    }

    static void DeliverTo(GameObject go, PendingEvent e)
    {
        if (go.destroyed || !go.ActiveInHierarchy) return;
        var flag = Flag(e.Kind);
        // a snapshot, since handlers may add or remove components; reused, as contacts arrive every step
        var snapshot = componentSnapshot ?? new List<Component>();
        // Taken out of the field while in use, so a delivery started inside a handler makes its
        // own list instead of changing the one being walked.
        componentSnapshot = null;
        snapshot.AddRange(go.components);
        try { DeliverTo(go, e, flag, snapshot); }
        finally { snapshot.Clear(); componentSnapshot = snapshot; }
    }

    [ThreadStatic] static List<Component>? componentSnapshot;

    static void DeliverTo(GameObject go, PendingEvent e, BehaviourHooks flag, List<Component> components)
    {
        foreach (var c in components)
        {
            // Tested just before each call, because an earlier handler in this same loop may have
            // destroyed or disabled the behaviour.
            if (c is not Behaviour b || b.destroyed || !b.awoken || !b.Enabled) continue;
            if ((b.hooks & flag) == 0) continue;
            if (!go.ActiveInHierarchy) return;
            switch (e.Kind)
            {
                // The static lambdas capture nothing and get their argument passed in, so a call
                // allocates no closure.
                case EventKind.CollisionEnter: World.Safe(b, "OnCollisionEnter", static (b, c) => b.OnCollisionEnter(c), e.Collision!); break;
                case EventKind.CollisionStay: World.Safe(b, "OnCollisionStay", static (b, c) => b.OnCollisionStay(c), e.Collision!); break;
                case EventKind.CollisionExit: World.Safe(b, "OnCollisionExit", static (b, c) => b.OnCollisionExit(c), e.Collision!); break;
                case EventKind.TriggerEnter: World.Safe(b, "OnTriggerEnter", static (b, o) => b.OnTriggerEnter(o), e.Other); break;
                case EventKind.TriggerStay: World.Safe(b, "OnTriggerStay", static (b, o) => b.OnTriggerStay(o), e.Other); break;
                case EventKind.TriggerExit: World.Safe(b, "OnTriggerExit", static (b, o) => b.OnTriggerExit(o), e.Other); break;
                case EventKind.JointBreak: World.Safe(b, "OnJointBreak", static (b, f) => b.OnJointBreak(f), e.Force); break;
            }
        }
    }
}
