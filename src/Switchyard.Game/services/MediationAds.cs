using Switchyard.Game.Util;

namespace Switchyard.Game.Services;

/// <summary>
/// The ad facade the game asks for rewarded videos. This plain form shows nothing and grants every request
/// at once; <see cref="AdNetworkController"/> is the form that drives an ad network.
/// </summary>
public class MediationAds : Singleton<MediationAds>
{
    /// <summary>An interstitial load is under way: asked of the network and not yet reported ready or failed.</summary>
    public bool isInterstitialLoading;

    /// <summary>The network reported that the video now showing earned its reward.</summary>
    public bool isRewaded;

    /// <summary>The callback of the rewarded video now showing, or null when none is.</summary>
    public Action<ShowResult>? rewardAdCallback;

    /// <summary>A banner load is under way: asked of the network and not yet reported loaded or failed.</summary>
    public bool isBannerAdLoading;

    /// <summary>Shows a rewarded video under a placement and later calls back once with its outcome.</summary>
    public virtual void ShowRewardedVideoAd(string placement, Action<ShowResult> callback) => callback(ShowResult.Finished);
}
