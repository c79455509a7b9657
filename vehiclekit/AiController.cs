using System.Numerics;
using Derby.Engine;

namespace Derby.VehicleKit;

public enum AiMode { FollowWaypoints, ChaseTarget }

/// <summary>What the AI driver is doing right now.</summary>
public enum AiManoeuvre { Driving, Reversing, Turning }

/// <summary>
/// A computer driver for a <see cref="CarController"/> on the same object. In chase mode it drives at
/// its target as hard as it can, leading a moving target, brakes for walls that stand between it and the
/// target, and backs out when it is stuck or nose-in against a wall. It writes the car's inputs every
/// physics step while the car accepts control. Its figures come from <see cref="Profile"/>.
/// </summary>
public sealed class AiController : Behaviour
{
    public AiMode Mode { get; set; } = AiMode.ChaseTarget;

    AiProfile profile = AiProfile.Default;

    /// <summary>How it drives; whoever puts the driver on a car passes its profile in.</summary>
    public AiProfile Profile { get => profile; set => profile = value ?? throw new ArgumentNullException(nameof(value)); }

    Transform? chaseTarget;

    /// <summary>What the car chases; a new target is steered for on the very next physics step.</summary>
    public Transform? ChaseTarget
    {
        get => chaseTarget;
        set
        {
            if (ReferenceEquals(chaseTarget, value)) return;
            chaseTarget = value;
            // a three-point turn was for the old target; backing out of a wall still has to finish
            if (manoeuvre == AiManoeuvre.Turning) { manoeuvre = AiManoeuvre.Driving; manoeuvreTimer = 0f; }
        }
    }

    /// <summary>Layers whose colliders count as walls in the way (ray casts ignore the rest).</summary>
    public int ObstacleLayers { get; set; } = 1;

    /// <summary>Route of the waypoint mode, driven in a loop.</summary>
    public List<Transform> Waypoints { get => waypoints ??= new(); set => waypoints = value; }
    List<Transform>? waypoints;
    public float WaypointRadius { get; set; } = 5f;

    /// <summary>Distance from the car's origin to its front bumper, metres.</summary>
    public float FrontOffset { get; set; } = 2.2f;
    public float RearOffset { get; set; } = 2.2f;

    public AiManoeuvre Manoeuvre => manoeuvre;
    /// <summary>The point the car steered for in the last step (world space).</summary>
    public Vector3 AimPoint => aimPoint;
    public int CurrentWaypoint => waypointIndex;

    [NonSerialized] CarController? car;
    [NonSerialized] AiManoeuvre manoeuvre;
    [NonSerialized] float manoeuvreTimer;
    [NonSerialized] float stuckTimer;
    [NonSerialized] float cooldown;
    [NonSerialized] float flippedTimer;
    [NonSerialized] int waypointIndex;
    [NonSerialized] Vector3 aimPoint;
    [NonSerialized] float reverseSteer;
    [NonSerialized] float rammed;
    [NonSerialized] float pushing;
    [NonSerialized] bool warned;
    [NonSerialized] Vector3 stallAnchor;
    [NonSerialized] float stallTimer;

    public CarController? Car => car ??= GetComponent<CarController>();

    public override void Awake() => car = GetComponent<CarController>();

