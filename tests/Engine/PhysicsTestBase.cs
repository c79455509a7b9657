/*
 * Shared scene builders and clock for the physics tests, plus a behaviour that records the events
 * its object receives. A test creates floors, boxes or cars, may add a ContactLog, advances the
 * host with Steps or Seconds, and then reads transforms and the log. Time moves only through those
 * two calls, so settings made between them apply from the next step on.
 */
using System.Numerics;

namespace Derby.Engine.Tests;

/// <summary>Helpers that build physics scenes in a fresh headless world.</summary>
public abstract class PhysicsTestBase : EngineTestBase
{
    protected PhysicsTestBase()
    {
        // Seconds divides by this same 0.02, so the two have to change together.
        Host.FrameTime = 0.02f; // one physics step a frame
    }

    protected GameObject Floor(float size = 200f, float y = 0f)
    {
        var go = new GameObject("floor");
        // The slab is 1 m thick, so y names its top surface and the centre lies half a metre
        // lower.
        go.Transform.Position = new Vector3(0, y - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    protected GameObject Box(string name, Vector3 pos, Vector3? size = null, float mass = 1f, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        // Leaving out the size gives a unit cube, which rests with its centre 0.5 above the floor.
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return go;
    }

    /// <summary>
    /// A 1,400 kg test car: a 2 x 1.7 x 4.4 m box body with four wheels of radius 0.4 on 0.3 m of travel,
    /// origin at the middle of the body. Wheels: front left, front right, rear left, rear right.
    /// </summary>
    protected (GameObject car, Rigidbody rb, WheelCollider[] wheels) Car(string name, Vector3 pos, float yaw = 0f, float comHeight = -0.3f)
    {
        var car = new GameObject(name);
        car.Transform.Position = pos;
        car.Transform.Rotation = Quat.Euler(0, yaw, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.7f, 4.4f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1400f;
        // Measured from the middle of the body: the default lies 0.3 m below it, and a positive
        // value makes the car easier to tip.
        rb.CenterOfMass = new Vector3(0, comHeight, 0);
        var wheels = new WheelCollider[4];
        int i = 0;
        // The loop order fixes the wheel indices, front pair first and left before right. Tests
        // steer with wheels 0 and 1, so reordering would make them steer other wheels.
        foreach (var z in new[] { 1.4f, -1.4f })
            foreach (var x in new[] { -0.8f, 0.8f })
            {
                var w = new GameObject($"{name}-wheel{i}");
                w.Transform.SetParent(car.Transform, false);
                w.Transform.LocalPosition = new Vector3(x, -0.7f, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.4f;
                wc.SuspensionDistance = 0.3f;
                wc.SuspensionSpring = new JointSpring(35000f, 4500f, 0.5f);
                wheels[i++] = wc;
            }
        return (car, rb, wheels);
    }

    protected void Steps(int n) => Host.Step(n);

    /// <summary>
    /// Rounds because a float quotient can land just under a whole number, and a plain cast would
    /// then drop a step. For example, 0.3 s gives 15 steps, while anything under 0.01 s gives none.
    /// </summary>
    protected void Seconds(float s) => Host.Step((int)MathF.Round(s / 0.02f));
}

/// <summary>Records the contact and trigger events an object receives.</summary>
public class ContactLog : Behaviour
{
    /// <summary>
    /// Enters, exits and breaks keep their arguments so tests can check the partner or the force;
    /// stays, which repeat while contact lasts, are just counted.
    /// </summary>
    public readonly List<Collision> enters = new();
    public readonly List<Collision> exits = new();
    public int stays;
    public readonly List<Collider> triggerEnters = new();
    public readonly List<Collider> triggerExits = new();
    public int triggerStays;
    public readonly List<float> jointBreaks = new();

    public override void OnCollisionEnter(Collision c) => enters.Add(c);
    public override void OnCollisionStay(Collision c) => stays++;
    public override void OnCollisionExit(Collision c) => exits.Add(c);
    public override void OnTriggerEnter(Collider other) => triggerEnters.Add(other);
    public override void OnTriggerStay(Collider other) => triggerStays++;
    public override void OnTriggerExit(Collider other) => triggerExits.Add(other);
    public override void OnJointBreak(float force) => jointBreaks.Add(force);
}
