using System.Numerics;
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Game.Services;
using Switchyard.Tests.AfterRun;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Services;

public sealed class RewardedVideoInPlayTests : IDisposable
{
    private readonly Fixtures content = new();

    public RewardedVideoInPlayTests()
    {
        // A straight run from the bottom to the top, two moves: one tap leaves one move and shows the bonus-move button.
        content.Level(7, new[]
        {
            new[] { 0, 101, 0 },
            new[] { 0, 0, 0 },
            new[] { 0, 0, 0 },
            new[] { 0, 0, 0 },
            new[] { 0, 0, 0 },
            new[] { 0, 101, 0 },
        }, new[] { (1, 122) }, 16, 2);
    }

    public void Dispose()
    {
        // The test has already shut the ads down when it passes, so Shutdown must bear a second
        // call. This one covers a test that fails before that point.
        AdsSetup.Shutdown();
        content.Dispose();
    }

    /// <summary>The fixture level with the desktop's ad stand-in, for a player at the sixth level of progress (where the bonus-move button is offered).</summary>
    private GameHarness StartWithVideos()
    {
        var data = Path.Combine(Path.GetTempPath(), "switchyard-rv-" + Guid.NewGuid().ToString("N"));
        Fixtures.SaveProgress(data, 5);
        return GameHarness.Start(7, contentDir: content.Dir, dataDir: data, configure: o =>
            o.AddServices = (rt, dir) => AdsSetup.CreateController(rt, new AdSettings("", AdStandInMode.Normal, 1f), dir));
    }

    [Fact]
    public void ThePlayerWatchesForBonusMovesAndTheReportsSayWhatHappened()
    {
        using var h = StartWithVideos();
        var network = Assert.IsType<AdNetworkController>(MediationAds.Instance).Mediation as DesktopAdMediation;
        Assert.NotNull(network);
        var hud = h.Controller.uiGamePlay!;
        h.Tap(4);
        Assert.Equal(1, h.Controller.numberMove);

        // Too early: no video has loaded, so the button does nothing.
        h.Click("btAddMove");
        Assert.False(network.IsShowing);
        Assert.Equal(1, h.Controller.numberMove);

        h.Run(1.6f);
        // The pad's right trigger is the button, as M is.
        h.PadPress(PadButton.RightTrigger);
        Assert.True(network.IsShowing);

        // The card takes the pointer: the button under it cannot be pressed.
        var (x, y, w, hgt) = hud.btAddMove!.SceneObject.GetComponent<UiRect>()!.ScreenRect();
        var hit = h.Runtime.Ui.HitTest(new Vector2(x + w / 2, y + hgt / 2));
        Assert.True(hit is Image { BlocksPointer: true }, $"the bonus-move button is not covered (hit {hit?.SceneObject.Name})");
        h.Click(DesktopAdMediation.CloseButtonName);
        Assert.False(network.IsShowing);
        Assert.Equal(1, h.Controller.numberMove);
        Assert.True(hud.btAddMove.SceneObject.ActiveSelf);

        h.Run(1.6f);
        h.Click("btAddMove");
        h.Run(1.2f);
        Assert.Equal(6, h.Controller.numberMove);
        Assert.False(hud.btAddMove.SceneObject.ActiveSelf);
        Assert.Equal(2, network.ShownCount);

        AdsSetup.Shutdown();
        var events = File.ReadAllLines(Path.Combine(h.DataDir, JsonlAnalytics.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString())
            .ToArray();
        Assert.Equal(new[] { "Show Rv More Move fail", "Show Rv More Move Success" }, events);
        var revenue = File.ReadAllLines(Path.Combine(h.DataDir, JsonlAttribution.FileName));
        Assert.Equal(2, revenue.Length);
        Assert.All(revenue, l => Assert.Equal("AddMove", JsonDocument.Parse(l).RootElement.GetProperty("placement").GetString()));
    }

    [Fact]
    public void M_asks_for_the_video_and_over_its_card_the_pad_closes_it_without_touching_the_board()
    {
        using var h = StartWithVideos();
        var network = Assert.IsType<AdNetworkController>(MediationAds.Instance).Mediation as DesktopAdMediation;
        h.Tap(4);
        Assert.Equal(1, h.Controller.numberMove);
        h.Run(1.6f);

        h.Runtime.SetKeys(GameKey.M);
        h.Step();
        Assert.True(network!.IsShowing);

        // Over the card the d-pad rings its close button, not the board's cursor, and A presses it.
        h.PadPress(PadButton.Right);
        Assert.Equal(DesktopAdMediation.CloseButtonName, h.Runtime.Ui.Focus.Focused?.SceneObject.Name);
        Assert.False(h.Controller.GetComponent<Switchyard.Game.Play.BoardCursor>()!.Shown);
        h.PadPress(PadButton.A);
        Assert.False(network.IsShowing);
        Assert.Equal(1, h.Controller.numberMove);
    }
}
