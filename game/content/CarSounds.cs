using System.Collections.Concurrent;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game.Content;

/// <summary>
/// The cars' generated sounds: engine notes from firing harmonics, crashes from filtered noise with a
/// thump and a metallic ring, breaking glass and lamps, and an explosion. Built once per process.
/// </summary>
public static class CarSounds
{
    public const int Rate = 44100;

    static readonly Lazy<AudioClip[]> crashes = new(() => Enumerable.Range(0, 4).AsParallel().AsOrdered().Select(i => Clip($"crash{i + 1}", CrashSamples(i))).ToArray());
    static readonly Lazy<AudioClip> glass = new(() => Clip("glassBreak", GlassSamples(1)));
    static readonly Lazy<AudioClip> lamp = new(() => Clip("lampBreak", GlassSamples(2, 0.35f)));
    static readonly Lazy<AudioClip> explosion = new(() => Clip("explosion", ExplosionSamples()));

    /// <summary>Four crash sounds; the last one is the lightest knock.</summary>
    public static AudioClip[] Crashes => crashes.Value;
    public static AudioClip Glass => glass.Value;
    public static AudioClip LampBreak => lamp.Value;
    public static AudioClip Explosion => explosion.Value;

    /// <summary>Rate of the engine notes: their harmonics stay far below its limit even pitched up threefold.</summary>
    public const int EngineRate = 22050;
    /// <summary>The engine speed every engine note sounds at when played at pitch 1.</summary>
    public const float EngineClipRpm = 3000f;

    static readonly ConcurrentDictionary<EngineVoice, Lazy<EngineNote>> engines = new();

    /// <summary>The looping engine note of a voice, for the kit's car controller (built once per voice).</summary>
    public static EngineNote Engine(EngineVoice voice)
        => engines.GetOrAdd(voice, v => new Lazy<EngineNote>(() => new EngineNote(
            AudioClip.FromSamples($"engine{v.Cylinders}", EngineSamples(v), EngineRate), EngineClipRpm))).Value;

    static AudioClip Clip(string name, float[] samples) => AudioClip.FromSamples(name, samples, Rate);

    // ----- small DSP -----

    sealed class Biquad
    {
        float b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public static Biquad BandPass(float freq, float q)
        {
            float w = 2f * MathF.PI * freq / Rate, alpha = MathF.Sin(w) / (2f * q), cos = MathF.Cos(w), a0 = 1f + alpha;
            return new Biquad { b0 = alpha / a0, b1 = 0f, b2 = -alpha / a0, a1 = -2f * cos / a0, a2 = (1f - alpha) / a0 };
        }

        public static Biquad LowPass(float freq, float q = 0.707f)
        {
            float w = 2f * MathF.PI * freq / Rate, alpha = MathF.Sin(w) / (2f * q), cos = MathF.Cos(w), a0 = 1f + alpha;
            return new Biquad { b0 = (1f - cos) / 2f / a0, b1 = (1f - cos) / a0, b2 = (1f - cos) / 2f / a0, a1 = -2f * cos / a0, a2 = (1f - alpha) / a0 };
        }

        public static Biquad HighPass(float freq, float q = 0.707f)
        {
            float w = 2f * MathF.PI * freq / Rate, alpha = MathF.Sin(w) / (2f * q), cos = MathF.Cos(w), a0 = 1f + alpha;
            return new Biquad { b0 = (1f + cos) / 2f / a0, b1 = -(1f + cos) / a0, b2 = (1f + cos) / 2f / a0, a1 = -2f * cos / a0, a2 = (1f - alpha) / a0 };
        }

