/*
 * Drives the garage's car selection by canvas clicks and checks two things: that the camera moves
 * on to the car picked with the arrows, and that the video button pays only when a rewarded advert
 * is ready. The constructor stores the values that open the garage at car selection. Each test
 * then calls Garage with its own advert settings, which decide how long loading takes and which
 * units fail, and reads the outcome from the ad service and the stored money.
 */
using Derby.Engine;
using Derby.Game;
using Derby.Sdk.Ads;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>The showroom of car selection: the camera and the rewarded-video button.</summary>
public sealed class GarageShowroomTests : IDisposable
{
    readonly HeadlessHost host;

    public GarageShowroomTests()
    {
        Log.ToConsole = false;
        host = GameWorlds.Headless(4);
        host.World.Store.SetString("playerName", "Tester");
        host.World.Store.SetInt("scene", 1); // open at car selection
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Installs the ad service before loading the boot scene, so it is in place when the garage
    /// starts. The extra half second lets the garage settle before the first click.
    /// </summary>
    changeCarScript Garage(AdSettings ads)
    {
        AdService.Install(host.World, ads);
        host.LoadScene("boot");
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "garage", 5f));
        host.RunFor(0.5f);
        return host.Find<changeCarScript>()!;
    }

    [Theory]
    [InlineData("right")]
    [InlineData("left")]
    [InlineData("right", "right", "left", "right")]
    public void After_the_arrows_the_camera_watches_the_car_shown_and_keeps_circling_it(params string[] arrows)
    {
        var garage = Garage(new AdSettings());
        var camera = host.Find<VehicleCamera>()!;
        foreach (var arrow in arrows)
        {
            host.ClickCanvas(arrow == "right" ? 445 : 35, 145);
            host.Step(2);
        }
        // Read after the last click, because each arrow changes the car shown.
        var car = garage.currentVhicle!;
        Assert.Same(car.Transform, camera.PlayerCar);
        var a = camera.Transform.Position;
        host.RunFor(1f);
        var b = camera.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(a, b) > 0.05f, $"the camera stood still at {a}");
        // and it looks at the car, not at where an old one stood
        var toCar = System.Numerics.Vector3.Normalize(car.Transform.Position - b);
        // A dot product above 0.8 allows about 37 degrees between the view direction and the car,
        // leaving room for a camera that does not aim at the car's exact position.
        Assert.True(System.Numerics.Vector3.Dot(toCar, camera.Transform.Forward) > 0.8f);
    }

    [Fact]
    public void The_video_button_waits_for_a_rewarded_advert_instead_of_playing_one_that_pays_nothing()
    {
        // The 1.5 s load delay outlasts the 1.1 s spent watching, so the next advert is still
        // loading at the second press.
        var garage = Garage(new AdSettings { LoadDelaySeconds = 1.5, AdvertSeconds = 1 });
        var ads = AdService.For(host.World);
        var store = host.World.Store;
        Assert.True(host.RunUntil(() => garage.Ads!.RewardedReady, 5f));
        host.ClickCanvas(240, 50);
        Assert.NotNull(ads.Current);
        host.RunFor(1.1f);
        host.Press(KeyCode.Escape);
        host.Step(2);
        Assert.Null(ads.Current);
        Assert.Equal(500, store.GetInt("playerMoney"));

        // the next rewarded advert is still loading: the press plays nothing (the stand-in network would pay nothing)
        int shown = ads.ShownCount;
        // Makes sure the press below really meets the unready state; otherwise it would prove
        // nothing.
        Assert.False(garage.Ads!.RewardedReady);
        host.ClickCanvas(240, 50);
        host.Step(5);
        Assert.Null(ads.Current);
        Assert.Equal(shown, ads.ShownCount);

        Assert.True(host.RunUntil(() => garage.Ads!.RewardedReady, 5f));
        host.ClickCanvas(240, 50);
        Assert.NotNull(ads.Current);
        host.RunFor(1.1f);
        host.Press(KeyCode.Escape);
        host.Step(2);
        // Two adverts at 500 each: the press in between added nothing.
        Assert.Equal(1000, store.GetInt("playerMoney"));
    }

    [Fact]
    public void With_every_rewarded_unit_failing_the_button_plays_nothing_and_keeps_asking_for_one()
    {
        var settings = new AdSettings { LoadDelaySeconds = 0.1, AdvertSeconds = 1, FailingAdUnits = ["derby-rewarded-1", "derby-rewarded-2", "derby-rewarded-3"] };
        var garage = Garage(settings);
        var ads = AdService.For(host.World);
        // Three units failing after 0.1 s each fit well into one second, so the garage has run out
        // of units by the next check.
        host.RunFor(1f);
        Assert.True(garage.Ads!.RewardedGaveUp);
        host.ClickCanvas(240, 50);
        host.Step(5);
        Assert.Null(ads.Current);
        Assert.Equal(0, host.World.Store.GetInt("playerMoney"));

        // the units fill again: the garage asks anew and the button pays
        settings.FailingAdUnits.Clear();
        // The ad service was given this same settings object, so clearing its list is enough to
        // let units fill without a new install. The wait leaves time for the garage to ask again
        // by itself; no click triggers it.
        Assert.True(host.RunUntil(() => garage.Ads!.RewardedReady, 10f));
        host.ClickCanvas(240, 50);
        Assert.NotNull(ads.Current);
        host.RunFor(1.1f);
        host.Press(KeyCode.Escape);
        host.Step(2);
        Assert.Equal(500, host.World.Store.GetInt("playerMoney"));
    }
}
