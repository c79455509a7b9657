/*
 * Tests the advert service through video placements, rewarded and interstitial ads, and its
 * settings file. The constructor installs the service on a headless world, and the tests then
 * reach it through the static VideoAds calls or ad objects that take no service. Loading and
 * playing advance only as a test runs the host, so each test starts something, runs just past the
 * configured delay and checks the recorded events. A shown advert suspends the world and stays up
 * until a key closes it, which works only after its running time.
 */
using Derby.Engine;
using Derby.Sdk.Ads;

namespace Derby.Sdk.Ads.Tests;

public class AdNetworkTests : IDisposable
{
    readonly HeadlessHost host;
    readonly AdService ads;

    public AdNetworkTests()
    {
        Log.ToConsole = false;
        // xUnit builds a new instance for each test case, so the unique folder keeps one case's
        // data away from the next.
        host = new HeadlessHost(new WorldOptions { DataDir = Path.Combine(Path.GetTempPath(), "derby-ads-" + Guid.NewGuid().ToString("N")) });
        // The waits in the tests follow from these values: 0.25 or 0.3 seconds outlast the load
        // delay, and 1.1 seconds outlast the advert. The unit named "bad" is the one that fails to
        // load.
        ads = AdService.Install(host.World, new AdSettings { LoadDelaySeconds = 0.2, AdvertSeconds = 1.0, FailingAdUnits = { "bad" } });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Puts all callbacks into one list, so tests can check order as well as presence. The error
    /// text is dropped, which leaves the tests independent of its wording.
    /// </summary>
    sealed class Listener : IVideoAdsListener
    {
        public readonly List<string> Events = new();
        public void OnVideoAdsReady(string placementId) => Events.Add("ready " + placementId);
        public void OnVideoAdsDidError(string message) => Events.Add("error");
        public void OnVideoAdsDidStart(string placementId) => Events.Add("start " + placementId);
        public void OnVideoAdsDidFinish(string placementId, ShowResult showResult) => Events.Add($"finish {placementId} {showResult}");
    }

    [Fact]
    public void Video_placements_report_ready_after_the_load_delay_and_play_to_the_end()
    {
        var l = new Listener();
        VideoAds.AddListener(l);
        VideoAds.Initialize("1234567", true);
        // Nothing may be reported from within Initialize itself; readiness comes only once time
        // has run.
        Assert.Empty(l.Events);
        host.RunFor(0.3f);
        Assert.Contains("ready rewardedVideo", l.Events);
        Assert.Contains("ready video", l.Events);

        VideoAds.Show("rewardedVideo");
        Assert.NotNull(ads.Current);
        Assert.True(host.World.Suspended);
        Assert.Contains("start rewardedVideo", l.Events);

        // the close control only works once the advert has run
        host.Press(KeyCode.Escape);
        host.Step();
        Assert.NotNull(ads.Current);
        // Takes the advert past its 1.0 second, after which the same key that was ignored before
        // closes it.
        host.RunFor(1.1f);
        host.Press(KeyCode.Escape);
        host.Step();
        Assert.Null(ads.Current);
        Assert.False(host.World.Suspended);
        Assert.Contains("finish rewardedVideo Finished", l.Events);
    }

    // the advert closes without a mouse: its keys, the pad's A or B, or the focus on its close control
    [Theory]
    [InlineData(new[] { KeyCode.Escape })]
    [InlineData(new[] { KeyCode.Return })]
    [InlineData(new[] { KeyCode.JoystickButton0 })]
    [InlineData(new[] { KeyCode.JoystickButton1 })]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.Space })]
    public void A_run_advert_closes_with_keys_or_a_pad(KeyCode[] keys)
    {
        VideoAds.Initialize("1234567", true);
        host.RunFor(0.3f);
        VideoAds.Show("rewardedVideo");
        host.RunFor(1.1f);
        // Running out of time does not close the advert; it waits for the player.
        Assert.NotNull(ads.Current);
        foreach (var k in keys)
        {
            host.Press(k);
            // Steps between the keys, so that Space is pressed only after DownArrow has been
            // handled and the focus has moved.
            host.Step(2);
        }
        Assert.Null(ads.Current);
    }

    [Fact]
    public void Showing_a_placement_that_is_not_ready_reports_an_error_and_shows_nothing()
    {
        var l = new Listener();
        VideoAds.AddListener(l);
        VideoAds.Initialize("1234567", true);
        // No time has run since Initialize, so the 0.2 second load delay is still open.
        VideoAds.Show("rewardedVideo");
        Assert.Null(ads.Current);
        // Comparing the whole list also rules out a start or ready event beside the error.
        Assert.Equal(new[] { "error" }, l.Events);
    }

    [Fact]
    public void Rewarded_ad_loads_shows_pays_once_and_closes()
    {
        var events = new List<string>();
        var ad = new RewardedAd("good");
        ad.OnAdLoaded += (_, _) => events.Add("loaded");
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnUserEarnedReward += (_, _) => events.Add("reward");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.False(ad.IsLoaded());
        host.RunFor(0.25f);
        Assert.True(ad.IsLoaded());
        ad.Show();
        // Showing uses up the loaded advert, so another show would need another load.
        Assert.False(ad.IsLoaded());
        host.RunFor(1.1f);
        host.Press(KeyCode.Return);
        host.Step();
        // The exact list proves that the reward is paid once, and before the closing event.
        Assert.Equal(new[] { "loaded", "opening", "reward", "closed" }, events);
    }

    [Fact]
    public void A_failing_unit_reports_failed_to_load_and_showing_it_fails_to_show()
    {
        var events = new List<string>();
        var ad = new RewardedAd("bad");
        ad.OnAdFailedToLoad += (_, e) => events.Add("failed " + e.Message);
        ad.OnAdFailedToShow += (_, e) => events.Add("failed-show");
        ad.LoadAd(new AdRequest.Builder().Build());
        host.RunFor(0.25f);
        Assert.False(ad.IsLoaded());
        ad.Show();
        host.Step();
        // Checked first, so that both indexes below are within the list.
        Assert.Equal(2, events.Count);
        Assert.StartsWith("failed ", events[0]);
        Assert.Equal("failed-show", events[1]);
        Assert.Null(ads.Current);
    }

    [Fact]
    public void While_an_advert_shows_the_game_does_not_run_and_a_scene_load_waits()
    {
        var catalog = new SceneCatalog();
        catalog.Register("a", _ => new GameObject("a"));
        catalog.Register("b", _ => new GameObject("b"));
        // This test needs registered scenes and a zero load delay, so it brings its own host and
        // service.
        using var h = new HeadlessHost(new WorldOptions { Catalog = catalog });
        var svc = AdService.Install(h.World, new AdSettings { LoadDelaySeconds = 0, AdvertSeconds = 2 });
        h.LoadScene("a");
        var ad = new InterstitialAd("x");
        ad.LoadAd(new AdRequest.Builder().Build());
        h.Step();
        Assert.True(ad.IsLoaded());
        double gameTime = h.World.Time.time;
        ad.Show();
        SceneManager.LoadScene("b");
        // Runs a second longer than the advert lasts: the scene load still waits, because it is
        // the closing and not the elapsed time that resumes the game.
        h.RunFor(3f);
        Assert.Equal("a", h.ActiveScene.Name);
        Assert.Equal(gameTime, h.World.Time.time, 6);
        h.Press(KeyCode.Escape);
        // One step handles the key and closes the advert; the next leaves room for the waiting
        // scene load.
        h.Step();
        h.Step();
        Assert.Equal("b", h.ActiveScene.Name);
        Assert.True(h.World.Time.time > gameTime);
    }

    /// <summary>
    /// The first case is taken as written. Broken JSON yields the defaults, 1.0 and 5.0. In the
    /// last case values out of range are pulled to the nearest limit: 7 becomes 1.0 and -1 becomes
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData("{ \"fillRate\": 0.25, \"advertSeconds\": 3, \"failingAdUnits\": [\"u1\"] }", 0.25, 3.0, 1)]
    [InlineData("{ not json", 1.0, 5.0, 0)]
    [InlineData("{ \"fillRate\": 7, \"advertSeconds\": -1 }", 1.0, 0.5, 0)]
    public void Settings_file_is_read_clamped_or_replaced_by_defaults(string text, double fill, double length, int failing)
    {
        string dir = Path.Combine(Path.GetTempPath(), "derby-adset-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, AdSettings.FileName), text);
        var s = AdSettings.Load(dir);
        Assert.Equal(fill, s.FillRate);
        Assert.Equal(length, s.AdvertSeconds);
        Assert.Equal(failing, s.FailingAdUnits.Count);
        Directory.Delete(dir, true);
    }
}
