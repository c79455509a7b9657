/*
 * Checks the two guards that sit between untrusted input and the rest of the rooms code: the log
 * and the pose checks. The log tests use a hand-driven clock to show that repeated causes are
 * throttled and counted separately, and that neither long lines nor a throwing writer cause
 * trouble. The pose tests are tables of boundary values around the accepted ranges, with NaN and
 * infinities among them.
 */
namespace Derby.Rooms.Tests;

public class RoomLogTests
{
    [Fact]
    public void A_repeated_cause_writes_one_line_a_second_and_then_says_how_many_it_left_out()
    {
        var lines = new TestLog();
        // The log reads this variable through the lambda, so adding to it moves the log's clock
        // without any waiting.
        long now = 0;
        var log = new RoomLog(lines.Write, () => now);
        // The calls fall at 0 to 999 ms, all within one second of the first, so one line is
        // written and 999 are counted.
        for (int i = 0; i < 1000; i++) { log.Limited(RoomLogLevel.Warning, "flood", $"bad packet {i}"); now += 1; }
        // another cause is not held back by the first
        log.Limited(RoomLogLevel.Warning, "other", "something else");
        Assert.Equal(new[] { "bad packet 0", "something else" }, lines.Lines.Select(l => l.text));
        now += 1;
        // At 1001 ms the second is over, so the line is written with the count of those held back,
        // and the count starts again from zero.
        log.Limited(RoomLogLevel.Warning, "flood", "bad packet again");
        Assert.Equal("bad packet again (999 more like it since the last such line)", lines.Lines.Last().text);
        // a quiet cause starts afresh
        now += 5000;
        log.Limited(RoomLogLevel.Warning, "flood", "late");
        Assert.Equal("late", lines.Lines.Last().text);
    }

    [Fact]
    public void A_line_is_cut_to_its_limit_and_a_failing_writer_does_not_throw()
    {
        var lines = new TestLog();
        new RoomLog(lines.Write).Warning(new string('x', 10_000));
        // A cut line ends up three characters longer than the limit, so MaxLineLength bounds the
        // kept text and not the whole line.
        Assert.Equal(RoomLog.MaxLineLength + 3, lines.Lines.Single().text.Length);
        // There is no assertion: the test passes if the writer's exception doesn't come out of
        // Error.
        new RoomLog((_, _) => throw new IOException("disk full")).Error("still fine");
    }
}

public class PoseTests
{
    /// <summary>
    /// Accepted lengths run from 0.5 to 2 with both ends included: four ones have length 2 and
    /// pass, while 1.01 with three ones gives about 2.005 and fails. Squaring float.MaxValue gives
    /// infinity, which must be refused as well.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool> Rotations() => new()
    {
        { "unit", 0, 0, 0, 1, true },
        { "a little long", 0, 0.8f, 0, 0.8f, true },
        { "half length", 0, 0, 0, 0.5f, true },
        { "just under half", 0, 0, 0, 0.49f, false },
        { "length two", 1, 1, 1, 1, true },
        { "just over two", 1.01f, 1, 1, 1, false },
        { "zero", 0, 0, 0, 0, false },
        { "one component past two", 0, 0, 0, 2.01f, false },
        { "overflowing squares", 1e19f, 0, 0, 0, false },
        { "largest float", float.MaxValue, float.MaxValue, 0, 0, false },
        { "NaN", float.NaN, 0, 0, 1, false },
        { "negative infinity", 0, 0, float.NegativeInfinity, 1, false },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void A_rotation_is_taken_only_from_a_sane_length_and_comes_back_unit(string what, float x, float y, float z, float w, bool ok)
    {
        Assert.Equal(ok, Pose.TryNormalize(new System.Numerics.Quaternion(x, y, z, w), out var unit));
        // Checked for refused rows too, so the out value has unit length even when the method
        // returns false.
        Assert.True(MathF.Abs(unit.Length() - 1f) < 1e-5f, what);
    }

    /// <summary>
    /// The limit itself is inside the range, on the negative side as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(Pose.MaxCoordinate, -Pose.MaxCoordinate, 0f, true)]
    [InlineData(Pose.MaxCoordinate * 1.01f, 0f, 0f, false)]
    [InlineData(0f, float.NaN, 0f, false)]
    [InlineData(0f, 0f, float.PositiveInfinity, false)]
    public void Positions_lie_inside_the_world(float x, float y, float z, bool ok)
        => Assert.Equal(ok, Pose.IsSanePosition(new System.Numerics.Vector3(x, y, z)));

    /// <summary>
    /// The length of the vector is judged: 250 on two axes makes about 353.6, which is over the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(Pose.MaxSpeed, 0f, 0f, true)]
    [InlineData(250f, 250f, 0f, false)] // each axis within the limit, the speed not
    [InlineData(1e19f, 0f, 0f, false)]
    [InlineData(float.NaN, 0f, 0f, false)]
    public void Velocities_stay_below_a_physical_limit(float x, float y, float z, bool ok)
        => Assert.Equal(ok, Pose.IsSaneVelocity(new System.Numerics.Vector3(x, y, z)));
}
