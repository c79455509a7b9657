using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A catapult arm: a car tagged "Player" rolling into its trigger volume starts the swing, a torque about
/// the world z axis added every frame, until a collider tagged "zatvorEnd" lies inside the volume.
/// </summary>
public class catapultScript : Behaviour
{
    public bool isShot;

    /// <summary>The swing's torque, world axes, newton metres.</summary>
    public static readonly Vector3 SwingTorque = new(0f, 0f, 2_000_000f);

    Rigidbody? body;
    bool warned;

    public override void Awake() => body = GetComponent<Rigidbody>();

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) isShot = true;
        // the engine reports the first step inside as an entry and only the later ones as a stay
        else if (other.CompareTag("zatvorEnd")) isShot = false;
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("zatvorEnd")) isShot = false;
    }

    // per rendered frame, not per physics step: the swing's strength follows the frame rate
    public override void Update()
    {
        if (!isShot) return;
        if (body == null)
        {
            if (!warned) Log.Warning($"catapultScript on {Name}: no rigid body to swing");
            warned = true;
            return;
        }
        body.AddTorque(SwingTorque);
    }
}
