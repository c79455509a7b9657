using System.Numerics;

namespace Derby.Engine.Tests;

/// <summary>Helpers that build physics scenes in a fresh headless world.</summary>
public abstract class PhysicsTestBase : EngineTestBase
{
    protected PhysicsTestBase()
    {
        Host.FrameTime = 0.02f; // one physics step a frame
        Physics.Gravity = new Vector3(0, -9.81f, 0);
    }

    protected GameObject Floor(float size = 200f, float y = 0f)
    {
        var go = new GameObject("floor");
        go.Transform.Position = new Vector3(0, y - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    protected GameObject Box(string name, Vector3 pos, Vector3? size = null, float mass = 1f, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return go;
    }

    protected void Steps(int n) => Host.Step(n);

    protected void Seconds(float s) => Host.Step((int)MathF.Round(s / 0.02f));
}

/// <summary>Records the contact and trigger events an object receives.</summary>
public class ContactLog : Behaviour
{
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
