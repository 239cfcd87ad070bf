/*
 * Checks the shipped levels on memory boards against the real play screen and against their stored
 * solutions. One test compares the board read from a level's record with the one the running game
 * builds. The other takes over the game's opening state, plays the solution's steps through
 * MemoryPlay up to Play, and then walks each train's route to its target.
 */
using Switchyard.Automation;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Tests.Levels;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Rules;

/// <summary>The shipped levels as boards held in memory.</summary>
public class ShippedBoardTests
{
    private static string Maps => Path.Combine(AppContext.BaseDirectory, "content", "Prefabs", "Maps");

    public static TheoryData<int> AllLevels() => LevelSolutionTests.AllLevels();

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_board_read_in_memory_is_the_board_the_play_screen_builds(int index)
    {
        var memory = RailBoard.FromRecord(MemoryPlay.ShippedRecord(index));
        using var h = GameHarness.StartAsNext(index);
        var live = h.Map.Board!;

        // The tutorials lay their first pieces themselves.
        if (index is < 2 or > 6)
        {
            // Levels 2 to 6 skip this comparison of states, but their cell types, starts and fixed
            // openings are still compared below.
            Assert.Equal(memory.State, h.Controller.CaptureBoard());
        }
        for (var c = 0; c < memory.Count; c++)
        {
            Assert.Equal(memory.TypeOf(c), live.TypeOf(c));
            Assert.Equal(memory.IsStart(c), live.IsStart(c));
            Assert.Equal(memory.StartNeighbour(c), live.StartNeighbour(c));
            Assert.All(Enum.GetValues<Side>(), s => Assert.Equal(memory.FixedOpens(c, s), live.FixedOpens(c, s)));
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_stored_solution_played_in_memory_leads_every_train_to_its_target(int index)
    {
        var record = MemoryPlay.ShippedRecord(index);
        var p = new MemoryPlay(record);
        // From the board the play screen opens with, tutorial pieces and all.
        using (var h = GameHarness.StartAsNext(index))
        {
            // The opening state is copied into the memory board and the game is closed before the
            // solution is played.
            p.Board.Restore(h.Controller.CaptureBoard()!);
        }
        var solution = LevelSolution.Load(Path.Combine(Maps, $"Map{index}.solution.txt"));
        var played = false;
        foreach (var step in solution.Steps)
        {
            // Steps that match no case are passed over, since only taps, drags and these three
            // buttons matter to the board.
            switch (step.Kind)
            {
                case SolutionStepKind.Tap:
                    p.Tap(step.Cells[0]);
                    break;
                case SolutionStepKind.Drag:
                    p.Drag([.. step.Cells]);
                    break;
                case SolutionStepKind.Button when step.Name == "btPush":
                    p.Mode = BoardMode.Lay;
                    break;
                case SolutionStepKind.Button when step.Name == "btRemove":
                    p.Mode = BoardMode.Remove;
                    break;
                case SolutionStepKind.Button when step.Name == "btPlay":
                    played = true;
                    break;
            }
            // A break inside the switch leaves only the switch, so this flag is what ends the loop
            // at Play.
            if (played)
            {
                break;
            }
        }

        Assert.True(played, $"level {index}: the solution never presses Play");
        Assert.True(p.Board.State.MovesLeft >= 0);
        var target = record.posTarget;
        for (var t = 0; t < record.listPositionStartTrain.Count; t++)
        {
            var route = p.Route(record.listPositionStartTrain[t], (DirectionRail)record.listDirectionTrain[t], target);
            Assert.True(route.Count >= 2 && route[^1] == target, $"level {index}, train {t + 1}: the route [{string.Join(" ", route)}] does not end on {target}");
            // Targets run downward from posTarget: the second train has to end one cell below the
            // first train's target, the third one cell below that.
            target = p.Board.Grid.Neighbour(target, Side.Down);
        }
    }
}
