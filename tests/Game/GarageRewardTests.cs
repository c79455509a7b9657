/*
 * Follows the money from advert to purchase: an ad service with short delays is installed, the
 * garage is reached through the boot scene, videos are watched until the stored money covers the
 * price, and the car is bought by clicks. The store is checked at each step.
 */
using Derby.Engine;
using Derby.Game;
using Derby.Sdk.Ads;

namespace Derby.Game.Tests;

/// <summary>Money earned with rewarded videos in the garage buys a locked car.</summary>
public class GarageRewardTests
{
    [Fact]
    public void Watching_videos_pays_and_the_money_buys_the_locked_first_car()
    {
        Log.ToConsole = false;
        using var host = GameWorlds.Headless(2);
        var ads = AdService.Install(host.World, new AdSettings { LoadDelaySeconds = 0.1, AdvertSeconds = 1 });
        var store = host.World.Store;
        store.SetString("playerName", "Tester");
        store.SetInt("scene", 1); // open at car selection
        host.LoadScene("boot");
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "garage", 5f));
        host.RunFor(0.5f);
        var garage = host.Find<changeCarScript>()!;
        Assert.Equal(0, garage.carIndex);
        Assert.Equal(1, garage.carLocked[0]);
        int price = garage.carPrices[0];
        Assert.True(price > 0);

        int videos = 0;
        // The cap of 10 ends the loop if the money never reaches the price.
        while (store.GetInt("playerMoney") < price && videos < 10)
        {
            host.ClickCanvas(240, 50); // watch a video
            Assert.NotNull(ads.Current);
            // Just past the advert's 1 s, so Escape closes one that has played out and earned its
            // reward.
            host.RunFor(1.1f);
            host.Press(KeyCode.Escape);
            host.Step(2);
            Assert.Null(ads.Current);
            videos++;
            Assert.Equal(videos * garage.rewardVideoAmount, store.GetInt("playerMoney"));
            // Longer than the 0.1 s load delay.
            host.RunFor(0.3f); // the next rewarded video loads
        }
        Assert.Equal(store.GetInt("playerMoney"), garage.playerMoney);

        host.ClickCanvas(240, 295); // buy
        host.ClickCanvas(180, 200); // yes
        Assert.Equal(0, garage.carLocked[0]);
        Assert.Equal(1, store.GetInt(StoreKeys.CarOpen(0)));
        // Exactly the price is taken, so any surplus from the last video stays.
        Assert.Equal(videos * garage.rewardVideoAmount - price, store.GetInt("playerMoney"));
    }
}
