using System.Globalization;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Window 1: the car on the turntable with the arrows, the money, the rewarded video, Back and Next, and
/// for a locked car its price, Buy and the two buy dialogs.
/// </summary>
public sealed class GarageCarWindow : GarageWindow
{
    public GarageCarWindow(changeCarScript garage) : base(garage) { }

    bool awaitingReward;
    float retryLoadAt;
    const float RetryLoadSeconds = 5f;

    int CarCount => Garage.cars.Length;

    bool IsLocked => Garage.carIndex >= 0 && Garage.carIndex < Garage.carLocked.Length && Garage.carLocked[Garage.carIndex] == 1;

    int Price => Garage.carIndex >= 0 && Garage.carIndex < Garage.carPrices.Length ? Garage.carPrices[Garage.carIndex] : 0;

    public override void Draw()
    {
        var g = Garage;
        Prefs.SetInt(StoreKeys.Scene, 0);
        bool dialog = g.isBuyMessage || g.isNotEnough;
        // the reward lands in the store while the advert covers the game: pick it up afterwards
        if (awaitingReward) g.playerMoney = Prefs.HasKey(StoreKeys.PlayerMoney) ? Prefs.GetInt(StoreKeys.PlayerMoney) : 0;
        Gui.Label(new Rect(170, 8, 140, 26), T(g.moneyText) + ": " + g.playerMoney.ToString(CultureInfo.InvariantCulture) + "$", g.moneyStyle ?? Gui.Skin.Label);
        var ads = g.Ads;
        if (ads != null && !dialog)
        {
            // the button promises money: only the rewarded advert pays (the other network's stand-in does not),
            // so it waits, dimmed, until one is loaded, and asks again after every ad unit came back empty
            bool ready = ads.RewardedReady;
            if (!ready && ads.RewardedGaveUp && Time.UnscaledTime >= retryLoadAt)
            {
                retryLoadAt = Time.UnscaledTime + RetryLoadSeconds;
                ads.LoadRewardedAd();
            }
            bool enabled = Gui.Enabled;
            Gui.Enabled = enabled && ready;
            if (Gui.Button(new Rect(160, 38, 160, 24), string.Format(CultureInfo.InvariantCulture, T(g.watchVideoText), g.rewardVideoAmount), Buttons)
                && ready)
            {
                awaitingReward = true;
                ads.ShowRewardedVideo(g.rewardVideoAmount);
            }
            Gui.Enabled = enabled;
        }
        if (IsLocked && !dialog)
        {
            ShadowedLabel(new Rect(160, 120, 160, 60), T(g.lockedText), g.lockedStyle ?? Gui.Skin.Label);
            ShadowedLabel(new Rect(160, 160, 160, 60), Price.ToString(CultureInfo.InvariantCulture) + "$", g.lockedStyle ?? Gui.Skin.Label);
        }
        if (!dialog)
        {
            if (Gui.Button(new Rect(20, 130, 30, 30), "", g.buttonLeft ?? Gui.Skin.Button))
            {
                g.carIndex = g.carIndex <= 0 ? Math.Max(0, CarCount - 1) : g.carIndex - 1;
                g.ReplaceCar();
            }
            if (Gui.Button(new Rect(430, 130, 30, 30), "", g.buttonRight ?? Gui.Skin.Button))
            {
                g.carIndex = g.carIndex >= CarCount - 1 ? 0 : g.carIndex + 1;
                g.ReplaceCar();
            }
        }
        // under a dialog these stay clickable as before, but keys and the pad stay in the dialog
        Gui.Navigable = !dialog;
        if (Gui.Button(new Rect(6, 285, 70, 30), T(g.back), Buttons) || !dialog && Gui.TakeBack())
            g.scene = 0;
        Gui.FocusByDefault();
        if (!IsLocked)
        {
            if (Gui.Button(new Rect(405, 285, 70, 30), T(g.next), Buttons))
                g.Next();
        }
        else if (Gui.Button(new Rect(200, 275, 80, 40), T(g.buttonBuy), Buttons))
        {
            if (g.playerMoney >= Price) g.isBuyMessage = true;
            else g.isNotEnough = true;
        }
        Gui.Navigable = true;
        if (g.isBuyMessage) BuyDialog();
        if (g.isNotEnough) NotEnoughDialog();
    }

    void BuyDialog()
    {
        var g = Garage;
        DialogBackdrop();
        Gui.Label(new Rect(120, 100, 240, 60), T(g.sureBuyText), g.messages ?? Gui.Skin.Label);
        Gui.FocusByDefault();
        if (Gui.Button(new Rect(140, 180, 80, 40), T(g.buttonYes), Buttons))
        {
            if (g.carIndex >= 0 && g.carIndex < g.carLocked.Length) g.carLocked[g.carIndex] = 0;
            Prefs.SetInt(StoreKeys.CarOpen(g.carIndex), 1);
            g.playerMoney -= Price;
            Prefs.SetInt(StoreKeys.PlayerMoney, g.playerMoney);
            g.isBuyMessage = false;
        }
        if (Gui.Button(new Rect(260, 180, 80, 40), T(g.buttonNo), Buttons) || Gui.TakeBack())
            g.isBuyMessage = false;
    }

    void NotEnoughDialog()
    {
        var g = Garage;
        DialogBackdrop();
        Gui.Label(new Rect(120, 100, 240, 60), T(g.notEnoughText), g.messages ?? Gui.Skin.Label);
        Gui.FocusByDefault();
        if (Gui.Button(new Rect(220, 175, 50, 55), T(g.buttonOK), Buttons) || Gui.TakeBack())
            g.isNotEnough = false;
    }
}
