using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>A spinning obstacle: adds the torque <see cref="Axis"/> (world axes) to its body every physics step.</summary>
public class rotateScript : Behaviour
{
    public Vector3 Axis;

    Rigidbody? body;
    bool warned;

    public override void Awake() => body = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (body == null)
        {
            if (!warned) Log.Warning($"rotateScript on {Name}: no rigid body to turn");
            warned = true;
            return;
        }
        body.AddTorque(Axis, ForceMode.Force);
    }
}
