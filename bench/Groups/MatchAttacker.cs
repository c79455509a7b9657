using System.Numerics;

namespace Derby.Bench;

/// <summary>One car as a player sees it on screen: where it is, where its nose points, how it moves, its health bar.</summary>
public readonly record struct CarView(Vector3 Position, Vector3 Forward, Vector3 Velocity, float Health, bool Alive);

/// <summary>What the attacking player presses: the driving keys, the boost and the reset.</summary>
public struct Pedals
{
    public float Steer, Throttle, Brake, Handbrake, Boost;
    public bool Reset;
}

/// <summary>
/// The driving of a player who attacks as a good aggressive human would, from what a player sees (where the cars
/// are, where their noses point, how they move, their health bars): picks a target whose side or tail is open
/// (near, wounded, its nose turned elsewhere, no other car beside it), rams that side or tail nose first at full speed with the
/// boost, leading its motion; backs off after a hit and lines up again; meets a car coming at its nose head on (a
/// hit on the nose costs nothing) and drives out of the path of one coming at its side or tail; reverses out when
/// wedged and resets when it lies on its side; with nothing worth the drive keeps its nose to the nearest car.
/// </summary>
public sealed class AttackerBrain
{
    /// <summary>Seconds ahead a car on a course to hit us counts as coming.</summary>
    public const float ThreatWithin = 1.6f;
    /// <summary>A car that will pass nearer than this (metres, centre to centre) hits us.</summary>
    public const float HitsWithin = 3.2f;
    /// <summary>A car nearer than this coming at us nose first is turned to before it arrives.</summary>
    public const float ChaserWithin = 12f;
    /// <summary>Off the nose within this angle a coming car is met head on; further round we get out of its way.</summary>
    public const float MeetAngle = 70f;
    /// <summary>Farthest a target is driven to, metres.</summary>
    public const float GoFor = 20f;
    /// <summary>Cars within this of a target make it a trap: one goes in there to be rammed from every side.</summary>
    public const float CrowdRadius = 7f;

    /// <summary>Seconds of backing off after a hit landed.</summary>
    public const float BackOffFor = 0.6f;

    enum Manoeuvre { None, BackOff, Unwedge }

    Manoeuvre manoeuvre;
    float manoeuvreLeft, reverseSteer, stuck, over;
    int victim = -1;
    float victimHealth;

    /// <summary>What the driver is about: meeting, dodging, attacking, backing off, unwedging, resetting.</summary>
    public string Doing { get; private set; } = "attacking";
    /// <summary>Index of the car the driver is turned to (the one it meets, dodges or attacks), or -1.</summary>
    public int Facing { get; private set; } = -1;

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Degrees off <paramref name="me"/>'s nose to a point, positive to the right.</summary>
    public static float Bearing(in CarView me, Vector3 point)
    {
        var d = Flat(point - me.Position);
        var f = Vector3.Normalize(Flat(me.Forward) + new Vector3(0f, 0f, 1e-6f));
        var right = new Vector3(f.Z, 0f, -f.X);
        return MathF.Atan2(Vector3.Dot(d, right), Vector3.Dot(d, f)) * (180f / MathF.PI);
    }

    /// <summary>
    /// Seconds until <paramref name="other"/> hits <paramref name="me"/> if both keep moving as they do (their
    /// paths pass within <see cref="HitsWithin"/>), or infinity: a car moving at us, as a player reads it on screen.
    /// </summary>
    public static float HitsIn(in CarView me, in CarView other)
    {
        if (!other.Alive) return float.PositiveInfinity;
        var r = Flat(me.Position - other.Position);
        var v = Flat(other.Velocity - me.Velocity);
        float v2 = v.LengthSquared();
        // a car crawling towards us is no charge
        if (Flat(other.Velocity).Length() < 3f || v2 < 4f) return float.PositiveInfinity;
        float t = Vector3.Dot(r, v) / v2;
        if (t <= 0f) return float.PositiveInfinity;
        float miss = (r - v * t).Length();
        if (miss > HitsWithin) return float.PositiveInfinity;
        // contact comes about a car's length before the centres would meet
        return MathF.Max(0f, t - 4f / MathF.Sqrt(v2));
    }

    /// <summary>A car driving at us nose first, as a player sees one come.</summary>
    public static bool Chases(in CarView car, in CarView me)
    {
        if (!car.Alive) return false;
        var v = Flat(car.Velocity);
        float speed = v.Length();
        if (speed < 4f) return false;
        var to = Flat(me.Position - car.Position);
        float d = to.Length();
        return d > 1e-3f && MathF.Abs(Bearing(car, me.Position)) < 25f && Vector3.Dot(v, to / d) > 0.85f * speed;
    }

