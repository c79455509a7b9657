using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Puts a traffic bot's visible wheel where its wheel collider touches the road, spins it with the
/// collider's rpm and turns it with the steering.
/// </summary>
public class wheelAlign : Behaviour
{
    public WheelCollider? wheelCol;
    public float wheelOffset;
    float rotation;
    Vector3 wheelStartPos;
    public GameObject? car;

    public float SpinAngle => rotation;

    public override void Awake() => wheelStartPos = Transform.LocalPosition;

    public override void FixedUpdate()
    {
        if (wheelCol == null) return;
        var local = Transform.LocalPosition;
        if (wheelCol.GetGroundHit(out var hit))
        {
            var up = (car != null ? car.Transform : Transform.Parent ?? Transform).Up;
            float lift = Vector3.Dot(Transform.Position - hit.Point, up) - wheelCol.Radius;
            local.Y -= lift;
        }
        else local.Y = wheelStartPos.Y - wheelOffset;
        Transform.LocalPosition = local;
        rotation = Mathf.Repeat(rotation + Time.FixedDeltaTime * wheelCol.Rpm * 360f / 60f, 360f);
        Transform.LocalRotation = Quat.Euler(rotation, wheelCol.SteerAngle, 0f);
    }
}
