using System.Numerics;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// The bonus-move video from the HUD's button to the moves, the button and the records, at progress index 5
/// with one move left: watched to the end it adds 5 moves; closed early it adds none.
/// </summary>
public class RewardedVideoTests
{
    private const int Columns = 5;

    // Column 0 is open from the bottom to row 7; the train's column is 2.
    private static readonly int[] Column0 = [5, 10, 15, 20, 25, 30, 35];

    private static readonly Vector2 BonusButton = new(320, 855);
    private static readonly Vector2 AdScreen = new(120, 400);

    private static bool IsBonusOrange((byte R, byte G, byte B, byte A) p) => p.R > 240 && Math.Abs(p.G - 178) < 20 && p.B < 90;

    private static bool IsAdBlue((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 52) < 20 && Math.Abs(p.G - 120) < 20 && p.B > 190;

    /// <summary>A run at progress index 5 of a fixture level with 2 moves: the script's first tap leaves one.</summary>
    private static ScriptedRun Prepare()
    {
        var run = new ScriptedRun();
        FixtureLevel.Open(rows: 9, columns: Columns, start: 2, target: 42, moves: 2).Write(run.ContentDir, 9);
        DataFolder.WriteProgress(run.DataDir, 5);
        return run;
    }

    private static string[] Options(ScriptedRun run, string adSeconds) =>
        ["--content", run.ContentDir, "--start-scene", "2GamePlay", "--level", "9", "--ads", "normal", "--ad-seconds", adSeconds, "--uncapped"];

    [WindowFact]
    public void A_video_watched_to_the_end_adds_five_moves_hides_the_button_and_is_recorded()
    {
        var run = Prepare();
        // The network has a video ready a moment after start-up; the wait covers it.
        run.RunOk($"""
            frames 5
            tap cell 0
            wait 2
            screenshot {run.Shot("offered")}
            button btAddMove
            frames 10
            screenshot {run.Shot("video")}
            wait 1.2
            frames 5
            screenshot {run.Shot("rewarded")}
            drag cell {string.Join(' ', Column0)}
            frames 3
            screenshot {run.Shot("laid")}
            quit
            """, Options(run, "1"));

        var offered = Png.Load(run.Shot("offered"));
        Assert.True(Pixels.Share(offered, BonusButton, 12, IsBonusOrange) > 0.6, "one move left at progress 5: the bonus-move button should show");
        var video = Png.Load(run.Shot("video"));
        Assert.True(Pixels.Share(video, AdScreen, 20, IsAdBlue) > 0.9, "the press should open the video card");
        var rewarded = Png.Load(run.Shot("rewarded"));
        Assert.True(Pixels.Share(rewarded, AdScreen, 20, IsAdBlue) < 0.05, "the card should close when the countdown ends");
        Assert.True(Pixels.Share(rewarded, BonusButton, 12, IsBonusOrange) < 0.05, "the bonus-move button should hide after the reward");

        // 1 + 5 moves: a drag over seven open cells lays six of them.
        var view = BoardView.Of(run.ContentDir, 9);
        var laid = Png.Load(run.Shot("laid"));
        var shown = Column0.Select(c => Pixels.Share(laid, view.Centre(c), 5, Pixels.IsRail) > 0.2).ToArray();
        Assert.Equal([true, true, true, true, true, true, false], shown);

        Assert.Equal(["Show Rv More Move Success"], DataFolder.ReadEvents(run.DataDir).Select(e => e.Name));
        var revenue = Assert.Single(DataFolder.ReadRecords(run.DataDir, "ad_revenue.jsonl"));
        Assert.Equal("AddMove", revenue.GetProperty("placement").GetString());
        Assert.Equal("USD", revenue.GetProperty("currency").GetString());
        Assert.True(revenue.GetProperty("revenue").GetDouble() > 0, revenue.ToString());
    }

    [WindowFact]
    public void A_video_closed_early_adds_no_moves_keeps_the_button_and_is_recorded_as_failed()
    {
        var run = Prepare();
        run.RunOk($"""
            frames 5
            tap cell 0
            wait 2
            button btAddMove
            frames 10
            screenshot {run.Shot("video")}
            button AdClose
            frames 10
            screenshot {run.Shot("closed")}
            drag cell 5 10 15
            frames 3
            screenshot {run.Shot("laid")}
            quit
            """, Options(run, "5"));

        Assert.True(Pixels.Share(Png.Load(run.Shot("video")), AdScreen, 20, IsAdBlue) > 0.9, "the press should open the video card");
        var closed = Png.Load(run.Shot("closed"));
        Assert.True(Pixels.Share(closed, AdScreen, 20, IsAdBlue) < 0.05, "the close button should close the card");
        Assert.True(Pixels.Share(closed, BonusButton, 12, IsBonusOrange) > 0.6, "the bonus-move button should stay for another try");

        // Still one move: a drag over three open cells lays only the first.
        var view = BoardView.Of(run.ContentDir, 9);
        var laid = Png.Load(run.Shot("laid"));
        var shown = new[] { 5, 10, 15 }.Select(c => Pixels.Share(laid, view.Centre(c), 5, Pixels.IsRail) > 0.2).ToArray();
        Assert.Equal([true, false, false], shown);

        Assert.Equal(["Show Rv More Move fail"], DataFolder.ReadEvents(run.DataDir).Select(e => e.Name));
        // The video was shown before it was closed, so its impression is reported.
        Assert.Single(DataFolder.ReadRecords(run.DataDir, "ad_revenue.jsonl"));
    }
}
