using Switchyard.Game.Util;

namespace Switchyard.Game.Services;

/// <summary>The outcome of an ad request.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>The ad facade: without an ad controller every rewarded request is granted at once.</summary>
public class MediationAds : Singleton<MediationAds>
{
    public virtual void ShowRewardedVideoAd(string placement, Action<ShowResult> callback) => callback(ShowResult.Finished);
}
