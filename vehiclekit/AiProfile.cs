namespace Derby.VehicleKit;

/// <summary>
/// How an <see cref="AiController"/> drives: its pace, how hard it corners and brakes for walls, when it
/// backs out, how it rams and how soon it rights itself. Speeds in km/h, angles in degrees off the nose,
/// distances in metres, times in seconds. <see cref="Default"/> is the derby opponents' driving;
/// <see cref="WithSkill"/> makes a gentler or a sharper driver of any profile.
/// </summary>
public sealed record AiProfile
{
    /// <summary>The derby opponents' driving.</summary>
    public static AiProfile Default { get; } = new();

    // ----- pace -----
    /// <summary>Throttle on a clear run at the target, 0..1.</summary>
    public float Throttle { get; init; } = 1f;
    /// <summary>How far ahead of a moving target the car aims (1 = where it will be when we get there).</summary>
    public float Lead { get; init; } = 0.7f;
    /// <summary>Furthest ahead in time the car leads a moving target.</summary>
    public float MaxLeadTime { get; init; } = 1.5f;
    /// <summary>Closing speed assumed at least when working out the lead, m/s.</summary>
    public float MinClosingSpeed { get; init; } = 8f;

    // ----- corners: the aim far off the nose at speed -----
    public float EaseOffAngle { get; init; } = 70f;
    public float EaseOffSpeed { get; init; } = 45f;
    /// <summary>Throttle while easing off for a corner.</summary>
    public float EaseOffThrottle { get; init; } = 0.3f;
    public float HandbrakeAngle { get; init; } = 100f;
    public float HandbrakeSpeed { get; init; } = 30f;
    public float CornerBrakeAngle { get; init; } = 60f;
    public float CornerBrakeSpeed { get; init; } = 70f;
    /// <summary>Brake (with the throttle shut) above the corner-brake angle and speed.</summary>
    public float CornerBrake { get; init; } = 0.5f;

    // ----- walls between the car and its aim -----
    /// <summary>The forward ray reaches this far past the bumper, plus <see cref="WallLookTime"/> of travel.</summary>
    public float WallLook { get; init; } = 3f;
    public float WallLookTime { get; init; } = 0.7f;
    /// <summary>A wall counts only when it stands at least this much nearer than the aim.</summary>
    public float WallTargetMargin { get; init; } = 1f;
    /// <summary>Braking the car is assumed to manage when stopping for a wall, m/s².</summary>
    public float WallDeceleration { get; init; } = 7f;
    /// <summary>Gap to keep to a wall when stopping for it.</summary>
    public float WallStopGap { get; init; } = 1.5f;
    /// <summary>Below this speed the car does not brake for a wall, it only eases off.</summary>
    public float WallBrakeSpeed { get; init; } = 15f;
    /// <summary>Throttle with a wall ahead.</summary>
    public float WallThrottle { get; init; } = 0.6f;
    /// <summary>Nearer than this to a wall and slower than <see cref="WallBackOutSpeed"/>, the car backs out.</summary>
    public float WallBackOutGap { get; init; } = 1f;
    public float WallBackOutSpeed { get; init; } = 6f;

    // ----- backing out and turning round -----
    /// <summary>Seconds of pushing without moving before the car backs out.</summary>
    public float StuckTime { get; init; } = 1f;
    /// <summary>Below this speed a car on the throttle counts as stuck.</summary>
    public float StuckSpeed { get; init; } = 3f;
    /// <summary>Seconds spent backing out (a three-point turn takes <see cref="TurnTimeFactor"/> times as long).</summary>
    public float ReverseTime { get; init; } = 1.4f;
    /// <summary>Seconds after a manoeuvre before the next may begin.</summary>
    public float ManoeuvreCooldown { get; init; } = 0.8f;
    /// <summary>Backing out ends early with a wall this near behind, once the car stands.</summary>
    public float RearGap { get; init; } = 0.8f;
    /// <summary>Target at least this far off the nose, nearer than <see cref="TurnDistance"/> and slower than <see cref="TurnSpeed"/>: back round it.</summary>
    public float TurnAngle { get; init; } = 75f;
    public float TurnDistance { get; init; } = 14f;
    public float TurnSpeed { get; init; } = 20f;
    /// <summary>A three-point turn is done once the target lies within this angle of the nose.</summary>
    public float TurnDoneAngle { get; init; } = 30f;
    public float TurnTimeFactor { get; init; } = 1.1f;

    // ----- ramming -----
    /// <summary>Seconds the car backs off after ramming another car nose first, to charge again (0: keeps pushing).</summary>
    public float RamBackOff { get; init; } = 0.7f;
    /// <summary>Closing speed of a nose-first hit that counts as a ram, m/s.</summary>
    public float RamImpact { get; init; } = 3f;
    /// <summary>After a ram the car backs off once it is slower than this, or after <see cref="RamPushTime"/> of pushing.</summary>
    public float RamReleaseSpeed { get; init; } = 15f;
    public float RamPushTime { get; init; } = 1.2f;

    // ----- on its side or roof -----
    /// <summary>Put a car that lies on its side or roof back on its wheels after this many seconds (0: never).</summary>
    public float SelfRightTime { get; init; } = 4f;
    /// <summary>The car counts as over when its up axis points less upwards than this (1 = upright).</summary>
    public float SelfRightTilt { get; init; } = 0.3f;
    /// <summary>... and it moves slower than this.</summary>
    public float SelfRightSpeed { get; init; } = 8f;
    /// <summary>How far the car is lifted when put back on its wheels.</summary>
    public float SelfRightLift { get; init; } = 2f;

    // ----- wedged or hung up -----
    /// <summary>A car that has stayed within <see cref="StallDistance"/> of one spot this many seconds, whatever it tried
    /// (wedged between cars and a wall, hung on a wreck with its wheels off the ground), is lifted free and turned to
    /// its aim (0: never).</summary>
    public float StallTime { get; init; } = 5f;
    public float StallDistance { get; init; } = 1f;

    /// <summary>
    /// This profile for a driver of another skill: 1 is this profile itself; below 1 the car drives slower,
    /// leads less, brakes earlier, takes corners slower and reacts later; above 1 the other way (throttle and
    /// lead stay within 0..1). Skill is clamped to 0.25..2.
    /// </summary>
    public AiProfile WithSkill(float skill)
    {
        if (!float.IsFinite(skill)) throw new ArgumentOutOfRangeException(nameof(skill), skill, "skill must be a finite number");
        skill = Math.Clamp(skill, 0.25f, 2f);
        if (skill == 1f) return this;
        float slower = 1f / skill;
        return this with
        {
            Throttle = Math.Clamp(Throttle * skill, 0f, 1f),
            Lead = Math.Clamp(Lead * skill, 0f, 1f),
            EaseOffSpeed = EaseOffSpeed * skill,
            HandbrakeSpeed = HandbrakeSpeed * skill,
            CornerBrakeSpeed = CornerBrakeSpeed * skill,
            WallDeceleration = WallDeceleration * skill,
            StuckTime = StuckTime * slower,
            ManoeuvreCooldown = ManoeuvreCooldown * slower,
            RamBackOff = RamBackOff * slower,
            SelfRightTime = SelfRightTime * slower,
            StallTime = StallTime * slower,
        };
    }
}
