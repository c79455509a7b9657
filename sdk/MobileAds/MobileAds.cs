/*
 * Simulates a mobile ad network whose outcomes arrive as events on ad objects. Initialisation and
 * loads are scheduled on the current world's AdService, which runs them in a later frame pass
 * rather than inside the call. MobileAdBase tracks one advert from load to show and calls its
 * Raise hooks, which the two concrete kinds turn into their public events through Fire. Showing
 * hands an Advert to the service, and its finish callback reports the reward, if earned, and then
 * the close.
 */
using Derby.Engine;

namespace Derby.Sdk.Ads;

public sealed class InitializationStatus
{
    public bool Ready { get; init; } = true;
}

/// <summary>The mobile ad network: adverts addressed by ad unit identifiers, one ad object per advert.</summary>
public static class MobileAds
{
    /// <summary>Whether the current world's game started the network.</summary>
    public static bool IsInitialized => AdService.Active.MobileInitialized;

    public static void Initialize(Action<InitializationStatus>? onComplete)
    {
        var svc = AdService.Active;
        svc.MobileInitialized = true;
        // Zero delay still waits for the service's next frame pass, so the callback never runs
        // before Initialize returns. Calling again schedules another callback.
        svc.Schedule(0, () => onComplete?.Invoke(new InitializationStatus()));
    }
}

/// <summary>An ad request; this game sends no keywords and no targeting.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

public class AdFailedToLoadEventArgs : EventArgs
{
    public string Message { get; init; } = "";
}

public class AdErrorEventArgs : EventArgs
{
    public string Message { get; init; } = "";
}

/// <summary>The reward the network reports; the game ignores its values.</summary>
public class Reward : EventArgs
{
    public string Type { get; init; } = "coins";
    public double Amount { get; init; } = 10;
}

/// <summary>Shared load and show logic of the two ad object kinds.</summary>
public abstract class MobileAdBase
{
    protected MobileAdBase(string adUnitId) => AdUnitId = adUnitId ?? "";

    public string AdUnitId { get; }

    /// <summary>
    /// Neither loaded nor shown is ever cleared, so an object serves one advert and the next one
    /// needs a new object. After a failed load all three are still false and LoadAd may be tried
    /// again.
    /// </summary>
    bool loaded, loading, shown;

    public bool IsLoaded() => loaded && !shown;

    public void LoadAd(AdRequest request)
    {
        var svc = AdService.Active;
        // A repeated request is dropped without an event; the pending load still reports once.
        if (loading || loaded) return;
        loading = true;
        svc.Schedule(svc.Settings.LoadDelaySeconds, () =>
        {
            // Cleared before the events are raised, so a failure handler can call LoadAd again at
            // once.
            loading = false;
            // A listed unit fails before Fills is asked, so it does not use up a random draw.
            if (svc.Settings.FailingAdUnits.Contains(AdUnitId) || !svc.Fills())
                RaiseFailedToLoad(new AdFailedToLoadEventArgs { Message = $"no fill for ad unit '{AdUnitId}'" });
            else
            {
                loaded = true;
                RaiseLoaded();
            }
        });
    }

    public void Show()
    {
        var svc = AdService.Active;
        if (!IsLoaded())
        {
            // Reached when the advert is still loading, already shown or destroyed. An
            // interstitial does not override this hook, so there the failure passes silently.
            svc.Schedule(0, () => RaiseFailedToShow("the advert is not loaded"));
            return;
        }
        // Set before presenting, so a second Show, even from the opening handler, is refused.
        shown = true;
        // A skip time of 0 means CanSkip stays false, so the overlay offers its close control only
        // once the advert has run its full length.
        var ad = new Advert(Kind, AdUnitId, svc.Settings.AdvertSeconds, 0, result =>
        {
            // The reward comes before the close event, and only for an advert that ran to its end.
            if (result == ShowResult.Finished) RaiseCompleted();
            RaiseClosed();
        });
        svc.Present(ad);
        // Raised even when another advert is on screen and this one is merely queued behind it.
        RaiseOpening();
    }

    /// <summary>Releases the ad object; a destroyed ad is never shown.</summary>
    public void Destroy() => shown = true;

    protected abstract string Kind { get; }
    protected abstract void RaiseLoaded();
    protected abstract void RaiseFailedToLoad(AdFailedToLoadEventArgs e);
    protected abstract void RaiseOpening();
    protected virtual void RaiseFailedToShow(string message) { }
    protected virtual void RaiseCompleted() { }
    protected abstract void RaiseClosed();

    /// <summary>
    /// A throwing handler is logged and cuts short the remaining subscribers of that one event, but
    /// later events still go out: a failing reward handler does not prevent the close event.
    /// </summary>
    protected void Fire<T>(EventHandler<T>? handler, T args) where T : EventArgs
    {
        try { handler?.Invoke(this, args); }
        catch (Exception e) { Log.Error($"{Kind} handler failed: {e}"); }
    }
}

public sealed class RewardedAd : MobileAdBase
{
    public RewardedAd(string adUnitId) : base(adUnitId) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    protected override string Kind => "rewarded advert";
    protected override void RaiseLoaded() => Fire(OnAdLoaded, EventArgs.Empty);
    protected override void RaiseFailedToLoad(AdFailedToLoadEventArgs e) => Fire(OnAdFailedToLoad, e);
    protected override void RaiseOpening() => Fire(OnAdOpening, EventArgs.Empty);
    protected override void RaiseFailedToShow(string message) => Fire(OnAdFailedToShow, new AdErrorEventArgs { Message = message });
    protected override void RaiseCompleted() => Fire(OnUserEarnedReward, new Reward());
    protected override void RaiseClosed() => Fire(OnAdClosed, EventArgs.Empty);
}

public sealed class InterstitialAd : MobileAdBase
{
    public InterstitialAd(string adUnitId) : base(adUnitId) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    protected override string Kind => "interstitial advert";
    protected override void RaiseLoaded() => Fire(OnAdLoaded, EventArgs.Empty);
    protected override void RaiseFailedToLoad(AdFailedToLoadEventArgs e) => Fire(OnAdFailedToLoad, e);
    protected override void RaiseOpening() => Fire(OnAdOpening, EventArgs.Empty);
    protected override void RaiseClosed() => Fire(OnAdClosed, EventArgs.Empty);
}
