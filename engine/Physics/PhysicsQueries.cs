/*
 * Answers ray, sphere sweep and sphere overlap queries against the colliders in the dynamic tree.
 * Each query checks its input, calls Sync, stores its filter settings through SetQuery and then
 * lets Accept judge the candidates. The settings and several buffers are fields reused from query
 * to query, so one query must finish before the next begins. Invalid input or a null jw gives an
 * empty result.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Derby.Engine;

public sealed partial class PhysicsWorld
{
    // query settings read by the cached filter delegates (queries run on the main thread only)
    int qMask;
    bool qTriggers;
    PhysicsBody? qSkipBody;
    DynamicTree.RayCastFilterPre? rayPre;
    DynamicTree.RayCastFilterPost? rayPost;
    DynamicTree.SweepCastFilterPre? sweepPre;
    SphereShape? querySphere;

    /// <summary>
    /// Settings must come from SetQuery first. The layer is tested as a bit: mask 10 (binary 1010)
    /// takes layer 3, since 10 &amp; 8 is not zero, and refuses layer 2. A skipped body also hides
    /// the bodies jointed to it.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Collider;
        if (c.IsTrigger && !qTriggers) return false;
        if (qSkipBody != null && (cs.Owner == qSkipBody || (jointedBodies.Count > 0 && jointedBodies.Contains(BodyKey(cs.Owner, qSkipBody))))) return false;
        return ((1 << c.GameObject.Layer) & qMask) != 0;
    }

    /// <summary>
    /// The delegates are made once and read the fields when called, so new settings reach them
    /// without a new allocation. Leaving out skip clears the body of the previous query.
    /// </summary>
    void SetQuery(int layerMask, QueryTriggerInteraction q, PhysicsBody? skip = null)
    {
        qMask = layerMask;
        qTriggers = World.PhysicsSettings.HitsTriggers(q);
        qSkipBody = skip;
        rayPre ??= p => Accept(p);
        // a ray that starts inside a shape does not hit it
        rayPost ??= r => r.Normal.LengthSquared() > 0f;
        sweepPre ??= p => Accept(p);
    }

    /// <summary>
    /// Scales direction to length 1, so the lambda of a hit is its distance in world units: (0, 0,
    /// 5) becomes (0, 0, 1). A near-zero direction, a negative or NaN distance and non-finite
    /// vectors are refused; an infinite distance is allowed.
    /// </summary>
    static bool ValidRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!Rigidbody.IsFinite(origin) || !Rigidbody.IsFinite(direction) || float.IsNaN(maxDistance)) return false;
        float l = direction.Length();
        if (l < 1e-12f || maxDistance < 0f) return false;
        direction /= l;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
        => RaycastInternal(origin, direction, out hit, maxDistance, layerMask, q, null);

    internal bool RaycastInternal(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q, PhysicsBody? skip)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, ref maxDistance)) return false;
        Sync();
        if (jw == null) return false;
        SetQuery(layerMask, q, skip);
        bool found = TreeRay(origin, direction, maxDistance, out var proxy, out var normal, out float lambda);
        if (!found)
        {
            // a ray along the shared edge of two mesh triangles can slip between them: try a hair to the side
            var side = Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            // The helper axis is switched for steep rays because a cross product with a parallel
            // axis would be zero. Direction (0, 0, 1) gives a nudge of (-0.001, 0, 0).
            var nudge = Vector3.Normalize(side) * 1e-3f;
            found = TreeRay(origin + nudge, direction, maxDistance, out proxy, out normal, out lambda);
        }
        if (!found || proxy is not IColliderShape cs) return false;
        // The point is measured from the caller's origin even when the nudged ray made the hit.
        hit = new RaycastHit
        {
            Collider = cs.Collider,
            Point = origin + direction * lambda,
            Normal = Vector3.Normalize(JConv.N(normal)),
            Distance = lambda,
        };
        return true;
    }

    /// <summary>
    /// Unlimited rays use the overload that takes no length. The caller must have run SetQuery and
    /// checked jw.
    /// </summary>
    bool TreeRay(Vector3 origin, Vector3 direction, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        if (float.IsPositiveInfinity(maxDistance))
            return jw!.DynamicTree.RayCast(JConv.J(origin), JConv.J(direction), rayPre, rayPost, out proxy, out normal, out lambda);
        return jw!.DynamicTree.RayCast(JConv.J(origin), JConv.J(direction), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        var found = rayFound;
        found.Clear();
        RaycastAll(origin, direction, maxDistance, layerMask, q, found);
        if (found.Count == 0) return Array.Empty<RaycastHit>();
        var result = found.ToArray();
        // Emptied again so the shared buffer does not keep colliders reachable after the query.
        found.Clear();
        return result;
    }

    readonly List<RaycastHit> rayFound = new();

    /// <summary>As above into a list the caller keeps (cleared first): no array a query.</summary>
    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> results)
    {
        results.Clear();
        if (!ValidRay(origin, ref direction, ref maxDistance)) return;
        Sync();
        if (jw == null) return;
        SetQuery(layerMask, q);
        var candidates = rayCandidates;
        candidates.Clear();
        var o = JConv.J(origin); var d = JConv.J(direction);
        bool bounded = float.IsFinite(maxDistance);
        // a bounded ray only looks at the boxes along its segment, not everything on the infinite line
        var seg = JConv.J(direction * (maxDistance * 1.001f + 1e-3f));
        if (bounded)
        {
            var end = origin + JConv.N(seg);
            var box = new JBoundingBox(JConv.J(Vector3.Min(origin, end)), JConv.J(Vector3.Max(origin, end)));
            jw.DynamicTree.Query(candidates, box);
        }
        else jw.DynamicTree.Query(candidates, o, d);
        // one hit per collider: the nearest of its shapes
        var best = rayBest;
        best.Clear();
        foreach (var p in candidates)
        {
            if (!Accept(p) || p is not RigidBodyShape s) continue;
            // The query box around a slanted segment also takes in shapes far from it; this drops
            // them before the costlier shape test.
            if (bounded && !new TreeBox(s.WorldBoundingBox).SegmentIntersect(o, seg)) continue;
            if (!s.RayCast(o, d, out var n, out float lambda)) continue;
            // A zero normal means the ray began inside the shape, the same rule as rayPost.
            if (lambda > maxDistance || n.LengthSquared() == 0f) continue;
            var c = ((IColliderShape)p).Collider;
            // On equal distances the shape found first stays.
            if (best.TryGetValue(c, out var prev) && prev.Distance <= lambda) continue;
            best[c] = new RaycastHit { Collider = c, Point = origin + direction * lambda, Normal = Vector3.Normalize(JConv.N(n)), Distance = lambda };
        }
        candidates.Clear();
        if (best.Count == 0) return;
        results.AddRange(best.Values);
        best.Clear();
        results.Sort(ByDistance);
    }

    readonly List<IDynamicTreeProxy> rayCandidates = new();
    readonly Dictionary<Collider, RaycastHit> rayBest = new();
    static readonly Comparison<RaycastHit> ByDistance = (a, b) => a.Distance.CompareTo(b.Distance);

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q, PhysicsBody? skip = null)
    {
        hit = default;
        // Written as a negated comparison so that a NaN radius is refused too.
        if (!ValidRay(origin, ref direction, ref maxDistance) || !(radius > 0f) || !float.IsFinite(radius)) return false;
        Sync();
        if (jw == null) return false;
        SetQuery(layerMask, q, skip);
        var o = JConv.J(origin); var d = JConv.J(direction);
        IDynamicTreeProxy? proxy; JVector pa, pb, n; float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? jw.DynamicTree.SweepCastSphere(radius, o, d, sweepPre, null, out proxy, out pa, out pb, out n, out lambda)
            : jw.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, null, out proxy, out pa, out pb, out n, out lambda);
        if (!found || proxy is not IColliderShape cs) return false;
        var normal = JConv.N(n);
        // The sweep normal is turned round to face back at the sphere. No post filter is passed,
        // so a zero normal can get here, and the reversed direction takes its place to avoid
        // dividing by zero.
        normal = normal.LengthSquared() > 0f ? -Vector3.Normalize(normal) : -direction;
        hit = new RaycastHit { Collider = cs.Collider, Point = JConv.N(pb), Normal = normal, Distance = lambda };
        return true;
    }

    /// <summary>
    /// Finds candidates by the sphere's bounding box, then tests the shapes exactly. Each collider
    /// appears once, in tree order rather than by distance.
    /// </summary>
    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        if (!Rigidbody.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return Array.Empty<Collider>();
        Sync();
        if (jw == null) return Array.Empty<Collider>();
        SetQuery(layerMask, q);
        var candidates = new List<IDynamicTreeProxy>();
        var box = new JBoundingBox(JConv.J(center - new Vector3(radius)), JConv.J(center + new Vector3(radius)));
        jw.DynamicTree.Query(candidates, box);
        var sphere = querySphere ??= new SphereShape(1f);
        // A radius of zero is accepted as a point query, but the shape itself gets at least
        // 0.0001.
        sphere.Radius = MathF.Max(radius, 1e-4f);
        var found = new List<Collider>();
        var qo = JQuaternion.Identity; var qp = JConv.J(center);
        foreach (var p in candidates)
        {
            if (!Accept(p) || p is not RigidBodyShape s || s.RigidBody == null) continue;
            var c = ((IColliderShape)p).Collider;
            if (found.Contains(c)) continue;
            var ob = s.RigidBody.Orientation; var pb = s.RigidBody.Position;
            bool overlap;
            // A test that throws leaves this shape out and the query goes on.
            try { overlap = NarrowPhase.Overlap(sphere, s, qo, ob, qp, pb); }
            catch (Exception) { overlap = false; }
            if (overlap) found.Add(c);
        }
        return found.ToArray();
    }
}
