/*
 * Checks the random, angle, interpolation and noise helpers that game code computes with. Random
 * draws and noise are judged over thousands of samples by range, coverage and balance, while
 * angles and interpolation are compared with fixed answers. Rng is static, so all draws advance
 * one shared sequence; the test of repeated draws therefore sets the seed itself before each run.
 */
using System.Numerics;

namespace Derby.Engine.Tests;

public class MathTests : EngineTestBase
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    [InlineData(0, 22)]
    public void Integer_ranges_never_return_the_upper_bound(int min, int max)
    {
        var seen = new HashSet<int>();
        // The widest case has 22 values, so with 20,000 draws the chance of missing one by luck is
        // negligible.
        for (int i = 0; i < 20_000; i++)
        {
            int v = Rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);   // and every other value comes up
    }

    [Fact]
    public void An_empty_integer_range_returns_its_minimum()
    {
        Assert.Equal(4, Rng.Range(4, 4));
        // Reversed bounds count as empty too: the minimum comes back, with no exception and no
        // swap.
        Assert.Equal(4, Rng.Range(4, 1));
    }

    [Fact]
    public void Float_ranges_and_unit_vectors()
    {
        for (int i = 0; i < 10_000; i++)
        {
            // The float overload may return its upper bound, unlike the integer one.
            Assert.InRange(Rng.Range(-1.5f, 2.5f), -1.5f, 2.5f);
            Assert.InRange(Rng.Value, 0f, 1f);
        }
        var octants = new int[8];
        var sum = Vector3.Zero;
        const int n = 40_000;
        for (int i = 0; i < n; i++)
        {
            var v = Rng.OnUnitSphere;
            Assert.Equal(1f, v.Length(), 4);
            sum += v;
            // Each positive axis adds its own bit, so the signs (+, -, +) give 1 + 0 + 4 = 5.
            octants[(v.X > 0 ? 1 : 0) + (v.Y > 0 ? 2 : 0) + (v.Z > 0 ? 4 : 0)]++;
        }
        // The mean of n even directions has a length of about 1/sqrt(n), here 0.005, so 0.02
        // leaves ample room for chance.
        Assert.True((sum / n).Length() < 0.02f);
        foreach (var count in octants) Assert.InRange(count, n / 8 * 0.9, n / 8 * 1.1);
    }

    [Fact]
    public void The_same_seed_repeats_the_same_draws()
    {
        Rng.InitState(42);
        // ToArray makes the draws happen now; a lazy sequence would run only after the second
        // seeding.
        var a = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        Rng.InitState(42);
        var b = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        // Building a host must seed Rng from its options and leave the first draw untaken.
        using var again = new HeadlessHost(new WorldOptions { Seed = 42 });
        Assert.Equal(a[0], Rng.Range(0, 1000));
    }

    /// <summary>
    /// Results lie above -180 and up to 180, so a half turn is +180 in both directions, and -90 to
    /// 270 is a full turn, hence 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 90f, 90f)]
    [InlineData(-90f, 270f, 0f)]
    public void Delta_angle_is_the_short_way_round(float from, float to, float expected)
        => Assert.Equal(expected, Mathf.DeltaAngle(from, to), 3);

    /// <summary>
    /// The result is a plus the short difference times t, not wrapped: 350 to 10 differs by 20, so
    /// halfway is 360 and not 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]     // t is clamped
    [InlineData(0f, 270f, 0.5f, -45f)]
    public void Angle_interpolation_goes_the_short_way(float a, float b, float t, float expected)
        => Assert.Equal(expected, Mathf.LerpAngle(a, b, t), 3);

    [Fact]
    public void Interpolation_and_clamping()
    {
        Assert.Equal(2.5f, Mathf.Lerp(0, 10, 0.25f));
        Assert.Equal(10f, Mathf.Lerp(0, 10, 3f));
        Assert.Equal(0f, Mathf.Lerp(0, 10, -1f));
        Assert.Equal(15f, Mathf.LerpUnclamped(0, 10, 1.5f));
        Assert.Equal(3, Mathf.Clamp(7, 0, 3));
        Assert.Equal(-1f, Mathf.Clamp(-4f, -1f, 1f));
        Assert.Equal(0.5f, Mathf.InverseLerp(2, 4, 3));

        // Direction and length are blended separately: lengths 1 and 3 give 2, at 45 degrees
        // between the axes.
        var half = V3.Slerp(Vector3.UnitX, Vector3.UnitZ * 3, 0.5f);
        Assert.Equal(2f, half.Length(), 4);
        Assert.Equal(45f, V3.Angle(half, Vector3.UnitX), 3);
        var q = Quat.Slerp(Quaternion.Identity, Quat.Euler(0, 90, 0), 0.5f);
        Assert.Equal(45f, Quat.ToEuler(q).Y, 3);
    }

    [Fact]
    public void Noise_is_smooth_and_stays_within_0_and_1()
    {
        float min = 1, max = 0;
        for (int i = 0; i < 200; i++)
        for (int j = 0; j < 200; j++)
        {
            float x = i * 0.137f - 10f, y = j * 0.173f + 3f;
            float v = Mathf.PerlinNoise(x, y);
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(Mathf.PerlinNoise(x + 0.001f, y) - v) < 0.01f);
            min = MathF.Min(min, v); max = MathF.Max(max, v);
        }
        // A constant would pass the range and smoothness checks, so a real spread is demanded; the
        // next check catches noise that is clipped at 0 or 1.
        Assert.True(max - min > 0.5f, $"noise spans only {min}..{max}");
        Assert.True(min > 0f && max < 1f, $"noise saturates: {min}..{max}");
    }
}
