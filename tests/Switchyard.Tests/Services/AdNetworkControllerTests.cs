/*
 * Checks how the ad controller turns the notices of an ad network into results for rewarded video
 * requests, and how it handles loads, revenue reports and pauses. A scripted network lists the
 * calls made to it, and its Raise methods fire notices by hand in whatever order a test wants. Two
 * pieces of controller state carry a request from show to close: the pending callback and the flag
 * for an earned reward. xUnit makes a new instance of the class for each case, so the fields below
 * are not shared between cases.
 */
using Switchyard.Engine;
using Switchyard.Game.Services;

namespace Switchyard.Tests.Services;

public sealed class AdNetworkControllerTests
{
    private readonly Runtime rt = AdKit.NewRuntime();
    private readonly ScriptedAdSdk sdk = new();
    private readonly RecordingAttribution attribution = new();

    /// <summary>
    /// The list is compared whole, so both the calls and their order are fixed. The consent
    /// handlers are attached before Init, while the interstitial, video and banner handlers follow
    /// the first load requests. An entry with a plus sign is a subscription.
    /// </summary>
    [Fact]
    public void StartUpTalksToTheNetworkInOrder()
    {
        var controller = AdKit.StartController(rt, sdk, attribution, key: "app-key-7");

        Assert.Equal(
            new[]
            {
                "+ConsentViewAccepted", "+ConsentViewFailedToLoad", "+ConsentViewLoaded", "+ConsentViewFailedToShow", "+ConsentViewShown",
                "SetUserId ''",
                "Init 'app-key-7' RewardedVideo,Interstitial,Banner",
                "ValidateIntegration",
                "LoadInterstitial",
                "LoadBanner Smart Bottom",
                "+InterstitialReady", "+InterstitialLoadFailed", "+InterstitialShowFailed", "+InterstitialClosed",
                "+RewardedVideoClosed", "+RewardedVideoRewarded", "+RewardedVideoShowFailed",
                "+BannerLoaded", "+BannerLoadFailed", "+ImpressionDataReady",
            },
            sdk.Calls);
        Assert.Equal("app-key-7", controller.apiKey);
        // Both flags are still set because no notice has answered the two loads yet.
        Assert.True(controller.isInterstitialLoading);
        Assert.True(controller.isBannerAdLoading);

        // The consent handlers take their notifications and do nothing with them.
        sdk.RaiseConsentViews();
        Assert.Null(controller.rewardAdCallback);
    }

    /// <summary>
    /// The controller must not go down with the scene that is replaced, and the shared instance
    /// must still be the same object afterwards.
    /// </summary>
    [Fact]
    public void TheControllerSurvivesSceneChangesAndIsTheFacade()
    {
        rt.Scenes.Register("1Lobby", r => new SceneObject(r, "LobbyThing"));
        var controller = AdKit.StartController(rt, sdk);

        rt.Scenes.LoadSceneNow("1Lobby");
        rt.Step(0.016f);

        Assert.False(controller.SceneObject.IsDestroyed);
        Assert.True(controller.SceneObject.IsPersistent);
        Assert.Same(controller, MediationAds.Instance);
    }

    /// <summary>
    /// With no controller started, the shared instance is a fallback that calls back with Finished
    /// inside the request itself, which is why no frame is stepped here.
    /// </summary>
    [Fact]
    public void WithoutTheControllerEveryRequestIsGrantedAtOnce()
    {
        var results = new List<ShowResult>();

        MediationAds.Instance.ShowRewardedVideoAd("AddMove", results.Add);

        Assert.Equal(new[] { ShowResult.Finished }, results);
        Assert.IsNotType<AdNetworkController>(MediationAds.Instance);
    }

