/*
 * Checks that one body fed unusable numbers stays the physics step's private problem. A forcer
 * behaviour writes its bad pose or velocity again in each FixedUpdate, so a single repair by the
 * engine is undone before the next step. A second box falls beside it and has to land normally,
 * which shows that the step still ran for the rest of the scene. Both tests also listen to
 * Log.Message and count the lines that name the bad body.
 */
using System.Numerics;
using Xunit;

namespace Derby.Engine.Tests;

/// <summary>Puts its object on a fixed pose before every physics step, as a networked copy does with what it receives.</summary>
public class PoseForcer : Behaviour
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public override void FixedUpdate() => Transform.SetPositionAndRotation(position, rotation);
}

/// <summary>Gives its body a velocity before every physics step.</summary>
public class VelocityForcer : Behaviour
{
    public Vector3 velocity;
    public override void FixedUpdate() => GetComponent<Rigidbody>()!.Velocity = velocity;
}

/// <summary>A body given a pose or state the solver cannot use harms no other body and logs once.</summary>
public class PhysicsHostilePoseTests : PhysicsTestBase
{
    /// <summary>
    /// The rows fail in different ways. A zero quaternion has no length to divide by, and four
    /// components of 1e19 are finite yet their squares sum to 4e38, past the float maximum of about
    /// 3.4e38.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion> Poses() => new()
    {
        { "zero rotation", new Vector3(5, 1, 0), new Quaternion(0, 0, 0, 0) },
        { "huge rotation", new Vector3(5, 1, 0), new Quaternion(1e19f, 1e19f, 1e19f, 1e19f) },
        { "NaN rotation", new Vector3(5, 1, 0), new Quaternion(float.NaN, 0, 0, 1) },
        { "far position", new Vector3(1e19f, 0, 1e19f), Quaternion.Identity },
        { "NaN position", new Vector3(float.NaN, 1, 0), Quaternion.Identity },
        { "infinite position", new Vector3(0, float.PositiveInfinity, 0), Quaternion.Identity },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_body_forced_to_a_broken_pose_every_step_leaves_the_others_simulated(string what, Vector3 position, Quaternion rotation)
    {
        // The random suffix keeps lines about another body from matching when the log is filtered
        // by name.
        string name = "hostile-" + Guid.NewGuid().ToString("N")[..8];
        var lines = new List<(LogLevel level, string text)>();
        // The list is locked here and wherever it is filtered, so a line logged from another
        // thread cannot change it during enumeration.
        void OnLog(LogLevel level, string text) { lock (lines) lines.Add((level, text)); }
        Log.Message += OnLog;
        try
        {
            Floor();
            var hostile = Box(name, new Vector3(5, 1, 0));
            var forcer = hostile.AddComponent<PoseForcer>();
            forcer.position = position;
            forcer.rotation = rotation;
            var honest = Box("honest", new Vector3(-5, 3, 0));
            Seconds(2);
            // A unit box resting on a floor whose top is at 0 has its centre at 0.5. Falling from
            // 3 takes about 0.7 s, so two seconds leave time to settle.
            Assert.True(honest.Transform.Position.Y is >= 0.48f and <= 0.51f, $"{what}: honest at {honest.Transform.Position}; {string.Join("; ", lines.Take(4))}");
            Assert.True(float.IsFinite(honest.GetComponent<Rigidbody>()!.Velocity.Length()), what);
            List<(LogLevel level, string text)> mine;
            lock (lines) mine = lines.Where(l => l.text.Contains(name, StringComparison.Ordinal)).ToList();
            // Zero lines also pass; what fails is a message repeated over the 100 steps.
            Assert.True(mine.Count <= 1, $"{what}: {mine.Count} lines\n{string.Join("\n", mine.Take(3).Select(l => l.text[..Math.Min(300, l.text.Length)]))}");
            lock (lines) Assert.DoesNotContain(lines, l => l.text.StartsWith("physics step failed", StringComparison.Ordinal));
        }
        finally { Log.Message -= OnLog; }
    }

    [Theory]
    [InlineData(1e30f)]
    [InlineData(3e38f)]
    public void A_body_thrown_out_of_bounds_every_step_is_reset_with_one_warning(float speed)
    {
        string name = "thrown-" + Guid.NewGuid().ToString("N")[..8];
        int mine = 0;
        void OnLog(LogLevel level, string text) { if (text.Contains(name, StringComparison.Ordinal)) Interlocked.Increment(ref mine); }
        Log.Message += OnLog;
        try
        {
            Floor();
            var thrown = Box(name, new Vector3(5, 0.5f, 0));
            // Five steps at rest on the floor come first, so the body has a good pose before the
            // forcer is added.
            Seconds(0.1f);
            // Squaring even the smaller speed gives 1e60, which overflows a float, so the length
            // of this velocity is infinite although its components are finite.
            thrown.AddComponent<VelocityForcer>().velocity = new Vector3(speed, 0, speed);
            var honest = Box("honest", new Vector3(-5, 3, 0));
            Seconds(2);
            Assert.InRange(honest.Transform.Position.Y, 0.48f, 0.51f);
            Assert.True(Vector3.Distance(thrown.Transform.Position, new Vector3(5, 0.5f, 0)) < 1f, $"thrown to {thrown.Transform.Position}");
            // Exactly one: silence fails as well as a line for each reset.
            Assert.Equal(1, mine);
        }
        finally { Log.Message -= OnLog; }
    }
}
