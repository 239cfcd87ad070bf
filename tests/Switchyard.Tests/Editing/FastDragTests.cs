using System.Numerics;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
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

    [Theory]
    [InlineData(0.42f)]
    [InlineData(0.3f)]
    [InlineData(-0.42f)]
    public void A_drag_along_the_far_or_near_band_of_a_row_lays_that_row(float along)
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 5));

        // Across row 1 at a fixed window height near one edge of its tiles, from cell 6 to cell 8.
        var start = OnTile(h, 6, new Vector2(0, along));
        var end = OnTile(h, 8, new Vector2(0, along));
        Assert.Equal(6, CellOnTops(h, start));
        h.PressAt(start);
        foreach (var f in new[] { 0.25f, 0.5f, 0.75f, 1f })
        {
            h.MoveTo(new Vector2(float.Lerp(start.X, end.X, f), start.Y));
        }
        h.Release();

        var laid = Enumerable.Range(0, 15).Where(c => h.Cell(c).railChild is not null).ToArray();
        Assert.Equal(new[] { 6, 7, 8 }, laid);
        Assert.Equal(new[] { 6, 8 }, h.Cell(7).Joins().Order());
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(7).directCurrent);
    }

    [Fact]
    public void A_drag_up_a_column_pressed_near_the_far_edge_of_its_first_tile_keeps_every_cell()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 5));

        var start = OnTile(h, 2, new Vector2(0, 0.44f));
        var end = OnTile(h, 12, new Vector2(0, -0.2f));
        h.PressAt(start);
        h.MoveTo(Vector2.Lerp(start, end, 0.5f));
        h.MoveTo(end);
        h.Release();

        Assert.Equal(new[] { 2, 7, 12 }, Enumerable.Range(0, 15).Where(c => h.Cell(c).railChild is not null).ToArray());
        Assert.Equal(new[] { 2, 12 }, h.Cell(7).Joins().Order());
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
        // Each stroke: perhaps a change of mode, then a path of straight pieces between points anywhere on the
        // tiles of pointable cells, up to their very edges.
        var strokes = Enumerable.Range(0, 6).Select(_ => (
            Mode: rng.Next(4) == 0 ? (GamePlayController.StateGame?)(rng.Next(2) == 0 ? GamePlayController.StateGame.REMOVE_RAIL : GamePlayController.StateGame.PUSH_RAIL) : null,
            Corners: Enumerable.Range(0, rng.Next(2, 5))
                .Select(_ => (Cell: pointable[rng.Next(pointable.Length)], At: new Vector2(rng.NextSingle() * 0.94f - 0.47f, rng.NextSingle() * 0.94f - 0.47f)))
                .ToArray(),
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
                Drag(h, corners.Select(c => OnTile(h, c.Cell, c.At)).ToList(), k => quick ? frames[k - 1] : 60);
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

    /// <summary>
    /// Presses at the first corner, moves along each straight piece in the given number of extra frames, releases
    /// at the last. After each frame the drag is on the cell whose tile top lies under the pointer, the cell a
    /// press or the hover marker there picks (a hole aside, which the pointer cannot point at).
    /// </summary>
    private static void Drag(GameHarness h, List<Vector2> corners, Func<int, int> framesBetween)
    {
        h.PressAt(corners[0]);
        AssertOnPointer(h, corners[0]);
        for (var k = 1; k < corners.Count; k++)
        {
            var frames = framesBetween(k);
            for (var f = 1; f <= frames + 1; f++)
            {
                var p = f <= frames ? Vector2.Lerp(corners[k - 1], corners[k], f / (frames + 1f)) : corners[k];
                h.MoveTo(p);
                AssertOnPointer(h, p);
            }
        }
        h.Release();
    }

    private static void AssertOnPointer(GameHarness h, Vector2 p)
    {
        if (CellOnTops(h, p) is int under && h.Cell(under).typeCell != TypeCell.NONE && h.Controller.cellCurrent is { } current)
        {
            Assert.True(under == current.indexInMap, $"the pointer at {p} is over cell {under}, the drag is on cell {current.indexInMap}");
        }
    }

    /// <summary>The window pixel over a point of a cell's tile top, given as an offset from its centre in cells.</summary>
    internal static Vector2 OnTile(GameHarness h, int cell, Vector2 offset)
    {
        var centre = h.Map.GetPosCell(cell);
        var world = new Vector3(centre.X + offset.X * h.Map.width, GameConfig.posYRail, centre.Z + offset.Y * h.Map.height);
        var s = h.Runtime.MainCamera!.WorldToScreen(world, h.Runtime.Screen);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The cell whose tile top the camera's ray through a window pixel meets, worked out here from the tiles'
    /// height alone; null off the board, or so near a tile's edge that rounding could decide.
    /// </summary>
    internal static int? CellOnTops(GameHarness h, Vector2 screen)
    {
        var ray = h.Runtime.MainCamera!.ScreenPointToRay(screen, h.Runtime.Screen);
        var at = ray.At((GameConfig.posYRail - ray.Origin.Y) / ray.Direction.Y);
        var first = h.Map.GetPosCell(0);
        var x = (at.X - first.X) / h.Map.width + 0.5f;
        var y = (at.Z - first.Z) / h.Map.height + 0.5f;
        int c = (int)MathF.Floor(x), r = (int)MathF.Floor(y);
        if (c < 0 || r < 0 || c >= h.Map.numberColumn || r >= h.Map.numberRow || MathF.Abs(x - c - 0.5f) > 0.48f || MathF.Abs(y - r - 0.5f) > 0.48f)
        {
            return null;
        }
        return r * h.Map.numberColumn + c;
    }
}