    // Script tokens: show = a new request (numbered from 0) for "AddMove"; rewarded, closed, failed = the network's
    // notices; none / some = whether a video is available for the following requests.
    // Each outcome is written "request:result".
    [Theory]
    [InlineData("show rewarded closed", "0:Finished")]
    [InlineData("show closed", "0:Skipped")]
    [InlineData("show failed", "0:Failed")]
    [InlineData("show failed closed", "0:Failed")]
    [InlineData("show rewarded failed closed", "0:Failed")]
    [InlineData("show rewarded closed closed", "0:Finished")]
    [InlineData("none show rewarded closed some show closed", "1:Skipped")]
    [InlineData("show show rewarded closed", "1:Finished")]
    [InlineData("show closed rewarded show closed", "0:Skipped 1:Finished")]
    [InlineData("show closed show rewarded closed show closed", "0:Skipped 1:Finished 2:Skipped")]
    [InlineData("closed rewarded show closed", "0:Finished")]
    public void EachShownVideoEndsInOneOutcome(string script, string expected)
    {
        // A closing notice settles the pending request: Finished if the reward flag is set,
        // otherwise Skipped. It clears the flag even with no request pending, so "none show
        // rewarded closed some show closed" ends in 1:Skipped. The flag is not tied to a request:
        // in "closed rewarded show closed" the reward comes before the show and still gives
        // 0:Finished.
        var controller = AdKit.StartController(rt, sdk);
        var outcomes = new List<string>();
        // A request made while no video is available takes a number but is dropped. In "show show
        // rewarded closed" the second request replaces the callback of the first, so request 0
        // gets no outcome.
        var requests = 0;

        foreach (var token in script.Split(' '))
        {
            switch (token)
            {
                case "show":
                    // A fresh variable for each token lets every callback keep its own number;
                    // capturing the counter itself would report its value at the time of the
                    // outcome.
                    var n = requests++;
                    controller.ShowRewardedVideoAd("AddMove", r => outcomes.Add($"{n}:{r}"));
                    break;
                case "rewarded":
                    sdk.RaiseRewarded();
                    break;
                case "closed":
                    sdk.RaiseClosed();
                    break;
                case "failed":
                    sdk.RaiseShowFailed();
                    break;
                case "none":
                    sdk.VideoAvailable = false;
                    break;
                case "some":
                    sdk.VideoAvailable = true;
                    break;
                default:
                    throw new ArgumentException($"unknown script token '{token}'");
            }
        }

        Assert.Equal(expected, string.Join(" ", outcomes));
        // Each script ends in a close or a failure, and either must leave no callback behind.
        Assert.Null(controller.rewardAdCallback);
    }

    /// <summary>
    /// The reward flag lasts from the reward notice to the close. Left set, it would turn a next
    /// video that is closed early into Finished.
    /// </summary>
    [Fact]
    public void AFinishedVideoLeavesNoRewardBehind()
    {
        var controller = AdKit.StartController(rt, sdk);
        controller.ShowRewardedVideoAd("AddMove", _ => { });

        sdk.RaiseRewarded();
        Assert.True(controller.isRewaded);
        sdk.RaiseClosed();

        Assert.False(controller.isRewaded);
        Assert.Null(controller.rewardAdCallback);
    }

    /// <summary>
    /// A failure settles the request and drops its callback but leaves the flag alone, unlike a
    /// close, which clears both.
    /// </summary>
    [Fact]
    public void AFailedShowKeepsAnEarnedReward()
    {
        var controller = AdKit.StartController(rt, sdk);
        controller.ShowRewardedVideoAd("AddMove", _ => { });

        sdk.RaiseRewarded();
        sdk.RaiseShowFailed();

        Assert.True(controller.isRewaded);
        Assert.Null(controller.rewardAdCallback);
    }

    /// <summary>
    /// The start-up calls are cleared first, so the empty list at the end proves that no show call
    /// went out. The later notices find no callback, because a request without a video is not
    /// stored.
    /// </summary>
    [Fact]
    public void WithNoVideoNothingIsShownOrKept()
    {
        var controller = AdKit.StartController(rt, sdk);
        sdk.VideoAvailable = false;
        var called = false;
        sdk.Calls.Clear();

        controller.ShowRewardedVideoAd("AddMove", _ => called = true);
        sdk.RaiseClosed();
        sdk.RaiseShowFailed();

        Assert.False(called);
        Assert.Null(controller.rewardAdCallback);
        Assert.Empty(sdk.Calls);
    }

    /// <summary>
    /// A named placement is passed on as it is, while an empty one ends up recorded as a show of
    /// the default placement.
    /// </summary>
    [Theory]
    [InlineData("AddMove", "ShowRewardedVideo AddMove")]
    [InlineData("", "ShowRewardedVideo (default)")]
    public void ThePlacementGoesToTheNetwork(string placement, string call)
    {
        var controller = AdKit.StartController(rt, sdk);
        sdk.Calls.Clear();

        controller.ShowRewardedVideoAd(placement, _ => { });

        Assert.Equal(new[] { call }, sdk.Calls);
    }

    /// <summary>
    /// Closing the first video runs a callback that makes a second request at once. The controller
    /// therefore has to empty its pending callback before invoking it; emptied afterwards, the new
    /// request would be lost and the second close would report nothing. The second result is
    /// Skipped because the first close used up the reward.
    /// </summary>
    [Fact]
    public void ACallbackThatAsksForTheNextVideoKeepsItsRequest()
    {
        var controller = AdKit.StartController(rt, sdk);
        var outcomes = new List<string>();
        controller.ShowRewardedVideoAd("AddMove", r =>
        {
            outcomes.Add("first:" + r);
            controller.ShowRewardedVideoAd("AddMove", r2 => outcomes.Add("second:" + r2));
        });

        sdk.RaiseRewarded();
        sdk.RaiseClosed();
        Assert.NotNull(controller.rewardAdCallback);
        Assert.False(controller.isRewaded);
        sdk.RaiseClosed();

        Assert.Equal(new[] { "first:Finished", "second:Skipped" }, outcomes);
    }

