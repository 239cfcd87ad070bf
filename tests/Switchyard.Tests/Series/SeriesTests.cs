using System.Text.Json;
using Switchyard.Automation;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Play;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;
using Switchyard.Game.Series;
using Switchyard.Tests.Result;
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

    /// <summary>
    /// The line is a ramp: each idea comes in alone on a small board before any level combines it with another,
    /// and the fixed switch, trains in turn and a third train each come back often enough to be learnt.
    /// </summary>
    [Fact]
    public void The_second_line_brings_each_idea_in_alone_on_a_small_board_and_then_combines_them()
    {
        var line = SecondLine.Load(Content);
        Assert.All(line, l => Assert.NotNull(l.Record));
        foreach (var (idea, trains) in LevelCuration.Ramp)
        {
            var first = line.First(l => l.Ideas.HasFlag(idea));
            Assert.True(first.Ideas == idea && first.Record!.listPositionStartTrain.Count == trains && first.Record.row * first.Record.column <= 30,
                $"2-{first.Number + 1} brings in {LevelIdeaNames.Text(idea)} as {LevelIdeaNames.Text(first.Ideas)} on {first.Record!.column}x{first.Record.row}");
        }
        Assert.InRange(line.Count(l => l.Record!.listPositionStartTrain.Count == 3), 8, 60);
        Assert.InRange(line.Count(l => l.Ideas.HasFlag(LevelIdeas.FixedSwitch)), 8, 60);
        Assert.InRange(line.Count(l => l.Ideas.HasFlag(LevelIdeas.PassingInTurn)), 8, 60);
        Assert.All(line.GroupBy(l => l.Ideas), g => Assert.True(g.Count() <= 8, $"{g.Count()} levels need only {LevelIdeaNames.Text(g.Key)}"));
        // After the paths the ratings climb: no level is easier than one two places before it.
        Assert.All(Enumerable.Range(2, line.Count - 2), k => Assert.True(line[k].Rating >= line[k - 2].Rating, $"2-{k + 1} is rated under 2-{k - 1}"));
    }

    /// <summary>A data folder whose save holds the given store values, as the game writes them.</summary>
    private static string Saved(Dictionary<string, string> values)
    {
        var dir = GameDriver.NewDataDir("switchyard-series-");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "save.json"), JsonSerializer.Serialize(values));
        return dir;
    }

    private static string Progress(int levelCurrent) => $"{{\"levelCurrent\":{levelCurrent},\"isOffSound\":false,\"isOffMute\":false}}";

    /// <summary>A player who has won every level of the first line.</summary>
    private static string FirstLineWon() => Saved(new()
    {
        ["keySave"] = Progress(21),
        [LevelProgress.KeyBest] = "{\"21\":{\"moves\":9,\"hint\":false}}",
    });

    [Fact]
    public void The_second_line_is_locked_until_level_22_is_won_and_the_finale_opens_it()
    {
        using var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY, dataDir: Saved(new() { ["keySave"] = Progress(21) }));
        var series = SeriesSession.instance!;
        Assert.False(series.LineUnlocked);

        // The Levels screen's tile is grey, says what opens it, and does nothing.
        h.Click("btLevels");
        h.Step(2);
        var tile = (Button)h.FindSelectable("btLine")!;
        Assert.False(tile.Enabled);
        var note = tile.SceneObject.Transform.Find("txtLineLocked")!.SceneObject;
        Assert.True(note.ActiveSelf);
        Assert.Equal("Win level 22 to open", note.GetComponent<Label>()!.Text);

        // The line's own screen (a start straight into it) keeps every tile locked and says why.
        Assert.False(series.PlayLine(0));
        Assert.All(Enumerable.Range(0, SecondLine.Count), k => Assert.False(series.LineOpen(k)));

        // Level 22 won: the finale's Line 2 opens the line at its first level.
        h.Click("btBack");
        h.Step(2);
        h.Click("btPlay");
        h.Step(3);
        h.WaitForPar();
        var run = ScriptRunner.RunHeadless(h.Session, Script.Load(Path.Combine(Content, "Prefabs", "Maps", "Map21.solution.txt")));
        Assert.True(run.Completed);
        h.Run(4.5f);
        h.Click("btPlayNext");
        h.Step(2);
        Assert.True(h.Controller.uiGamePlay!.IsFinaleShown);
        Assert.True(series.LineUnlocked);
        h.Click("btLineWin");
        h.Step(2);
        var screen = h.Runtime.FindObjectOfType<LineSelect>()!;
        Assert.False(screen.txtLocked!.SceneObject.ActiveSelf);
        Assert.True(screen.listTile[0].button!.Enabled);
        Assert.False(screen.listTile[1].button!.Enabled);
        h.Click("Line0");
        h.Step(3);
        Assert.Equal("2-1", h.Controller.uiGamePlay!.txtLevel!.Text);
    }

    [Fact]
    public void A_player_who_won_levels_of_the_line_before_it_was_locked_keeps_them_open()
    {
        using var h = GameHarness.Start(startScene: LevelSelect.SceneName, dataDir: Saved(new()
        {
            ["keySave"] = Progress(4),
            [SeriesSession.KeyLine] = "{\"0\":{\"moves\":4,\"hint\":false},\"1\":{\"moves\":5,\"hint\":true}}",
        }));
        h.Step(2);
        var series = SeriesSession.instance!;
        Assert.True(series.LineUnlocked);
        Assert.True(((Button)h.FindSelectable("btLine")!).Enabled);
        Assert.Equal(new[] { true, true, true, false }, Enumerable.Range(0, 4).Select(series.LineOpen));
        h.Click("btLine");
        h.Step(2);
        h.Click("Line2");
        h.Step(3);
        Assert.Equal("2-3", h.Controller.uiGamePlay!.txtLevel!.Text);
    }

    /// <summary>
    /// Results of the line's first edition stay on their places: each stays won, and where the place now holds
    /// another level (level 15: par 5 then, 7 now) it keeps the stars it earned (7 moves: two against par 5, not
    /// three against par 7) until the new level there is first won, whatever that win's moves.
    /// </summary>
    [Fact]
    public void A_result_won_on_a_level_the_line_no_longer_holds_keeps_its_stars_until_the_new_level_is_won()
    {
        var former = SecondLine.LoadFormer(Content, out var fault);
        Assert.Null(fault);
        Assert.Equal(2, SecondLine.Edition(former));
        Assert.Equal(5, former.Single(f => f.Edition == 1 && f.Number == 14).Par);
        using var h = GameHarness.Start(startScene: LineSelect.SceneName, dataDir: Saved(new()
        {
            ["keySave"] = Progress(21),
            [SeriesSession.KeyLine] = "{\"14\":{\"moves\":7,\"hint\":false},\"3\":{\"moves\":4,\"hint\":true}}",
        }));
        h.Step(2);
        var series = SeriesSession.instance!;
        Assert.Equal(7, series.Line[14].Par);
        Assert.Equal(2, series.LineBest(14)!.Stars);
        Assert.Equal(2, series.LineBest(3)!.Stars);
        Assert.Equal(2, h.Runtime.Store.GetInt(SeriesSession.KeyLineEdition));
        var screen = h.Runtime.FindObjectOfType<LineSelect>()!;
        Assert.Equal(2, screen.listTile[14].icStars.Count(s => s.SceneObject.ActiveSelf));
        Assert.True(series.LineOpen(14) && series.LineOpen(3) && series.LineOpen(0));

        // Won anew at par, in as many moves as the old result: the new level's result takes the place, three stars.
        h.Click("Line14");
        h.Step(3);
        var o = LevelReplay.Replay(h, SecondLine.FirstLevel + 14, LevelSolution.Load(LevelSolution.FileBeside(SecondLine.FileOf(Content, 14))));
        Assert.True(o.Result == LevelResult.WIN, o.Reason);
        Assert.Null(series.LineBest(14)!.Stars);
        Assert.Equal(3, SeriesSession.LineStars(series.LineBest(14)!, series.Line[14].Par));

        // A save already on this edition is read as it stands.
        using var again = GameHarness.Start(startScene: LineSelect.SceneName, dataDir: h.DataDir);
        again.Step(2);
        Assert.Null(SeriesSession.instance!.LineBest(14)!.Stars);
        Assert.Equal(2, SeriesSession.instance.LineBest(3)!.Stars);
    }

    [Fact]
    public void A_win_in_the_second_line_is_kept_under_its_own_key_and_play_next_goes_on_in_the_line()
    {
        using var h = GameHarness.Start(startScene: LineSelect.SceneName, dataDir: FirstLineWon());
        h.Step(2);
        h.Click("Line0");
        h.Step(3);
        Assert.Equal("2-1", h.Controller.uiGamePlay!.txtLevel!.Text);
        var solution = LevelSolution.Load(LevelSolution.FileBeside(SecondLine.FileOf(Content, 0)));
        var o = LevelReplay.Replay(h, SecondLine.FirstLevel, solution);
        Assert.True(o.Result == LevelResult.WIN, o.Reason);

        Assert.Equal(Progress(21), h.StoredRecord());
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
        // Copy code stands beside Home, in the place of the card's Levels.
        var home = h.Controller.uiGamePlay.btNextWin!.GetComponent<UiRect>()!.ScreenRect();
        var copy = h.FindSelectable("btCopyCode")!.GetComponent<UiRect>()!.ScreenRect();
        Assert.True(home.x + home.w <= copy.x, $"Home {home} and Copy code {copy} overlap");
        h.Click("btCopyCode");
        Assert.Equal(ShareCode.Encode(level.Record), h.Controller.uiGamePlay.objWin!.Transform.Find("txtCopiedCode")?.SceneObject.GetComponent<Switchyard.Engine.Label>()?.Text);
    }

    [Theory]
    [InlineData(8, false, 3)]
    [InlineData(10, false, 2)]
    [InlineData(11, false, 1)]
    [InlineData(8, true, 2)]
    [InlineData(10, true, 2)]
    [InlineData(11, true, 1)]
    public void A_line_result_keeps_the_stars_its_win_card_gave(int moves, bool hint, int stars)
    {
        // Par 8: a hint past the nudge leaves two stars at most, never fewer than the moves earn.
        Assert.Equal(stars, SeriesSession.LineStars(new BestResult { Moves = moves, UsedHint = hint }, 8));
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
    public void A_daily_level_whose_making_failed_says_so_and_is_made_again_at_the_next_press()
    {
        using var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY);
        var series = SeriesSession.instance!;
        series.Today = () => new DateOnly(2027, 1, 2);
        var tries = 0;
        series.MakeDaily = d => ++tries == 1 ? throw new TimeoutException("out of time") : DailyPuzzle.Make(d);
        var entries = h.Runtime.FindObjectOfType<SeriesEntries>()!;

        h.Click("btDaily");
        h.StepUntil(() => series.DailyFailed, "the failed making");
        h.Step(2);
        Assert.Null(h.Session.Controller);
        Assert.Equal("try again", entries.txtDaily!.Text);

        h.Click("btDaily");
        h.StepUntil(() => h.Session.Controller is not null, "the daily level's opening");
        h.Step(3);
        Assert.Equal(2, tries);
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

    [Fact]
    public void A_lost_endless_level_ends_the_run_with_its_count_and_a_new_run_starts_from_the_band_choice()
    {
        using var log = new EventLog();
        using var h = GameHarness.Start(startScene: EndlessSelect.SceneName);
        h.Step(2);
        h.Click("btBandEasy");
        var series = SeriesSession.instance!;
        Assert.True(Made(series.Run!.Next), "the run's first level was not made");
        h.StepUntil(() => h.Session.Controller is not null, "the run's first level");
        h.Step(3);
        var run = series.Run!;
        var first = series.PlayingLevel!;
        var o = LevelReplay.Replay(h, first.Record.level, LevelSolution.Parse(LevelGeneration.SolutionScript(first), "endless"));
        Assert.True(o.Result == LevelResult.WIN, o.Reason);
        Assert.True(Made(run.Next), "the run's next level was not made");
        h.Click("btPlayNext");
        h.StepUntil(() => h.Session.Controller is not null && !ReferenceEquals(series.PlayingLevel, first), "the run's second level");
        h.Step(3);
        var second = series.PlayingLevel!;

        // Played with nothing laid, the second level is lost: the run is over at one won.
        h.Click("btPlay");
        h.StepUntil(() => h.Controller.uiGamePlay!.IsLoseCardShown, "the lose card");
        Assert.True(run.Over);
        Assert.Equal(1, run.Won);
        Assert.Equal(1, series.EndlessBest(LevelBand.Easy));
        var hud = h.Controller.uiGamePlay!;
        Assert.Equal("New run", hud.btEditLose!.SceneObject.GetComponentInChildren<Label>()!.Text);
        Assert.False(hud.btResetLose!.SceneObject.ActiveInHierarchy);
        var line = hud.btEditLose.Transform.Parent!.Find("txtRunOver")!.SceneObject.GetComponent<Label>()!;
        Assert.Equal("Run over: 1 won, best 1", line.Text);
        Assert.Equal(new[]
        {
            $"Endless(Param0={first.Seed}, Param1={first.Grade.Rating}, Param2=Easy, Param3=1, Param4=win)",
            $"Endless(Param0={second.Seed}, Param1={second.Grade.Rating}, Param2=Easy, Param3=1, Param4=lose)",
        }, log.Events.Where(e => e.StartsWith("Endless(", StringComparison.Ordinal)));

        // The top bar's Reset plays the lost level again, but its win no longer counts, and its way on is a new run.
        h.Click("btReset");
        h.StepUntil(() => h.Session.Controller is { stateCurrent: GamePlayController.StateGame.PUSH_RAIL }, "the level again");
        h.Step(3);
        o = LevelReplay.Replay(h, second.Record.level, LevelSolution.Parse(LevelGeneration.SolutionScript(second), "endless"));
        Assert.True(o.Result == LevelResult.WIN, o.Reason);
        Assert.Equal(1, run.Won);
        Assert.Equal("New run", SeriesPlay.WayOnCaption());

        // New run (E on the lose card does the same) opens the band choice, which tells how the run ended.
        h.Click("btPlayNext");
        h.Step(2);
        Assert.Equal(EndlessSelect.SceneName, h.Runtime.Scenes.ActiveScene);
        var screen = h.Runtime.FindObjectOfType<EndlessSelect>()!;
        Assert.Equal("Run over: 1 won in a row. Choose a band", screen.txtStatus!.Text);
        Assert.Equal("best 1 in a row", screen.listBest[0].Text);
        h.Click("btBandMedium");
        Assert.NotSame(run, series.Run);
        Assert.Equal(0, series.Run!.Won);
    }
}
