/*
 * Keeps a Jitter world in step with the scene's components. Component hooks only mark things
 * dirty; Sync later creates, removes or rebuilds the bodies in one go. Step then syncs, takes in
 * moves made by code, runs the wheels, lets Jitter solve, writes poses back to the transforms and
 * queues events, which DispatchEvents delivers. A transform's Version compared with the body's
 * WrittenVersion tells whether other code has moved the object since physics last wrote it. Jitter
 * places a body at its centre of mass while a transform has its own origin, so poses are converted
 * both ways.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Derby.Engine;

/// <summary>
/// The rigid-body world of one scene, stepped by the host at the fixed step. It mirrors rigid body and
/// collider components into a Jitter world, runs the wheels, and turns contacts and overlaps into the
/// components' contact, trigger and joint events.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(World world) => World = world;

    public World World { get; }

    /// <summary>
    /// Created on the first use of J, so a scene without bodies pays nothing. Code that must not
    /// create the world tests this field instead of J.
    /// </summary>
    JWorld? jw;
    internal JWorld J => jw ??= CreateJitterWorld();
    internal bool HasJitterWorld => jw != null;

    /// <summary>Number of fixed steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Speed above which a body gets continuous collision detection (m/s).</summary>
    public float CcdSpeed { get; set; } = 6f;

    internal readonly HashSet<Rigidbody> rigidbodies = new();
    internal readonly HashSet<Collider> colliders = new();
    /// <summary>
    /// May hold components that are no longer registered: removal marks them too, and Sync then
    /// finds them unwanted. Being a set, it costs one sync however often a component is marked.
    /// </summary>
    readonly HashSet<Rigidbody> dirtyBodies = new();
    readonly HashSet<Collider> dirtyColliders = new();
    internal readonly List<PhysicsBody> bodies = new();
    internal readonly List<WheelCollider> wheels = new();
    internal readonly List<Collider> triggers = new();
    internal readonly List<Joint> joints = new();
    /// <summary>
    /// Keys come from PairKey over collider instance ids; jointedBodies below uses BodyKey over
    /// Jitter body ids, so the two must not be mixed.
    /// </summary>
    readonly HashSet<long> ignoredPairs = new();
    internal readonly HashSet<long> jointedBodies = new();
    bool dirty;
    bool disposed;
    internal bool writingTransforms;
    float lastDt = 0.02f;

    JWorld CreateJitterWorld()
    {
        // Must come before the new world so the first real step finds compiled code. The warm-up's
        // own world passes through here too, and Run returns at once for it.
        PhysicsWarmup.Run();
        var w = new JWorld
        {
            Gravity = JConv.J(World.PhysicsSettings.Gravity),
            SubstepCount = 2,
            SolverIterations = (8, 4),
            AllowDeactivation = true,
            // predicted contacts close the whole gap, so a fast hit is one continuous touch
            CcdRelaxationFactor = 1f,
            // the same scene plays out the same way on every run (tests and replays rely on it)
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        w.NarrowPhaseFilter = new ContactFilter(this);
        w.PreSubStep += OnPreSubStep;
        w.BroadPhaseFilter = new PairFilter(this);
        return w;
    }

    // ---------- registration (called from component hooks) ----------

    internal void AddRigidbody(Rigidbody rb)
    {
        rigidbodies.Add(rb);
        MarkBody(rb);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        rigidbodies.Remove(rb);
        // Nothing is torn down here; the next Sync sees the body is unregistered and takes it out
        // of Jitter.
        MarkBody(rb);
    }

    internal void MarkBody(Rigidbody rb)
    {
        dirtyBodies.Add(rb);
        dirty = true;
    }

    internal void AddCollider(Collider c)
    {
        colliders.Add(c);
        MarkCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        colliders.Remove(c);
        MarkCollider(c);
    }

    internal void MarkCollider(Collider c)
    {
        dirtyColliders.Add(c);
        dirty = true;
    }

    internal void AddJoint(Joint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
        dirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        joints.Remove(j);
        // Unlike bodies, a joint leaves Jitter at once instead of waiting for Sync.
        RemoveJitterJoint(j);
    }

    internal void MarkJoints() => dirty = true;

    /// <summary>Marks everything in a subtree (a re-parented or re-activated object) for a fresh look.</summary>
    internal void MarkSubtree(GameObject go)
    {
        // The true argument includes inactive objects, so a subtree that has just been switched
        // off is marked and its bodies are removed.
        foreach (var rb in go.GetComponentsInChildren<Rigidbody>(true)) if (rigidbodies.Contains(rb)) MarkBody(rb);
        foreach (var c in go.GetComponentsInChildren<Collider>(true)) if (colliders.Contains(c)) MarkCollider(c);
        // the body above may lose or gain colliders
        var above = go.Transform.parent?.GameObject.GetComponentInParent<Rigidbody>();
        if (above != null && rigidbodies.Contains(above)) MarkBody(above);
        dirty = true;
    }

    /// <summary>Brings the Jitter world up to date with the components (cheap when nothing changed).</summary>
    internal void Sync()
    {
        if (!dirty || disposed) return;
        // Cleared before the work, so a mark made while syncing sets it again and is not lost.
        dirty = false;
        // Copied and cleared first, because syncing can change the marked sets while the loop
        // runs.
        var bodiesNow = dirtyBodies.ToArray();
        dirtyBodies.Clear();
        foreach (var rb in bodiesNow) SyncRigidbody(rb);
        // colliders marked while syncing bodies are handled here too
        while (dirtyColliders.Count > 0)
        {
            var cs = dirtyColliders.ToArray();
            dirtyColliders.Clear();
            foreach (var c in cs) SyncCollider(c);
        }
        // Loops over a copy because Rebuild can take an empty static body out of the list.
        foreach (var b in bodies.ToArray())
        {
            if (!b.ShapesDirty || !b.Alive) continue;
            // One failing body is logged and left unmarked, so the others still get rebuilt and
            // the error does not return until something marks that body again.
            try { Rebuild(b); }
            catch (Exception e)
            {
                b.ShapesDirty = false;
                Log.Error($"physics: rebuilding the body of {b.Transform.GameObject.Name} failed: {e.Message}");
            }
        }
        // Joints come last because they tie together bodies that must already exist.
        SyncJoints();
    }

    static bool Usable(Component c) => c.IsAttached && !c.destroyed && c.GameObject.ActiveInHierarchy;

    void SyncRigidbody(Rigidbody rb)
    {
        // Compares what should exist with what does: wanted but missing is created, unwanted but
        // present is removed, and present and wanted is refreshed.
        bool want = rigidbodies.Contains(rb) && Usable(rb);
        var b = rb.body;
        // A body of another world, as after a scene change, is let go without being removed here.
        if (b != null && b.World != this) { rb.body = null; b = null; }
        if (want && b == null)
        {
            b = new PhysicsBody(this, rb, null);
            rb.body = b;
            bodies.Add(b);
            ApplyMotionType(b);
            var t = rb.Transform;
            // Current and previous pose start equal, so interpolation does not slide the object in
            // from the origin.
            b.CurPos = b.PrevPos = t.Position;
            b.CurRot = b.PrevRot = t.Rotation;
            // Colliders below may so far have had static bodies of their own or another owner;
            // marking makes each look for its body again.
            foreach (var c in rb.GetComponentsInChildren<Collider>(true)) if (colliders.Contains(c)) MarkCollider(c);
            b.ShapesDirty = true;
            rb.OnBodyCreated();
        }
        else if (!want && b != null)
        {
            // Told before the removal, while the Jitter body can still be read for its velocities.
            rb.OnBodyRemoving();
            RemoveBody(b);
            rb.body = null;
            // Both the body's own list and the present children are marked, as the hierarchy may
            // have changed since the list was filled.
            foreach (var c in b.Colliders.ToArray()) MarkCollider(c);
            foreach (var c in rb.IsAttached ? rb.GetComponentsInChildren<Collider>(true) : Array.Empty<Collider>())
                if (colliders.Contains(c)) MarkCollider(c);
        }
        else if (b != null)
        {
            ApplyMotionType(b);
            b.ShapesDirty = true;
        }
    }

    internal void ApplyMotionType(PhysicsBody b)
    {
        if (b.Rb == null) return;
        var want = b.Rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.Body.MotionType != want)
        {
            // Read before the switch so a body turned dynamic keeps its velocities; one turned
            // kinematic starts at rest.
            var v = b.Body.Velocity; var w = b.Body.AngularVelocity;
            b.Body.MotionType = want;
            if (want == MotionType.Kinematic) { b.Body.Velocity = JVector.Zero; b.Body.AngularVelocity = JVector.Zero; }
            else { b.Body.Velocity = v; b.Body.AngularVelocity = w; }
        }
        b.Body.AffectedByGravity = b.Rb.UseGravity;
    }

    void RemoveBody(PhysicsBody b)
    {
        if (!b.Alive) return;
        b.Alive = false;
        bodies.Remove(b);
        // Joints at either end go before the body they refer to.
        foreach (var j in joints) if (j.jb1 == b || j.jb2 == b) RemoveJitterJoint(j);
        if (jw != null && !jw.IsDisposed) jw.Remove(b.Body);
    }

    void SyncCollider(Collider c)
    {
        // Wheels get no Jitter shape. They are only listed here, and StepWheelsSpread runs them.
        if (c is WheelCollider wc)
        {
            bool wantWheel = colliders.Contains(c) && Usable(c) && c.Enabled;
            if (wantWheel && !wheels.Contains(wc)) wheels.Add(wc);
            else if (!wantWheel) { wheels.Remove(wc); wc.OnWheelRemoved(); }
            return;
        }
        bool want = colliders.Contains(c) && Usable(c) && c.Enabled;
        PhysicsBody? newOwner = null;
        if (want)
        {
            // The owner is chosen in order: the living body of the Rigidbody found for this
            // collider; that body created now if it is registered but not built yet; otherwise a
            // static body for this collider alone, reused when it still has one.
            var rb = c.FindBody();
            if (rb != null && rb.body != null && rb.body.World == this && rb.body.Alive) newOwner = rb.body;
            else if (rb != null && rigidbodies.Contains(rb) && Usable(rb)) { SyncRigidbody(rb); newOwner = rb.body; }
            else newOwner = c.owner != null && c.owner.Static == c && c.owner.Alive && c.owner.World == this ? c.owner : new PhysicsBody(this, null, c);
            if (newOwner != null && newOwner.IsStatic && !bodies.Contains(newOwner)) bodies.Add(newOwner);
        }
        // An owner from another world counts as none, so its lists are left alone.
        var old = c.owner != null && c.owner.World == this ? c.owner : null;
        if (old != newOwner)
        {
            if (old != null)
            {
                old.Colliders.Remove(c);
                // A static body carries a single collider and goes with it; a moving body only
                // needs its shapes built again.
                if (old.IsStatic) RemoveBody(old);
                else old.ShapesDirty = true;
            }
            c.owner = newOwner;
            if (newOwner != null && !newOwner.Colliders.Contains(c)) newOwner.Colliders.Add(c);
        }
        if (newOwner != null) newOwner.ShapesDirty = true;
        if (want && c.IsTrigger) { if (!triggers.Contains(c)) triggers.Add(c); }
        else triggers.Remove(c);
        if (!want) ForgetPairs(c);
    }

    /// <summary>
    /// Builds shapes, mass and pose afresh. Shapes are first laid out around the transform origin,
    /// because the centre of mass can only be worked out from them; dynamic and kinematic bodies
    /// are then shifted so that it becomes the Jitter origin.
    /// </summary>
    void Rebuild(PhysicsBody b)
    {
        b.ShapesDirty = false;
        var t = b.Transform;
        b.AuthoritativePose(out var origin, out var rot);
        if (!SanePose(origin, rot))
        {
            // the solver cannot build there: what is broken stays as it was (for a new body, the origin or no turn)
            if (SaneCoordinates(origin) && !b.HasGood) b.CurPos = origin;
            else if (!SaneCoordinates(b.CurPos)) b.CurPos = Vector3.Zero;
            if (SaneRotation(rot) && !b.HasGood) b.CurRot = rot;
            else if (!SaneRotation(b.CurRot)) b.CurRot = Quaternion.Identity;
            // Writes the corrected pose to the transform too, so object and body agree before the
            // shapes are built.
            RefuseMove(b);
            origin = b.CurPos; rot = b.CurRot;
        }
        var body = b.Body;
        // Saved here and put back at the end, so a rebuild in mid-flight, such as after a dent,
        // does not stop the body.
        var vel = b.IsStatic ? JVector.Zero : body.Velocity;
        var ang = b.IsStatic ? JVector.Zero : body.AngularVelocity;
        bool wasActive = body.IsActive;
        if (b.Shapes.Count > 0)
        {
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
            b.Shapes.Clear();
        }
        // Drops colliders that were destroyed or have since been given to another body.
        b.Colliders.RemoveAll(c => c.destroyed || c.owner != b);
        if (b.IsStatic && b.Colliders.Count == 0) { RemoveBody(b); return; }

        // shapes relative to the transform origin first; the centre of mass is known after
        bool dynamic = !b.IsStatic;
        foreach (var c in b.Colliders)
        {
            // Remembers where this collider's shapes begin, so a half-built set can be cut off
            // again while those of the other colliders stay.
            int before = b.Shapes.Count;
            try { ShapeBuilder.Build(c, origin, rot, dynamic, b, b.Shapes); }
            catch (Exception e)
            {
                Log.Warning($"{c.GetType().Name} on {c.GameObject.Name}: no collision shape ({e.Message})");
                b.Shapes.RemoveRange(before, b.Shapes.Count - before);
            }
            // The pose stored here is what PrepareBody later compares with to notice a collider
            // moved against its body.
            c.StoreRelativePose(origin, rot);
            c.writtenVersion = c.Transform.Version;
        }
        var scale = t.LossyScale;
        // PrepareBody compares this with the live scale, as a change of scale needs new shapes and
        // not just a new pose.
        b.BuiltScale = scale;
        if (b.IsStatic)
        {
            if (b.Shapes.Count > 0) body.AddShapes(b.Shapes, MassInertiaUpdateMode.Preserve);
            body.Position = JConv.J(origin);
            body.Orientation = JConv.J(rot);
            b.CurPos = b.PrevPos = origin; b.CurRot = b.PrevRot = rot;
            b.WrittenVersion = t.Version;
            ApplyMaterial(b);
            return;
        }

        // mass properties of the solid (non-trigger) shapes at unit density, about the transform origin
        float gm = 0f; var gcom = Vector3.Zero; var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        foreach (var s in b.Shapes)
        {
            // Triggers take no part in the mass, or a large sensor would pull the centre of mass
            // toward itself.
            if (((IColliderShape)s).Collider.IsTrigger) continue;
            try
            {
                s.CalculateMassInertia(out var si, out var sc, out float sm);
                // Written as a negated test so that NaN is refused along with zero and negative
                // mass.
                if (!(sm > 0f) || !float.IsFinite(sm)) continue;
                gm += sm; gcom += JConv.N(sc) * sm;
                inertia = JSymmetricMatrix.Add(inertia, si);
            }
            catch (Exception) { /* a shape without volume adds nothing */ }
        }
        var rb = b.Rb!;
        var invScale = new Vector3(Inv(scale.X), Inv(scale.Y), Inv(scale.Z));
        if (gm > 0f)
        {
            // Up to here gcom is a mass-weighted sum. Masses 1 at x = 0 and 3 at x = 2 give 6, and
            // 6 / 4 puts the centre at 1.5.
            gcom /= gm;
            b.GeomComLocal = gcom * invScale; // body axes are the transform's axes
            // move the inertia to the centroid of the shapes
            var c0 = JConv.J(gcom);
            // The parallel axis theorem: the summed inertia is about the transform origin and must
            // be about the centroid. For a centroid at (0, 2, 0) and mass 3, shift is 4 on the x
            // and z axes, so 12 is taken off each.
            var shift = JSymmetricMatrix.Subtract(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, JVector.Dot(c0, c0)), JSymmetricMatrix.Outer(c0));
            inertia = JSymmetricMatrix.Subtract(inertia, JSymmetricMatrix.Multiply(shift, gm));
            // Goes from unit density to the real mass: shapes adding up to 8 in a body of 1000 kg
            // are scaled by 125.
            inertia = JSymmetricMatrix.Multiply(inertia, rb.Mass / gm);
        }
        else
        {
            // With no solid volume, for example when a body has only triggers, a tenth of the mass
            // is used on each axis, so the solver still gets an inertia it can invert.
            b.GeomComLocal = Vector3.Zero;
            float i = 0.1f * rb.Mass;
            inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        // The negated comparisons also catch NaN, and the sum is not finite if any one axis is
        // infinite.
        if (!(inertia.M11 > 0f) || !(inertia.M22 > 0f) || !(inertia.M33 > 0f) || !float.IsFinite(inertia.M11 + inertia.M22 + inertia.M33))
        {
            float i = 0.1f * rb.Mass;
            inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        var comLocal = rb.HasCustomCenterOfMass ? rb.RawCenterOfMass : b.GeomComLocal;
        b.ComLocal = comLocal;
        rb.CenterOfMassComputed(b.GeomComLocal);
        var comOffset = comLocal * scale; // in body axes
        // Shapes move back by the offset and the body moves forward by it, so nothing shifts in
        // the world. With an offset of 0.5 up, a shape at 0 goes to -0.5 while the body rises by
        // 0.5. Triangles need no such step, since ShapeBuilder gives non-static bodies hulls.
        foreach (var s in b.Shapes)
            if (s is ColliderShape cs) cs.Translation = JVector.Subtract(cs.Translation, JConv.J(comOffset));
        if (b.Shapes.Count > 0) body.AddShapes(b.Shapes, MassInertiaUpdateMode.Preserve);
        body.SetMassInertia(inertia, rb.Mass, false);
        body.Orientation = JConv.J(rot);
        body.Position = JConv.J(origin + Vector3.Transform(comOffset, rot));
        if (!rb.IsKinematic) { body.Velocity = vel; body.AngularVelocity = ang; }
        b.CurPos = origin; b.CurRot = rot;
        // When code moved the object, the previous pose jumps along and interpolation does not
        // sweep across the gap. Otherwise it is kept, so rendered motion stays smooth through the
        // rebuild.
        if (t.Version != b.WrittenVersion) { b.PrevPos = origin; b.PrevRot = rot; }
        // A body that was asleep and has not been moved goes back to sleep, as setting shapes and
        // pose can wake it.
        if (!wasActive && b.WrittenVersion == t.Version) body.SetActivationState(false);
        ApplyMaterial(b);
    }

    /// <summary>
    /// A scale of zero gives 1 instead of infinity, which keeps the local centre of mass finite.
    /// </summary>
    static float Inv(float s) => MathF.Abs(s) < 1e-12f ? 1f : 1f / s;

    static void ApplyMaterial(PhysicsBody b)
    {
        PhysicMaterial? m = null;
        // A body has one friction and one bounce, so the first solid collider with a material
        // decides for the whole body; without one it is 0.6 and 0.
        foreach (var c in b.Colliders) if (!c.IsTrigger && c.SharedMaterial != null) { m = c.SharedMaterial; break; }
        b.Body.Friction = Math.Max(0f, m?.DynamicFriction ?? 0.6f);
        b.Body.Restitution = Math.Clamp(m?.Bounciness ?? 0f, 0f, 1f);
    }

    // ---------- the step ----------

    /// <summary>Called before the components' physics-step hooks: puts interpolated bodies back on their physics pose.</summary>
    internal void BeginStep()
    {
        foreach (var b in bodies)
        {
            if (!b.ShowingInterpolated) continue;
            b.ShowingInterpolated = false;
            // Skipped if code has moved the object since: that new pose must survive for
            // PrepareBody to read as a teleport.
            if (b.Transform.Version == b.WrittenVersion) b.WriteTransform(b.CurPos, b.CurRot);
        }
    }

    /// <summary>One fixed step of the simulation.</summary>
    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        StepCount++;
        lastDt = dt;
        Sync();
        // Still null when nothing has needed a Jitter body so far; only the trigger tests are left
        // to run.
        if (jw == null) { StepTriggersOnly(); return; }
        jw.Gravity = JConv.J(World.PhysicsSettings.Gravity);
        BeginStep();

        // code that moved objects since the last step, queued forces, kinematic moves, drag
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Alive) PrepareBody(b, dt);
        }
        // Runs again because PrepareBody may have found a changed scale or a shifted collider, and
        // the solver must not see the old shapes.
        Sync();
        StepWheelsSpread(dt);

        foreach (var b in bodies)
        {
            // State from after the wheels and before the solver. ResetBody falls back on the pose
            // when a body has no good one yet.
            if (b.IsStatic) { b.PreCom = b.Com; b.PreRot = b.Rotation; b.PreVel = b.PreAng = Vector3.Zero; continue; }
            b.PreCom = b.Com; b.PreRot = b.Rotation;
            b.PreVel = b.Velocity; b.PreAng = b.AngularVelocity;
            if (b.IsDynamic)
            {
                // Compares squares to avoid a root: at the default of 6 m/s the limit is 36. The
                // flag is set only when it changes.
                bool fast = b.PreVel.LengthSquared() > CcdSpeed * CcdSpeed;
                if (b.Body.EnableCcd != fast) b.Body.EnableCcd = fast;
            }
        }

        // a body the solver cannot use never reaches it: one broken body must not spoil the step for the rest
        foreach (var b in bodies)
            if (b.IsDynamic && b.Alive && !IsSaneBody(b)) ResetBody(b);

        // ContactFilter fills these records while Jitter steps, so they are emptied right before
        // it.
        contactRecords.Clear();
        // The false argument keeps the step on the calling thread.
        try { jw.Step(dt, false); }
        catch (Exception e) { StepFailed(e); }
        // Runs after a failed step as well, so leftover velocity changes do not leak into the next
        // one.
        EndSpread();

        foreach (var b in bodies)
        {
            if (b.IsStatic || !b.Alive) continue;
            var rb = b.Rb!;
            if (b.IsDynamic)
            {
                float maxW = rb.MaxAngularVelocity;
                var w = b.AngularVelocity;
                // Shortens the spin without turning its axis: 20 rad/s with a limit of 7 is scaled
                // by 0.35. A limit of zero means no limit.
                if (w.LengthSquared() > maxW * maxW && maxW > 0f) b.Body.AngularVelocity = JConv.J(w * (maxW / w.Length()));
                if (!IsSaneBody(b)) ResetBody(b);
                else { b.GoodCom = b.Com; b.GoodRot = b.Rotation; b.HasGood = true; }
            }
            rb.AfterStep(b);
            // A sleeping body is skipped only once its two poses are equal. The pass after it
            // falls asleep still runs, so the rendered pose settles on the final one.
            if (!b.Body.IsActive && b.Transform.Version == b.WrittenVersion && b.CurPos == b.PrevPos) continue;
            b.PrevPos = b.CurPos; b.PrevRot = b.CurRot;
            b.CurRot = Quaternion.Normalize(b.Rotation);
            b.CurPos = b.OriginFromBody();
            b.WriteTransform(b.CurPos, b.CurRot);
        }

        // Comes after the pose loop, so events are built from final poses.
        BuildContactEvents(dt);
        StepTriggers();
        CheckJoints(dt);
    }

    readonly List<PhysicsBody> spreading = new();
    readonly List<(PhysicsBody b, Vector3 v, Vector3 w)> wheelSnapshot = new();

    /// <summary>Spreads a velocity change of a continuous force over the coming step's substeps.</summary>
    internal void Spread(PhysicsBody b, Vector3 dv, Vector3 dw)
    {
        // Only adds to the body's running totals; OnPreSubStep applies them. The flag lets a body
        // enter the list once however many forces it gets.
        if (!b.IsDynamic || (dv == Vector3.Zero && dw == Vector3.Zero)) return;
        b.SpreadDv += dv; b.SpreadDw += dw;
        if (!b.Spreading) { b.Spreading = true; spreading.Add(b); }
    }

    void StepWheelsSpread(float dt)
    {
        if (wheels.Count == 0) return;
        // the wheels solve against live velocities; what they changed is then handed out per substep
        wheelSnapshot.Clear();
        foreach (var b in bodies)
            if (b.IsDynamic && b.Body.IsActive) wheelSnapshot.Add((b, b.Velocity, b.AngularVelocity));
        WheelCollider.StepWheels(this, dt);
        foreach (var (b, v, w) in wheelSnapshot)
        {
            // If the wheels took a body from 10 to 10.4 m/s, it is set back to 10 and the 0.4 is
            // handed out as 0.2 in each of two substeps.
            var dv = b.Velocity - v; var dw = b.AngularVelocity - w;
            if (dv == Vector3.Zero && dw == Vector3.Zero) continue;
            ref var d = ref b.Body.Data;
            d.Velocity = JConv.J(v); d.AngularVelocity = JConv.J(w);
            Spread(b, dv, dw);
        }
    }

    void OnPreSubStep(Jitter2.TimeStep ts)
    {
        if (spreading.Count == 0) return;
        float share = 1f / Math.Max(1, jw!.SubstepCount);
        foreach (var b in spreading)
        {
            // Checked in each substep, since a body can fall asleep or go away after its change
            // was queued.
            if (!b.Alive || !b.IsDynamic || !b.Body.IsActive) continue;
            // straight into the body data: the property setters would keep a resting body awake
            ref var d = ref b.Body.Data;
            d.Velocity = JVector.Add(d.Velocity, JConv.J(b.SpreadDv * share));
            d.AngularVelocity = JVector.Add(d.AngularVelocity, JConv.J(b.SpreadDw * share));
        }
    }

    void EndSpread()
    {
        foreach (var b in spreading) { b.SpreadDv = b.SpreadDw = Vector3.Zero; b.Spreading = false; }
        spreading.Clear();
    }

    /// <summary>Farthest a body may be from the origin on any axis; beyond it squared distances overflow.</summary>
    public const float MaxCoordinate = 1e9f;

    /// <summary>
    /// NaN fails each comparison and infinity exceeds the limit, so neither needs a test of its
    /// own.
    /// </summary>
    static bool SaneCoordinates(Vector3 v) => MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;

    static bool SaneRotation(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) return false;
        // The bound on each component comes first so the squares below cannot overflow.
        if (MathF.Abs(q.X) > 2f || MathF.Abs(q.Y) > 2f || MathF.Abs(q.Z) > 2f || MathF.Abs(q.W) > 2f) return false;
        float l = q.LengthSquared();
        // Accepts lengths between 0.5 and 2, which can be normalised without trouble. An all-zero
        // quaternion, the default value, is refused.
        return l > 0.25f && l < 4f;
    }

    static bool SanePose(Vector3 position, Quaternion rotation) => SaneCoordinates(position) && SaneRotation(rotation);

    static bool IsSaneBody(PhysicsBody b)
        => SanePose(b.Com, b.Rotation) && Rigidbody.IsFinite(b.Velocity) && Rigidbody.IsFinite(b.AngularVelocity);

    /// <summary>Back to the last pose the solver could use, at rest; reported once for each body.</summary>
    void ResetBody(PhysicsBody b)
    {
        // Tries the last pose that came out of a step intact, then the pose before this step, then
        // the origin. Position and rotation are chosen separately, so one broken part does not
        // discard the other.
        var com = b.HasGood ? b.GoodCom : SaneCoordinates(b.PreCom) ? b.PreCom : Vector3.Zero;
        var rot = b.HasGood ? b.GoodRot : SaneRotation(b.PreRot) ? Quaternion.Normalize(b.PreRot) : Quaternion.Identity;
        b.Body.Velocity = JVector.Zero; b.Body.AngularVelocity = JVector.Zero;
        b.Body.Position = JConv.J(com); b.Body.Orientation = JConv.J(rot);
        // RefuseMove shares this flag, so a body gets one warning from the two together.
        if (b.WarnedOutOfBounds) return;
        b.WarnedOutOfBounds = true;
        Log.Warning($"Rigidbody on {b.Transform.GameObject.Name} left the simulation (non-finite or out-of-bounds state); reset to its last good pose");
    }

    /// <summary>Code put the object on a pose the solver cannot use: it stays where it was, reported once.</summary>
    void RefuseMove(PhysicsBody b)
    {
        b.WriteTransform(b.CurPos, b.CurRot);
        if (b.WarnedOutOfBounds) return;
        b.WarnedOutOfBounds = true;
        Log.Warning($"Rigidbody on {b.Transform.GameObject.Name} was moved to a pose that is not finite or out of bounds; kept at its last pose");
    }

    /// <summary>
    /// Far enough back that the first failure is always logged, and halved because subtracting
    /// long.MinValue itself would overflow.
    /// </summary>
    long lastStepErrorAt = long.MinValue / 2;
    int stepErrorsSince;

    void StepFailed(Exception e)
    {
        // one line a second at most, with the count of the ones left out
        stepErrorsSince++;
        // Counts steps, not time; 50 steps of 0.02 s make a second. If every step fails from 100
        // on, lines appear at 100 and 150, the second reporting 49 more.
        if (StepCount - lastStepErrorAt < 50) return;
        string more = stepErrorsSince > 1 ? $" ({stepErrorsSince - 1} more since the last such line)" : "";
        lastStepErrorAt = StepCount;
        stepErrorsSince = 0;
        Log.Error($"physics step failed{more}: {e}");
    }

    void PrepareBody(PhysicsBody b, float dt)
    {
        var t = b.Transform;
        if (b.IsStatic)
        {
            if (t.Version != b.WrittenVersion)
            {
                if (!SanePose(t.Position, t.Rotation)) { RefuseMove(b); return; }
                // Leaves without setting the pose, because the Sync that follows rebuilds the body
                // at its new pose and scale.
                if (Vector3.DistanceSquared(t.LossyScale, b.BuiltScale) > 1e-10f) { b.ShapesDirty = true; dirty = true; return; }
                b.Body.Position = JConv.J(t.Position);
                b.Body.Orientation = JConv.J(t.Rotation);
                b.PrevPos = b.CurPos = t.Position; b.PrevRot = b.CurRot = t.Rotation;
                b.WrittenVersion = t.Version;
            }
            return;
        }
        var rb = b.Rb!;
        if (t.Version != b.WrittenVersion)
        {
            // moved by code: teleport
            var pos = t.Position; var rot = t.Rotation;
            // BeforeStep still runs on a refused move, so the body's other work for this step is
            // not dropped.
            if (!SanePose(pos, rot)) { RefuseMove(b); rb.BeforeStep(b, dt); return; }
            if (Vector3.DistanceSquared(t.LossyScale, b.BuiltScale) > 1e-10f) { b.ShapesDirty = true; dirty = true; }
            b.Body.Orientation = JConv.J(rot);
            // Jitter wants the centre of mass, so the local offset is scaled, turned and added to
            // the transform's position.
            b.Body.Position = JConv.J(pos + Vector3.Transform(b.ComLocal * t.LossyScale, rot));
            b.PrevPos = b.CurPos = pos; b.PrevRot = b.CurRot = rot;
            b.WrittenVersion = t.Version;
            foreach (var c in b.Colliders) c.writtenVersion = c.Transform.Version;
        }
        else
        {
            // a child collider moved against its body
            foreach (var c in b.Colliders)
            {
                if (c.writtenVersion == c.Transform.Version) continue;
                c.writtenVersion = c.Transform.Version;
                // A new version only prompts the check; shapes are rebuilt only if the pose
                // relative to the body has changed.
                if (c.RelativePoseChanged(b.CurPos, b.CurRot)) { b.ShapesDirty = true; dirty = true; }
            }
        }
        rb.BeforeStep(b, dt);
    }

    /// <summary>Delivers the step's contact, trigger and joint events to components.</summary>
    internal void DispatchEvents()
    {
        if (pending.Count == 0) return;
        // The two lists are swapped before delivery, so events queued by a handler go into the
        // other list and wait for the next call instead of growing this one.
        var list = pending;
        (pending, delivering) = (delivering, pending);
        try
        {
            for (int i = 0; i < list.Count; i++) Deliver(list[i]);
        }
        finally { list.Clear(); }
    }

    /// <summary>Moves rendered poses of interpolated bodies between the last two steps (alpha 0..1).</summary>
    internal void Interpolate(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        foreach (var b in bodies)
        {
            if (b.Rb == null || b.Rb.Interpolation != RigidbodyInterpolation.Interpolate || !b.IsDynamic) continue;
            var t = b.Transform;
            if (t.Version != b.WrittenVersion) continue; // moved by code since: leave it
            // At alpha 0.25 the object is drawn a quarter of the way from the previous to the
            // current pose. Only the transform moves; the Jitter body stays put.
            var pos = Vector3.Lerp(b.PrevPos, b.CurPos, alpha);
            var rot = Quaternion.Slerp(b.PrevRot, b.CurRot, alpha);
            b.WriteTransform(pos, rot);
            // Tells BeginStep to put the physics pose back before the next step.
            b.ShowingInterpolated = true;
        }
    }

    /// <summary>Takes over the bodies of an object kept across a scene load.</summary>
    internal void Adopt(GameObject go)
    {
        foreach (var rb in go.GetComponentsInChildren<Rigidbody>(true))
        {
            // The old body belongs to the world being left, so the link is cut and the next Sync
            // builds a new one here.
            rb.body = null;
            AddRigidbody(rb);
        }
        foreach (var c in go.GetComponentsInChildren<Collider>(true))
        {
            c.owner = null;
            AddCollider(c);
        }
        foreach (var j in go.GetComponentsInChildren<Joint>(true))
        {
            j.jj = null; j.jb1 = j.jb2 = null;
            AddJoint(j);
        }
    }

    /// <summary>Keeps the bodies' velocities on their components and frees the Jitter world.</summary>
    internal void Retire()
    {
        // Must come before Dispose, which drops the bodies the velocities are read from.
        foreach (var b in bodies) b.Rb?.OnBodyRemoving();
        Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Components may still hold these bodies; the cleared flag tells them that the Jitter side
        // is gone.
        foreach (var b in bodies) b.Alive = false;
        bodies.Clear();
        jw?.Dispose();
        jw = null;
    }

    // ---------- pair filters ----------

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    static long BodyKey(PhysicsBody a, PhysicsBody b)
    {
        ulong x = a.Body.RigidBodyId, y = b.Body.RigidBodyId;
        // Sorting makes the key the same in either order: bodies 3 and 7 give one key whichever
        // comes first.
        if (x > y) (x, y) = (y, x);
        return (long)((x << 32) ^ y);
    }

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a is null || b is null) { Log.Warning("IgnoreCollision: a collider is null"); return; }
        long k = PairKey(a.InstanceId, b.InstanceId);
        // Also forgets what is tracked for the pair, as the filters will report no more contacts
        // for it.
        if (ignore) { ignoredPairs.Add(k); ForgetPair(k); }
        else ignoredPairs.Remove(k);
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) => a is not null && b is not null && ignoredPairs.Contains(PairKey(a.InstanceId, b.InstanceId));

    /// <summary>Whether two solid colliders may push each other.</summary>
    internal bool SolidPairAllowed(IColliderShape a, IColliderShape b)
    {
        var ca = a.Collider; var cb = b.Collider;
        // Triggers never push; StepTriggers looks after them.
        if (ca.IsTrigger || cb.IsTrigger) return false;
        // Shapes of one body do not collide with each other, so a car may be made of overlapping
        // parts.
        if (a.Owner == b.Owner) return false;
        if (!World.PhysicsSettings.LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer)) return false;
        // The count test spares a hash lookup per pair in scenes that ignore nothing.
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(ca.InstanceId, cb.InstanceId))) return false;
        if (jointedBodies.Count > 0 && jointedBodies.Contains(BodyKey(a.Owner, b.Owner))) return false;
        return true;
    }

    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld pw;
        public PairFilter(PhysicsWorld pw) => this.pw = pw;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Shapes that carry no collider are refused, since there would be no component to ask
            // or to tell.
            if (proxyA is IColliderShape a && proxyB is IColliderShape b) return pw.SolidPairAllowed(a, b);
            return false;
        }
    }

    sealed class ContactFilter : INarrowPhaseFilter
    {
        readonly PhysicsWorld pw;
        /// <summary>
        /// Jitter's filter against false hits on the inner edges between neighbouring triangles,
        /// which would make a body catch on a smooth surface.
        /// </summary>
        readonly TriangleEdgeCollisionFilter edges = new();
        public ContactFilter(PhysicsWorld pw) => this.pw = pw;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IColliderShape a || shapeB is not IColliderShape b) return false;
            // Asked again here so that a pair ignored or jointed after the broad phase let it
            // through makes no contact.
            if (!pw.SolidPairAllowed(a, b)) return false;
            if ((shapeA is TriangleShape || shapeB is TriangleShape) && !edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
                return false;
            // Recorded last, so refused contacts raise no events and the stored values include any
            // change the edge filter made through its ref arguments.
            pw.RecordContact(shapeA, shapeB, a, b, pointA, pointB, normal, penetration);
            return true;
        }
    }
}

public sealed partial class World
{
    public PhysicsWorld PhysicsWorld { get; private set; } = null!;

    void CreatePhysicsWorld()
    {
        // The old world is retired first, so velocities are saved on the components before a new
        // one takes over; on the first call there is none.
        PhysicsWorld?.Retire();
        PhysicsWorld = new PhysicsWorld(this);
    }
}
