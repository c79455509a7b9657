/*
 * Runs two throwaway simulations so that the runtime compiles the collision code before play needs
 * it. Run is the entry: it lets one caller per process through, then calls Simulate, which drives
 * a bare Jitter world, and SimulateWorld, which drives a whole engine World with components and
 * events. Both build similar crash scenes in code, step them for a fixed number of rounds, fire
 * queries between steps and dispose their world in a finally block. A failure in either ends as
 * one logged warning, so the game starts regardless.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Derby.Engine;

/// <summary>
/// Once per process, before the first scene's physics: a few steps of a tiny private simulation (a fast
/// hull crashing into a box, a ball and a ramp of triangles, rays and sweeps). The first real crash of a
/// match then finds the collision code compiled instead of stalling a step for tens of milliseconds.
/// The private world is thrown away; nothing of it reaches the game.
/// </summary>
static class PhysicsWarmup
{
    /// <summary>
    /// 0 until the first call, then 1 for the life of the process; an int because Interlocked swaps
    /// it.
    /// </summary>
    static int done;

    public static void Run()
    {
        // The flag is set before the work, not after it: SimulateWorld builds a PhysicsWorld,
        // whose CreateJitterWorld calls Run again, and that nested call must return here instead
        // of recursing. A second thread also returns at once, without waiting for the first.
        if (Interlocked.Exchange(ref done, 1) != 0) return;
        try
        {
            // The bare world goes first; if it throws, the engine pass is skipped and nothing is
            // retried, as the flag stays set.
            Simulate();
            SimulateWorld();
        }
        catch (Exception e) { Log.Warning($"physics warm-up skipped: {e.Message}"); }
    }

    /// <summary>
    /// The same through the engine: a throwaway world of its own whose bodies crash, touch a trigger and
    /// answer queries, so contact records, events and their delivery are compiled too. The current world
    /// is put back afterwards; the random source is not touched.
    /// </summary>
    /// <returns>How many contact and trigger calls the probes heard.</returns>
    internal static int SimulateWorld()
    {
        // Read before the throwaway world exists, so the finally block can put it back however the
        // run ends.
        var saved = World.SaveCurrent();
        World? w = null;
        try
        {
            w = new World(new WorldOptions { DataDir = Path.GetTempPath(), Store = new MemoryProgressStore() });
            Rigidbody? fast = null;
            w.Build(() =>
            {
                var ground = new GameObject("warm-ground");
                // The box is 1 thick and centred at -0.5, which puts the ground surface at y = 0.
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

                var ramp = new GameObject("warm-ramp");
                // With no Rigidbody above it, this collider goes down the static triangle path of
                // ShapeBuilder; the cars below take the convex hull path.
                ramp.AddComponent<MeshCollider>().SharedMesh = new Mesh("warm-ramp")
                {
                    Vertices = new[] { new Vector3(-3, 0, 6), new Vector3(3, 0, 6), new Vector3(3, 1.5f, 10), new Vector3(-3, 1.5f, 10) },
                    Triangles = new[] { 0, 2, 1, 0, 3, 2 },
                };

                var shell = new List<Vector3>();
                // Forty points within 1, 0.6 and 2 of the centre, so the hull is roughly 2 x 1.2 x
                // 4, the size of a small car.
                for (int i = 0; i < 40; i++) shell.Add(new Vector3(MathF.Cos(i * 0.7f), MathF.Sin(i * 1.3f) * 0.6f, MathF.Sin(i * 0.7f) * 2f));
                GameObject Car(string name, Vector3 at)
                {
                    var go = new GameObject(name);
                    go.Transform.Position = at;
                    var rb = go.AddComponent<Rigidbody>();
                    rb.Mass = 1000f;
                    var hull = go.AddComponent<MeshCollider>();
                    hull.Convex = true;
                    hull.SharedMesh = new Mesh(name) { Vertices = shell.ToArray() };
                    go.AddComponent<WarmupProbe>();
                    return go;
                }
                // Car a starts 8 behind car b. With hulls reaching about 2 each way the gap is
                // about 4, which 25 m/s closes in roughly 0.16 s, or 8 frames of 0.02 s.
                var a = Car("warm-a", new Vector3(0, 1.2f, -8));
                var b = Car("warm-b", new Vector3(0.5f, 1.2f, 0));
                var sensor = new GameObject("warm-sensor");
                sensor.Transform.SetParent(b.Transform, false);
                var box = sensor.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // Larger than the hull on each axis, so car a can enter the trigger before the
                // hulls meet.
                box.Size = new Vector3(3, 2, 5);
                sensor.AddComponent<WarmupProbe>();
                fast = a.GetComponent<Rigidbody>();
            });
            MeshCollider? dented = null;
            // Keeps the last convex collider found; either car will do for the dents.
            foreach (var mc in w.FindObjectsOfType<MeshCollider>()) if (mc.Convex) dented = mc;
            for (int i = 0; i < 60; i++)
            {
                // The push waits for the third frame, when the bodies have been built and stepped.
                if (i == 2 && fast != null) fast.Velocity = new Vector3(0, 0, 25f);
                // True at i = 10, 30 and 50, so three dents are made during the 60 frames.
                if (i % 20 == 10 && dented?.SharedMesh is { } m)
                {
                    // a dent: the body is rebuilt around a new hull
                    var v = m.Vertices;
                    // Pulls one vertex a tenth of the way to the mesh origin. With 40 vertices the
                    // rounds hit 10, 30 and 10 again, since 50 % 40 = 10.
                    v[i % v.Length] *= 0.9f;
                    dented.SharedMesh = new Mesh(m.Name) { Vertices = v };
                }
                w.Frame(0.02f);
                // The downward ray walks along z from -6 to 5.8, so it meets ground and cars in
                // turn.
                Physics.Raycast(new Vector3(0, 5, i * 0.2f - 6f), -Vector3.UnitY, out _, 10f);
                Physics.RaycastAll(new Vector3(0, 1, -12), Vector3.UnitZ, 20f);
                Physics.SphereCast(new Vector3(0, 1, -12), 0.4f, Vector3.UnitZ, out _, 20f);
                Physics.OverlapSphere(new Vector3(0, 1, 0), 2f);
            }
            int heard = 0;
            foreach (var p in w.FindObjectsOfType<WarmupProbe>()) heard += p.seen;
            return heard;
        }
        finally
        {
            // Disposal comes before the restore, so the saved world is current again as the last
            // act. The world is null here when its constructor threw.
            w?.Dispose();
            World.RestoreCurrent(saved);
        }
    }

    sealed class WarmupProbe : Behaviour
    {
        public int seen;

        void Touch(Collision c)
        {
            // Adds contact points, not calls: a contact with 4 points adds 4, and 1 more if its
            // first point has a ThisCollider. Exit and trigger calls add 1 each.
            seen += c.Contacts.Length;
            if (c.Contacts.Length > 0) seen += c.GetContact(0).ThisCollider != null ? 1 : 0;
            _ = c.RelativeVelocity;
        }

        public override void OnCollisionEnter(Collision collision) => Touch(collision);
        public override void OnCollisionStay(Collision collision) => Touch(collision);
        public override void OnCollisionExit(Collision collision) => seen++;
        public override void OnTriggerEnter(Collider other) => seen++;
        public override void OnTriggerStay(Collider other) => seen++;
        public override void OnTriggerExit(Collider other) => seen++;
    }

    /// <summary>
    /// Uses Jitter directly, without the engine's filters or components. Solver settings repeat
    /// those of PhysicsWorld.CreateJitterWorld, so the same solver paths run.
    /// </summary>
    internal static void Simulate()
    {
        var w = new JWorld
        {
            SubstepCount = 2,
            SolverIterations = (8, 4),
            CcdRelaxationFactor = 1f,
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        // The finally block frees the Jitter world even when a step throws; the exception then
        // goes on to Run.
        try
        {
            var ground = w.CreateRigidBody();
            ground.AddShape(new BoxShape(40f, 1f, 40f));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;

            // a ramp of triangles, as arenas are made
            var ramp = w.CreateRigidBody();
            var tm = new TriangleMesh(new[] { new JVector(-3, 0, 6), new JVector(3, 0, 6), new JVector(3, 1.5f, 10), new JVector(-3, 1.5f, 10) }, new[] { 0, 2, 1, 0, 3, 2 }, true);
            ramp.MotionType = MotionType.Static;
            var tris = new List<RigidBodyShape>();
            for (int i = 0; i < tm.Indices.Length; i++) tris.Add(new TriangleShape(tm, i));
            // Preserve skips the mass computation: triangles have no volume, and a static body
            // needs no mass.
            ramp.AddShapes(tris, MassInertiaUpdateMode.Preserve);

            var pts = new List<Vector3>();
            for (int i = 0; i < 40; i++)
            {
                float a = i * 0.7f, b = i * 1.3f;
                pts.Add(new Vector3(MathF.Cos(a) * 1f, MathF.Sin(b) * 0.6f, MathF.Sin(a) * 2f));
            }
            var hull = ConvexHull.Build(pts.ToArray());
            // Falls back to a box of the same outer size when no hull can be built, so the crash
            // still takes place.
            RigidBodyShape carShape = hull != null ? new HullShape(hull) : new BoxShape(2f, 1.2f, 4f);

            var car = w.CreateRigidBody();
            // Three bodies use carShape, each through a TransformedShape wrapper of its own, since
            // a shape added to a body belongs to that body.
            car.AddShape(new TransformedShape(carShape, new JVector(0, 0.1f, 0), JMatrix.Identity));
            car.AddShape(new TransformedShape(new BoxShape(1.8f, 0.5f, 1f), new JVector(0, 0.7f, 0), JMatrix.Identity));
            car.Position = new JVector(0, 1.2f, -8f);
            car.Velocity = new JVector(0, 0, 30f);
            car.EnableCcd = true;

            var other = w.CreateRigidBody();
            other.AddShape(new TransformedShape(carShape, JVector.Zero, JMatrix.Identity));
            other.Position = new JVector(0.5f, 1.2f, 0f);

            // a thin wall that a fast body crosses within one step: only the swept test catches it
            var wall = w.CreateRigidBody();
            wall.AddShape(new BoxShape(10f, 4f, 0.1f));
            wall.Position = new JVector(8f, 1.5f, 5f);
            wall.MotionType = MotionType.Static;
            var dart = w.CreateRigidBody();
            dart.AddShape(new TransformedShape(carShape, JVector.Zero, JMatrix.Identity));
            dart.Position = new JVector(8f, 1.5f, 0f);
            // At 80 m/s the dart moves 1.6 per 0.02 s step, sixteen times the wall's thickness of
            // 0.1. Gravity is off so that it stays level with the wall.
            dart.Velocity = new JVector(0, 0, 80f);
            dart.AffectedByGravity = false;
            dart.EnableCcd = true;

            var ball = w.CreateRigidBody();
            ball.AddShape(new SphereShape(0.3f));
            ball.Position = new JVector(-1f, 0.3f, 3f);

            var post = w.CreateRigidBody();
            post.AddShape(new CapsuleShape(0.3f, 1f));
            post.Position = new JVector(1.5f, 1f, 4f);

            var hits = new List<IDynamicTreeProxy>();
            for (int step = 0; step < 40; step++)
            {
                w.Step(0.02f, false);
                w.DynamicTree.RayCast(new JVector(0, 5, step * 0.25f - 5f), new JVector(0, -1, 0), 10f, null, null, out _, out _, out _);
                // Query appends to the list, so it is emptied first or old hits would pile up.
                hits.Clear();
                w.DynamicTree.Query(hits, new JBoundingBox(new JVector(-2, 0, -2), new JVector(2, 2, 2)));
                foreach (var p in hits)
                    if (p is RigidBodyShape s) s.RayCast(new JVector(0, 3, 0), new JVector(0.1f, -1, 0.2f), out _, out _);
                w.DynamicTree.SweepCastSphere(0.4f, new JVector(0, 1, -6), new JVector(0, 0, 1), 12f, null, null, out _, out _, out _, out _, out _);
            }
        }
        finally { w.Dispose(); }
    }
}
