using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A traffic bot without wheels or forces: every physics step it turns a little towards its waypoint and
/// moves its transform a fixed distance forward. Its rigid body still falls and collides while awake;
/// a bot tipped over on its side or nose is set upright at once. It stops for a car or a stop sign in
/// its lane: for the player's car as long as it stands there, for traffic a few seconds at most (two bots
/// facing each other at a crossing would otherwise wait for ever).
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
    /// <summary>How far ahead of its own front it looks, and how long it waits for other traffic.</summary>
    public float lookAhead = 5f;
    public float trafficPatience = 4f;
    public bool isWaiting;

    [NonSerialized] float waited;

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
        bool blocked = Blocked(out bool forPlayer);
        if (blocked && (forPlayer || waited < trafficPatience))
        {
            isWaiting = true;
            waited += Time.FixedDeltaTime;
            if (visibleTrigger != null) visibleTrigger.Transform.Position = t.Position;
            return;
        }
        if (!blocked) waited = 0f;
        isWaiting = false;
        t.Translate(0f, 0f, StepDistance, Space.Self);
        if (visibleTrigger != null) visibleTrigger.Transform.Position = t.Position;
    }

    /// <summary>Something to stop for in the lane ahead: a vehicle's volume, the player's car or a stop sign.</summary>
    internal bool Blocked(out bool forPlayer)
    {
        forPlayer = false;
        var t = Transform;
        var origin = t.Position + new System.Numerics.Vector3(0f, 0.5f, 0f);
        var hits = Physics.RaycastAll(origin, t.Forward, lookAhead + 3f, TrafficLayers.LookAheadLayers, QueryTriggerInteraction.Collide);
        bool blocked = false;
        foreach (var hit in hits)
        {
            var c = hit.Collider;
            if (c == null || c.Transform.IsChildOf(t)) continue;
            bool player = c.AttachedRigidbody?.GetComponent<CarControl>() != null || c.CompareTag("Player");
            if (!player && Array.IndexOf(carBotScript.ObstacleTags, c.Tag) < 0) continue;
            blocked = true;
            forPlayer |= player;
        }
        return blocked;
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