    public override void FixedUpdate()
    {
        var c = Car;
        if (c is null)
        {
            if (!warned) { Log.Warning($"AiController on {Name} needs a CarController on the same object"); warned = true; }
            return;
        }
        if (!c.CanControl || c.ExternalController) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;

        var t = Transform;
        var p = profile;
        if (SelfRight(c, t, dt)) return;
        if (Unstall(c, t, dt)) return;

        if (!TryGetAim(out var aim, out float targetDistance))
        {
            // nothing to chase: roll to a stop
            c.ThrottleInput = 0f;
            c.BrakeInput = c.ForwardSpeed > 2f ? 1f : 0f;
            c.SteerInput = 0f;
            c.HandbrakeInput = c.Speed < 2f ? 1f : 0f;
            manoeuvre = AiManoeuvre.Driving;
            return;
        }
        aimPoint = aim;
        var local = t.InverseTransformPoint(aim);
        float angle = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
        float speed = c.Speed;
        float fwdKmh = c.ForwardSpeed;

        if (manoeuvre != AiManoeuvre.Driving)
        {
            manoeuvreTimer -= dt;
            bool blockedBehind = fwdKmh < 0.5f && ObstacleDistance(t, -t.Forward, RearOffset, p.RearGap * 1.5f, null) < p.RearGap;
            // a turn is done once the nose points at the target
            bool lined = manoeuvre == AiManoeuvre.Turning && MathF.Abs(angle) < p.TurnDoneAngle;
            // a wall behind ends backing out, though not in its first moments
            if (manoeuvreTimer <= 0f || lined || (blockedBehind && manoeuvreTimer < p.ReverseTime * 0.6f))
            {
                manoeuvre = AiManoeuvre.Driving;
                cooldown = p.ManoeuvreCooldown;
                stuckTimer = 0f;
            }
            else
            {
                // back up with the wheels turned so the nose swings towards the target
                c.ThrottleInput = 0f;
                c.BrakeInput = 1f;
                c.HandbrakeInput = 0f;
                c.SteerInput = reverseSteer;
                return;
            }
        }

        float limit = MathF.Max(1f, c.SteerLimitAt(speed));
        float steer = Math.Clamp(angle / limit, -1f, 1f);
        float throttle = p.Throttle, brake = 0f, handbrake = 0f;
        float absAngle = MathF.Abs(angle);

        // a wall between us and the target: slow down for it, back out when against it
        float wallReach = p.WallLook + speed / 3.6f * p.WallLookTime;
        float wall = ObstacleDistance(t, t.Forward, FrontOffset, wallReach, Mode == AiMode.ChaseTarget ? chaseTarget : null);
        bool wallAhead = wall < wallReach && wall < targetDistance - FrontOffset - p.WallTargetMargin;
        if (wallAhead)
        {
            float stopDistance = p.WallStopGap + (speed / 3.6f) * (speed / 3.6f) / (2f * p.WallDeceleration);
            if (wall < stopDistance && speed > p.WallBrakeSpeed) { throttle = 0f; brake = 1f; }
            else throttle = MathF.Min(throttle, p.WallThrottle);
            if (wall < p.WallBackOutGap && speed < p.WallBackOutSpeed) BeginReverse(angle, AiManoeuvre.Reversing);
        }

        if (absAngle > p.EaseOffAngle && speed > p.EaseOffSpeed) { throttle = p.EaseOffThrottle; }
        if (absAngle > p.HandbrakeAngle && speed > p.HandbrakeSpeed) handbrake = 1f;
        if (absAngle > p.CornerBrakeAngle && speed > p.CornerBrakeSpeed) { throttle = 0f; brake = p.CornerBrake; }

        // target beside or behind and near: backing round beats circling it at full lock
        if (manoeuvre == AiManoeuvre.Driving && absAngle > p.TurnAngle && targetDistance < p.TurnDistance && speed < p.TurnSpeed && cooldown <= 0f)
            BeginReverse(angle, AiManoeuvre.Turning);

        // pushing a car after a ram: back off and charge again (a glancing hit at speed just carries on)
        if (rammed > 0f)
        {
            rammed -= dt;
            pushing += dt;
            if (manoeuvre == AiManoeuvre.Driving && (speed < p.RamReleaseSpeed || pushing > p.RamPushTime))
            {
                manoeuvre = AiManoeuvre.Reversing;
                manoeuvreTimer = p.RamBackOff;
                reverseSteer = 0f;
                stuckTimer = 0f;
                rammed = 0f;
            }
        }
        else pushing = 0f;

        // pushing without getting anywhere
        if (cooldown > 0f) cooldown -= dt;
        if (throttle > p.Throttle * 0.5f && MathF.Abs(fwdKmh) < p.StuckSpeed && cooldown <= 0f) stuckTimer += dt;
        else stuckTimer = MathF.Max(0f, stuckTimer - dt * 2f);
        if (stuckTimer > p.StuckTime) BeginReverse(angle, AiManoeuvre.Reversing);

        if (manoeuvre != AiManoeuvre.Driving)
        {
            c.ThrottleInput = 0f; c.BrakeInput = 1f; c.HandbrakeInput = 0f; c.SteerInput = reverseSteer;
            return;
        }
        c.ThrottleInput = throttle;
        c.BrakeInput = brake;
        c.HandbrakeInput = handbrake;
        c.SteerInput = steer;
    }