    /// <summary>Degrees between a car's nose and the way to <paramref name="from"/>: 0 is its nose, 180 its tail.</summary>
    public static float Exposure(in CarView car, Vector3 from) => MathF.Abs(Bearing(car, from));

    /// <summary>
    /// How worth ramming a car is, lower is better: near, wounded, its side or tail towards us, not in a pack and
    /// not facing us (nose to nose costs neither car anything).
    /// </summary>
    public static float Worth(in CarView me, IReadOnlyList<CarView> cars, int i)
    {
        var c = cars[i];
        float d = Vector3.Distance(Flat(c.Position), Flat(me.Position));
        int crowd = 0;
        for (int j = 0; j < cars.Count; j++)
            if (j != i && cars[j].Alive && Vector3.Distance(cars[j].Position, c.Position) < CrowdRadius) crowd++;
        float wounded = Math.Clamp(1000f - c.Health, 0f, 1000f) / 100f;
        float open = Exposure(c, me.Position);
        return d + 6f * crowd - wounded + (open < 45f ? 12f : 0f) - (open > 100f ? 5f : 0f);
    }

    /// <summary>The way out of <paramref name="other"/>'s path: square to its motion, the side nearer our nose.</summary>
    public static Vector3 OutOfPath(in CarView me, in CarView other)
    {
        var v = Flat(other.Velocity);
        var side = new Vector3(v.Z, 0f, -v.X);
        if (side.LengthSquared() < 1e-6f) return Flat(me.Forward);
        side = Vector3.Normalize(side);
        return Vector3.Dot(side, Flat(me.Forward)) >= 0f ? side : -side;
    }

    /// <summary>
    /// A target worth the drive: within <see cref="GoFor"/>, not nose to us, and no other car beside it (one there
    /// rams whoever comes in).
    /// </summary>
    public static bool WorthTheDrive(in CarView me, IReadOnlyList<CarView> cars, int i)
    {
        var c = cars[i];
        if (Vector3.Distance(Flat(c.Position), Flat(me.Position)) > GoFor || Exposure(c, me.Position) < 45f) return false;
        int crowd = 0;
        for (int j = 0; j < cars.Count; j++)
            if (j != i && cars[j].Alive && Vector3.Distance(cars[j].Position, c.Position) < CrowdRadius) crowd++;
        return crowd == 0;
    }

    /// <summary>Where to drive to hit <paramref name="target"/> behind its middle, leading its motion.</summary>
    public static Vector3 AimAt(in CarView me, in CarView target, float mySpeed)
    {
        float d = Vector3.Distance(Flat(target.Position), Flat(me.Position));
        float lead = MathF.Min(1.2f, d / MathF.Max(8f, mySpeed));
        return target.Position - Flat(target.Forward) * 1.3f + Flat(target.Velocity) * lead;
    }

