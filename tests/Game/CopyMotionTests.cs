using System.Numerics;

namespace Derby.Game.Tests;

/// <summary>Where a copy of another player's car is drawn, on a simulated stream of the owner's states.</summary>
public class CopyMotionTests
{
    const double Rate = 1.0 / 15;

    /// <summary>A car at 15 m/s on a circle of radius 25 m, as its owner sends it.</summary>
    static (Vector3 p, Quaternion r, Vector3 v) Circle(double t)
    {
        const float speed = 15f, radius = 25f;
        float a = (float)(t * speed / radius);
        var p = new Vector3(radius * MathF.Sin(a), 0.5f, radius * (1 - MathF.Cos(a)));
        var v = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * speed;
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        return (p, r, v);
    }

    [Theory]
    [InlineData(0.0, 0.0, 0.15)]
    [InlineData(0.1, 0.0, 0.35)]
    [InlineData(0.1, 0.02, 0.6)]
    public void With_a_known_delay_the_copy_shows_the_owners_present(double delay, double jitter, double maxMedianError)
    {
        var m = new CopyMotion();
        var rng = new Random(4);
        var arrivals = new List<(double at, double sent)>();
        for (double t = 0; t < 10; t += Rate) arrivals.Add((t + delay + (rng.NextDouble() * 2 - 1) * jitter, t));
        arrivals.Sort((a, b) => a.at.CompareTo(b.at));
        var errors = new List<float>();
        int next = 0;
        for (double now = 0; now < 10; now += 1.0 / 60)
        {
            while (next < arrivals.Count && arrivals[next].at <= now)
            {
                var s = Circle(arrivals[next].sent);
                m.Add(arrivals[next].sent + 100, arrivals[next].at, s.p, s.r, s.v); // the owner's clock runs 100 s ahead
                next++;
            }
            m.Update(now, (float)delay);
            if (now > 2) errors.Add(Vector3.Distance(m.Position, Circle(now).p));
        }
        errors.Sort();
        Assert.InRange(errors[errors.Count / 2], 0f, (float)maxMedianError);
        Assert.Equal(0, m.Teleports);
    }

    [Fact]
    public void When_the_states_stop_the_copy_carries_on_a_quarter_second_then_holds_and_never_snaps_back()
    {
        var m = new CopyMotion();
        double now = 0;
        var trail = new List<Vector3>();
        for (; now < 2.2; now += 1.0 / 60)
        {
            // states until t = 1 s, then 1.2 s of silence
            if (now < 1 && Math.Abs(now / Rate - Math.Round(now / Rate)) < 0.13)
            {
                var s = Circle(now);
                m.Add(now, now, s.p, s.r, s.v);
            }
            m.Update(now, 0f);
            trail.Add(m.Position);
        }
        Assert.True(m.Holding);
        // the copy went on past the last state for at most the limit, along the circle
        var held = m.Position;
        Assert.InRange(Vector3.Distance(held, Circle(1.0).p), 0f, 15f * (CopyMotion.MaxExtrapolation + (float)Rate) + 0.3f);
        // and from then on stayed still: no snap-back, no drift
        int still = trail.Skip(trail.Count - 40).Count(p => Vector3.Distance(p, held) < 1e-3f);
        Assert.Equal(40, still);

        // when states come back the copy moves on smoothly, in steps no longer than a fast car's
        var before = m.Position;
        float largestStep = 0f;
        for (double t = now; t < now + 1; t += 1.0 / 60)
        {
            if (Math.Abs(t / Rate - Math.Round(t / Rate)) < 0.13) { var s = Circle(t); m.Add(t, t, s.p, s.r, s.v); }
            m.Update(t, 0f);
            largestStep = Math.Max(largestStep, Vector3.Distance(before, m.Position));
            before = m.Position;
        }
        Assert.False(m.Holding);
        Assert.InRange(largestStep, 0f, 8f);
        Assert.Equal(0, m.Teleports);
    }

    [Fact]
    public void Late_and_repeated_states_are_ignored()
    {
        var m = new CopyMotion();
        m.Add(1.0, 1.0, new Vector3(1, 0, 0), Quaternion.Identity, Vector3.Zero);
        m.Add(0.5, 1.1, new Vector3(-50, 0, 0), Quaternion.Identity, Vector3.Zero);
        m.Add(1.0, 1.1, new Vector3(-50, 0, 0), Quaternion.Identity, Vector3.Zero);
        m.Update(1.2, 0f);
        Assert.Equal(1, m.Count);
        Assert.Equal(new Vector3(1, 0, 0), m.Position);
    }

    [Fact]
    public void A_respawn_far_away_is_a_teleport_not_a_slide_across_the_arena()
    {
        var m = new CopyMotion();
        m.Add(0, 0, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        m.Update(0.02, 0f);
        m.Add(0.1, 0.1, new Vector3(60, 0, 0), Quaternion.Identity, Vector3.Zero);
        m.Update(0.12, 0f);
        Assert.Equal(1, m.Teleports);
        Assert.InRange(Vector3.Distance(m.Position, new Vector3(60, 0, 0)), 0f, 0.01f);
    }
}
