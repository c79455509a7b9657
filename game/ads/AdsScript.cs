/*
 * Keeps one interstitial and one rewarded advert loaded, shows them on request and pays the reward
 * into the stored money. Each scene load builds a new pair, and closing an advert builds its
 * replacement. When a load fails, the handler moves to the next ad unit and loads again, until the
 * list runs out. The show methods use the loaded advert, or else the video network once it has
 * reported its rewarded placement ready. The load methods, show methods and event handlers share
 * the current ad objects and the unit indexes.
 */
using System.Collections;
using Derby.Engine;
using Derby.Sdk.Ads;

namespace Derby.Game;

/// <summary>
/// The one advertising manager: the mobile ad network first, the video-ad network as the fallback.
/// Lives on "AdsManager" from the boot scene to the end of the process.
/// </summary>
public class AdsScript : Behaviour, IVideoAdsListener
{
    public string videoAdsGameId = "3485621";
    public string bannerPlacementId = "banner";
    public string rewardVideoPlacementId = "rewardedVideo";
    public string[] bannerAdUnits = { "derby-banner-1" };
    public string[] interstitialAdUnits = { "derby-interstitial-1", "derby-interstitial-2" };
    public string[] rewardedAdUnits = { "derby-rewarded-1", "derby-rewarded-2", "derby-rewarded-3" };
    public bool testMode = true;
    public int[] ScenesShowBanner = Array.Empty<int>();
    public bool isAdsReady;
    public int loadedLevel;
    /// <summary>
    /// The amount added to the player's money when a reward is earned: with 100 here, a balance of
    /// 250 becomes 350.
    /// </summary>
    public int rewardedType;
    public InterstitialAd? interstitial;
    public RewardedAd? rewardedAd;
    /// <summary>
    /// Position in rewardedAdUnits of the unit to request. It goes back to 0 as soon as an advert
    /// loads, whereas interstitialIndex waits until one opens.
    /// </summary>
    public int rewardedAdIndex;
    public int interstitialIndex;

    public override void Awake()
    {
        DontDestroyOnLoad(GameObject);
    }

    public override void Start()
    {
        // Listening starts before Initialize, so a ready report raised during initialization would
        // still reach isAdsReady.
        VideoAds.AddListener(this);
        VideoAds.Initialize(videoAdsGameId, testMode);
        MobileAds.Initialize(_ => { });
        loadedLevel = SceneManager.GetActiveScene().BuildIndex;
    }

    public override void OnSceneLoaded(Scene scene)
    {
        // a new scene drops the previous pair of adverts, shown or not
        LoadRewardedAd();
        LoadInterstitial();
    }

    public void ShowRewardedVideo(int type)
    {
        // Must be stored before the advert shows, because HandleUserEarnedReward reads it later,
        // when the reward arrives.
        rewardedType = type;
        RequestRewarded();
    }

    /// <summary>True while a rewarded advert (the one that pays) is loaded and can be shown.</summary>
    public bool RewardedReady => rewardedAd != null && rewardedAd.IsLoaded();

    /// <summary>True once every rewarded ad unit failed to load: none is on its way until <see cref="LoadRewardedAd"/> runs again.</summary>
    public bool RewardedGaveUp { get; private set; }

    public void RequestRewarded()
    {
        // If neither network is ready, the request is dropped without a sign to the caller;
        // RewardedReady tells beforehand.
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else if (isAdsReady) VideoAds.Show(rewardVideoPlacementId);
    }

    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        else if (isAdsReady) VideoAds.Show();
    }

    public void LoadRewardedAd()
    {
        // Has to come before the clamp: with no units the upper bound would be -1, and Math.Clamp
        // throws when max is below min.
        if (rewardedAdUnits.Length == 0) return;
        RewardedGaveUp = false;
        rewardedAdIndex = Math.Clamp(rewardedAdIndex, 0, rewardedAdUnits.Length - 1);
        rewardedAd = new RewardedAd(rewardedAdUnits[rewardedAdIndex]);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        // Loading comes last, so even a failure reported during the call finds its handler
        // attached and passes the sender check against the field.
        rewardedAd.LoadAd(new AdRequest.Builder().Build());
    }

    public void LoadInterstitial()
    {
        if (interstitialAdUnits.Length == 0) return;
        interstitialIndex = Math.Clamp(interstitialIndex, 0, interstitialAdUnits.Length - 1);
        interstitial = new InterstitialAd(interstitialAdUnits[interstitialIndex]);
        var request = new AdRequest.Builder().Build();
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpened;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.LoadAd(request);
    }

    // ----- interstitial events -----

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        // only the current ad object's events count; a dropped one may still report
        if (!ReferenceEquals(sender, interstitial)) return;
        // With two units, a failure at 0 loads unit 1; a failure at 1 resets to 0 and stops, so a
        // dead network is not asked in an endless loop. The next scene load tries again.
        if (interstitialIndex < interstitialAdUnits.Length - 1)
        {
            interstitialIndex++;
            LoadInterstitial();
        }
        else interstitialIndex = 0;
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => interstitialIndex = 0;

    public void HandleOnAdClosed(object? sender, EventArgs args) => LoadInterstitial();

    // ----- rewarded events -----

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => rewardedAdIndex = 0;

    public void HandleRewardedAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (!ReferenceEquals(sender, rewardedAd)) return;
        if (rewardedAdIndex < rewardedAdUnits.Length - 1)
        {
            // Advance before reloading, since LoadRewardedAd picks the unit by this index.
            rewardedAdIndex++;
            LoadRewardedAd();
        }
        else
        {
            rewardedAdIndex = 0;
            // Set only after the last unit fails, as LoadRewardedAd clears it on each attempt.
            RewardedGaveUp = true;
        }
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        if (isAdsReady) VideoAds.Show(rewardVideoPlacementId);
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => LoadRewardedAd();

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        int money = Prefs.GetInt(StoreKeys.PlayerMoney);
        Prefs.SetInt(StoreKeys.PlayerMoney, money + rewardedType);
        Log.Info(rewardedAdIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ----- video-ad network listener -----

    public void OnVideoAdsReady(string placementId)
    {
        // Only the rewarded placement raises this flag, yet it also opens the fallback in
        // ShowInterstitial.
        if (placementId == rewardVideoPlacementId) isAdsReady = true;
    }

    public void OnVideoAdsDidError(string message) { }

    public void OnVideoAdsDidStart(string placementId) { }

    public void OnVideoAdsDidFinish(string placementId, ShowResult showResult)
    {
        // Only logs: money is added in HandleUserEarnedReward, which the video network does not
        // call here.
        if (showResult == ShowResult.Failed) Log.Warning("The ad did not finish due to an error.");
    }

    /// <summary>Kept for a banner that this game does not show.</summary>
    public IEnumerator ShowBannerWhenReady()
    {
        yield return new WaitForSeconds(0.5f);
    }
}
