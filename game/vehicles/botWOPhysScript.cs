using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A traffic bot without wheels or forces: every physics step it turns a little towards its waypoint and
/// moves its transform a fixed distance forward. Its rigid body still falls and collides while awake;
/// a bot tipped over on its side or nose is set upright at once.
/// </summary>
public class botWOPhysScript : Behaviour
{
    public GameObject? currentWaypointObject;
    public System.Numerics.Vector3 oldAngles;
    public GameObject? visibleTrigger;
    public bool firstRotation = true;

    /// <summary>Distance moved each physics step, whatever the step length.</summary>
    public const float StepDistance = 0.1f;
    public const float TurnShare = 0.05f;
    public const float UprightShare = 0.1f;

    public override void FixedUpdate()
    {
        var t = Transform;
        if (currentWaypointObject != null)
        {
            oldAngles = t.EulerAngles;
            t.LookAt(currentWaypointObject.Transform.Position);
            float a = Mathf.LerpAngle(oldAngles.Y, t.EulerAngles.Y, TurnShare);
            t.EulerAngles = new System.Numerics.Vector3(oldAngles.X, a, oldAngles.Z);
            if (Tipped(oldAngles.X) || Tipped(oldAngles.Z))
            {
                float b = Mathf.LerpAngle(oldAngles.Y, t.EulerAngles.Y, UprightShare);
                t.EulerAngles = new System.Numerics.Vector3(0f, b, 0f);
            }
        }
        t.Translate(0f, 0f, StepDistance, Space.Self);
        if (visibleTrigger != null) visibleTrigger.Transform.Position = t.Position;
    }

    /// <summary>More than 80 degrees either way from level (angles as read back, 0 to 360).</summary>
    internal static bool Tipped(float angle)
    {
        float a = MathF.Abs(angle);
        return a > 80f && a < 280f;
    }

    public override void OnTriggerEnter(Collider other)
        => wayPointScript.OnBotEntered(other, Transform, ref firstRotation, ref currentWaypointObject);
}