    /// <summary>A nose-first hit on another car: back off and charge again, since every new hit counts.</summary>
    public override void OnCollisionEnter(Collision collision)
    {
        if (NoseOnCar(collision) && collision.RelativeVelocity.Length() >= profile.RamImpact) rammed = 0.4f;
    }

    /// <summary>Still pushing a car with the nose: once it slows down or after a while, back off.</summary>
    public override void OnCollisionStay(Collision collision)
    {
        if (NoseOnCar(collision)) rammed = MathF.Max(rammed, 0.1f);
    }

    bool NoseOnCar(Collision collision)
    {
        if (profile.RamBackOff <= 0f || Mode != AiMode.ChaseTarget || manoeuvre != AiManoeuvre.Driving) return false;
        var c = Car;
        if (c is null || !c.CanControl || c.ExternalController) return false;
        var other = collision.Rigidbody;
        if (other is null || other.GetComponent<CarController>() is null) return false;
        if (collision.ContactCount == 0) return false;
        var local = Transform.InverseTransformPoint(collision.GetContact(0).Point);
        return local.Z >= FrontOffset * 0.4f;
    }

    void BeginReverse(float angle, AiManoeuvre kind)
    {
        manoeuvre = kind;
        manoeuvreTimer = kind == AiManoeuvre.Turning ? profile.ReverseTime * profile.TurnTimeFactor : profile.ReverseTime;
        reverseSteer = angle >= 0f ? -1f : 1f;
        stuckTimer = 0f;
    }

    bool TryGetAim(out Vector3 aim, out float distance)
    {
        aim = default;
        distance = 0f;
        var t = Transform;
        if (Mode == AiMode.ChaseTarget)
        {
            var target = chaseTarget;
            if (target is null || !target.IsAlive) return false;
            var p = target.Position;
            distance = Vector3.Distance(t.Position, p);
            var body = target.GameObject.GetComponentInParent<Rigidbody>();
            var pr = profile;
            if (body is not null && pr.Lead > 0f)
            {
                var v = body.Velocity;
                if (float.IsFinite(v.X + v.Y + v.Z))
                {
                    float closing = MathF.Max(pr.MinClosingSpeed, Car!.Speed / 3.6f);
                    float ahead = MathF.Min(pr.MaxLeadTime, distance / closing) * pr.Lead;
                    p += new Vector3(v.X, 0f, v.Z) * ahead;
                }
            }
            aim = p;
            return true;
        }
        var route = Waypoints;
        if (route.Count == 0) return false;
        if (waypointIndex >= route.Count) waypointIndex = 0;
        var wp = route[waypointIndex];
        if (wp is null || !wp.IsAlive) { waypointIndex = (waypointIndex + 1) % route.Count; return false; }
        var flat = wp.Position - t.Position;
        flat.Y = 0f;
        if (flat.Length() < WaypointRadius)
        {
            waypointIndex = (waypointIndex + 1) % route.Count;
            wp = route[waypointIndex] ?? wp;
        }
        aim = wp.Position;
        distance = Vector3.Distance(t.Position, aim);
        return true;
    }

    /// <summary>
    /// Distance from the bumper to the first obstacle along a direction, or +inf. Our own body, the
    /// target and other moving cars are not obstacles (they get rammed); triggers are skipped.
    /// </summary>
    [NonSerialized] readonly List<RaycastHit> obstacleHits = new();

    float ObstacleDistance(Transform t, Vector3 dir, float offset, float reach, Transform? ignoreTarget)
    {
        var own = Car?.Rigid;
        var origin = t.Position - t.Up * 0.3f; // bumper height
        var hits = obstacleHits;
        Physics.RaycastAll(origin, dir, hits, offset + reach, ObstacleLayers, QueryTriggerInteraction.Ignore);
        float best = float.PositiveInfinity;
        Transform? targetRoot = ignoreTarget?.Root;
        foreach (var h in hits)
        {
            if (h.Collider is null || h.Collider.IsTrigger) continue;
            var rb = h.Collider.AttachedRigidbody;
            if (own is not null && ReferenceEquals(rb, own)) continue;
            if (h.Collider.Transform.IsChildOf(t.Root)) continue;
            if (targetRoot is not null && h.Collider.Transform.IsChildOf(targetRoot)) continue;
            if (rb is not null && !rb.IsKinematic) continue;
            float d = h.Distance - offset;
            if (d < best) best = d;
        }
        return MathF.Max(0f, best);
    }

