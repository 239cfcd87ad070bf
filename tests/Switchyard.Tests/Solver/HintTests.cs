/*
 * Plays levels through the game harness and checks what hints show, how they advance, and what
 * they cost in stars. A press of the hint button or key starts a solver on a worker; the helpers
 * then step the game until the answer has been picked up by the model. One helper makes a single
 * press, another repeats it until the whole action shows, and a third plays that action on the
 * board. Tests then compare the model, the marks in the scene, the HUD texts and the saved best
 * result. Both test classes also record game events, from which the order and number of the hint
 * presses are read.
 */
using Switchyard.Automation;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Result;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Solver;

/// <summary>Hints on the play screen: the button and H, what a hint shows, and winning by following them.</summary>
public class HintTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test case, so the log is in
    /// place before the game starts and holds the events of that case.
    /// </summary>
    private readonly EventLog log = new();

    public void Dispose() => log.Dispose();

    /// <summary>Presses the hint button (or H) until the whole next action shows, and returns it.</summary>
    private static HintAnswer AskHint(GameHarness h, bool byKey = false)
    {
        var answer = AskStep(h, byKey);
        // Play and None end the loop at whatever step they arrive, as they have no piece to show.
        // For other answers on a fresh board this takes three presses: nudge, piece, action.
        while (h.Controller.Model!.HintStep < HintStep.Action && answer.Kind is not (HintKind.Play or HintKind.None))
        {
            answer = AskStep(h, byKey);
        }
        return answer;
    }

    /// <summary>One press of the hint button (or H), with frames run until the solver's answer shows.</summary>
    internal static HintAnswer AskStep(GameHarness h, bool byKey = false)
    {
        if (byKey)
        {
            // H is down for a single step and then released, so it is not held through the wait
            // and the next call is a new press.
            h.Runtime.SetKeys(GameKey.H);
            h.Step();
            h.Runtime.SetKeys(GameKey.None);
        }
        else
        {
            h.Click("btHint");
        }
        // The solver works on a worker; the driver waits for it in real time, running no frames meanwhile.
        h.StepUntil(() => !h.Controller.Model!.HintPending, "the hint");
        // Waiting ends when nothing is pending, which can also happen with the answer dropped;
        // throwing here gives callers a hint that is never null.
        return h.Controller.Model!.Hint ?? throw new InvalidOperationException("no hint showed");
    }

    private static List<T> All<T>(GameHarness h) where T : class
    {
        var list = new List<T>();
        h.Runtime.FindObjectsOfType(list);
        return list;
    }

    /// <summary>Does what a hint shows, as the player would.</summary>
    private static void Follow(GameHarness h, HintAnswer a)
    {
        var removing = h.Controller.stateCurrent == GamePlayController.StateGame.REMOVE_RAIL;
        switch (a.Kind)
        {
            // Taking up works in Remove mode, so the mode is switched first, unless the board is
            // in it already from the step before.
            case HintKind.TakeUp:
                if (!removing)
                {
                    h.Click("btRemove");
                }
                h.Tap(a.Cells[0]);
                break;
            // Laying and flipping need the other mode; a Remove mode left over from an earlier
            // hint would make the same tap take track up.
            case HintKind.Lay or HintKind.Flip:
                if (removing)
                {
                    h.Click("btPush");
                }
                // An action on a single cell is a tap; a longer one is dragged through its cells
                // in the order given.
                if (a.Cells.Length == 1)
                {
                    h.Tap(a.Cells[0]);
                }
                else
                {
                    h.Drag(a.Cells);
                }
                break;
        }
    }

    [Theory]
    [InlineData(3, 11)]
    [InlineData(11, 12)]
    [InlineData(14, 13)]
    [InlineData(19, 14)]
    [InlineData(21, 15)]
    public void Following_the_hints_from_a_muddled_board_wins_the_level(int level, int seed)
    {
        using var h = GameHarness.StartAsNext(level);
        // Some random laying and taking up first, as a player who is stuck might have done.
        var board = SolverSnapshot.Take(h.Controller)!;
        // A fixed seed for each level keeps the muddled board, and with it the hints, the same
        // from run to run.
        var rng = new Random(seed);
        for (var i = 0; i < 6; i++)
        {
            var c = rng.Next(board.Cells);
            var n = board.Neighbour(c, (Side)rng.Next(4));
            // Pairs that leave the board or touch a hole are skipped, so six tries may give fewer
            // than six drags. The snapshot from before the drags serves for all of them, as it is
            // read for cell types and neighbours alone.
            if (board.TypeOf(c) == TypeCell.NONE || n < 0 || board.TypeOf(n) == TypeCell.NONE)
            {
                continue;
            }
            h.Drag(c, n);
        }
        // The random drags may have spent moves already; taking the count here lets the last check
        // compare the hinted moves alone.
        var spentBefore = h.Controller.movesSpent;
        var first = AskHint(h);
        Assert.Equal(SolveStatus.Solved, first.Status);
        Assert.True(first.Proven);
        // The limit stops a run of hints that never reaches Play. After the last followed step no
        // hint is left, so the check for Play below then fails.
        for (var step = 0; step < 40; step++)
        {
            // The first answer has been asked for already and is used as it is; after it, odd
            // steps press H and even steps click the button, so both ways are covered.
            var hint = step == 0 ? first : AskHint(h, byKey: step % 2 == 1);
            Assert.Equal(SolveStatus.Solved, hint.Status);
            output.WriteLine($"hint {step}: {hint.Kind} {string.Join(' ', hint.Cells)} moves {hint.Moves} ({hint.Note})");
            if (hint.Kind == HintKind.Play)
            {
                break;
            }
            Follow(h, hint);
            // Playing the action changes the board, which must drop the hint at once; a hint that
            // stayed would describe a board that is gone.
            Assert.Null(h.Controller.Model!.Hint);
        }
        Assert.Equal(HintKind.Play, h.Controller.Model!.Hint?.Kind);
        h.Click("btPlay");
        h.Run(20);
        Assert.True(h.Controller.uiGamePlay!.objWin!.ActiveSelf, $"level {level} was not won by following the hints");
        Assert.True(h.Controller.Model!.UsedHint);
        // Each hint is the first step of a shortest win, so following them spends exactly what the first promised.
        Assert.Equal(first.Moves, h.Controller.movesSpent - spentBefore);
        // Each press is reported with its number and its step: nudge, piece, action for each new board.
        var hints = log.Events.Where(e => e.StartsWith("Hint(", StringComparison.Ordinal)).ToList();
        // The first three reports must have steps 1, 2 and 3, so the first answer has to go
        // through all its steps and cannot be Play.
        Assert.Equal($"Hint(Param0={h.Controller.levelCurrent}, Param1=1, Param2=1)", hints[0]);
        Assert.Equal($"Hint(Param0={h.Controller.levelCurrent}, Param1=2, Param2=2)", hints[1]);
        Assert.Equal($"Hint(Param0={h.Controller.levelCurrent}, Param1=3, Param2=3)", hints[2]);
        Assert.Equal(h.Controller.Model!.HintCount, hints.Count);
        Assert.StartsWith($"Hint(Param0={h.Controller.levelCurrent}, Param1={hints.Count}, Param2=", hints[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_hint_shows_ghost_pieces_where_it_lays_and_goes_when_the_player_does_something_else()
    {
        using var h = GameHarness.StartAsNext(7);

        var hint = AskHint(h);

        Assert.Equal(HintKind.Lay, hint.Kind);
        Assert.Equal(6, hint.Moves);
        var marks = All<HintPulse>(h);
        // Ghosts may hold NONE entries, which have no piece to draw, so these are left out when
        // counting the marks.
        Assert.Equal(hint.Ghosts.Count(g => g != DirectionRail.NONE), marks.Count);
        Assert.All(hint.Ghosts.Where(g => g != DirectionRail.NONE), g => Assert.True(Rails.IsPiece(g)));
        Assert.NotEmpty(All<HintWalk>(h));
        h.Click("btRemove");
        Assert.Null(h.Controller.Model!.Hint);
        // The model forgets the hint on the click, while the marks in the scene are checked after
        // two frames.
        h.Step(2);
        Assert.Empty(All<HintPulse>(h));
    }

    [Fact]
    public void A_hint_on_a_tutorial_switch_shows_the_flip_and_a_laid_piece_in_the_way_gets_a_cross()
    {
        using var h = GameHarness.StartAsNext(2);
        var flip = AskHint(h);
        Assert.Equal(HintKind.Flip, flip.Kind);
        Assert.Equal(new[] { 9 }, flip.Cells);

        using var h5 = GameHarness.StartAsNext(5);
        var cross = AskHint(h5);
        Assert.Equal(HintKind.TakeUp, cross.Kind);
        // The cross must be on a piece lying on a normal cell, one the player can take up, and not
        // on a fixed rail.
        Assert.True(h5.Controller.map!.GetCell(cross.Cells[0]) is Cell { railChild: not null, typeCell: TypeCell.NORMAL });
        Assert.Equal("Switch to Remove and take this up", cross.Note);
    }

    /// <summary>
    /// The moves above par decide: 6 against 4 is two over and keeps two stars, 7 is three over and
    /// leaves one. The last row covers a par of zero, met with no moves.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(5, 4, 2)]
    [InlineData(6, 4, 2)]
    [InlineData(7, 4, 1)]
    [InlineData(0, 0, 3)]
    public void Stars_are_three_at_par_two_within_two_moves_and_one_beyond(int moves, int par, int stars) =>
        Assert.Equal(stars, GamePlayController.Stars(moves, par));

    [Fact]
    public void The_win_panel_shows_three_stars_at_par_and_the_bulb_in_the_third_place_after_a_hint()
    {
        using var h = GameHarness.StartAsNext(7);
        // A win while the par is still being worked out leaves the stars unlit, so the par has to
        // be in before the level is won.
        h.WaitForPar();
        // The drag runs through seven cells and counts as six moves, which is the par of this
        // level.
        h.Drag(6, 7, 12, 17, 18, 23, 28);
        h.Click("btPlay");
        h.Run(12);
        var hud = h.Controller.uiGamePlay!;
        Assert.True(hud.objWin!.ActiveSelf);
        Assert.All(hud.icStars, s => Assert.True(s!.SceneObject.ActiveSelf));
        Assert.All(hud.icStars, s => Assert.Equal(UIGamePlay.StarLit, s!.Color));
        Assert.False(hud.icHintUsed!.SceneObject.ActiveSelf);
        Assert.False(hud.icWinTick!.SceneObject.ActiveSelf);
        var best = DataGameBest(h, 7);
        Assert.Equal((6, false), (best.Moves, best.UsedHint));

        using var h2 = GameHarness.StartAsNext(7);
        h2.WaitForPar();
        // Goes past the nudge to the whole action, which counts as a used hint; the same winning
        // drag then shows the bulb in place of the third star.
        AskHint(h2);
        h2.Drag(6, 7, 12, 17, 18, 23, 28);
        h2.Click("btPlay");
        h2.Run(12);
        var hud2 = h2.Controller.uiGamePlay!;
        Assert.True(hud2.objWin!.ActiveSelf);
        Assert.True(hud2.icHintUsed!.SceneObject.ActiveSelf);
        Assert.False(hud2.icStars[2]!.SceneObject.ActiveSelf);
        // Looks in the stored text itself, so the mark is known to be saved and not just held in
        // memory.
        Assert.Contains("\"hint\":true", h2.Runtime.Store.GetString(LevelProgress.KeyBest, ""));
    }

    /// <summary>
    /// Reads the static game data and fails with a clear message when no best was saved for the
    /// level.
    /// </summary>
    private static BestResult DataGameBest(GameHarness h, int level) =>
        DataGame.instance!.Progress!.Best(level) ?? throw new InvalidOperationException("no best was kept");

    [Fact]
    public void A_hint_when_the_track_already_wins_points_at_Play()
    {
        using var h = GameHarness.StartAsNext(7);
        h.Drag(6, 7, 12, 17, 18, 23, 28);

        // One press is enough here: Play ends the asking before the action step is reached.
        var hint = AskHint(h);

        Assert.Equal(HintKind.Play, hint.Kind);
        Assert.Equal("This track wins: press Play", hint.Note);
        Assert.True(h.Controller.uiGamePlay!.rectTransHand!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_undo_takes_the_hint_away_and_a_hint_for_a_board_changed_meanwhile_is_not_shown()
    {
        using var h = GameHarness.StartAsNext(7);
        // Gives the undo something to take back, and leaves a board that does not win yet, so the
        // hint is more than a pointer to Play.
        h.Drag(6, 7, 12);
        Assert.NotNull(AskHint(h));

        h.Click("btUndo");
        h.Step(2);

        Assert.Null(h.Controller.Model!.Hint);
        Assert.Empty(All<HintPulse>(h));

        // Asked, then the board changes before the answer is picked up: nothing shows. Through the screen, a
        // tap waits for the hint it follows; here the board changes under the level while its worker thinks.
        var level = h.Controller.Model!;
        Assert.NotNull(level.AskHint());
        // Goes straight to the level's gesture and not through the harness, so no frame runs
        // between the question and the change of the board.
        level.Gesture.Tap(12);
        // The order matters: the worker finishes first with no frame run, then one step lets the
        // game pick up an answer whose board has changed.
        AwaitAllWork(h);
        h.Step();
        // The request must be closed although its answer was dropped, or the next question could
        // not be told from the old one.
        Assert.False(level.HintPending);
        Assert.Null(level.Hint);
        // Asked again for the board as it is, the answer shows.
        Assert.NotNull(level.AskHint());
        AwaitAllWork(h);
        h.Step();
        Assert.NotNull(level.Hint);
    }

    private static void AwaitAllWork(GameHarness h)
    {
        // Repeats until there is no more work to wait for, and runs no frames, so finished answers
        // stay unread until the caller steps the game.
        while (h.Runtime.AwaitWork(GameDriver.Patience))
        {
        }
    }
}

/// <summary>Hints in steps: a nudge, the next piece, the whole next action; the stars they leave, and a par that comes in late.</summary>
public class HintStepTests : IDisposable
{
    private readonly EventLog log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Makes exactly one press, where the other class's AskHint would run on to the whole action
    /// and hide the steps under test.
    /// </summary>
    private static HintAnswer Press(GameHarness h) => HintTests.AskStep(h);

    private static List<HintPulse> Marks(GameHarness h)
    {
        var list = new List<HintPulse>();
        h.Runtime.FindObjectsOfType(list);
        return list;
    }

    /// <summary>
    /// Compares X and Z alone, as a mark may float at another height than its cell, with 0.01
    /// allowed for rounding.
    /// </summary>
    private static bool Near(GameHarness h, HintPulse mark, int cell)
    {
        var p = h.Controller.map!.GetPosCell(cell);
        var m = mark.Transform.Position;
        return MathF.Abs(p.X - m.X) < 0.01f && MathF.Abs(p.Z - m.Z) < 0.01f;
    }

    [Fact]
    public void Each_press_for_the_same_board_goes_one_step_further_and_a_change_of_the_board_starts_at_the_nudge()
    {
        using var h = GameHarness.StartAsNext(7);
        var hud = h.Controller.uiGamePlay!;

        // This first answer already carries the nudge cell, the piece cell and the ghosts, so the
        // later presses are checked against it.
        var nudge = Press(h);
        Assert.Equal(HintStep.Nudge, h.Controller.Model!.HintStep);
        // Trains count from 0 in the answer and from 1 in the text, so train 0 reads as "Train 1".
        Assert.Equal(0, nudge.NudgeTrain);
        Assert.Equal("Train 1 cannot reach its target: it needs track through here", hud.txtHintNote!.Text);
        var ring = Assert.Single(Marks(h));
        Assert.True(Near(h, ring, nudge.NudgeCell), "the nudge marks the cell it names");
        // The cell lies on the way train 1 takes once the level is won, one the board does not give it yet.
        var solved = SolverSnapshot.Take(h.Controller)!;
        // Solves a clone, so that the plan can then be applied to the untouched snapshot and the
        // route read from the won board.
        var plan = new LevelSolver(new SolverOptions()).Solve(solved.Clone(), useTable: false).Plan;
        plan.ApplyTo(solved);
        Assert.Contains(nudge.NudgeCell, RunForecast.Of(solved).Route(0));
        Assert.DoesNotContain(nudge.NudgeCell, RunForecast.Of(SolverSnapshot.Take(h.Controller)!).Route(0));
        Assert.False(h.Controller.Model!.UsedHint);

        Press(h);
        Assert.Equal(HintStep.Piece, h.Controller.Model!.HintStep);
        var piece = Assert.Single(Marks(h));
        Assert.True(Near(h, piece, nudge.PieceCell), "the second step shows the next action's first piece alone");
        Assert.Equal("Lay this piece next", hud.txtHintNote.Text);
        Assert.True(h.Controller.Model!.UsedHint);

        Press(h);
        Assert.Equal(HintStep.Action, h.Controller.Model!.HintStep);
        Assert.Equal(nudge.Ghosts.Count(g => g != DirectionRail.NONE), Marks(h).Count);
        // A fourth press on the same board has no further step to go to and stays at the action.
        Press(h);
        Assert.Equal(HintStep.Action, h.Controller.Model!.HintStep);

        // A piece laid elsewhere: the next press nudges again, for the new board.
        h.Tap(nudge.PieceCell);
        Press(h);
        Assert.Equal(HintStep.Nudge, h.Controller.Model!.HintStep);
        // Takes the character before the closing bracket, the step's single digit: "Param2=3)"
        // gives 3. The five presses so read 1, 2, 3, 3 and, after the tap, 1 again.
        var steps = log.Events.Where(e => e.StartsWith("Hint(", StringComparison.Ordinal)).Select(e => e[^2]).ToArray();
        Assert.Equal("12331", new string(steps));
    }

    [Fact]
    public void A_nudge_keeps_the_third_star_and_the_win_card_says_so()
    {
        using var h = GameHarness.StartAsNext(7);
        h.WaitForPar();
        // A single press stops at the nudge, which does not count as a used hint.
        Press(h);
        h.Drag(6, 7, 12, 17, 18, 23, 28);
        h.Click("btPlay");
        h.Run(12);
        var hud = h.Controller.uiGamePlay!;
        Assert.True(hud.objWin!.ActiveSelf);
        Assert.All(hud.icStars, s => Assert.Equal(UIGamePlay.StarLit, s!.Color));
        Assert.False(hud.icHintUsed!.SceneObject.ActiveSelf);
        Assert.Equal("A nudge keeps the third star", hud.txtWinHint!.Text);
        Assert.Equal("6 moves, par 6", hud.txtWinNote!.Text);
        // With par 6 the card gives three stars at 6 and two up to 6 + 2 = 8.
        Assert.Equal("\u2605\u2605\u2605 at 6 moves  \u2605\u2605 at 8", hud.txtWinStars!.Text);
        var best = DataGame.instance!.Progress!.Best(7)!;
        Assert.Equal((6, false, (int?)3), (best.Moves, best.UsedHint, best.Stars));
    }

    [Fact]
    public void A_par_still_being_worked_out_shows_as_pending_on_the_HUD_and_the_win_card_and_fills_in()
    {
        using var h = GameHarness.StartAsNext(7);
        using var gate = new ManualResetEventSlim();
        // The par's worker waits for the test; should anything on the main thread wait for it, the win never shows.
        h.GatePar(gate);
        h.Step();
        var hud = h.Controller.uiGamePlay!;
        Assert.Equal("par \u2026", hud.txtPar!.Text);
        // One cell more than the winning drag in the other tests, so the win takes 7 moves against
        // a par of 6 and the late par has to give two stars, not three.
        h.Drag(6, 7, 12, 17, 18, 23, 28, 29);
        h.Click("btPlay");
        h.Run(12);
        Assert.True(hud.objWin!.ActiveSelf);
        Assert.Equal("7 moves, par \u2026", hud.txtWinNote!.Text);
        Assert.Equal("Working out the par\u2026", hud.txtWinStars!.Text);
        Assert.All(hud.icStars, s => Assert.Equal(UIGamePlay.StarUnlit, s!.Color));
        // The best result is saved at the win without stars, as there is no par to judge it by
        // yet.
        Assert.Null(DataGame.instance!.Progress!.Best(7)!.Stars);

        // Lets the par's worker go on; the win card is already open, so what follows tests filling
        // it in and not opening it.
        gate.Set();
        h.StepUntil(() => !h.Controller.Model!.ParPending, "the par");
        h.Step();
        Assert.Equal("par 6", hud.txtPar.Text);
        Assert.Equal("7 moves, par 6", hud.txtWinNote.Text);
        Assert.Equal(2, hud.icStars.Count(s => s!.Color == UIGamePlay.StarLit));
        // The saved result must be completed as well: 7 moves are one over the par, so two stars
        // replace the missing value.
        Assert.Equal(2, DataGame.instance.Progress.Best(7)!.Stars);
    }
}
