/*
 * Runs the ads manager against simulated ad networks and checks loading, showing, payment and the
 * fallback between units. Start installs the service, loads a boot scene holding the manager and
 * steps once; a later LoadScene is what makes the manager request its first ads. Tests then
 * advance simulated time past the load delay, show an advert and close it with
 * CloseAdvertWhenDone. Money is read from the world's store and messages from the shared log,
 * which tests clear before the part they check.
 */
using Derby.Engine;
using Derby.Game;
using Derby.Sdk.Ads;

namespace Derby.Game.Tests;

/// <summary>The ads manager on the simulated networks, driven through the headless host.</summary>
public class AdsScriptTests : IDisposable
{
    readonly HeadlessHost host;
    AdService svc = null!;
    AdsScript ads = null!;

    public AdsScriptTests()
    {
        Log.ToConsole = false;
        var catalog = new SceneCatalog();
        // Three tiny scenes are enough: boot creates the manager, while one and two exist to be
        // loaded after it.
        catalog.Register("boot", _ =>
        {
            var go = new GameObject("AdsManager");
            go.AddComponent<AdsScript>();
        });
        catalog.Register("one", _ => new GameObject("one"));
        catalog.Register("two", _ => new GameObject("two"));
        host = new HeadlessHost(new WorldOptions { Catalog = catalog, DataDir = Path.GetTempPath() });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The order matters: the service must be in the world before the manager's Start looks for it,
    /// and the unit list must be replaced before the step that runs Start.
    /// </summary>
    void Start(AdSettings settings, params string[] rewardedUnits)
    {
        svc = AdService.Install(host.World, settings);
        host.LoadScene("boot");
        ads = host.Find<AdsScript>()!;
        if (rewardedUnits.Length > 0) ads.rewardedAdUnits = rewardedUnits;
        host.Step(); // Start: listener and initialisation
    }

    /// <summary>
    /// The load takes effect during the following step, so the step is part of the helper.
    /// </summary>
    void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        host.Step();
    }

    /// <summary>
    /// Needs an advert on screen. It waits out the advert's length plus 0.1 s, so Escape closes a
    /// finished advert and not a skipped one.
    /// </summary>
    void CloseAdvertWhenDone()
    {
        Assert.NotNull(svc.Current);
        host.RunFor((float)svc.Settings.AdvertSeconds + 0.1f);
        host.Press(KeyCode.Escape);
        host.Step();
        Assert.Null(svc.Current);
    }

