using System.Numerics;

namespace Derby.Engine;

/// <summary>A world's seedable random source; integer ranges are half-open.</summary>
public sealed class RandomSource
{
    System.Random rnd;

    public RandomSource(int seed) => rnd = new System.Random(seed);

    public void InitState(int seed) => rnd = new System.Random(seed);

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : rnd.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rnd.NextDouble() * (max - min);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)rnd.NextDouble();
}

public sealed partial class World
{
    /// <summary>The random source of this world (seeded by <see cref="WorldOptions.Seed"/>).</summary>
    public RandomSource Random { get; }
}

/// <summary>The current world's random source; integer ranges are half-open.</summary>
public static class Rng
{
    static RandomSource S => World.Current.Random;

    public static void InitState(int seed) => S.InitState(seed);

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => S.Range(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => S.Range(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => S.Value;

    public static Vector3 OnUnitSphere
    {
        get
        {
            // uniform: z uniform in [-1, 1], angle uniform
            float z = Range(-1f, 1f);
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    public static Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    public static Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(Value);
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }

    public static Quaternion Rotation => Quaternion.Normalize(new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)));
}
