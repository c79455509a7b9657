using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// The fifth wheel of a truck: couples a trailer whose kingpin (a child named "kingpin") is within reach and
/// holds it there with a stiff spring and damper every physics step. Coupling sets the trailer's
/// <see cref="TrailerControl.isConnected"/>, uncoupling clears it.
/// </summary>
public class TrailerHitch : Behaviour
{
    public const string KingpinName = "kingpin";

    /// <summary>The fifth wheel in the truck's frame.</summary>
    public Vector3 fifthWheel;
    public TrailerControl?[] trailers = Array.Empty<TrailerControl?>();
    public TrailerControl? coupled;
    /// <summary>Horizontal distance from the kingpin at which a trailer can be coupled, and the height difference allowed.</summary>
    public float reach = 1.5f;
    public float heightReach = 0.7f;
    /// <summary>Newtons a metre of stretch, and newtons a metre a second of drift.</summary>
    public float stiffness = 1.2e6f;
    public float damping = 5e4f;

    [NonSerialized] Rigidbody? body;

    public Vector3 FifthWheelWorld => Transform.TransformPoint(fifthWheel);

    public override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (coupled != null)
        {
            coupled.isConnected = true;
            IgnoreEachOther(coupled, true);
        }
    }

    internal static Vector3? Kingpin(TrailerControl t)
    {
        var k = t.Transform.FindDeep(KingpinName);
        return k?.Position;
    }

    /// <summary>The nearest trailer in reach, or null.</summary>
    public TrailerControl? InReach()
    {
        TrailerControl? best = null;
        float bestD = float.MaxValue;
        var fw = FifthWheelWorld;
        foreach (var t in trailers)
        {
            if (t == null || !t.IsAlive || t == coupled) continue;
            if (Kingpin(t) is not Vector3 k) continue;
            var d = k - fw;
            float flat = new Vector2(d.X, d.Z).Length();
            if (flat > reach || MathF.Abs(d.Y) > heightReach || flat >= bestD) continue;
            best = t;
            bestD = flat;
        }
        return best;
    }

    [NonSerialized] Derby.VehicleKit.CarController? kit;

    public bool Couple()
    {
        if (coupled != null) return false;
        var t = InReach();
        if (t == null) return false;
        coupled = t;
        t.isConnected = true;
        IgnoreEachOther(t, true);
        return true;
    }

    public void Uncouple()
    {
        if (coupled == null) return;
        coupled.isConnected = false;
        coupled.parkingBrake = true;
        IgnoreEachOther(coupled, false);
        coupled = null;
    }

    // coupled, the trailer's nose rides over the truck's chassis: their solid shapes leave each other alone
    void IgnoreEachOther(TrailerControl t, bool ignore)
    {
        foreach (var a in GetComponentsInChildren<Collider>(true))
        {
            if (a.IsTrigger || a is WheelCollider) continue;
            foreach (var b in t.GetComponentsInChildren<Collider>(true))
                if (!b.IsTrigger && b is not WheelCollider) Physics.IgnoreCollision(a, b, ignore);
        }
    }

    /// <summary>Uncouples a coupled trailer, else couples one in reach; true when something changed.</summary>
    public bool Toggle()
    {
        if (coupled != null)
        {
            Uncouple();
            return true;
        }
        return Couple();
    }

    public override void FixedUpdate()
    {
        if (coupled == null || body == null || !coupled.IsAlive) return;
        // the trailer's brakes hold while the truck stands on its parking brake
        var truck = kit ??= GetComponent<Derby.VehicleKit.CarController>();
        coupled.parkingBrake = truck != null && truck.HandbrakeInput >= 0.5f;
        var other = coupled.GetComponent<Rigidbody>();
        if (other == null || Kingpin(coupled) is not Vector3 pin) return;
        var fw = FifthWheelWorld;
        var stretch = fw - pin;
        var drift = body.GetPointVelocity(fw) - other.GetPointVelocity(pin);
        var force = stretch * stiffness + drift * damping;
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) return;
        if (!other.IsKinematic) other.AddForceAtPosition(force, pin);
        if (!body.IsKinematic) body.AddForceAtPosition(-force, fw);
    }
}
