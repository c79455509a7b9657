using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>Generated sounds of the props: the push plate's pneumatic kick. Built once per process.</summary>
public static class PropSounds
{
    public const int Rate = 44100;

    static readonly Lazy<AudioClip> kick = new(() => AudioClip.FromSamples("pushPlateKick", KickSamples(), Rate));

    /// <summary>A push plate firing: a hiss of air, a deep thump and the clang of the board.</summary>
    public static AudioClip Kick => kick.Value;

    internal static float[] KickSamples()
    {
        int n = (int)(0.9f * Rate);
        var s = new float[n];
        var rnd = new Random(611);
        float phase = 0f, lp = 0f, hpPrev = 0f, hpOut = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // thump: a fast falling sine
            float f = 140f - 95f * MathF.Min(1f, t / 0.12f);
            phase += 2f * MathF.PI * f / Rate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t * 14f) * 1.2f;
            // hiss: high-passed noise released with the valve
            float x = (float)(rnd.NextDouble() * 2 - 1);
            hpOut = 0.97f * (hpOut + x - hpPrev);
            hpPrev = x;
            float hiss = hpOut * 0.45f * MathF.Exp(-t * 7f) * MathF.Min(1f, t / 0.01f);
            // clang: the board hitting its stop, a few inharmonic partials
            float tc = t - 0.06f;
            float clang = 0f;
            if (tc > 0f)
            {
                float e = MathF.Exp(-tc * 9f);
                clang = (MathF.Sin(2f * MathF.PI * 380f * tc) * 0.5f + MathF.Sin(2f * MathF.PI * 1045f * tc) * 0.3f + MathF.Sin(2f * MathF.PI * 2210f * tc) * 0.15f) * e * 0.5f;
            }
            lp += (thump + hiss + clang - lp) * 0.6f;
            s[i] = MathF.Tanh(lp * 1.3f);
        }
        // soft start and end so the clip never clicks
        for (int i = 0; i < 40; i++) s[i] *= i / 40f;
        for (int i = 0; i < 2000; i++) s[n - 1 - i] *= i / 2000f;
        float peak = 1e-6f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        for (int i = 0; i < n; i++) s[i] *= 0.85f / peak;
        return s;
    }
}