    /// <summary>One physics step of driving. <paramref name="others"/> keeps its order from step to step.</summary>
    public Pedals Think(in CarView me, float forwardKmh, bool upright, IReadOnlyList<CarView> others, float dt)
    {
        var p = new Pedals();
        float mySpeed = Flat(me.Velocity).Length();

        // on its side or roof: the reset puts it back on its wheels
        over = upright ? 0f : over + dt;
        if (over > 1.5f) { over = 0f; manoeuvre = Manoeuvre.None; Doing = "resetting"; p.Reset = true; return p; }

        // the car that will hit us first
        int threat = -1;
        float soonest = ThreatWithin;
        for (int i = 0; i < others.Count; i++)
        {
            float at = HitsIn(me, others[i]);
            if (at < soonest) { soonest = at; threat = i; }
        }
        // failing that, the nearest car bearing down on us, nose first: turned to in time, it meets our nose
        if (threat < 0)
        {
            float nearest = ChaserWithin;
            for (int i = 0; i < others.Count; i++)
            {
                var o = others[i];
                if (!Chases(o, me)) continue;
                float d = Vector3.Distance(Flat(o.Position), Flat(me.Position));
                if (d < nearest) { nearest = d; threat = i; }
            }
        }
        float threatBearing = threat >= 0 ? Bearing(me, others[threat].Position) : 0f;

        if (manoeuvre != Manoeuvre.None)
        {
            manoeuvreLeft -= dt;
            // backing into a car coming at the tail is the worst hit there is: drive on instead
            bool fromBehind = threat >= 0 && MathF.Abs(threatBearing) > 110f;
            if (manoeuvreLeft <= 0f || fromBehind) manoeuvre = Manoeuvre.None;
            else
            {
                Doing = manoeuvre == Manoeuvre.BackOff ? "backing off" : "unwedging";
                p.Brake = 1f; p.Steer = reverseSteer;
                return p;
            }
        }

        if (threat >= 0)
        {
            Facing = threat;
            stuck = 0f;
            var t = others[threat];
            p.Throttle = 1f;
            p.Boost = 1f;
            if (MathF.Abs(threatBearing) <= MeetAngle)
            {
                // nose to nose: it costs neither car anything
                Doing = "meeting";
                p.Steer = Math.Clamp(threatBearing / 25f, -1f, 1f);
            }
            else
            {
                // at the side or tail: out of its path, square to the way it comes, on the side our nose is
                Doing = "dodging";
                p.Steer = Math.Clamp(Bearing(me, me.Position + OutOfPath(me, t)) / 25f, -1f, 1f);
            }
            return p;
        }

        // the target: the best worth of those worth the drive, kept unless another is clearly better
        int pick = -1;
        bool anyAlive = false;
        float best = float.PositiveInfinity;
        for (int i = 0; i < others.Count; i++)
        {
            if (!others[i].Alive) continue;
            anyAlive = true;
            if (!WorthTheDrive(me, others, i)) continue;
            float w = Worth(me, others, i) - (i == victim ? 5f : 0f);
            if (w < best) { best = w; pick = i; }
        }
        Facing = pick;
        if (!anyAlive) { Doing = "waiting"; p.Brake = forwardKmh > 2f ? 1f : 0f; return p; }
        // nobody worth the drive (far, beside another, or nose to us): keep the nose to the nearest car and back
        // away from it, room to meet it nose first, until one is
        if (pick < 0)
        {
            int near = -1;
            float nd = float.PositiveInfinity;
            for (int i = 0; i < others.Count; i++)
            {
                if (!others[i].Alive) continue;
                float d = Vector3.Distance(Flat(others[i].Position), Flat(me.Position));
                if (d < nd) { nd = d; near = i; }
            }
            Facing = near;
            Doing = "guarding";
            float na = Bearing(me, others[near].Position);
            bool turn = MathF.Abs(na) > 30f;
            p.Throttle = turn ? 0.5f : 0f;
            p.Brake = turn ? 0f : 1f;
            p.Steer = Math.Clamp(na / 30f, -1f, 1f);
            stuck = 0f;
            return p;
        }
        Doing = "attacking";
        var target = others[pick];
        var aim = AimAt(me, target, mySpeed);
        float angle = Bearing(me, aim);
        float dist = Vector3.Distance(Flat(target.Position), Flat(me.Position));

        // a hit landed on the car ahead: back off and line up again rather than stay pinned in the scrum
        bool landed = pick == victim && target.Health < victimHealth - 1f && dist < 6.5f && MathF.Abs(Bearing(me, target.Position)) < 70f;
        victim = pick;
        victimHealth = target.Health;
        if (landed && ClearBehind(me, others))
        {
            Begin(Manoeuvre.BackOff, BackOffFor, -MathF.Sign(angle));
            p.Brake = 1f; p.Steer = reverseSteer; Doing = "backing off";
            return p;
        }

        stuck = MathF.Abs(forwardKmh) < 3f ? stuck + dt : 0f;
        if (stuck > 0.9f)
        {
            stuck = 0f;
            Begin(Manoeuvre.Unwedge, 0.9f, -MathF.Sign(angle));
            p.Brake = 1f; p.Steer = reverseSteer; Doing = "unwedging";
            return p;
        }

        float kmh = mySpeed * 3.6f;
        p.Steer = Math.Clamp(angle / 25f, -1f, 1f);
        p.Throttle = MathF.Abs(angle) > 90f && kmh > 40f ? 0.3f : 1f;
        p.Boost = MathF.Abs(angle) < 30f ? 1f : 0f;
        p.Handbrake = MathF.Abs(angle) > 110f && kmh > 30f ? 1f : 0f;
        return p;
    }

    void Begin(Manoeuvre m, float seconds, float steer)
    {
        manoeuvre = m;
        manoeuvreLeft = seconds;
        reverseSteer = steer == 0f ? 1f : steer;
    }

    /// <summary>No car within a few metres behind us.</summary>
    public static bool ClearBehind(in CarView me, IReadOnlyList<CarView> others)
    {
        foreach (var o in others)
        {
            float b = MathF.Abs(Bearing(me, o.Position));
            float d = Vector3.Distance(Flat(o.Position), Flat(me.Position));
            if (b > 140f && d < 9f) return false;
        }
        return true;
    }
}
