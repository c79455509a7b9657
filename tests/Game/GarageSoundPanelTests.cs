/*
 * Clicks the options window of a headless garage at fixed canvas points and reads the outcome from
 * AudioSettings, QualitySettings and the GUI draw list. xUnit builds a new instance for each test
 * case, so store and host are new each time. Values a test needs in the store go in before
 * OpenOptions, because the garage reads them while it starts.
 */
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

/// <summary>The options window's own sound panel: three volume sliders and the mute switch, beside the quality toggles.</summary>
public sealed class GarageSoundPanelTests : IDisposable
{
    readonly HeadlessHost host;
    readonly MemoryProgressStore store = new();

    public GarageSoundPanelTests()
    {
        Log.ToConsole = false;
        // Without a stored name the garage opens on its name dialog, and the click on Options
        // would not reach the main menu.
        store.SetString("playerName", "Ace");
        host = new HeadlessHost(GameWorlds.Options(5, store));
    }

    public void Dispose() => host.Dispose();

    changeCarScript OpenOptions()
    {
        host.LoadScene("garage");
        host.Step(2);
        host.ClickCanvas(380, 255); // Options
        host.Step();
        var g = host.Find<changeCarScript>()!;
        Assert.Equal(3, g.scene);
        return g;
    }

    public enum Slider { Master, Music, Effects }

    static float Read(Slider s) => s switch
    {
        Slider.Master => AudioSettings.MasterVolume,
        Slider.Music => AudioSettings.MusicVolume,
        _ => AudioSettings.EffectsVolume,
    };

    /// <summary>
    /// The y values are 22 apart, so with the added 8 the clicks land at 71, 93 and 115.
    /// </summary>
    [Theory]
    [InlineData(Slider.Master, 63f)]
    [InlineData(Slider.Music, 85f)]
    [InlineData(Slider.Effects, 107f)]
    public void Each_slider_sets_its_own_volume_and_leaves_the_others(Slider slider, float y)
    {
        OpenOptions();
        int quality = QualitySettings.GetQualityLevel();
        host.ClickCanvas(390, y + 8); // near the left end of the row's slider
        host.Step();
        foreach (var s in Enum.GetValues<Slider>())
        {
            // The exact 1 for the other two needs all volumes to be at 1 before the click.
            if (s == slider) Assert.InRange(Read(s), 0f, 0.2f);
            else Assert.Equal(1f, Read(s));
        }
        Assert.Equal(quality, QualitySettings.GetQualityLevel()); // the quality toggles beside it were not hit
    }

    [Fact]
    public void The_mute_switch_toggles_and_the_text_is_in_the_chosen_language()
    {
        store.SetInt("language", 1);
        OpenOptions();
        Assert.Contains("Звук", host.World.GuiDrawList.Texts);
        Assert.Contains("Без звука", host.World.GuiDrawList.Texts);
        host.ClickCanvas(397, 141);
        host.Step();
        Assert.True(AudioSettings.MasterMuted);
        host.ClickCanvas(397, 141);
        host.Step();
        Assert.False(AudioSettings.MasterMuted);
    }

    [Fact]
    public void The_version_shows_in_the_main_menu()
    {
        host.LoadScene("garage");
        host.Step(3);
        Assert.Contains("v" + GameVersion.Number, host.World.GuiDrawList.Texts);
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Number);
    }
}