    /// <summary>
    /// The network, unit, placement and revenue pass through unchanged. The impression is built
    /// without a source or a currency, so those two are filled in on the way to the report.
    /// </summary>
    [Fact]
    public void AnImpressionWithRevenueBecomesOneUsdReport()
    {
        AdKit.StartController(rt, sdk, attribution);

        sdk.RaiseImpression(new ImpressionData("N", "U", "P", 0.5));

        var record = Assert.Single(attribution.Tracked);
        Assert.Equal(IAttributionSdk.AdMediationSource, record.Source);
        Assert.Equal(0.5, record.Revenue);
        Assert.Equal("USD", record.Currency);
        Assert.Equal("N", record.AdRevenueNetwork);
        Assert.Equal("U", record.AdRevenueUnit);
        Assert.Equal("P", record.AdRevenuePlacement);
    }

    /// <summary>
    /// A missing impression and one whose revenue is null are both ignored, with no exception and
    /// no report of zero.
    /// </summary>
    [Fact]
    public void AnImpressionWithoutRevenueReportsNothing()
    {
        AdKit.StartController(rt, sdk, attribution);

        sdk.RaiseImpression(null);
        sdk.RaiseImpression(new ImpressionData("N", "U", "P", null));

        Assert.Empty(attribution.Tracked);
    }

    /// <summary>
    /// The loading flag guards the load call. Start-up has made load 1 and set the flag, so the
    /// first close asks for nothing. Ready clears the flag, and the next close makes load 2. A
    /// failed load clears it without trying again at once, and load 3 comes with the failed show.
    /// </summary>
    [Fact]
    public void InterstitialLoadsAreNeverDoubled()
    {
        var controller = AdKit.StartController(rt, sdk);
        int Loads() => sdk.Calls.Count(c => c == "LoadInterstitial");

        sdk.RaiseInterstitialClosed();
        Assert.Equal(1, Loads());

        sdk.RaiseInterstitialReady();
        Assert.False(controller.isInterstitialLoading);
        sdk.RaiseInterstitialClosed();
        Assert.True(controller.isInterstitialLoading);
        Assert.Equal(2, Loads());

        sdk.RaiseInterstitialLoadFailed();
        Assert.False(controller.isInterstitialLoading);
        sdk.RaiseInterstitialShowFailed();
        Assert.True(controller.isInterstitialLoading);
        Assert.Equal(3, Loads());
    }

    /// <summary>
    /// Success and failure each need a controller of their own, because the first notice already
    /// clears the flag set at start-up. The last check shows that a failed banner is not requested
    /// again at once.
    /// </summary>
    [Fact]
    public void BannerNoticesEndTheBannerLoad()
    {
        var controller = AdKit.StartController(rt, sdk);
        sdk.RaiseBannerLoaded();
        Assert.False(controller.isBannerAdLoading);

        var other = new ScriptedAdSdk();
        var second = AdKit.StartController(AdKit.NewRuntime(), other);
        other.RaiseBannerLoadFailed();
        Assert.False(second.isBannerAdLoading);
        Assert.Single(other.Calls, c => c.StartsWith("LoadBanner", StringComparison.Ordinal));
    }

    /// <summary>
    /// The step between the two changes must add no call: the network hears of the changes alone.
    /// </summary>
    [Fact]
    public void PausesAreForwardedAsTheyCome()
    {
        AdKit.StartController(rt, sdk);
        sdk.Calls.Clear();

        rt.SetPaused(true);
        rt.Step(0.5f);
        rt.SetPaused(false);

        Assert.Equal(new[] { "SetPause True", "SetPause False" }, sdk.Calls);
    }

    /// <summary>
    /// Destroying the controller has to detach its handlers, since the network lives on and would
    /// keep calling it. The pending request ends without a result, and the handler count of zero
    /// also covers the notices not raised here.
    /// </summary>
    [Fact]
    public void ADestroyedControllerHearsNoMoreNotices()
    {
        var controller = AdKit.StartController(rt, sdk, attribution);
        var called = false;
        controller.ShowRewardedVideoAd("AddMove", _ => called = true);

        rt.DestroyImmediate(controller.SceneObject);
        sdk.RaiseClosed();
        sdk.RaiseImpression(new ImpressionData("N", "U", "P", 0.5));

        Assert.False(called);
        Assert.Empty(attribution.Tracked);
        Assert.Equal(0, sdk.HandlerCount);
    }

    /// <summary>
    /// Building the object succeeds; the exception comes with the first step, when the controller
    /// starts, and its text has to name the missing Mediation.
    /// </summary>
    [Fact]
    public void AControllerWithoutItsNetworkStopsAtStart()
    {
        rt.Build(() => new SceneObject(rt, "AdNetworkController").AddComponent<AdNetworkController>());

        var e = Assert.ThrowsAny<Exception>(() => rt.Step(0.016f));
        Assert.Contains("Mediation", e.Message, StringComparison.Ordinal);
    }
}
