namespace Derby.VehicleKit;

/// <summary>
/// The engine note, generated once: a four-cylinder firing pulse with its harmonics and a little
/// combustion noise, one second long and looping without a seam. Played pitched by rpm.
/// </summary>
public static class EngineAudio
{
    public const int SampleRate = 22050;
    /// <summary>The engine speed the clip sounds at when played at pitch 1.</summary>
    public const float ClipRpm = 3000f;

    static float[]? samples;

    /// <summary>Mono samples in -1..1 (shared; do not change them).</summary>
    public static float[] Samples => samples ??= Build();

    /// <summary>Pitch that makes the clip sound at an engine speed.</summary>
    public static float PitchFor(float rpm) => Math.Clamp(rpm / ClipRpm, 0.2f, 3f);

    static float[] Build()
    {
        // four strokes, four cylinders: two firing pulses a revolution
        float f0 = ClipRpm / 60f * 2f; // 100 Hz, a whole number of cycles in one second
        int n = SampleRate;
        var s = new float[n];
        var rnd = new Random(12345);
        float[] amp = { 1f, 0.55f, 0.42f, 0.22f, 0.3f, 0.12f, 0.14f, 0.06f, 0.08f, 0.04f };
        float[] phase = new float[amp.Length];
        for (int k = 0; k < amp.Length; k++) phase[k] = (float)(rnd.NextDouble() * Math.PI * 2);
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double v = 0;
            for (int k = 0; k < amp.Length; k++) v += amp[k] * Math.Sin(2 * Math.PI * f0 * (k + 1) * t + phase[k]);
            // the half-order rumble of an uneven engine
            v += 0.25 * Math.Sin(2 * Math.PI * f0 * 0.5 * t);
            // noise bursts at each firing, filtered so they hiss rather than crackle
            double cycle = (t * f0) % 1.0;
            double burst = Math.Exp(-cycle * 9.0);
            float noise = (float)(rnd.NextDouble() * 2 - 1);
            low += (noise - low) * 0.25f;
            v += burst * low * 0.9;
            s[i] = (float)Math.Tanh(v * 0.55);
        }
        // every tone is a whole number of cycles in the second, so the loop has no seam
        float peak = 1e-6f;
        foreach (var x in s) peak = Math.Max(peak, Math.Abs(x));
        for (int i = 0; i < n; i++) s[i] = s[i] / peak * 0.8f;
        return s;
    }
}
