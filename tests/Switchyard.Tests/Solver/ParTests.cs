/*
 * Checks the level solver against the game itself: each level in the table is solved for its
 * fewest moves, and the plan becomes a script that must win when replayed on a live play screen.
 * The other tests build small boards for cases outside the table: a quota below the par, a search
 * stopped by its time budget, the level check's report, and a level solved from a file path. Each
 * test makes its own harness, fixture or temporary folder, so none depends on state left by
 * another.
 */
using Switchyard.Automation;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Solver;

/// <summary>Every shipped level's par, proven by the solver and won by its plan on the real play screen.</summary>
public class ParTests
{
    /// <summary>Level, par. A change to the rules or the levels that moves a par shows here.</summary>
    public static TheoryData<int, int> Pars() => new()
    {
        { 0, 4 }, { 1, 7 }, { 2, 0 }, { 3, 0 }, { 4, 0 }, { 5, 0 }, { 6, 0 }, { 7, 6 }, { 8, 7 }, { 9, 8 }, { 10, 8 },
        { 11, 10 }, { 12, 4 }, { 13, 6 }, { 14, 11 }, { 15, 10 }, { 16, 13 }, { 17, 5 }, { 18, 9 }, { 19, 8 }, { 20, 13 }, { 21, 14 },
    };

    [Theory]
    [MemberData(nameof(Pars))]
    public void The_solver_proves_the_par_and_its_plan_wins_on_the_play_screen(int level, int par)
    {
        using var h = GameHarness.StartAsNext(level);
        var board = SolverSnapshot.Take(h.Controller)!;
        var quota = board.MovesLeft;

        var r = new LevelSolver().Solve(board, useTable: false);

        Assert.Equal(SolveStatus.Solved, r.Status);
        Assert.True(r.Proven);
        Assert.Equal(par, LevelPar.ParOf(r.Moves));
        Assert.True(par <= quota, "the par fits the level's quota");
        var script = LevelPar.ToScript(r.Plan, board, level);
        // The replay runs on the same harness, which no gesture has touched since the snapshot, so
        // the plan starts from the board it was made for.
        var o = LevelReplay.Replay(h, level, LevelSolution.Parse(script, "plan"));
        Assert.True(o.Result == LevelResult.WIN, $"level {level}: {o.Result}: {o.Reason}\n{script}");
        // Net spending is compared, because the replay counts moves given back apart from moves
        // used.
        Assert.Equal(r.Moves, o.MovesUsed - o.MovesReturned);
    }

    [Fact]
    public void A_level_whose_quota_is_below_its_par_has_no_solution_and_the_solver_proves_it()
    {
        using var f = new Fixtures();
        // The train must climb four open cells to reach its target; three moves are not enough.
        f.Level(0, new[]
        {
            new[] { 0, 101, 0 },
            new[] { 0, 0, 0 },
            new[] { 0, 0, 0 },
            new[] { 0, 0, 0 },
            new[] { 0, 0, 0 },
            new[] { 0, 101, 0 },
        }, new[] { (1, 122) }, 16, 3);
        // Cells count from the bottom left, three to a row, so start 1 and target 16 share a
        // column with 4, 7, 10 and 13 between them: four pieces against a quota of 3.
        using var h = GameHarness.StartAsNext(0, f.Dir);
        var board = SolverSnapshot.Take(h.Controller)!;

        var r = new LevelSolver().Solve(board);

        Assert.Equal(SolveStatus.NoSolution, r.Status);
        Assert.True(r.Proven);
        // Only the quota changes here. A win in exactly four moves shows that the quota may be
        // spent to the last move, and that nothing else blocked the first solve.
        board.MovesLeft = 4;
        Assert.Equal(4, new LevelSolver().Solve(board).Moves);
    }

    [Fact]
    public void A_board_too_large_for_the_time_budget_is_reported_as_timed_out_instead_of_hanging()
    {
        // A wide open board with three trains whose targets lie far across it.
        var d = new Switchyard.Game.Rules.DataMap
        {
            row = 9,
            column = 9,
            listCellData = Enumerable.Repeat(0, 81).ToList(),
            listPositionStartTrain = new() { 0, 4, 8 },
            listDirectionTrain = new() { 122, 122, 122 },
            posTarget = 76,
            quantityMove = 60,
        };
        // With nine cells to a row from the bottom, 0, 4 and 8 are the starts, and 76, 67 and 58
        // are column 4 of the top three rows, stacked down from posTarget.
        foreach (var i in new[] { 0, 4, 8, 76, 67, 58 })
        {
            d.listCellData[i] = 101;
        }
        var board = SolverBoard.FromRecord(d);
        var solver = new LevelSolver(new SolverOptions { TimeBudget = TimeSpan.FromMilliseconds(20) });

        var r = solver.Solve(board);

        Assert.Equal(SolveStatus.TimedOut, r.Status);
        // Running out of time settles nothing about the board, so the result must not claim a
        // proof.
        Assert.False(r.Proven);
        // Five seconds is far above the 20 ms budget: room for a slow machine, yet a search that
        // ignores its limit still fails.
        Assert.True(r.Elapsed < TimeSpan.FromSeconds(5), $"took {r.Elapsed}");
    }

