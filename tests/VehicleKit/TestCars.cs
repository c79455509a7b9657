/*
 * Sets up the small scenes the vehicle tests run in: a headless host, box-shaped ground and walls,
 * and a complete car with four wheels. A test makes the host first, because the car is built in
 * the current world, then adds what it needs and steps the host. Sizes and heights fit together,
 * so changing one of them shifts where a car comes to rest.
 */
using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.VehicleKit.Tests;

/// <summary>A derby-sized car (1400 kg, 4.4 by 2 m) built in code, and a flat lot to drive it on.</summary>
static class TestCars
{
    /// <summary>
    /// The fixed seed keeps runs repeatable. Console logging is a static switch and stays off
    /// afterwards; the caller disposes the host.
    /// </summary>
    public static HeadlessHost NewHost()
    {
        Log.ToConsole = false;
        var host = new HeadlessHost(new WorldOptions { Seed = 7 });
        host.FrameTime = 0.02f;
        return host;
    }

    public static GameObject Ground(float size = 200f)
    {
        var g = new GameObject("ground");
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        // Half the 1 m thickness down, which puts the top surface at y = 0.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        return g;
    }

    /// <summary>
    /// The position is the middle of the box, so a wall standing on the ground needs a centre
    /// height of half its size.
    /// </summary>
    public static GameObject Wall(Vector3 centre, Vector3 size, string name = "wall")
    {
        var g = new GameObject(name);
        var box = g.AddComponent<BoxCollider>();
        box.Size = size;
        g.Transform.Position = centre;
        return g;
    }

    /// <summary>A plain 100 Hz tone standing in for an engine at 3000 rpm.</summary>
    public static readonly EngineNote Note = new(
        AudioClip.FromSamples("testEngine", Enumerable.Range(0, 8000).Select(i => 0.5f * MathF.Sin(2f * MathF.PI * 100f * i / 8000f)).ToArray(), 8000),
        3000f);

    public static CarController Car(Vector3 position, float yaw = 0f, string name = "car")
    {
        return World.Current.Build(() =>
        {
            var root = new GameObject(name) { Tag = "Player" };
            root.Transform.SetPositionAndRotation(position, Quat.Euler(0, yaw, 0));
            var body = root.AddComponent<Rigidbody>();
            body.Mass = 1400f;
            var box = root.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1.1f, 4.4f);
            box.Center = new Vector3(0, 0.1f, 0);
            var car = root.AddComponent<CarController>();
            car.EngineNote = Note;
            var visuals = new GameObject("wheels");
            visuals.Transform.SetParent(root.Transform, false);
            // Negative x is the left side and positive z the front; wheels are added in the order
            // front left, front right, rear left, rear right.
            foreach (var (x, z, n) in new[] { (-0.85f, 1.35f, "FL"), (0.85f, 1.35f, "FR"), (-0.85f, -1.35f, "RL"), (0.85f, -1.35f, "RR") })
            {
                var wo = new GameObject("wheel" + n);
                wo.Transform.SetParent(root.Transform, false);
                // Set after parenting, so the offset is read in the car's own frame whatever its
                // position and yaw.
                wo.Transform.LocalPosition = new Vector3(x, -0.2f, z);
                var wc = wo.AddComponent<WheelCollider>();
                wc.Radius = 0.4f;
                wc.SuspensionDistance = 0.25f;
                var model = new GameObject("model" + n);
                model.Transform.SetParent(visuals.Transform, false);
                // -0.45 is the collider's -0.2 less the 0.25 of suspension travel, so the model
                // starts at full droop.
                model.Transform.LocalPosition = new Vector3(x, -0.45f, z);
                // Left-hand models are turned half round to face the opposite way from the
                // right-hand ones.
                model.Transform.LocalRotation = Quat.Euler(0, x < 0 ? 180 : 0, 0);
                car.AddWheel(wc, model.Transform);
            }
            return car;
        });
    }
}
