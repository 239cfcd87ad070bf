/*
 * Plays rewarded videos on the desktop ad network and checks its load delay, countdown card, close
 * button and notices. Start builds the network and puts a controller on top of it. Request goes
 * through the shared ad instance, so a result travels from the network through the controller into
 * the results list. Time moves only when a test steps the runtime, directly or through Run and
 * Click, and the network raises its notices during those steps. Run(1.6f) is long enough for one
 * load, so it comes before a show that is meant to succeed.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Services;

namespace Switchyard.Tests.Services;

public sealed class DesktopAdMediationTests
{
    private readonly Runtime rt = AdKit.NewRuntime();
    private readonly RecordingAttribution attribution = new();
    private readonly List<ShowResult> results = new();
    private DesktopAdMediation network = null!;
    private AdNetworkController controller = null!;

    /// <summary>
    /// The mode and the countdown are set while the network is being built, before the controller
    /// starts and initialises it.
    /// </summary>
    private void Start(AdStandInMode mode = AdStandInMode.Normal, float countdown = 5f)
    {
        network = rt.Build(() =>
        {
            var n = new SceneObject(rt, "DesktopAds").AddComponent<DesktopAdMediation>();
            n.Mode = mode;
            n.CountdownSeconds = countdown;
            return n;
        });
        controller = AdKit.StartController(rt, network, attribution);
    }

    /// <summary>
    /// The margin keeps rounding in the summed time from adding a step: Run(0.2f) makes two steps
    /// of 0.1.
    /// </summary>
    private void Run(float seconds, float dt = 0.1f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += dt)
        {
            rt.Step(dt);
        }
    }

    private void Request() => MediationAds.Instance.ShowRewardedVideoAd("AddMove", results.Add);

    /// <summary>
    /// A click needs a frame with the press and another with the release. The last pointer state
    /// has no button change, so later steps do not see the release again.
    /// </summary>
    private void Click(Vector2 at)
    {
        rt.SetPointer(new PointerState(true, true, false, at));
        rt.Step(0.016f);
        rt.SetPointer(new PointerState(false, false, true, at));
        rt.Step(0.016f);
        rt.SetPointer(new PointerState(false, false, false, at));
    }

    /// <summary>
    /// The rectangle is given as a corner and a size, so (10, 20, 100, 40) has its centre at (60,
    /// 40).
    /// </summary>
    private static Vector2 Centre(SceneObject obj)
    {
        var (x, y, w, h) = obj.GetComponent<UiRect>()!.ScreenRect();
        return new Vector2(x + w / 2, y + h / 2);
    }

    /// <summary>
    /// A request made before the load is done must show nothing and report nothing. The checks at
    /// about 1.2 and 1.8 seconds bracket the delay.
    /// </summary>
    [Fact]
    public void AVideoIsReadyOnlyAfterTheLoadDelay()
    {
        Start();
        Assert.Equal("key-123", network.AppKey);

        Run(1.2f);
        Assert.False(network.IsRewardedVideoAvailable());
        Request();
        Run(0.2f);
        Assert.False(network.IsShowing);
        Assert.Empty(results);

        Run(0.4f);
        Assert.True(network.IsRewardedVideoAvailable());
    }

    /// <summary>
    /// The card and its text are there as soon as the request returns, before a frame is stepped.
    /// After 2.1 of the 5 seconds, 2.9 are left and the label shows 3.
    /// </summary>
    [Fact]
    public void AShownVideoCoversTheScreenWithItsCountdown()
    {
        Start();
        Run(1.6f);

        Request();

        Assert.True(network.IsShowing);
        Assert.True(network.Overlay.ActiveInHierarchy);
        Assert.Equal("Reward in 5", network.CountdownLabel.Text);
        Assert.Equal(DesktopAdMediation.CloseButtonName, network.CloseButton.SceneObject.Name);
        Assert.True(network.Overlay.GetComponent<Canvas>()!.SortOrder >= 1000);
        Assert.Contains(network.Overlay.Transform.Children, c => c.SceneObject.GetComponentInChildren<Label>()?.Text == "Rewarded video");

        // Nothing under the card takes the pointer: the screen's corners hit the card's backdrop.
        var hit = rt.Ui.HitTest(new Vector2(5, rt.Screen.Height - 5));
        Assert.IsType<Image>(hit);
        Assert.True(((Image)hit!).BlocksPointer);
        Assert.Same(network.CloseButton, rt.Ui.HitTest(Centre(network.CloseButton.SceneObject)));

        Run(2.1f);
        Assert.Equal("Reward in 3", network.CountdownLabel.Text);
        Assert.Empty(results);
    }

    /// <summary>
    /// The checks at 2.9 and 3.1 seconds sit on either side of the 3 second countdown.
    /// </summary>
    [Fact]
    public void WatchedToTheEndTheVideoIsFinished()
    {
        Start(countdown: 3f);
        Run(1.6f);
        Request();

        Run(2.9f);
        Assert.True(network.IsShowing);
        Assert.Empty(results);
        Run(0.2f);

        Assert.Equal(new[] { ShowResult.Finished }, results);
        Assert.False(network.IsShowing);
        Assert.False(network.Overlay.ActiveInHierarchy);
        Assert.False(controller.isRewaded);

        // The next video loads after the delay, and the next request works.
        Assert.False(network.IsRewardedVideoAvailable());
        Run(1.6f);
        Assert.True(network.IsRewardedVideoAvailable());
        Request();
        Assert.True(network.IsShowing);
    }

    /// <summary>
    /// Running 6 seconds past the click goes beyond the 5 second countdown, so a countdown still
    /// alive after the close would show up as a second result.
    /// </summary>
    [Fact]
    public void ClosedEarlyTheVideoIsSkipped()
    {
        Start();
        Run(1.6f);
        Request();
        Run(1f);

        Click(Centre(network.CloseButton.SceneObject));

        Assert.Equal(new[] { ShowResult.Skipped }, results);
        Assert.False(network.IsShowing);
        Assert.False(network.Overlay.ActiveInHierarchy);
        Run(6f);
        Assert.Single(results);
    }

    /// <summary>
    /// The middle of the screen belongs to the card but not to its close button, so the click is
    /// taken and has no effect.
    /// </summary>
    [Fact]
    public void AClickOnTheCardDoesNotCloseIt()
    {
        Start();
        Run(1.6f);
        Request();

        Click(new Vector2(rt.Screen.Width / 2f, rt.Screen.Height / 2f));

        Assert.True(network.IsShowing);
        Assert.Empty(results);
    }

    /// <summary>
    /// Five seconds are far more than a load takes in normal mode, so the video is missing because
    /// of the mode and not for want of time.
    /// </summary>
    [Fact]
    public void WithNoVideoTheRequestDoesNothing()
    {
        Start(AdStandInMode.NoVideo);
        Run(5f);

        Request();
        Run(1f);

        Assert.False(network.IsRewardedVideoAvailable());
        Assert.False(network.IsShowing);
        Assert.Empty(results);
        Assert.Null(controller.rewardAdCallback);
    }

    /// <summary>
    /// The video loads as usual and only the show fails. The failure is a notice like the others,
    /// so the result arrives with the next step, and nothing is counted as shown or reported as an
    /// impression.
    /// </summary>
    [Fact]
    public void ASetToFailShowFailsWithoutCoveringTheScreen()
    {
        Start(AdStandInMode.FailShow);
        Run(1.6f);

        Request();
        Assert.False(network.Overlay.ActiveInHierarchy);
        rt.Step(0.016f);

        Assert.Equal(new[] { ShowResult.Failed }, results);
        Assert.Empty(attribution.Tracked);
        Assert.Equal(0, network.ShownCount);
    }

    /// <summary>
    /// Frames go on being stepped during the pause, yet the time left must stay exactly the same.
    /// One of the two seconds has passed before it, so 1.1 more finish the video.
    /// </summary>
    [Fact]
    public void TheCountdownHoldsWhileTheApplicationIsPaused()
    {
        Start(countdown: 2f);
        Run(1.6f);
        Request();
        Run(1f);
        var left = network.SecondsLeft;

        rt.SetPaused(true);
        Run(10f);
        Assert.True(network.IsShowing);
        Assert.Equal(left, network.SecondsLeft);
        Assert.Empty(results);

        rt.SetPaused(false);
        Run(1.1f);
        Assert.Equal(new[] { ShowResult.Finished }, results);
    }

    /// <summary>
    /// A single step of 30 seconds would use up the 5 second countdown six times over if it counted
    /// in full, so the time taken from one frame has to be limited.
    /// </summary>
    [Fact]
    public void ALongFrameDoesNotEatTheCountdown()
    {
        Start();
        Run(1.6f);
        Request();

        rt.Step(30f);

        Assert.True(network.IsShowing);
        Assert.Empty(results);
    }

    /// <summary>
    /// An impression belongs to the show and not to its outcome: the watched video and the one
    /// closed early each give one. The second Run(1.6f) loads the second video.
    /// </summary>
    [Fact]
    public void EveryShownVideoReportsOneImpression()
    {
        Start(countdown: 1f);
        Run(1.6f);
        Request();
        Run(1.1f);
        Run(1.6f);
        Request();
        Click(Centre(network.CloseButton.SceneObject));

        Assert.Equal(new[] { ShowResult.Finished, ShowResult.Skipped }, results);
        Assert.Equal(2, attribution.Tracked.Count);
        Assert.All(attribution.Tracked, r =>
        {
            Assert.Equal(DesktopAdMediation.NetworkName, r.AdRevenueNetwork);
            Assert.Equal(DesktopAdMediation.RewardedAdUnit, r.AdRevenueUnit);
            Assert.Equal("AddMove", r.AdRevenuePlacement);
            Assert.Equal("USD", r.Currency);
            Assert.True(r.Revenue > 0);
        });
    }

    /// <summary>
    /// The show call itself raises nothing; the impression follows in the next step. The reward
    /// must come before the close, because the controller decides between Finished and Skipped when
    /// the close arrives.
    /// </summary>
    [Fact]
    public void NoticesArriveInTheFrameLoop()
    {
        Start(countdown: 1f);
        Run(1.6f);
        var heard = new List<string>();
        network.ImpressionDataReady += _ => heard.Add("impression");
        network.RewardedVideoRewarded += _ => heard.Add("rewarded");
        network.RewardedVideoClosed += () => heard.Add("closed");

        network.ShowRewardedVideo("AddMove");
        Assert.Empty(heard);
        rt.Step(0.016f);
        Assert.Equal(new[] { "impression" }, heard);

        Run(1.1f);
        Assert.Equal(new[] { "impression", "rewarded", "closed" }, heard);
    }

    /// <summary>
    /// The first call comes before the load is done. Of the two calls after it, one shows the video
    /// and the other fails because that video is still up, so a refused show leaves the running one
    /// alone. The last step delivers the second failure notice.
    /// </summary>
    [Fact]
    public void ShowingWhatIsNotThereFails()
    {
        Start();
        var failures = new List<string>();
        network.RewardedVideoShowFailed += e => failures.Add(e.Description);

        network.ShowRewardedVideo("AddMove");
        Run(1.6f);
        network.ShowRewardedVideo("AddMove");
        network.ShowRewardedVideo("AddMove");
        rt.Step(0.016f);

        Assert.Equal(new[] { "no video is ready", "a video is already showing" }, failures);
        Assert.Equal(1, network.ShownCount);
    }

    /// <summary>
    /// The controller's start already runs the check, so a complete set-up has no findings by now.
    /// The bare network is checked before and after Init, and each check replaces the earlier
    /// findings. Without the rewarded unit no video loads, however long the runtime is stepped.
    /// </summary>
    [Fact]
    public void TheIntegrationCheckNamesWhatIsMissing()
    {
        Start();
        Assert.Empty(network.IntegrationFindings);

        var bare = AdKit.NewRuntime().Build(() => new SceneObject("DesktopAds").AddComponent<DesktopAdMediation>());
        bare.ValidateIntegration();
        Assert.Equal(new[] { "the network is not started" }, bare.IntegrationFindings);
        bare.Init("", AdUnit.Interstitial, AdUnit.Banner);
        bare.ValidateIntegration();
        Assert.Equal(new[] { "the application key is empty", "rewarded videos are not among the ad units" }, bare.IntegrationFindings);
        bare.Runtime.Step(5f);
        Assert.False(bare.IsRewardedVideoAvailable());
    }

    /// <summary>
    /// The scene changes while a video is on screen. The card must outlive the old scene and its
    /// countdown must go on, or the waiting request would get no result.
    /// </summary>
    [Fact]
    public void TheNetworkAndItsCardSurviveSceneChanges()
    {
        rt.Scenes.Register("2GamePlay", r => new SceneObject(r, "Board"));
        Start(countdown: 1f);
        Run(1.6f);
        Request();

        rt.Scenes.LoadSceneNow("2GamePlay");
        Run(1.1f);

        Assert.False(network.SceneObject.IsDestroyed);
        Assert.False(network.Overlay.IsDestroyed);
        Assert.Equal(new[] { ShowResult.Finished }, results);
    }
}
