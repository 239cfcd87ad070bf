using Switchyard.Automation;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;
using Xunit.Abstractions;

namespace Switchyard.Tests.Levels;

public class LevelSolutionTests(ITestOutputHelper output)
{
    private static string Maps => Path.Combine(AppContext.BaseDirectory, "content", "Prefabs", "Maps");

    public static TheoryData<int> AllLevels()
    {
        var d = new TheoryData<int>();
        for (var i = 0; i <= GameConfig.levelMax; i++)
        {
            d.Add(i);
        }
        return d;
    }

    private static ReplayOutcome Replay(GameHarness h, int index, LevelSolution solution) =>
        LevelReplay.Replay(h, index, solution);

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_stored_solution_wins_the_level_within_its_moves(int index)
    {
        var solution = LevelSolution.Load(Path.Combine(Maps, $"Map{index}.solution.txt"));
        using var h = GameHarness.StartAsNext(index);
        var quota = h.Controller.numberMove;

        var o = Replay(h, index, solution);

        output.WriteLine($"level {index}: {o.Result} {o.Reason}; moves at start {quota}, used {o.MovesUsed}, won back {o.MovesReturned}");
        foreach (var r in o.Routes)
        {
            output.WriteLine("  " + r);
        }
        Assert.True(o.Result == LevelResult.WIN, $"level {index}: {o.Result}: {o.Reason}");
        var c = h.Controller;
        Assert.Equal(GamePlayController.StateGame.END_GAME, c.stateCurrent);
        Assert.True(c.uiGamePlay!.objWin!.ActiveSelf);
        Assert.False(c.uiGamePlay.objLose!.ActiveSelf);
        var next = Math.Min(index + 1, GameConfig.levelMax);
        Assert.Equal($"{{\"levelCurrent\":{next},\"isOffSound\":false,\"isOffMute\":false}}", h.StoredRecord());
        Assert.True(o.LowestMoves >= 0);
        Assert.True(o.MovesUsed <= quota + o.MovesReturned, $"used {o.MovesUsed} of {quota} + {o.MovesReturned}");
        Assert.All(c.listTrain, t => Assert.Equal(t.indexTarget, t.listCellMove[^1].indexInMap));
    }

    [Theory]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(16)]
    [InlineData(21)]
    public void A_train_that_stopped_across_the_board_faces_up_the_exit_as_it_leaves(int index)
    {
        // In these levels a train after the first meets its target from the side and stops facing Left or Right.
        var solution = LevelSolution.Load(Path.Combine(Maps, $"Map{index}.solution.txt"));
        using var h = GameHarness.StartAsNext(index);

        Assert.Equal(LevelResult.WIN, Replay(h, index, solution).Result);
        h.Run(GamePlayController.ExitDelay + 1f);

        Assert.All(h.Controller.listTrain, t =>
        {
            var yaw = t.transModel!.LocalEulerAngles.Y;
            Assert.True(MathF.Abs(MathF.IEEERemainder(yaw - t.rotaintionUp.Y, 360f)) < 0.01f, $"train {t.txNumber?.Text} leaves facing {yaw} degrees");
        });
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_stored_solution_also_wins_when_the_play_script_runner_plays_it(int index)
    {
        // The desktop plays a script file frame by frame; the stored solution must win that way too.
        var script = Script.Load(Path.Combine(Maps, $"Map{index}.solution.txt"));
        using var h = GameHarness.StartAsNext(index);

        var run = ScriptRunner.RunHeadless(h.Session, script);

        Assert.True(run.Completed);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.True(h.Controller.uiGamePlay!.objWin!.ActiveSelf, $"level {index} was not won");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_tutorial_task_is_done_when_the_stored_solution_presses_play(int index)
    {
        var solution = LevelSolution.Load(Path.Combine(Maps, $"Map{index}.solution.txt"));
        using var h = GameHarness.StartAsNext(index);

        var o = Replay(h, index, solution);

        var s = o.BeforePlay!;
        Assert.False(s.WalkingHandShown);
        Assert.False(s.Walking);
        Assert.False(s.PointingHandShown);
        Assert.Equal(0, s.RemovalHandsShown);
        Assert.Equal(index == 0 ? "btPlay" : null, s.HudHandOn);
        Assert.Null(LevelReplay.TutorialUnfinished(index, s));
    }

    /// <summary>Wrong solutions that each level's idea is built to defeat.</summary>
    public static TheoryData<int, string, LevelResult, string> WrongSolutions() => new()
    {
        // The top switch leads up only from its left; entered from the right the train runs on left.
        { 11, "drag cell 8 9 14 19 24 23 22 27 32\nbutton btPlay\nwait 10", LevelResult.LOSE, "runs to cell 22" },
        // Left as it was made, the switch that closes the loop keeps the train going round it.
        { 12, "drag cell 13 12 8 9 13\nbutton btPlay\nwait 9", LevelResult.LOSE, "runs to cell 9" },
        // The short way brings train 2 to its stop while train 1 is still passing it.
        { 14, "drag cell 9 15 21 27 33 39\ndrag cell 23 29 35 41 40 39\nbutton btPlay\nwait 10", LevelResult.LOSE, "touched" },
        // The switch made by joining train 2 turns train 1 off its line.
        { 15, "drag cell 8 13 18 23 28 33 38\ndrag cell 5 10 15 20 25 26 31 32 33\nbutton btPlay\nwait 10", LevelResult.LOSE, "train 1 runs to cell 0" },
        // Joining the line higher up costs more moves than there are: train 2's way stops at its last laid piece.
        { 18, "drag cell 7 12 17 22 27 32 37\ndrag cell 9 14 19 24 23 22 27\nbutton btPlay\nwait 10", LevelResult.LOSE, "train 2 runs to cell 19" },
        // Train 3's loop switch left as it was made.
        { 21, "drag cell 42 49 50 51 52 59\ndrag cell 13 20 27 34 33 40 47 54 53 52 51\ndrag cell 31 24 17 16 9 10 17\ntap cell 45\nbutton btPlay\nwait 12", LevelResult.LOSE, "train 3" },
        // A run that is not waited for is no result.
        { 7, "drag cell 6 7 12 17 18 23 28\nbutton btPlay\nwait 1", LevelResult.ERROR, "wait longer" },
        { 7, "drag cell 6 7 12 17 18 23 28\nwait 9", LevelResult.ERROR, "never presses btPlay" },
        { 7, "drag cell 6 7 12 17 18 23 99\nbutton btPlay\nwait 9", LevelResult.ERROR, "cell 99" },
    };

    [Theory]
    [MemberData(nameof(WrongSolutions))]
    public void A_wrong_solution_is_judged_lost_or_faulty(int index, string text, LevelResult result, string reason)
    {
        using var h = GameHarness.StartAsNext(index);

        var o = Replay(h, index, LevelSolution.Parse(text, "wrong.txt"));

        output.WriteLine($"{o.Result}: {o.Reason}");
        Assert.Equal(result, o.Result);
        Assert.Contains(reason, o.Reason);
    }

    [Fact]
    public void A_tight_level_has_no_move_to_spare()
    {
        // Level 18's quota is the shared line plus three moves: laying train 2 a line of its own runs dry.
        using var h = GameHarness.StartAsNext(18);
        var quota = h.Controller.numberMove;
        var o = Replay(h, 18, LevelSolution.Load(Path.Combine(Maps, "Map18.solution.txt")));
        Assert.Equal(LevelResult.WIN, o.Result);
        Assert.Equal(quota, o.MovesUsed);
    }
}
