using Switchyard.Automation;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;
using Switchyard.Game.Series;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Series;

/// <summary>The second line, the daily puzzle and endless runs, played through the real screens.</summary>
public class SeriesTests
{
    /// <summary>Waits, up to a minute on a busy machine, for a level being made on a worker.</summary>
    private static bool Made(Task task) => SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromMinutes(1));

    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<int> LineLevels()
    {
        var d = new TheoryData<int>();
        for (var k = 0; k < SecondLine.Count; k++)
        {
            d.Add(k);
        }
        return d;
    }

    /// <summary>Each level of the second line keeps the authoring rules, its stored win wins on the play screen, and the saved progress stays as it was.</summary>
    [Theory]
    [MemberData(nameof(LineLevels))]
    public void Every_stored_solution_of_the_second_line_wins(int k)
    {
        var level = SecondLine.Load(Content)[k];
        Assert.True(level.Record is not null, level.Fault);
        Assert.Empty(LevelCheck.RecordFaults(level.Record.level, level.Record));
        var solution = LevelSolution.Load(LevelSolution.FileBeside(SecondLine.FileOf(Content, k)));
        using var game = GameDriver.StartRecord(level.Record);
        var o = LevelReplay.Replay(game, level.Record.level, solution);
        Assert.True(o.Result == LevelResult.WIN, $"2-{k + 1}: {o.Result}: {o.Reason}");
        Assert.Equal(level.Par, o.MovesUsed - o.MovesReturned);
    }

    [Fact]
    public void A_win_in_the_second_line_is_kept_under_its_own_key_and_play_next_goes_on_in_the_line()
    {
        using var h = GameHarness.Start(startScene: LineSelect.SceneName);
        h.Step(2);
        h.Click("Line0");
        h.Step(3);
        Assert.Equal("2-1", h.Controller.uiGamePlay!.txtLevel!.Text);
        var solution = LevelSolution.Load(LevelSolution.FileBeside(SecondLine.FileOf(Content, 0)));
        var o = LevelReplay.Replay(h, SecondLine.FirstLevel, solution);
        Assert.True(o.Result == LevelResult.WIN, o.Reason);

        Assert.Null(h.StoredRecord());
        Assert.True(h.Runtime.Store.HasKey(SeriesSession.KeyLine));
        Assert.Equal(SeriesSession.instance!.Line[0].Par, SeriesSession.instance.LineBest(0)!.Moves);
        Assert.Equal("Play next", SeriesPlay.WayOnCaption());
        h.Click("btPlayNext");
        h.Step(3);
        Assert.Equal("2-2", h.Controller.uiGamePlay!.txtLevel!.Text);
    }

    /// <summary>
    /// Date, share code of its daily level: the same for every player on every system. The generator keeps what
    /// the solver proves within a count of search nodes, so a change to the solver's search may move a date's
    /// level; the codes are then taken anew.
    /// </summary>
    public static TheoryData<string, string> Dailies() => new()
    {
        { "2027-01-01", "ASwODA4CTgIWAgBUQAJAAUAj4ALAASABAAJgBCAW5cFV" },
        { "2026-12-31", "ASwOChYCPgIUAgJGIAEgAaAIIAEHAUACAcABBAABAGvIe1c" },
    };

    [Theory]
    [MemberData(nameof(Dailies))]
    public void A_date_gives_the_same_daily_level_everywhere(string date, string code)
    {
        var level = DailyPuzzle.Make(DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture));
        Assert.NotNull(level);
        Assert.Equal(code, ShareCode.Encode(level.Record));
    }

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 0, 1, 2 }, 3)]
    [InlineData(new[] { 1, 2, 4 }, 2)]
    [InlineData(new[] { 2, 3 }, 0)]
    public void The_streak_counts_days_won_in_a_row_up_to_today_or_yesterday(int[] daysAgo, int streak)
    {
        var today = new DateOnly(2027, 1, 1);
        var won = daysAgo.Select(d => today.AddDays(-d)).ToHashSet();
        Assert.Equal(streak, DailyPuzzle.Streak(won, today));
    }

    [Fact]
    public void The_lobby_plays_todays_daily_level_and_its_win_keeps_the_date_and_leaves_the_progress()
    {
        using var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY);
        SeriesSession.instance!.Today = () => new DateOnly(2027, 1, 1);
        h.Click("btDaily");
        Assert.True(Made(SeriesSession.instance.DailyLevel()), "today's level was not made");
        for (var i = 0; i < 600 && h.Session.Controller is null; i++)
        {
            h.Step();
        }
        h.Step(3);
        Assert.Equal("Daily", h.Controller.uiGamePlay!.txtLevel!.Text);
        var level = SeriesSession.instance.PlayingLevel!;
        Assert.Equal(DailyPuzzle.Make(new DateOnly(2027, 1, 1))!.Record.listCellData, h.Controller.dataMap!.listCellData);
        var o = LevelReplay.Replay(h, level.Record.level, LevelSolution.Parse(LevelGeneration.SolutionScript(level), "daily"));
        Assert.True(o.Result == LevelResult.WIN, o.Reason);
        Assert.Null(h.StoredRecord());
        Assert.NotNull(SeriesSession.instance.DailyBest(new DateOnly(2027, 1, 1)));
        Assert.Equal(1, SeriesSession.instance.Streak());
        h.Click("btCopyCode");
        Assert.Equal(ShareCode.Encode(level.Record), h.Controller.uiGamePlay.objWin!.Transform.Find("txtCopiedCode")?.SceneObject.GetComponent<Switchyard.Engine.Label>()?.Text);
    }

    [Fact]
    public void A_script_waits_for_todays_level_only_once_the_player_asks_for_it()
    {
        using var gate = new ManualResetEventSlim();
        using var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY);
        var series = SeriesSession.instance!;
        series.Today = () => new DateOnly(2027, 1, 2);
        series.MakeDaily = d =>
        {
            gate.Wait();
            return DailyPuzzle.Make(d);
        };
        // The lobby makes today's level early, before anyone asks; a slow making holds no other step.
        var making = series.DailyLevel();
        Assert.False(series.DailyAwaited);
        var before = h.Runtime.TimeNow.Frame;
        h.Click("btPlay");
        Assert.InRange(h.Runtime.TimeNow.Frame - before, 1, 30);
        Assert.False(making.IsCompleted);
        h.Step(3);
        Assert.NotNull(h.Session.Controller);

        // Asked for, it is awaited until it is made and played.
        h.Click("btHome");
        h.Step(3);
        h.Click("btDaily");
        Assert.True(series.DailyAwaited);
        gate.Set();
        Assert.True(Made(making), "today's level was not made");
        h.StepUntil(() => h.Session.Controller is not null && !series.DailyAwaited, "the daily level's opening");
        h.Step(3);
        Assert.Equal("Daily", h.Controller.uiGamePlay!.txtLevel!.Text);
    }

    [Fact]
    public void An_endless_run_shows_a_level_only_once_it_is_proven_and_counts_the_wins_in_a_row()
    {
        using var h = GameHarness.Start(startScene: EndlessSelect.SceneName);
        h.Step(2);
        h.Click("btBandEasy");
        Assert.True(Made(SeriesSession.instance!.Run!.Next), "the run's first level was not made");
        for (var i = 0; i < 600 && h.Session.Controller is null; i++)
        {
            h.Step();
        }
        h.Step(3);
        var run = SeriesSession.instance!.Run!;
        var level = SeriesSession.instance.PlayingLevel!;
        var proof = SolverBoard.FromRecord(level.Record);
        proof.MovesLeft = level.Par - 1;
        Assert.Equal(SolveStatus.NoSolution, new LevelSolver().Solve(proof, useTable: false).Status);
        Assert.Equal(level.Par + 2, h.Controller.numberMove);
        var o = LevelReplay.Replay(h, level.Record.level, LevelSolution.Parse(LevelGeneration.SolutionScript(level), "endless"));
        Assert.True(o.Result == LevelResult.WIN, o.Reason);
        Assert.Equal(1, run.Won);
        Assert.Equal(1, SeriesSession.instance.EndlessBest(LevelBand.Easy));
        Assert.Null(h.StoredRecord());

        // The next level was made while this one was played: Next level opens it.
        Assert.True(Made(run.Next), "the run's next level was not made");
        h.Click("btPlayNext");
        for (var i = 0; i < 600 && (h.Session.Controller is null || ReferenceEquals(SeriesSession.instance.PlayingLevel, level)); i++)
        {
            h.Step();
        }
        h.Step(3);
        Assert.NotSame(level, SeriesSession.instance.PlayingLevel);
        Assert.Equal("Endless 2", h.Controller.uiGamePlay!.txtLevel!.Text);
    }
}