        public float Run(float x)
        {
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    static void Normalize(float[] s, float peak = 0.9f)
    {
        float m = 1e-6f;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        float k = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    static void FadeEdges(float[] s, float inSeconds, float outSeconds)
    {
        int a = (int)(inSeconds * Rate), b = (int)(outSeconds * Rate);
        for (int i = 0; i < a && i < s.Length; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b && i < s.Length; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    // ----- the sounds -----

    /// <summary>
    /// One second of an engine at <see cref="EngineClipRpm"/>: the firing note with its harmonics, the
    /// rumble of the crank, the uneven orders between the firings and a hiss at each firing, softly
    /// clipped. Every tone is a whole number of cycles in the second, so the loop has no seam.
    /// </summary>
    internal static float[] EngineSamples(EngineVoice voice)
    {
        double crank = EngineClipRpm / 60.0;           // 50 Hz
        double cam = crank / 2.0;                      // one engine cycle: every cylinder fires once
        double f0 = cam * Math.Max(1, voice.Cylinders); // the firing note
        int n = EngineRate;
        var s = new float[n];
        var rnd = new Random(voice.Seed);
        float[] amp = { 1f, 0.55f, 0.42f, 0.22f, 0.3f, 0.12f, 0.14f, 0.06f, 0.08f, 0.04f };
        double tilt = 1;
        for (int k = 0; k < amp.Length; k++, tilt *= voice.Brightness) amp[k] = (float)(amp[k] * tilt);
        float[] phase = new float[amp.Length];
        for (int k = 0; k < amp.Length; k++) phase[k] = (float)(rnd.NextDouble() * Math.PI * 2);

        // uneven firing: the engine-cycle orders that do not fall on a firing harmonic
        var uneven = new List<(double freq, double amp, double phase)>();
        if (voice.Burble > 0f)
        {
            var burbleRnd = new Random(voice.Seed + 1);
            int cyl = Math.Max(1, voice.Cylinders);
            for (int m = 1; m <= 2 * cyl; m++)
            {
                if (m % cyl == 0 || m == 2) continue;
                uneven.Add((cam * m, voice.Burble / Math.Sqrt(m) * (0.6 + 0.4 * burbleRnd.NextDouble()), burbleRnd.NextDouble() * Math.PI * 2));
            }
        }

        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / EngineRate;
            double v = 0;
            for (int k = 0; k < amp.Length; k++) v += amp[k] * Math.Sin(2 * Math.PI * f0 * (k + 1) * t + phase[k]);
            v += voice.Rumble * Math.Sin(2 * Math.PI * crank * t);
            foreach (var (freq, a, p) in uneven) v += a * Math.Sin(2 * Math.PI * freq * t + p);
            // noise bursts at each firing, filtered so they hiss rather than crackle
            double cycle = (t * f0) % 1.0;
            double burst = Math.Exp(-cycle * 9.0);
            float noise = (float)(rnd.NextDouble() * 2 - 1);
            low += (noise - low) * 0.25f;
            v += burst * low * voice.Breath;
            s[i] = (float)Math.Tanh(v * voice.Drive);
        }
        float peak = 1e-6f;
        foreach (var x in s) peak = Math.Max(peak, Math.Abs(x));
        for (int i = 0; i < n; i++) s[i] = s[i] / peak * 0.8f;
        return s;
    }

    internal static float[] CrashSamples(int variant)
    {
        float len = variant == 3 ? 0.5f : 0.9f + variant * 0.12f;
        int n = (int)(len * Rate);
        var s = new float[n];
        var rnd = new Random(100 + variant);
        float weight = variant == 3 ? 0.45f : 1f;
        // thump: a falling low sine
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 95f - 50f * MathF.Min(1f, t / 0.25f) - variant * 6f;
            phase += 2f * MathF.PI * f / Rate;
            s[i] += MathF.Sin(phase) * MathF.Exp(-t * 9f) * 1.1f * weight;
        }
        // crunch: bursts of band-passed noise
        var bp1 = Biquad.BandPass(900f + variant * 250f, 0.9f);
        var bp2 = Biquad.BandPass(2600f + variant * 400f, 1.4f);
        float env = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // crackles: random re-triggers of the envelope, thinning out over time
            if (rnd.NextDouble() < 0.0025 * MathF.Exp(-t * 4f)) env = MathF.Max(env, 0.4f + (float)rnd.NextDouble() * 0.6f);
            env *= 0.9993f;
            float main = MathF.Exp(-t * (6f + variant));
            float x = (float)(rnd.NextDouble() * 2 - 1);
            s[i] += (bp1.Run(x) * 1.6f * (main + env * 0.7f) + bp2.Run(x) * 0.9f * (main * 0.7f + env)) * weight;
        }
        // metal ringing: inharmonic partials of a struck panel
        float[] ring = { 410f + variant * 37f, 1130f + variant * 60f, 1870f - variant * 45f, 2950f };
        for (int k = 0; k < ring.Length; k++)
        {
            float a = 0.22f / (k + 1), decay = 4.5f + k * 2f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                s[i] += a * MathF.Sin(2f * MathF.PI * ring[k] * t) * MathF.Exp(-t * decay) * weight;
            }
        }
        FadeEdges(s, 0.001f, 0.05f);
        Normalize(s, 0.85f * weight);
        return s;
    }