    [Fact]
    public void The_level_check_prints_par_and_slack_notes_a_stored_solution_over_par_and_fails_a_quota_below_par()
    {
        using var f = new Fixtures();
        // With four cells to a row, start 1 and target 21 share a column with 5, 9, 13 and 17 open
        // between them, so the par is 4 for both levels built from these rows.
        int[][] Rows() => new[]
        {
            new[] { 0, 101, 0, 0 },
            new[] { 0, 0, 0, 0 },
            new[] { 0, 0, 0, 0 },
            new[] { 0, 0, 0, 0 },
            new[] { 0, 0, 0, 0 },
            new[] { 0, 101, 0, 0 },
        };
        f.Level(7, Rows(), new[] { (1, 122) }, 21, 6, recordLevel: 7);
        // A detour of six pieces where four in a line would do.
        File.WriteAllText(Path.Combine(f.Dir, "Prefabs", "Maps", "Map7.solution.txt"), "drag cell 1 5 6 10 14 13 17 21\nbutton btPlay\nwait 10\n");
        // The same board with a quota of 3: even the straight drag stored for it lays four pieces,
        // one more than the level offers.
        f.Level(8, Rows(), new[] { (1, 122) }, 21, 3, recordLevel: 8);
        File.WriteAllText(Path.Combine(f.Dir, "Prefabs", "Maps", "Map8.solution.txt"), "drag cell 1 5 9 13 17 21\nbutton btPlay\nwait 10\n");

        var over = LevelCheck.CheckLevel(f.Dir, 7);
        var short_ = LevelCheck.CheckLevel(f.Dir, 8);

        Assert.True(over.Result == LevelResult.WIN, over.Reason);
        // Slack is quota minus par, 6 - 4 = 2. The stored drag fills 5, 6, 10, 14, 13 and 17,
        // hence 6 moves used.
        Assert.Equal((4, 2, 6), (over.Par, over.Slack, over.MovesUsed));
        Assert.Contains("the stored solution spends 6 moves, 2 over par", over.Reason);
        Assert.Contains("drag cell 1 5 9 13 17 21", over.MinimumScript);
        Assert.Matches(@"^\s+7  4x6 .*\s4\s+2\s+[0-9.]+\s+[0-9]+  path\s+WIN", over.ToString());
        Assert.Equal(LevelResult.ERROR, short_.Result);
        Assert.Equal((4, -1), (short_.Par, short_.Slack));
        Assert.Contains("unsolvable: the level offers 3 moves, below its par of 4", short_.Reason);
    }

    [Fact]
    public void Any_level_file_is_solved_an_editors_save_included_and_a_broken_one_is_told_without_its_path_twice()
    {
        var dir = GameDriver.NewDataDir("switchyard-solve-file-");
        try
        {
            var levels = new Switchyard.Game.Editor.CustomLevels(Path.Combine(dir, "custom"));
            var record = Editor.EditorBoards.OneTrain(5, 6).ToRecord();
            levels.Save(record, Path.Combine(levels.Folder, "Map25.json"));
            var saved = LevelPar.SolveFile(Path.Combine(levels.Folder, "Map25.json"), new LevelSolver());
            Assert.True(saved.Confirmed, saved.Reason);
            Assert.Equal(3, saved.Par);
            Assert.Contains("drag cell", saved.Script);

            var broken = Path.Combine(levels.Folder, "Map3.json");
            File.WriteAllText(broken, "{\"x\": 1}");
            var refused = LevelPar.SolveFile(broken, new LevelSolver());
            Assert.Equal(LevelResult.ERROR, refused.Replay);
            // Matching from the start means a file path placed before the key would fail the test.
            Assert.StartsWith("x: unknown key", refused.Reason);
        }
        finally
        {
            // No harness owns this folder, so the test deletes it itself, even after a failed
            // assertion.
            Directory.Delete(dir, recursive: true);
        }
    }
}
