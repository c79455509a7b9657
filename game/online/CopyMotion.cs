using System.Numerics;

namespace Derby.Game;

/// <summary>
/// Where a copy of another player's car is drawn. The owner's states are kept in a short buffer,
/// stamped with the owner's clock; the copy shows the owner's estimated present: interpolated between
/// buffered states when that time lies inside the buffer, otherwise carried on from the newest state
/// along its velocity and turn for at most <see cref="MaxExtrapolation"/>, then held. A new state that
/// disagrees with what is shown does not jump the copy: the difference is blended out over
/// <see cref="CorrectionTime"/>, so silences and late packets never make it snap back and forth.
/// No engine types: the benchmark runs it on a simulated link.
/// </summary>
public sealed class CopyMotion
{
    /// <summary>Longest the copy carries on past the newest state before it holds.</summary>
    public const float MaxExtrapolation = 0.25f;
    /// <summary>A correction is blended out over about this long.</summary>
    public const float CorrectionTime = 0.15f;
    /// <summary>A state this far from what is shown is a teleport (a respawn): the copy goes there at once.</summary>
    public const float TeleportDistance = 50f;

    readonly record struct State(double T, Vector3 P, Quaternion R, Vector3 V);

    const int Capacity = 32;
    readonly State[] ring = new State[Capacity];
    int count, newest = -1;
    double offset;
    int offsetSamples;
    Vector3 shownP, errP;
    Quaternion shownR = Quaternion.Identity, errR = Quaternion.Identity;
    bool placed;
    double lastLocal;
    float latency;

    /// <summary>States taken in.</summary>
    public int Count => count;
    /// <summary>Teleports since the copy was made.</summary>
    public int Teleports { get; private set; }
    /// <summary>The distance the newest state moved the copy's target (blended out, not jumped).</summary>
    public float LastCorrection { get; private set; }
    public Vector3 Position => shownP;
    public Quaternion Rotation => shownR;
    /// <summary>Velocity of the target pose (the owner's, carried on).</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>True while the copy holds because no state came for longer than the extrapolation limit.</summary>
    public bool Holding { get; private set; }
    public bool HasState => count > 0;

    /// <summary>
    /// Takes a state the owner took at <paramref name="senderTime"/> (its clock) that arrived at
    /// <paramref name="localTime"/> (this device's clock). Older or repeated states are ignored.
    /// </summary>
    public void Add(double senderTime, double localTime, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        if (count > 0 && senderTime <= ring[newest].T) return;
        // the clocks' difference plus the usual delay, smoothed over the jitter of single packets
        double sample = localTime - senderTime;
        offsetSamples = Math.Min(offsetSamples + 1, 20);
        offset = offsetSamples == 1 ? sample : offset + (sample - offset) / offsetSamples;
        // a state much later than the estimate (a stall of the owner's clock) resets it
        if (Math.Abs(sample - offset) > 2.0) { offset = sample; offsetSamples = 1; }

        newest = (newest + 1) % Capacity;
        ring[newest] = new State(senderTime, position, Quaternion.Normalize(rotation), velocity);
        if (count < Capacity) count++;

        if (!placed) return;
        // what was shown stays shown: the jump to the new target becomes an error that fades
        var (p, r, _) = Target(localTime, latency);
        var jump = shownP - p;
        LastCorrection = jump.Length();
        if (LastCorrection >= TeleportDistance)
        {
            Teleports++;
            errP = Vector3.Zero;
            errR = Quaternion.Identity;
            shownP = p;
            shownR = r;
            return;
        }
        errP = jump;
        errR = Quaternion.Normalize(shownR * Quaternion.Inverse(r));
    }

