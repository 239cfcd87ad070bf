using Switchyard.Game.Util;

namespace Switchyard.Game.Services;

/// <summary>
/// The ad facade over an ad-mediation network: starts the network with the root scene, shows rewarded
/// videos and turns the network's notifications into one outcome per video, keeps the interstitial and
/// banner loading, forwards pauses, and reports the revenue of every impression to the attribution service.
/// </summary>
public sealed class AdNetworkController : MediationAds
{
    /// <summary>The application key in use; copied from <see cref="apiKeyAndroid"/> at start.</summary>
    public string apiKey = "";

    /// <summary>The application key of the ad-mediation network, from the build's settings.</summary>
    public string apiKeyAndroid = "";

    private bool subscribed;

    /// <summary>The ad-mediation network; set before the controller's start.</summary>
    public IAdMediationSdk? Mediation { get; set; }

    /// <summary>Where impression revenue is reported; null sends no revenue reports.</summary>
    public IAttributionSdk? Attribution { get; set; }

    protected override void Awake() => Runtime.DontDestroyOnLoad(SceneObject);

    protected override void Start()
    {
        DebugCustom.Assert(Mediation is not null, "AdNetworkController needs its Mediation network before it starts.");
        var sdk = Mediation!;

        sdk.ConsentViewAccepted += OnConsentViewAccepted;
        sdk.ConsentViewFailedToLoad += OnConsentViewFailedToLoad;
        sdk.ConsentViewLoaded += OnConsentViewLoaded;
        sdk.ConsentViewFailedToShow += OnConsentViewFailedToShow;
        sdk.ConsentViewShown += OnConsentViewShown;

        apiKey = apiKeyAndroid;
        sdk.SetUserId("");
        sdk.Init(apiKey, AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
        sdk.ValidateIntegration();
        LoadInterstitial();
        if (!isBannerAdLoading)
        {
            isBannerAdLoading = true;
            sdk.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        }

        sdk.InterstitialReady += InterstitialAdReadyEvent;
        sdk.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
        sdk.InterstitialShowFailed += InterstitialAdShowFailedEvent;
        sdk.InterstitialClosed += InterstitialAdClosedEvent;
        sdk.RewardedVideoClosed += RewardedVideoAdClosedEvent;
        sdk.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
        sdk.BannerLoaded += BannerAdLoadedEvent;
        sdk.BannerLoadFailed += BannerAdLoadFailedEvent;
        sdk.ImpressionDataReady += ImpressionSuccessEvent;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        // A network that outlives this controller must not call back into it.
        if (!subscribed || Mediation is null)
        {
            return;
        }
        var sdk = Mediation;
        subscribed = false;
        sdk.ConsentViewAccepted -= OnConsentViewAccepted;
        sdk.ConsentViewFailedToLoad -= OnConsentViewFailedToLoad;
        sdk.ConsentViewLoaded -= OnConsentViewLoaded;
        sdk.ConsentViewFailedToShow -= OnConsentViewFailedToShow;
        sdk.ConsentViewShown -= OnConsentViewShown;
        sdk.InterstitialReady -= InterstitialAdReadyEvent;
        sdk.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
        sdk.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
        sdk.InterstitialClosed -= InterstitialAdClosedEvent;
        sdk.RewardedVideoClosed -= RewardedVideoAdClosedEvent;
        sdk.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoShowFailed -= RewardedVideoAdShowFailedEvent;
        sdk.BannerLoaded -= BannerAdLoadedEvent;
        sdk.BannerLoadFailed -= BannerAdLoadFailedEvent;
        sdk.ImpressionDataReady -= ImpressionSuccessEvent;
    }

    protected override void OnApplicationPause(bool paused) => Mediation?.SetPause(paused);

    /// <summary>Shows a rewarded video when one is ready; with none ready it shows nothing and never calls back.</summary>
    public override void ShowRewardedVideoAd(string placement, Action<ShowResult> callback)
    {
        if (Mediation is null || !Mediation.IsRewardedVideoAvailable())
        {
            DebugCustom.Log("No rewarded video available");
            return;
        }
        rewardAdCallback = callback;
        if (string.IsNullOrEmpty(placement))
        {
            Mediation.ShowRewardedVideo();
        }
        else
        {
            Mediation.ShowRewardedVideo(placement);
        }
    }

    /// <summary>Asks for an interstitial unless one is already loading.</summary>
    public void LoadInterstitial()
    {
        if (isInterstitialLoading || Mediation is null)
        {
            return;
        }
        isInterstitialLoading = true;
        Mediation.LoadInterstitial();
    }

    public void InterstitialAdReadyEvent() => isInterstitialLoading = false;

    public void InterstitialAdLoadFailedEvent(AdError error)
    {
        DebugCustom.Log("Interstitial load failed: " + error.Description);
        isInterstitialLoading = false;
    }

    public void InterstitialAdShowFailedEvent(AdError error)
    {
        DebugCustom.Log("Interstitial show failed: " + error.Description);
        LoadInterstitial();
    }

    public void InterstitialAdClosedEvent() => LoadInterstitial();

    public void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        DebugCustom.Log("Rewarded: " + placement.Name);
        isRewaded = true;
    }

    public void RewardedVideoAdClosedEvent()
    {
        // The state is cleared before the callback runs, so a callback that asks for the next video at once
        // keeps that request.
        var callback = rewardAdCallback;
        var result = isRewaded ? ShowResult.Finished : ShowResult.Skipped;
        isRewaded = false;
        rewardAdCallback = null;
        callback?.Invoke(result);
    }

    public void RewardedVideoAdShowFailedEvent(AdError error)
    {
        DebugCustom.Log("Rewarded video show failed: " + error.Description);
        var callback = rewardAdCallback;
        rewardAdCallback = null;
        callback?.Invoke(ShowResult.Failed);
    }

    public void BannerAdLoadedEvent() => isBannerAdLoading = false;

    public void BannerAdLoadFailedEvent(AdError error)
    {
        DebugCustom.Log("Banner load failed: " + error.Description);
        isBannerAdLoading = false;
    }

    /// <summary>Reports the revenue of one impression; an impression without an amount reports nothing.</summary>
    public void ImpressionSuccessEvent(ImpressionData? impression)
    {
        if (impression?.Revenue is not { } revenue || Attribution is null)
        {
            return;
        }
        var record = Attribution.MakeAdRevenue(IAttributionSdk.AdMediationSource);
        record.SetRevenue(revenue, "USD");
        record.AdRevenueNetwork = impression.AdNetwork;
        record.AdRevenueUnit = impression.AdUnit;
        record.AdRevenuePlacement = impression.Placement;
        Attribution.TrackAdRevenue(record);
    }

    private static void OnConsentViewAccepted(string viewType)
    {
    }

    private static void OnConsentViewFailedToLoad(string viewType, AdError error)
    {
    }

    private static void OnConsentViewLoaded(string viewType)
    {
    }

    private static void OnConsentViewFailedToShow(string viewType, AdError error)
    {
    }

    private static void OnConsentViewShown(string viewType)
    {
    }
}