    internal static float[] GlassSamples(int seed, float lengthSeconds = 0.7f)
    {
        int n = (int)(lengthSeconds * Rate);
        var s = new float[n];
        var rnd = new Random(300 + seed);
        var hp = Biquad.HighPass(2500f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            s[i] += hp.Run((float)(rnd.NextDouble() * 2 - 1)) * MathF.Exp(-t * 22f) * 0.9f;
        }
        // shards: short bright pings scattered over the first half second
        int shards = (int)(60 * lengthSeconds);
        for (int k = 0; k < shards; k++)
        {
            float start = (float)Math.Pow(rnd.NextDouble(), 2) * lengthSeconds * 0.75f;
            float f = 2800f + (float)rnd.NextDouble() * 5200f;
            float a = 0.12f + (float)rnd.NextDouble() * 0.25f * MathF.Exp(-start * 3f);
            float decay = 35f + (float)rnd.NextDouble() * 60f;
            int i0 = (int)(start * Rate);
            for (int i = i0; i < n; i++)
            {
                float t = (i - i0) / (float)Rate;
                float e = MathF.Exp(-t * decay);
                if (e < 0.002f) break;
                s[i] += a * e * MathF.Sin(2f * MathF.PI * f * t);
            }
        }
        FadeEdges(s, 0.0005f, 0.03f);
        Normalize(s, 0.8f);
        return s;
    }

    internal static float[] ExplosionSamples()
    {
        int n = (int)(2.6f * Rate);
        var s = new float[n];
        var rnd = new Random(77);
        var lp = Biquad.LowPass(420f, 0.9f);
        var lp2 = Biquad.LowPass(120f);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = (float)(rnd.NextDouble() * 2 - 1);
            float body = lp.Run(x) * 2.6f * (MathF.Exp(-t * 1.6f) * (1f - MathF.Exp(-t * 60f)));
            float sub = lp2.Run(x) * 3f * MathF.Exp(-t * 2.4f);
            float f = 55f - 25f * MathF.Min(1f, t / 0.8f);
            phase += 2f * MathF.PI * f / Rate;
            float boom = MathF.Sin(phase) * MathF.Exp(-t * 3.2f) * 0.9f;
            float crack = t < 0.03f ? x * (1f - t / 0.03f) * 1.2f : 0f;
            s[i] = MathF.Tanh(body + sub + boom + crack);
        }
        // debris crackling in the tail
        for (int k = 0; k < 140; k++)
        {
            int i0 = (int)((0.15 + rnd.NextDouble() * 2.0) * Rate);
            float a = 0.15f * (float)rnd.NextDouble();
            for (int i = i0; i < Math.Min(n, i0 + 300); i++)
                s[i] += a * (float)(rnd.NextDouble() * 2 - 1) * MathF.Exp(-(i - i0) / 60f);
        }
        FadeEdges(s, 0.0005f, 0.3f);
        Normalize(s, 0.95f);
        return s;
    }
}
