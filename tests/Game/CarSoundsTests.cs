using Derby.Engine;
using Derby.Game.Content;

namespace Derby.Game.Tests;

public class CarSoundsTests
{
    public static IEnumerable<object[]> Clips()
    {
        foreach (var c in CarSounds.Crashes) yield return new object[] { c.Name };
        yield return new object[] { CarSounds.Glass.Name };
        yield return new object[] { CarSounds.LampBreak.Name };
        yield return new object[] { CarSounds.Explosion.Name };
    }

    static AudioClip ByName(string name)
        => CarSounds.Crashes.Concat(new[] { CarSounds.Glass, CarSounds.LampBreak, CarSounds.Explosion }).Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Generated_clips_are_audible_and_never_clip(string name)
    {
        var clip = ByName(name);
        Assert.InRange(clip.Length, 0.3f, 3f);
        float peak = 0f; double energy = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(energy / clip.Samples.Length > 1e-4);
        // starts and ends quietly: no click
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f);
    }

    [Fact]
    public void The_crash_list_ends_with_its_lightest_knock()
    {
        // the crash-sound trigger never draws the last clip of its list
        var crashes = CarSounds.Crashes;
        Assert.True(crashes.Length >= 3);
        Assert.True(crashes[^1].Length < crashes.Take(crashes.Length - 1).Min(c => c.Length));
    }

    public static IEnumerable<object[]> CarNumbers() => CarDesign.All.Select(d => new object[] { d.Number });

    static float[] EngineOf(int number) => CarSounds.Engine(CarDesign.All[number - 1].Engine).Clip.Samples;

    /// <summary>Energy of the tone at a whole number of hertz in a one-second clip (its DFT bin).</summary>
    static double Tone(float[] s, int hz)
    {
        double re = 0, im = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double a = 2 * Math.PI * hz * i / s.Length;
            re += s[i] * Math.Cos(a);
            im -= s[i] * Math.Sin(a);
        }
        return (re * re + im * im) / s.Length;
    }

    [Theory]
    [MemberData(nameof(CarNumbers))]
    public void A_car_s_engine_note_is_a_seamless_one_second_loop_as_loud_as_the_others(int number)
    {
        var note = CarSounds.Engine(CarDesign.All[number - 1].Engine);
        var s = note.Clip.Samples;
        Assert.Equal(1f, note.Clip.Length, 3);
        Assert.Equal(CarSounds.EngineClipRpm, note.ClipRpm);
        Assert.All(s, x => Assert.InRange(x, -1f, 1f));
        // the jump across the loop point is no bigger than an ordinary step between samples
        float typical = 0f;
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical);
        // within about 2 dB of one another, so no car's engine drowns the crashes more than another's
        double rms = Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);
        Assert.InRange(rms, 0.35, 0.55);
    }

    [Theory]
    [MemberData(nameof(CarNumbers))]
    public void A_car_s_engine_note_sounds_at_its_firing_rate_with_the_harmonics_on_top(int number)
    {
        var s = EngineOf(number);
        int cylinders = CarDesign.All[number - 1].Engine.Cylinders;
        // at the clip's 3000 rpm each cylinder fires 25 times a second
        int firing = (int)(CarSounds.EngineClipRpm / 120f * cylinders);
        double total = s.Sum(x => (double)x * x) / 2; // one side of the spectrum
        double onHarmonics = Enumerable.Range(1, 10).Sum(k => Tone(s, firing * k));
        Assert.True(onHarmonics / total > 0.7, $"only {onHarmonics / total:P0} of the energy on the firing harmonics");
        // the firing note itself is the strongest tone below its second harmonic
        double fundamental = Tone(s, firing);
        for (int hz = 20; hz < 2 * firing; hz += 5)
            if (hz != firing) Assert.True(Tone(s, hz) < fundamental, $"{hz} Hz is louder than the firing note at {firing} Hz");
    }

    [Fact]
    public void The_six_cars_have_six_different_engine_notes_and_the_traffic_keeps_the_plain_four()
    {
        var firing = CarDesign.All.Select(d => d.Engine.Cylinders).ToList();
        Assert.Equal(CarDesign.All.Count, firing.Distinct().Count());
        Assert.Equal(CarDesign.All.Count, CarDesign.All.Select(d => CarSounds.Engine(d.Engine).Clip).Distinct().Count());
        Assert.Same(CarSounds.Engine(EngineVoice.FourCylinder).Clip, Scenes.TrafficTemplates.EngineClip);
        // the same voice is built once
        Assert.Same(CarSounds.Engine(new EngineVoice { Cylinders = 6, Seed = 9 }), CarSounds.Engine(new EngineVoice { Cylinders = 6, Seed = 9 }));
    }
}
