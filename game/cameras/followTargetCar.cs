using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A smooth chase camera: it trails <see cref="target"/> at a fixed distance, swings round behind it with
/// one lag and follows its height with another, and always looks at it. Runs after the frame's updates,
/// so it sees the car where it ended the frame.
/// </summary>
public class followTargetCar : Behaviour
{
    public Transform? target;
    public float distance = 4f;
    public float height = 1.5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    Vector3 pos;

    public Vector3 LastPosition => pos;

    public override void LateUpdate()
    {
        if (target == null || !target.IsAlive) return;
        float wantedHeading = target.EulerAngles.Y;
        float wantedHeight = target.Position.Y + height;
        float heading = Transform.EulerAngles.Y;
        float h = Transform.Position.Y;
        float dt = Time.DeltaTime;
        heading = Mathf.LerpAngle(heading, wantedHeading, rotationDamping * dt);
        h = Mathf.Lerp(h, wantedHeight, heightDamping * dt);
        var p = target.Position - Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, heading, 0f)) * distance;
        pos = new Vector3(p.X, h, p.Z);
        Transform.Position = pos;
        Transform.LookAt(target);
    }
}
