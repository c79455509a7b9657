using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Tests;

/// <summary>Small hand-built pieces of road traffic for the traffic tests.</summary>
static class TrafficFixtures
{
    public static HeadlessHost Host(int seed = 3)
    {
        Log.ToConsole = false;
        var h = new HeadlessHost(new WorldOptions { Seed = seed, Catalog = new SceneCatalog(), Templates = new TemplateCatalog() });
        h.FrameTime = 0.02f; // one physics step a frame
        return h;
    }

    /// <summary>A waypoint: a "checkpoint" trigger box with its component, at car height.</summary>
    public static wayPointScript Waypoint(string name, Vector3 at, float speed = 20f, float yaw = 0f, Vector3? size = null)
        => World.Current.Build(() =>
        {
            var go = new GameObject(name) { Tag = wayPointScript.CheckpointTag, Layer = 2 };
            go.Transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = size ?? new Vector3(4f, 3f, 3f);
            var wp = go.AddComponent<wayPointScript>();
            wp.speed = speed;
            return wp;
        });

    public static void Link(wayPointScript from, params wayPointScript[] to)
        => from.nextTargets = to.Select(w => (GameObject?)w.GameObject).ToArray();

    /// <summary>
    /// A four-wheeled traffic bot with no body colliders: rear-wheel drive, front steering, a kinematic
    /// body unless asked otherwise. Built before its creation hooks run, like a template.
    /// </summary>
    public static carBotScript Bot(Vector3 at, float yaw = 0f, float[]? gears = null, bool kinematic = true, bool enabled = true)
        => World.Current.Build(() =>
        {
            var go = new GameObject("bot");
            go.Transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            rb.IsKinematic = kinematic;
            var com = new GameObject("COM");
            com.Transform.SetParent(go.Transform, false);
            com.Transform.LocalPosition = new Vector3(0, -0.3f, 0.1f);
            var wheels = new WheelCollider[4];
            string[] names = { "FL", "FR", "RL", "RR" };
            for (int k = 0; k < 4; k++)
            {
                var w = new GameObject("wheel" + names[k]);
                w.Transform.SetParent(go.Transform, false);
                w.Transform.LocalPosition = new Vector3(k % 2 == 0 ? -0.8f : 0.8f, -0.3f, k < 2 ? 1.3f : -1.3f);
                wheels[k] = w.AddComponent<WheelCollider>();
                wheels[k].Radius = 0.5f;
            }
            var bot = new carBotScript
            {
                wColDrive = new[] { wheels[2], wheels[3] },
                wColSteer = new[] { wheels[0], wheels[1] },
                wColAll = wheels,
                gearRatio = gears ?? new[] { 10f, 5f, 2.5f },
                COM = com.Transform,
                randomTargets = true,
                Enabled = enabled,
            };
            go.Add(bot);
            return bot;
        });

    /// <summary>Gives every wheel of a bot the same spin.</summary>
    public static void SpinWheels(carBotScript bot, float rpm) => bot.wheelRpm = _ => rpm;

    /// <summary>A wall box with a tag, standing on the ground.</summary>
    public static GameObject Wall(Vector3 at, string tag = "Untagged", bool trigger = false, int layer = 0)
    {
        var go = new GameObject("wall") { Tag = tag, Layer = layer };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 3f, 1f);
        box.IsTrigger = trigger;
        return go;
    }

    public static void AssertNear(float expected, float actual, float tol = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Yaw folded into (-180, 180].</summary>
    public static float Yaw(Transform t) => Mathf.DeltaAngle(0f, t.EulerAngles.Y);
}
