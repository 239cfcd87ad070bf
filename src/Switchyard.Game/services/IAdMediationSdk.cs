namespace Switchyard.Game.Services;

/// <summary>The kinds of ad an ad network is set up to serve.</summary>
public enum AdUnit
{
    RewardedVideo,
    Interstitial,
    Banner,
}

/// <summary>The size of a banner; Smart fits the width of the screen.</summary>
public enum BannerSize
{
    Smart,
    Standard,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    Top,
    Bottom,
}

/// <summary>Why an ad could not be loaded or shown.</summary>
public sealed record AdError(int Code, string Description);

/// <summary>The placement a rewarded video was shown under, with the reward it grants.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount);

/// <summary>What the ad network knows about one ad impression; any field may be missing.</summary>
public sealed record ImpressionData(string? AdNetwork, string? AdUnit, string? Placement, double? Revenue);

/// <summary>
/// An ad-mediation network: set up once with the application key, then loads ads on its own and shows
/// rewarded videos on request. Every notification is raised on the main thread, from the frame loop.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>The player accepted the consent view (with its type).</summary>
    event Action<string>? ConsentViewAccepted;

    /// <summary>The consent view (with its type) could not be loaded.</summary>
    event Action<string, AdError>? ConsentViewFailedToLoad;

    /// <summary>The consent view (with its type) is loaded.</summary>
    event Action<string>? ConsentViewLoaded;

    /// <summary>The consent view (with its type) could not be shown.</summary>
    event Action<string, AdError>? ConsentViewFailedToShow;

    /// <summary>The consent view (with its type) is on screen.</summary>
    event Action<string>? ConsentViewShown;

    /// <summary>An interstitial finished loading.</summary>
    event Action? InterstitialReady;

    /// <summary>An interstitial load failed.</summary>
    event Action<AdError>? InterstitialLoadFailed;

    /// <summary>An interstitial could not be shown.</summary>
    event Action<AdError>? InterstitialShowFailed;

    /// <summary>An interstitial was closed.</summary>
    event Action? InterstitialClosed;

    /// <summary>The rewarded video on screen was closed, watched to the end or not.</summary>
    event Action? RewardedVideoClosed;

    /// <summary>The rewarded video on screen earned its reward.</summary>
    event Action<AdPlacement>? RewardedVideoRewarded;

    /// <summary>A rewarded video could not be shown; no close follows.</summary>
    event Action<AdError>? RewardedVideoShowFailed;

    /// <summary>A banner finished loading.</summary>
    event Action? BannerLoaded;

    /// <summary>A banner load failed.</summary>
    event Action<AdError>? BannerLoadFailed;

    /// <summary>An ad was shown; the record may be missing or lack a revenue amount.</summary>
    event Action<ImpressionData?>? ImpressionDataReady;

    void SetUserId(string userId);

    /// <summary>Starts the network with the application key and the ad units to serve; rewarded videos then load on their own.</summary>
    void Init(string appKey, params AdUnit[] adUnits);

    /// <summary>Checks the set-up and reports what it finds; a diagnostic only.</summary>
    void ValidateIntegration();

    /// <summary>Loads an interstitial; ready or load failed follows.</summary>
    void LoadInterstitial();

    /// <summary>Loads a banner; loaded or load failed follows.</summary>
    void LoadBanner(BannerSize size, BannerPosition position);

    /// <summary>True when a rewarded video can be shown now.</summary>
    bool IsRewardedVideoAvailable();

    /// <summary>Shows a rewarded video under a placement, or the default placement when null; exactly one of closed or show failed follows.</summary>
    void ShowRewardedVideo(string? placement = null);

    /// <summary>The application went to the background (true) or came back (false).</summary>
    void SetPause(bool paused);
}
