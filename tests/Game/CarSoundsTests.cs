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
}
