/*
 * Runs the boot scene headlessly and checks what it leaves behind and what its progress bar shows
 * while the garage loads. The tests vary the minimum number of background load frames to force a
 * load that is done at once or one that jumps to the end, and they compare the bar values recorded
 * frame by frame. One test offers a catalog without the garage, so the switch cannot happen.
 */
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

public class BootTests
{
    static HeadlessHost NewHost()
    {
        Log.ToConsole = false;
        return GameWorlds.Headless(1);
    }

    /// <summary>Runs the boot scene until the garage takes over, recording the bar each frame.</summary>
    static List<float> BarUntilGarage(HeadlessHost host)
    {
        host.LoadScene("boot");
        var bar = host.Find("progressBar")!.GetComponent<Image>()!;
        var seen = new List<float>();
        // what each presented frame shows, before the end-of-frame scene switch
        void Record(World w) { if (w.ActiveScene.Name == "boot") seen.Add(bar.FillAmount); }
        // Recording hangs on the presented frame, because after a step the scene may already have
        // changed and the last boot value would be missed.
        host.World.FramePresented += Record;
        // The cap of 300 frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 300 && host.ActiveScene.Name == "boot"; i++) host.Step();
        host.World.FramePresented -= Record;
        Assert.Equal("garage", host.ActiveScene.Name);
        return seen;
    }

    [Fact]
    public void Boot_writes_menu_index_keeps_the_ads_manager_and_reaches_the_garage()
    {
        using var host = NewHost();
        // A value other than zero, so that reading 0 afterwards proves that boot wrote it.
        host.World.Store.SetInt("menuIndex", 5);
        BarUntilGarage(host);
        Assert.Equal(0, host.World.Store.GetInt("menuIndex"));
        // The boot scene's own component is gone after the switch, while the ads manager has to
        // survive it.
        Assert.Null(host.Find<FirstScene>());
        Assert.NotNull(host.Find("AdsManager")?.GetComponent<AdsScript>());
    }

    [Fact]
    public void A_load_done_in_the_first_frame_after_the_wait_never_shows_a_partial_bar()
    {
        using var host = NewHost();
        host.World.MinBackgroundLoadFrames = 0;
        var seen = BarUntilGarage(host);
        Assert.All(seen, v => Assert.True(v == 0f || v >= 1f, $"partial bar {v}"));
    }

    [Fact]
    public void A_load_that_jumps_from_below_the_last_tenth_to_done_keeps_the_last_value_shown()
    {
        using var host = NewHost();
        host.World.MinBackgroundLoadFrames = 3;
        var seen = BarUntilGarage(host);
        // the bar only grows, and what stays on screen until the switch is the last value below 0.9
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        // The full bar is never presented here: the last recorded value is above zero but still
        // below 0.9.
        Assert.InRange(seen[^1], 0.01f, 0.8999f);
    }

    [Fact]
    public void An_unknown_garage_leaves_the_boot_scene_on_screen()
    {
        // Only the boot scene is registered, so the garage it asks for cannot be found; after 60
        // frames the progress must still be zero.
        var catalog = new SceneCatalog();
        catalog.Register(new Scenes.BootSceneBuilder());
        Log.ToConsole = false;
        using var host = new HeadlessHost(new WorldOptions { Catalog = catalog });
        host.LoadScene("boot");
        host.Step(60);
        Assert.Equal("boot", host.ActiveScene.Name);
        Assert.Equal(0f, host.Find<FirstScene>()!.percent);
    }
}