    /// <summary>Seconds the car has stood within the stall distance of one spot.</summary>
    public float StalledFor => stallTimer;

    /// <summary>Nothing the car tried moved it for a long while: lift it free, upright and turned to its aim.</summary>
    bool Unstall(CarController c, Transform t, float dt)
    {
        var p = profile;
        var pos = t.Position;
        // only a car with somewhere to go can be stuck
        bool chasing = Mode == AiMode.ChaseTarget && chaseTarget is not null && chaseTarget.IsAlive;
        if (p.StallTime <= 0f || !chasing || Vector3.DistanceSquared(pos, stallAnchor) > p.StallDistance * p.StallDistance)
        {
            stallAnchor = pos;
            stallTimer = 0f;
            return false;
        }
        stallTimer += dt;
        if (stallTimer < p.StallTime) return false;
        stallTimer = 0f;
        float yaw = t.EulerAngles.Y;
        if (TryGetAim(out var aim, out _))
        {
            var d = aim - pos;
            if (d.X * d.X + d.Z * d.Z > 1e-2f) yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        }
        var turned = Quat.Euler(0f, yaw, 0f);
        // put down inside another car or a wall, the solver would fling it out (over the walls, too)
        if (!ClearLift(t, pos, turned, p.SelfRightLift, out var lifted)) { stallTimer = p.StallTime * 0.5f; return false; }
        t.SetPositionAndRotation(lifted, turned);
        if (c.Rigid is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        manoeuvre = AiManoeuvre.Driving;
        cooldown = p.ManoeuvreCooldown;
        stuckTimer = 0f;
        stallAnchor = t.Position;
        return true;
    }

    /// <summary>
    /// Where the car may be lifted to from <paramref name="from"/>: the lowest of a few heights, from
    /// <paramref name="lift"/> up, at which a car's length of room is free of other cars and walls; false when none is.
    /// </summary>
    bool ClearLift(Transform t, Vector3 from, Quaternion rotation, float lift, out Vector3 at)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float reach = MathF.Max(FrontOffset, RearOffset);
        foreach (float k in LiftSteps)
        {
            at = from + new Vector3(0f, lift * k, 0f);
            if (Free(t, at, forward, reach)) return true;
        }
        at = from;
        return false;
    }

    static readonly float[] LiftSteps = { 1f, 1.75f, 2.5f };

    static bool Free(Transform t, Vector3 centre, Vector3 forward, float reach)
    {
        const float radius = 1.1f;
        for (int i = -1; i <= 1; i++)
        {
            var probe = centre + forward * (i * (reach - radius));
            foreach (var hit in Physics.OverlapSphere(probe, radius, Physics.AllLayers, QueryTriggerInteraction.Ignore))
            {
                if (hit is null || hit.IsTrigger || hit.Transform.IsChildOf(t.Root)) continue;
                return false;
            }
        }
        return true;
    }

    /// <summary>A car on its side or roof stays out of the fight; after a while put it back on its wheels.</summary>
    bool SelfRight(CarController c, Transform t, float dt)
    {
        var p = profile;
        if (p.SelfRightTime <= 0f) return false;
        if (t.Up.Y < p.SelfRightTilt && c.Speed < p.SelfRightSpeed) flippedTimer += dt;
        else { flippedTimer = 0f; return false; }
        if (flippedTimer < p.SelfRightTime) return false;
        flippedTimer = 0f;
        var yaw = t.EulerAngles.Y;
        var body = c.Rigid;
        var upright = Quat.Euler(0f, yaw, 0f);
        if (!ClearLift(t, t.Position, upright, p.SelfRightLift, out var lifted)) { flippedTimer = p.SelfRightTime * 0.5f; return false; }
        t.SetPositionAndRotation(lifted, upright);
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        return true;
    }
}