    [Fact]
    public void Manager_survives_scene_loads_and_requests_nothing_before_the_first_later_load()
    {
        Start(new AdSettings { LoadDelaySeconds = 0.1 });
        Assert.Null(ads.rewardedAd);
        Assert.Null(ads.interstitial);
        LoadScene("one");
        // The same instance is found after the load, so its ad indexes and ready flag carry over
        // between scenes.
        Assert.Same(ads, host.Find<AdsScript>());
        Assert.NotNull(ads.rewardedAd);
        Assert.NotNull(ads.interstitial);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(500, 500)]
    public void A_completed_rewarded_ad_pays_the_asked_amount_once_and_logs_the_index(int amount, int paid)
    {
        Start(new AdSettings { LoadDelaySeconds = 0.1, AdvertSeconds = 1 });
        host.World.Store.SetInt("playerMoney", 100);
        LoadScene("one");
        // 0.2 s is past the 0.1 s load delay, so the rewarded ad is ready to show.
        host.RunFor(0.2f);
        Assert.True(ads.rewardedAd!.IsLoaded());
        // Clears older messages so that the "0" looked for below comes from this showing.
        Log.ClearRecent();
        ads.ShowRewardedVideo(amount);
        CloseAdvertWhenDone();
        // With 500 asked the balance goes from 100 to 600; with 0 asked it stays at 100.
        Assert.Equal(100 + paid, host.World.Store.GetInt("playerMoney"));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Info && l.text == "0");
        // the close asked for a new rewarded ad, which does not pay again by itself
        host.RunFor(0.5f);
        Assert.Equal(100 + paid, host.World.Store.GetInt("playerMoney"));
        Assert.True(ads.rewardedAd!.IsLoaded());
    }

    [Fact]
    public void The_video_network_fallback_shows_the_rewarded_placement_and_pays_nothing()
    {
        // The sole rewarded unit is set to fail, which leaves the video network as the one source
        // for a rewarded advert.
        Start(new AdSettings { LoadDelaySeconds = 0.1, AdvertSeconds = 1, FailingAdUnits = { "r1" } }, "r1");
        host.RunFor(0.2f);
        Assert.True(ads.isAdsReady);
        LoadScene("one");
        host.RunFor(0.2f);
        Assert.False(ads.rewardedAd!.IsLoaded());
        ads.ShowRewardedVideo(300);
        Assert.Equal("rewardedVideo", svc.Current?.Title);
        CloseAdvertWhenDone();
        // The store never had a balance here, so 0 means that the 300 asked for was not added.
        Assert.Equal(0, host.World.Store.GetInt("playerMoney"));
    }

    [Fact]
    public void Three_failing_rewarded_units_load_in_turn_then_stop_at_index_zero()
    {
        Start(new AdSettings { LoadDelaySeconds = 0.1, FailingAdUnits = { "a", "b", "c" } }, "a", "b", "c");
        var units = new List<string>();
        LoadScene("one");
        units.Add(ads.rewardedAd!.AdUnitId);
        // Each slice equals the load delay, so about one failure falls into each. Six slices leave
        // room for more requests than three units need: a wrap back to the first unit would add a
        // fourth entry to the list.
        for (int i = 0; i < 6; i++)
        {
            host.RunFor(0.1f);
            if (units[^1] != ads.rewardedAd!.AdUnitId) units.Add(ads.rewardedAd.AdUnitId);
        }
        Assert.Equal(new[] { "a", "b", "c" }, units);
        Assert.Equal(0, ads.rewardedAdIndex);
    }

    [Fact]
    public void The_interstitial_index_resets_when_one_opens_not_when_it_loads()
    {
        Start(new AdSettings { LoadDelaySeconds = 0.1, AdvertSeconds = 1, FailingAdUnits = { "i0" } });
        ads.interstitialAdUnits = new[] { "i0", "i1" };
        LoadScene("one");
        host.RunFor(0.3f);
        // Unit i0 failed and i1 loaded, yet the index stays at 1, because loading does not reset
        // it.
        Assert.Equal(1, ads.interstitialIndex);
        Assert.True(ads.interstitial!.IsLoaded());
        LoadScene("two"); // a new load before it opened asks unit 1 again
        Assert.Equal("i1", ads.interstitial!.AdUnitId);
        host.RunFor(0.2f);
        ads.ShowInterstitial();
        // Opening the advert is what puts the index back to 0, before it is even closed.
        Assert.Equal(0, ads.interstitialIndex);
        CloseAdvertWhenDone();
    }

    [Fact]
    public void A_ready_event_for_another_placement_leaves_the_manager_not_ready()
    {
        Start(new AdSettings());
        // The handlers are called directly, so the placement name is the one thing that differs
        // between the two calls.
        ads.OnVideoAdsReady("video");
        Assert.False(ads.isAdsReady);
        ads.OnVideoAdsReady("rewardedVideo");
        Assert.True(ads.isAdsReady);
    }

    [Fact]
    public void Two_scene_loads_in_a_row_drop_the_first_pair()
    {
        Start(new AdSettings { LoadDelaySeconds = 0.1 });
        LoadScene("one");
        // The references are kept to compare identity: the second load must build new ad objects
        // even though the first pair has had no time to finish loading.
        var r1 = ads.rewardedAd; var i1 = ads.interstitial;
        LoadScene("two");
        Assert.NotSame(r1, ads.rewardedAd);
        Assert.NotSame(i1, ads.interstitial);
    }

    [Fact]
    public void A_failed_video_advert_logs_the_warning()
    {
        Start(new AdSettings());
        Log.ClearRecent();
        ads.OnVideoAdsDidFinish("rewardedVideo", ShowResult.Failed);
        ads.OnVideoAdsDidFinish("rewardedVideo", ShowResult.Skipped);
        // Both results were reported, but one warning is expected: a skipped advert is not an
        // error.
        Assert.Single(Log.Recent, l => l.level == LogLevel.Warning && l.text == "The ad did not finish due to an error.");
    }

    [Fact]
    public void Showing_with_nothing_ready_does_nothing()
    {
        // A 5 s delay keeps everything unloaded for the whole test.
        Start(new AdSettings { LoadDelaySeconds = 5 });
        ads.ShowRewardedVideo(50);
        ads.ShowInterstitial();
        Assert.Null(svc.Current);
        // The asked amount is stored even though no advert opened.
        Assert.Equal(50, ads.rewardedType);
    }
}
