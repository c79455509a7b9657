/*
 * Simulates a video-ad network addressed by placement names, with its state held by each world's
 * AdService. Initialize starts loading every placement but the banner, and a load ends either in
 * readiness or in a delayed retry. Show uses up that readiness, presents an advert, and on its
 * close reports the result and starts the next load. Listeners are told of refused Show calls
 * inside the call itself, while load results come from the service's frame pass.
 */
using Derby.Engine;

namespace Derby.Sdk.Ads;

/// <summary>
/// AdService picks Finished or Skipped by whether the advert ran its full length; Failed is
/// reported for placements listed as failing, which never reach the screen.
/// </summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Receives the video-ad network's four events, on the main thread.</summary>
public interface IVideoAdsListener
{
    void OnVideoAdsReady(string placementId);
    void OnVideoAdsDidError(string message);
    void OnVideoAdsDidStart(string placementId);
    void OnVideoAdsDidFinish(string placementId, ShowResult showResult);
}

/// <summary>
/// Belongs to one AdService, so installing a new service for a world starts again with no listeners
/// and no initialisation.
/// </summary>
sealed class VideoAdsState
{
    public readonly List<IVideoAdsListener> Listeners = new();
    public readonly HashSet<string> Ready = new();
    public readonly HashSet<string> Loading = new();
    public bool Initialized;
    public string GameId = "";
    public bool TestMode;
}

/// <summary>
/// The video-ad network: adverts addressed by placement names. After initialisation every placement
/// loads on its own and reports ready; a shown placement loads again after it closes.
/// </summary>
public static class VideoAds
{
    /// <summary>The placement shown when no name is given.</summary>
    public const string DefaultPlacement = "video";

    /// <summary>Placements this game's network account offers.</summary>
    public static readonly string[] Placements = { DefaultPlacement, "rewardedVideo", "banner" };

    /// <summary>
    /// Looked up through the current world on each use. Delayed callbacks capture the service or
    /// state instead, so they stay with the world they began in.
    /// </summary>
    static VideoAdsState S => AdService.Active.Video;

    public static bool IsInitialized => S.Initialized;

    public static void AddListener(IVideoAdsListener listener)
    {
        // Registering twice has no effect, so a listener hears each event once.
        if (!S.Listeners.Contains(listener)) S.Listeners.Add(listener);
    }

    public static void RemoveListener(IVideoAdsListener listener) => S.Listeners.Remove(listener);

    public static void Initialize(string gameId, bool testMode)
    {
        var s = S;
        // Later calls are ignored, even with another game id or test mode.
        if (s.Initialized) return;
        s.Initialized = true;
        s.GameId = gameId ?? "";
        s.TestMode = testMode;
        Log.Info($"video-ad network initialised (game {s.GameId}, test mode {testMode})");
        // The banner is never loaded, so IsReady stays false for it and Show reports it as not
        // ready.
        foreach (var p in Placements)
            if (p != "banner") LoadPlacement(AdService.Active, p);
    }

    public static bool IsReady(string? placementId = null) => S.Ready.Contains(placementId ?? DefaultPlacement);

    /// <summary>Shows the default placement.</summary>
    public static void Show() => Show(DefaultPlacement);

    public static void Show(string placementId)
    {
        var svc = AdService.Active;
        var s = svc.Video;
        if (!s.Initialized)
        {
            Notify(s, l => l.OnVideoAdsDidError("the video-ad network is not initialised"));
            return;
        }
        // Remove both tests and consumes readiness, so a second Show before the reload completes
        // ends here.
        if (!s.Ready.Remove(placementId))
        {
            Notify(s, l => l.OnVideoAdsDidError($"placement '{placementId}' is not ready"));
            return;
        }
        if (svc.Settings.FailingPlacements.Contains(placementId))
        {
            // Deferred so the failure arrives after Show has returned; no start event is sent.
            svc.Schedule(0, () => Notify(s, l => l.OnVideoAdsDidFinish(placementId, ShowResult.Failed)));
            LoadPlacement(svc, placementId);
            return;
        }
        var ad = new Advert("video-ad network", placementId, svc.Settings.AdvertSeconds, svc.Settings.SkipAfterSeconds, result =>
        {
            // The reload begins after listeners hear the result, so showing the same placement
            // again from this event is refused.
            Notify(s, l => l.OnVideoAdsDidFinish(placementId, result));
            LoadPlacement(svc, placementId);
        });
        svc.Present(ad);
        // Sent at once, even if the advert is queued behind another.
        Notify(s, l => l.OnVideoAdsDidStart(placementId));
    }

    static void LoadPlacement(AdService svc, string placementId)
    {
        var s = svc.Video;
        // Allows one pending load per placement.
        if (!s.Loading.Add(placementId)) return;
        // With the default delay of 0.5 seconds, an unfilled load is retried after 0.5 * 4 + 1 = 3
        // seconds, and that retry takes another 0.5 to report.
        svc.Schedule(svc.Settings.LoadDelaySeconds, () =>
        {
            s.Loading.Remove(placementId);
            if (svc.Fills())
            {
                s.Ready.Add(placementId);
                Notify(s, l => l.OnVideoAdsReady(placementId));
            }
            else
            {
                Notify(s, l => l.OnVideoAdsDidError($"no fill for placement '{placementId}'"));
                // the network retries on its own
                svc.Schedule(svc.Settings.LoadDelaySeconds * 4 + 1, () => LoadPlacement(svc, placementId));
            }
        });
    }

    static void Notify(VideoAdsState s, Action<IVideoAdsListener> call)
    {
        // Iterates over a copy, so listeners may add or remove themselves during an event; one
        // removed midway still receives it.
        foreach (var l in s.Listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e) { Log.Error($"video-ad listener failed: {e}"); }
        }
    }
}
