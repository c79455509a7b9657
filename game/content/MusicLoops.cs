using System.Runtime.CompilerServices;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// The garage's background music: short generated loops (drums, bass and a lead over a chord
/// progression), each a few bars long, mixed quiet enough to sit under the menu clicks. Built once.
/// </summary>
public static class MusicLoops
{
    public const int Rate = 22050;

    /// <summary>One loop's recipe: tempo, key, chord roots (semitones from the key), feel.</summary>
    sealed record Song(string Name, float Bpm, float Key, int[] Roots, bool Minor, int Seed, float Swing, bool Driving);

    static readonly Song[] songs =
    {
        new("garageRock", 128f, 110f, new[] { 0, 0, 5, 7 }, Minor: true, Seed: 1, Swing: 0f, Driving: true),
        new("dustyRoad", 100f, 98f, new[] { 0, 3, 5, 3 }, Minor: true, Seed: 2, Swing: 0.12f, Driving: false),
        new("pitStop", 140f, 130.8f, new[] { 0, 7, 9, 5 }, Minor: false, Seed: 3, Swing: 0f, Driving: true),
    };

    static readonly Lazy<AudioClip[]> loops = new(() => songs.AsParallel().AsOrdered().Select(s => AudioClip.FromSamples(s.Name, Render(s), Rate)).ToArray());

    /// <summary>The loops, in a fixed order.</summary>
    public static AudioClip[] All => loops.Value;

    [MethodImpl(Fast)]
    static float[] Render(Song song)
    {
        const int bars = 8;
        float beat = 60f / song.Bpm;
        int total = (int)(bars * 4 * beat * Rate);
        var mix = new float[total];
        var rnd = new Random(900 + song.Seed);
        float Step(int sixteenth) => (sixteenth + (sixteenth % 2 == 1 ? song.Swing : 0f)) * beat / 4f;

        for (int bar = 0; bar < bars; bar++)
        {
            int root = song.Roots[bar % song.Roots.Length];
            float barStart = bar * 4 * beat;
            for (int s = 0; s < 16; s++)
            {
                float t = barStart + Step(s);
                // drums
                bool kick = song.Driving ? s % 4 == 0 : s is 0 or 7 or 10;
                if (kick) Kick(mix, t);
                if (s is 4 or 12) Snare(mix, t, rnd);
                if (s % 2 == 0 || (song.Driving && rnd.NextDouble() < 0.3)) Hat(mix, t, rnd, s % 4 == 2 ? 0.16f : 0.09f);
                // bass: root on the beat, fifth or octave between
                if (s % 2 == 0)
                {
                    int note = root + (s % 8 == 6 ? 7 : s % 8 == 4 && song.Driving ? 12 : 0);
                    Bass(mix, t, Freq(song.Key / 2f, note), beat / 2f * 0.9f);
                }
            }
            // chords: a soft pad held through the bar
            int third = song.Minor ? 3 : 4;
            foreach (int iv in new[] { 0, third, 7 })
                Pad(mix, barStart, 4 * beat, Freq(song.Key * 2f, root + iv));
            // lead: a little riff from the scale, a new one every two bars
            if (bar % 2 == 1 || !song.Driving)
            {
                int[] scale = song.Minor ? new[] { 0, 3, 5, 7, 10, 12 } : new[] { 0, 2, 4, 7, 9, 12 };
                var riff = new Random(song.Seed * 31 + bar / 2);
                for (int s = 0; s < 16; s += riff.Next(2) == 0 ? 2 : 3)
                {
                    if (riff.NextDouble() < 0.3) continue;
                    int note = root + scale[riff.Next(scale.Length)];
                    Lead(mix, barStart + Step(s), beat / 2f, Freq(song.Key * 4f, note));
                }
            }
        }
        // the tail of each hit wraps round to the start, so the loop joins without a gap or a click
        Normalise(mix, 0.55f);
        return mix;
    }

    static float Freq(float baseHz, int semitones) => baseHz * MathF.Pow(2f, semitones / 12f);

    // every voice writes straight into the mix, wrapping round its end; these loops run over millions of
    // samples once at start-up, so they skip the JIT's slow first tier
    const MethodImplOptions Fast = MethodImplOptions.AggressiveOptimization;

    [MethodImpl(Fast)]
    static void Kick(float[] mix, float t)
    {
        int i0 = (int)(t * Rate), n = (int)(0.35f * Rate);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)Rate;
            float f = 48f + 110f * MathF.Exp(-x * 30f);
            phase += 2f * MathF.PI * f / Rate;
            mix[(i0 + i) % mix.Length] += MathF.Sin(phase) * MathF.Exp(-x * 9f) * 0.9f;
        }
    }

    [MethodImpl(Fast)]
    static void Snare(float[] mix, float t, Random rnd)
    {
        int i0 = (int)(t * Rate), n = (int)(0.25f * Rate);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)Rate;
            float noise = (float)(rnd.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.5f;
            float tone = MathF.Sin(2f * MathF.PI * 185f * x) * MathF.Exp(-x * 25f);
            mix[(i0 + i) % mix.Length] += lp * 0.55f * MathF.Exp(-x * 14f) + tone * 0.35f;
        }
    }

    [MethodImpl(Fast)]
    static void Hat(float[] mix, float t, Random rnd, float level)
    {
        int i0 = (int)(t * Rate), n = (int)(0.06f * Rate);
        float prev = 0f, hp = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)Rate;
            float noise = (float)(rnd.NextDouble() * 2 - 1);
            hp = 0.6f * (hp + noise - prev);
            prev = noise;
            mix[(i0 + i) % mix.Length] += hp * level * MathF.Exp(-x * 60f);
        }
    }

    [MethodImpl(Fast)]
    static void Bass(float[] mix, float t, float f, float length)
    {
        int i0 = (int)(t * Rate), n = (int)(length * Rate);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)Rate;
            // a saw through a closing low-pass: round and punchy
            float saw = 2f * ((x * f) % 1f) - 1f;
            float cut = 0.08f + 0.25f * MathF.Exp(-x * 12f);
            lp += (saw - lp) * cut;
            float env = MathF.Min(1f, x / 0.005f) * MathF.Min(1f, (length - x) / 0.02f);
            mix[(i0 + i) % mix.Length] += lp * 0.42f * env;
        }
    }

    [MethodImpl(Fast)]
    static void Pad(float[] mix, float t, float length, float f)
    {
        int i0 = (int)(t * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)Rate;
            // two slightly detuned triangles swell in and fade out
            float a = Triangle(x * f) + Triangle(x * f * 1.004f);
            float env = MathF.Min(1f, x / 0.3f) * MathF.Min(1f, (length - x) / 0.3f);
            mix[(i0 + i) % mix.Length] += a * 0.028f * env;
        }
    }

    [MethodImpl(Fast)]
    static void Lead(float[] mix, float t, float length, float f)
    {
        int i0 = (int)(t * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)Rate;
            float vibrato = 1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.5f * x);
            float sq = ((x * f * vibrato) % 1f) < 0.5f ? 1f : -1f;
            float env = MathF.Min(1f, x / 0.01f) * MathF.Exp(-x * 5f) * MathF.Min(1f, (length - x) / 0.02f);
            mix[(i0 + i) % mix.Length] += sq * 0.07f * env;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Triangle(float phase)
    {
        float p = phase % 1f;
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    [MethodImpl(Fast)]
    static void Normalise(float[] s, float peak)
    {
        float m = 1e-6f;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        float k = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * k * 1.2f) / 1.2f;
    }
}
