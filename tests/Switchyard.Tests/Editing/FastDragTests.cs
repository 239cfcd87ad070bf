using System.Numerics;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Tests.Board;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Editing;

/// <summary>
/// The pointer is read once a frame; a quick stroke, or a slow frame, must lay and join the same cells a slow
/// drag over the same path would.
/// </summary>
public class FastDragTests
{
    private const int Seed = 40_417;

    [Fact]
    public void A_stroke_from_cell_2_to_12_in_one_frame_lays_and_joins_7_on_the_way()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 5));

        h.Press(2);
        h.MoveTo(12);
        h.Release();

        Assert.All(new[] { 2, 7, 12 }, c => Assert.NotNull(h.Cell(c).railChild));
        Assert.Equal(new[] { 7 }, h.Cell(2).Joins());
        Assert.Equal(new[] { 2, 12 }, h.Cell(7).Joins().Order());
        Assert.Equal(DirectionRail.VERTICAL, h.Cell(7).directCurrent);
        Assert.Equal(3, Enumerable.Range(0, 15).Count(c => h.Cell(c).railChild is not null));
    }

    [Fact]
    public void A_diagonal_step_goes_through_one_side_neighbour()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 3));

        h.Press(0);
        h.MoveTo(4);
        h.Release();

        var laid = Enumerable.Range(0, 9).Where(c => h.Cell(c).railChild is not null).ToArray();
        Assert.Equal(3, laid.Length);
        Assert.Contains(0, laid);
        Assert.Contains(4, laid);
        var side = laid.Single(c => c is 1 or 3);
        Assert.Equal(new[] { 0, 4 }, h.Cell(side).Joins().Order());
    }

    public static TheoryData<int> Boards() => new(Enumerable.Range(0, 12));

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_drag_sampled_at_any_frame_spacing_leaves_the_board_a_slow_drag_leaves(int board)
    {
        var rng = new Random(Seed + board);
        var level = RandomGestureTests.RandomLevel(rng) with { Moves = rng.Next(0, 3) == 0 ? rng.Next(0, 4) : 20 };
        using var content = new FixtureContent();
        content.Write(0, level);
        var pointable = level.Parse().values.Select((v, c) => (v, c)).Where(x => x.v is not (-1 or 2)).Select(x => x.c).ToArray();
        // Each stroke: perhaps a change of mode, then a path of straight pieces between cell centres.
        var strokes = Enumerable.Range(0, 6).Select(_ => (
            Mode: rng.Next(4) == 0 ? (GamePlayController.StateGame?)(rng.Next(2) == 0 ? GamePlayController.StateGame.REMOVE_RAIL : GamePlayController.StateGame.PUSH_RAIL) : null,
            Corners: Enumerable.Range(0, rng.Next(2, 5)).Select(_ => pointable[rng.Next(pointable.Length)]).ToArray(),
            Frames: Enumerable.Range(0, 4).Select(_ => rng.Next(0, 3)).ToArray())).ToList();

        List<string> Play(bool quick)
        {
            using var h = GameHarness.Start(level: 0, contentDir: content.Dir);
            Assert.Null(h.Controller.loadError);
            var boards = new List<string>();
            foreach (var (mode, corners, frames) in strokes)
            {
                if (mode is { } m)
                {
                    h.Controller.SetStateGame(m);
                }
                // Each frame of the drag lies on the path: slowly, 60 frames a piece; quickly, 0 to 2.
                Drag(h, corners.Select(h.ScreenOf).ToList(), k => quick ? frames[k - 1] : 60);
                boards.Add(h.Controller.CaptureBoard()!.ToString());
            }
            return boards;
        }

        var slow = Play(quick: false);
        var fast = Play(quick: true);
        for (var k = 0; k < strokes.Count; k++)
        {
            Assert.True(slow[k] == fast[k], $"board {board} [{level.Cells}], stroke {k} over {string.Join(" ", strokes[k].Corners)}:\nslow  {slow[k]}\nquick {fast[k]}");
        }
    }

    /// <summary>Presses at the first corner, moves along each straight piece in the given number of extra frames, releases at the last.</summary>
    private static void Drag(GameHarness h, List<Vector2> corners, Func<int, int> framesBetween)
    {
        h.PressAt(corners[0]);
        for (var k = 1; k < corners.Count; k++)
        {
            var frames = framesBetween(k);
            for (var f = 1; f <= frames; f++)
            {
                h.MoveTo(Vector2.Lerp(corners[k - 1], corners[k], f / (frames + 1f)));
            }
            h.MoveTo(corners[k]);
        }
        h.Release();
    }
}