    /// <summary>
    /// Moves the copy to the time <paramref name="localTime"/>; <paramref name="latency"/> is the
    /// estimated time a state takes from the owner to here, so the copy shows the owner's present.
    /// </summary>
    public void Update(double localTime, float latency)
    {
        if (count == 0) return;
        this.latency = Math.Clamp(latency, 0f, 1f);
        var (p, r, v) = Target(localTime, this.latency);
        float dt = placed ? (float)Math.Max(0, localTime - lastLocal) : 0f;
        lastLocal = localTime;
        if (!placed)
        {
            placed = true;
            shownP = p;
            shownR = r;
            Velocity = v;
            return;
        }
        // exponential fade: about 5 % of a correction is left after CorrectionTime
        float keep = MathF.Exp(-3f * dt / CorrectionTime);
        errP *= keep;
        errR = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, errR, keep));
        shownP = p + errP;
        shownR = Quaternion.Normalize(errR * r);
        Velocity = v;
    }

    /// <summary>The owner's pose at its estimated present, from the buffer.</summary>
    (Vector3 p, Quaternion r, Vector3 v) Target(double localTime, float latency)
    {
        ref readonly var last = ref ring[newest];
        double t = localTime - offset + latency;
        double limit = last.T + MaxExtrapolation;
        Holding = t > limit;
        if (t > limit) t = limit;
        if (t >= last.T) return Extrapolate(t - last.T);
        // inside the buffer: the two states around t
        for (int k = 1; k < count; k++)
        {
            ref readonly var a = ref ring[(newest - k + Capacity) % Capacity];
            ref readonly var b = ref ring[(newest - k + 1 + Capacity) % Capacity];
            if (t < a.T) continue;
            float span = (float)(b.T - a.T);
            float u = span > 0f ? (float)((t - a.T) / span) : 1f;
            return (Hermite(a.P, a.V * span, b.P, b.V * span, u), Quaternion.Slerp(a.R, b.R, u), Vector3.Lerp(a.V, b.V, u));
        }
        ref readonly var oldest = ref ring[(newest - count + 1 + Capacity) % Capacity];
        return (oldest.P, oldest.R, oldest.V);
    }

    /// <summary>The newest state carried on for dt seconds along its velocity, turning as it last turned.</summary>
    (Vector3 p, Quaternion r, Vector3 v) Extrapolate(double dtd)
    {
        ref readonly var last = ref ring[newest];
        float dt = (float)dtd;
        if (dt <= 0f) return (last.P, last.R, last.V);
        var turn = TurnRate();
        if (turn.angle == 0f) return (last.P + last.V * dt, last.R, last.V);
        // the velocity turns with the car: integrate at the middle of the interval
        var half = Quaternion.CreateFromAxisAngle(turn.axis, turn.angle * dt * 0.5f);
        var whole = Quaternion.CreateFromAxisAngle(turn.axis, turn.angle * dt);
        var p = last.P + Vector3.Transform(last.V, half) * dt;
        return (p, Quaternion.Normalize(whole * last.R), Vector3.Transform(last.V, whole));
    }

    /// <summary>Rotation per second between the two newest states (axis and radians a second).</summary>
    (Vector3 axis, float angle) TurnRate()
    {
        if (count < 2) return (Vector3.UnitY, 0f);
        ref readonly var b = ref ring[newest];
        ref readonly var a = ref ring[(newest - 1 + Capacity) % Capacity];
        double span = b.T - a.T;
        if (span <= 0 || span > 0.5) return (Vector3.UnitY, 0f);
        var d = Quaternion.Normalize(b.R * Quaternion.Inverse(a.R));
        if (d.W < 0) d = -d;
        float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        float s = MathF.Sqrt(Math.Max(0f, 1f - d.W * d.W));
        if (angle < 1e-4f || s < 1e-6f) return (Vector3.UnitY, 0f);
        var axis = new Vector3(d.X, d.Y, d.Z) / s;
        float rate = angle / (float)span;
        // a spin faster than about two turns a second is a tumble, not a turn to carry on
        if (rate > 12f) return (Vector3.UnitY, 0f);
        return (axis, rate);
    }

    static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * p0 + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * p1 + (u3 - u2) * m1;
    }
}
