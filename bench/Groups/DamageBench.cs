/*
 * Measures what denting a car costs by handing made-up Collision objects straight to
 * CarDamageCharp.OnCollisionEnter, so no crash has to be driven. Run builds a simple car from two
 * Ellipsoid meshes and times the handler alone, the handler with a physics step, and the step
 * alone. TwoCarCrash then does the same to two game cars in a world of its own, timing only the
 * step after both are hit. Fixed random seeds repeat the same series of hits from run to run.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;

namespace Derby.Bench;

sealed class DamageBench : BenchGroup
{
    public override string Name => "damage";
    public override string Description => "one impact on a car with ~5,000 body vertices and ~500 collision-mesh vertices (whole contact handler, normals included), and the physics step after two real cars dent each other";

    /// <summary>A closed ellipsoid of rings by segments vertices (plus the two poles), sized like a derby car body.</summary>
    static Mesh Ellipsoid(int rings, int segments, Vector3 halfSize, string name)
    {
        // Index 0 is the top pole, the rings follow with segments vertices each, and the bottom
        // pole comes last, rings * segments + 2 in all: 70 * 72 + 2 = 5042. The triangle loops
        // below count on this order.
        var verts = new List<Vector3> { new(0, halfSize.Y, 0) };
        for (int r = 1; r <= rings; r++)
        {
            // Dividing by rings + 1 keeps every ring off the poles: with 20 rings phi runs from
            // pi/21 to 20 pi/21.
            float phi = MathF.PI * r / (rings + 1);
            for (int s = 0; s < segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th) * halfSize.X, MathF.Cos(phi) * halfSize.Y, MathF.Sin(phi) * MathF.Sin(th) * halfSize.Z));
            }
        }
        verts.Add(new Vector3(0, -halfSize.Y, 0));
        int last = verts.Count - 1;
        var tris = new List<int>();
        for (int s = 0; s < segments; s++) tris.AddRange(new[] { 0, 1 + (s + 1) % segments, 1 + s });
        for (int r = 0; r + 1 < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // The modulo joins the last segment to the first: with 72 segments, r = 0 and s =
                // 71 give a = 72, b = 1, c = 144, d = 73.
                int a = 1 + r * segments + s, b = 1 + r * segments + (s + 1) % segments;
                int c = a + segments, d = b + segments;
                tris.AddRange(new[] { a, b, c, b, d, c });
            }
        int baseRing = 1 + (rings - 1) * segments;
        for (int s = 0; s < segments; s++) tris.AddRange(new[] { last, baseRing + s, baseRing + (s + 1) % segments });
        var m = new Mesh(name) { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    public override void Run(Action<string, double, string> report)
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = 1 });
        var half = new Vector3(1f, 0.85f, 2.2f);
        var body = Ellipsoid(70, 72, half, "body");     // 5,042 vertices
        var hull = Ellipsoid(20, 25, half, "hull");     // 502 vertices
        CarDamageCharp dmg = null!;
        Collider wall = null!;
        GameObject car = null!;
        host.World.Build(() =>
        {
            car = new GameObject("car");
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1400f;
            rb.UseGravity = false; // stays where the hits land (there is no floor)
            var bodyObj = new GameObject("body");
            bodyObj.Transform.SetParent(car.Transform, false);
            bodyObj.AddComponent<MeshFilter>().SharedMesh = body;
            bodyObj.AddComponent<MeshRenderer>();
            var hullObj = new GameObject("hull");
            hullObj.Transform.SetParent(car.Transform, false);
            var col = hullObj.AddComponent<MeshCollider>();
            col.Convex = true;
            col.SharedMesh = hull;
            dmg = car.Add(new CarDamageCharp
            {
                DeformMeshes = new[] { bodyObj.GetComponent<MeshFilter>()! },
                DeformColliders = new[] { col },
                DeformNodes = Array.Empty<Transform>(),
            });
            // the other side of the hits, out of the car's way (inside it, it would push the car off its hits)
            var wallObj = new GameObject("wall");
            wallObj.Transform.Position = new Vector3(0, 0, 50);
            wall = wallObj.AddComponent<BoxCollider>();
        });
        host.Step();

        var rnd = new System.Random(2);
        var own = car.GetComponentInChildren<MeshCollider>()!;
        // The car is built unrotated at the origin, so p can be given directly in world space; its
        // z runs from 1.2 to 2.2, the half length of the body.
        Collision NextHit()
        {
            // hits around the front half of the body, 10 to 25 m/s
            var p = new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() - 0.5f, 1.2f + (float)rnd.NextDouble());
            var v = new Vector3(0, 0, -(10f + 15f * (float)rnd.NextDouble()));
            return new Collision(wall, v, new[] { new ContactPoint { Point = p, Normal = -Vector3.UnitZ, ThisCollider = own, OtherCollider = wall } });
        }

        // Thirty untimed hits come first, so JIT compilation and the first dents stay out of the
        // median.
        for (int k = 0; k < 30; k++) dmg.OnCollisionEnter(NextHit());
        // Hits are made ahead of the timing, so the samples hold the handler and not the random
        // draws.
        var hits = Enumerable.Range(0, 400).Select(_ => NextHit()).ToArray();
        int next = 0;
        var samples = Sample(hits.Length, () => dmg.OnCollisionEnter(hits[next++]));
        report("damage.impact_ms_median", Median(samples) / 1000.0, "ms");

        // the same impact with the physics step that follows it, where a deferred shape rebuild lands
        hits = Enumerable.Range(0, 200).Select(_ => NextHit()).ToArray();
        // The lambdas share this counter, which stands at 400 after the first series; without the
        // reset it would index past the 200 new hits.
        next = 0;
        host.FrameTime = 0.02f;
        samples = Sample(hits.Length, () => { dmg.OnCollisionEnter(hits[next++]); host.Step(); });
        report("damage.impact_and_step_ms_median", Median(samples) / 1000.0, "ms");
        // Steps with no new hit are the baseline for reading the combined figure above.
        samples = Sample(200, () => host.Step());
        report("damage.step_alone_ms_median", Median(samples) / 1000.0, "ms");
        TwoCarCrash(report);
    }

    /// <summary>
    /// Two real derby cars dented at once (every collision shell of both re-hulled), then the physics
    /// step that rebuilds their bodies: the step a head-on crash costs.
    /// </summary>
    static void TwoCarCrash(Action<string, double, string> report)
    {
        using var host = GameWorlds.Headless(3);
        host.FrameTime = 0.02f;
        host.World.Build(() =>
        {
            var ground = new GameObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        });
        var a = Resources.Instantiate(Derby.Game.Scenes.Cars.NameOf(1), new Vector3(0, 1, -10), Quaternion.Identity)!;
        // A half turn about the vertical axis points this car down -z, so the two face each other
        // 20 units apart.
        var b = Resources.Instantiate(Derby.Game.Scenes.Cars.NameOf(4), new Vector3(0, 1, 10), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0))!;
        // Fifty steps of 0.02 s give the cars one simulated second to drop from y = 1 towards the
        // ground, whose top is at y = 0.
        host.Step(50);
        var cars = new[] { a, b };
        var rnd = new System.Random(5);
        Collision HitOn(GameObject car, GameObject other)
        {
            // a hit somewhere on the nose, 10 to 20 m/s
            var own = car.GetComponentInChildren<MeshCollider>()!;
            var wall = other.GetComponentInChildren<MeshCollider>()!;
            // Point and velocity are drawn in the car's own space and then transformed, because
            // the cars stand apart and face opposite ways.
            var local = new Vector3((float)rnd.NextDouble() * 1.6f - 0.8f, (float)rnd.NextDouble() * 0.6f, 1.6f + (float)rnd.NextDouble() * 0.5f);
            var p = car.Transform.TransformPoint(local);
            var v = car.Transform.TransformDirection(new Vector3(0, 0, -(10f + 10f * (float)rnd.NextDouble())));
            return new Collision(wall, v, new[] { new ContactPoint { Point = p, Normal = -car.Transform.Forward, ThisCollider = own, OtherCollider = wall } });
        }
        var dents = cars.Select(c => c.GetComponent<CarDamageCharp>()!).ToArray();
        for (int k = 0; k < 10; k++) { dents[0].OnCollisionEnter(HitOn(a, b)); dents[1].OnCollisionEnter(HitOn(b, a)); host.Step(); }
        var steps = new List<double>();
        for (int k = 0; k < 100; k++)
        {
            dents[0].OnCollisionEnter(HitOn(a, b));
            dents[1].OnCollisionEnter(HitOn(b, a));
            // Only the step is inside the stopwatch; both dents are made before it, and each round
            // adds one sample.
            steps.AddRange(Sample(1, () => host.Step()));
        }
        report("damage.two_car_crash_step_ms_median", Median(steps) / 1000.0, "ms");
        report("damage.two_car_crash_step_ms_max", steps.Max() / 1000.0, "ms");
    }
}
