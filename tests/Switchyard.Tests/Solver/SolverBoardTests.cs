/*
 * Plays the same gestures on a live play screen and on the solver's compact board, and compares
 * the two after every step, so a difference is caught at the gesture that caused it. Once the
 * gestures are done, play is pressed and each train's route on the screen is compared with the one
 * the compact board works out. A separate test checks the distance between moving trains on
 * hand-written routes.
 */
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Solver;

/// <summary>The solver's compact board edits and routes exactly as the play screen does.</summary>
public class SolverBoardTests
{
    /// <summary>
    /// The seed is fixed for each level, so a failure repeats with the same gestures and can be
    /// traced from the step number in the message.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(12, 2)]
    [InlineData(14, 3)]
    [InlineData(19, 4)]
    [InlineData(21, 5)]
    [InlineData(5, 6)]
    public void Random_gestures_leave_the_compact_board_as_the_play_screen_leaves_its_board(int level, int seed)
    {
        using var h = GameHarness.StartAsNext(level);
        var board = SolverSnapshot.Take(h.Controller)!;
        var rng = new Random(seed);
        var lastStep = "";
        var before = board.Clone();
        for (var step = 0; step < 120; step++)
        {
            // Keeps the board as it was before this gesture, for the failure message only.
            before.CopyFrom(board);
            var kind = rng.Next(10);
            if (kind == 0)
            {
                // The mode must flip on both sides together: the screen gets a button click, the
                // compact board a plain assignment. If one were missed, later taps and drags would
                // be made in different modes.
                var removing = !board.Removing;
                h.Click(removing ? "btRemove" : "btPush");
                board.Removing = removing;
                lastStep = removing ? "remove mode" : "lay mode";
            }
            else if (kind < 4)
            {
                var c = Pointable(board, rng);
                h.Tap(c);
                board.Tap(c);
                lastStep = $"tap {c}";
            }
            else
            {
                // A walk over neighbouring cells, sometimes turning back on itself.
                var cells = new List<int> { Pointable(board, rng) };
                // One to five steps are tried, and one that leads off the board (a negative index)
                // or into a hole is dropped, so the drag has one to six cells.
                for (var k = rng.Next(1, 6); k > 0; k--)
                {
                    var next = board.Neighbour(cells[^1], (Side)rng.Next(4));
                    if (next >= 0 && board.TypeOf(next) != TypeCell.NONE)
                    {
                        cells.Add(next);
                    }
                }
                h.Drag(cells.ToArray());
                board.Drag(cells.ToArray());
                lastStep = "drag " + string.Join(' ', cells);
            }
            var live = SolverSnapshot.Take(h.Controller)!;
            Assert.True(live.SameAs(board), $"level {level}, step {step} ({lastStep}): the boards differ\nbefore:\n{Describe(before)}\nlive:\n{Describe(live)}\n---\n{Describe(board)}");
        }
        // One buffer serves all the trains: Route fills it and returns the length, and cells past
        // that length may be left from an earlier train, hence the Take below.
        var route = new int[board.MaxRoute];
        h.Click("btPlay");
        for (var t = 0; t < board.Trains; t++)
        {
            var len = board.Route(t, route);
            Assert.Equal(h.Controller.listTrain[t].listCellMove.Select(c => c.indexInMap), route.Take(len));
        }
    }

    /// <summary>A cell the pointer can reach: holes are hidden from it.</summary>
    private static int Pointable(SolverBoard board, Random rng)
    {
        // Draws again until the cell is not a hole, so the board must have at least one such cell
        // or the loop would not end.
        while (true)
        {
            var c = rng.Next(board.Cells);
            if (board.TypeOf(c) != TypeCell.NONE)
            {
                return c;
            }
        }
    }

    private static string Describe(SolverBoard b)
    {
        var lines = new List<string> { $"moves {b.MovesLeft} removing {b.Removing}" };
        for (var i = 0; i < b.Cells; i++)
        {
            // Cells with no rail, join or direction are left out, which keeps the three boards in
            // a failure message short enough to compare.
            if (b.HasRail(i) || b.JoinCount(i) > 0 || b.DirectionOf(i) != DirectionRail.NONE)
            {
                var joins = Enumerable.Range(0, b.JoinCount(i)).Select(k => b.JoinAt(i, k));
                lines.Add($"{i}: {b.TypeOf(i)} {b.DirectionOf(i)} rail {b.HasRail(i)} joins {string.Join(',', joins)}");
            }
        }
        return string.Join('\n', lines);
    }

    [Fact]
    public void Trains_that_pass_one_cell_at_the_same_moment_touch_and_trains_a_cell_apart_do_not()
    {
        // Cells run three to a row, so 4 is the middle. In the last case the trains are a full
        // cell apart at each whole step (1 and 0, 4 and 3, 7 and 4) or farther, so a result under
        // 1 has to come from between steps, while one leaves the middle and the other enters it.
        var board = new SolverBoard(3, 3, 2);
        // Two routes crossing the middle cell, both reaching it after one step.
        Assert.True(TrainClearance.Closest(board, new[] { 3, 4, 5 }, new[] { 1, 4, 7 }) < TrainClearance.TouchDistance);
        // Side by side on parallel rows, always one cell apart.
        Assert.Equal(1f, TrainClearance.Closest(board, new[] { 0, 1, 2 }, new[] { 3, 4, 5 }), 3);
        // One train waits a step longer on a longer route: it arrives after the other has left the crossing.
        Assert.True(TrainClearance.Closest(board, new[] { 1, 4, 7 }, new[] { 0, 3, 4, 5 }) < 1f);
    }
}
