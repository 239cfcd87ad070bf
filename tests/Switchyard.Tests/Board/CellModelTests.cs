/*
 * Tests a single board cell: what it decodes from its level value, which neighbours it may join,
 * and how its rail turns, appears and goes away. Each test writes a small level through
 * FixtureContent, opens it in a GameHarness and then calls the cell directly or moves the pointer.
 * Cells are numbered row by row from the bottom, so on a three-column board cell 4 has 7 above, 1
 * below, 3 to the left and 5 to the right. A join is held separately by each of its two cells, so
 * the tests look at both sides.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Board;

public class CellModelTests
{
    /// <summary>
    /// AddConnected records the join only in the cell it is called on, so a full join takes one
    /// call from each side.
    /// </summary>
    private static void JoinBoth(Cell a, Cell b)
    {
        a.AddConnected(b);
        b.AddConnected(a);
    }

    /// <summary>
    /// Searches the whole board as well as the cell's own list, because a join can remain on one
    /// side only.
    /// </summary>
    private static void AssertNoJoinsWith(GameHarness h, Cell cell)
    {
        Assert.Empty(cell.listCellConnected);
        foreach (var e in h.Map.listElementCell)
        {
            Assert.DoesNotContain(cell, ((Cell)e).listCellConnected);
        }
    }

    [Fact]
    public void An_obstacle_stands_at_its_height_and_refuses_every_join()
    {
        // Declared before the harness, so it is disposed after it: the level folder stays until
        // the game has closed.
        using var content = new FixtureContent();
        // Only the cells are replaced; start and target still name cell 11. The last row therefore
        // has to keep its fixed piece in the last place.
        using var h = content.Play(FixtureLevel.Open(3, 3) with { Cells = ". . . / . # . / . . . / x x 100" });
        var obstacle = h.Cell(4);
        Assert.Equal(TypeCell.OBSTACLE, obstacle.typeCell);
        Assert.Null(obstacle.railChild);
        var p = obstacle.Transform.Position;
        var model = Assert.Single(h.Runtime.Objects, o => o.Name == "Obstacle" && !o.IsDestroyed);
        Assert.Equal(new Vector3(p.X, 0.2f, p.Z), model.Transform.Position);

        // The neighbours get rails and do the asking, so the refusal must come from the kind of
        // cell they ask for, not from a missing piece.
        foreach (var n in obstacle.listNeighbor.Cast<Cell>())
        {
            n.CreateRail(TypeCell.NORMAL);
            n.AddConnected(obstacle);
        }
        AssertNoJoinsWith(h, obstacle);

        // Lines laid through it by hand join around it, never to it.
        h.Drag(3, 4, 5);
        h.Drag(1, 4, 7);
        AssertNoJoinsWith(h, obstacle);
        Assert.Null(obstacle.railChild);
    }

    [Fact]
    public void A_hole_is_hidden_listed_among_neighbours_and_out_of_reach()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 3, moves: 5) with { Cells = ". . . / . x . / . . . / x x 100" });
        var hole = h.Cell(4);
        Assert.Equal(TypeCell.NONE, hole.typeCell);
        Assert.False(hole.SceneObject.ActiveSelf);
        Assert.Equal(DirectionRail.NONE, hole.directCurrent);
        // The hole still counts as a neighbour, so code that walks listNeighbor has to expect
        // cells that can never be joined.
        foreach (var n in new[] { 1, 3, 5, 7 })
        {
            Assert.Contains(hole, h.Cell(n).listNeighbor);
        }

        // Asked from both sides, since either call alone could leave a one-sided join.
        foreach (var n in hole.listNeighbor.Cast<Cell>())
        {
            n.AddConnected(hole);
            hole.AddConnected(n);
        }
        AssertNoJoinsWith(h, hole);

        // The pointer ray passes through where the hole is.
        var cam = h.Runtime.MainCamera!;
        var p = hole.Transform.Position;
        // The point is taken at rail height above the hole, where a player would aim at a piece
        // lying there.
        var s = cam.WorldToScreen(new Vector3(p.X, GameConfig.posYRail, p.Z), h.Runtime.Screen);
        var screen = new Vector2(s.X, s.Y);
        var hit = h.Runtime.Physics.Raycast(cam.ScreenPointToRay(screen, h.Runtime.Screen), out var what);
        // The ray may well hit something else; it only must not hit the hole.
        Assert.False(hit && what.SceneObject == hole.SceneObject);
        h.PressAt(screen);
        Assert.False(h.Controller.isCheckDrag);
        h.Release();
        Assert.Null(hole.railChild);
        // A press on the hole starts no drag and lays nothing, so none of the 5 moves is spent.
        Assert.Equal(5, h.Controller.numberMove);

        // Drags across it join nothing to it.
        h.Press(3);
        h.MoveTo(screen);
        h.MoveTo(5);
        h.Release();
        h.Press(1);
        h.MoveTo(screen);
        h.MoveTo(7);
        h.Release();
        AssertNoJoinsWith(h, hole);
    }

    /// <summary>
    /// The allowed list holds the sides a piece opens to, less those beyond the edge. Cell 7 holds
    /// 110, which opens up, down and left; up would be row 3 of a three-row board, so 4 and 6
    /// remain.
    /// </summary>
    [Fact]
    public void A_fixed_piece_may_join_only_the_sides_it_opens_to_that_exist()
    {
        // 100 in column 0 of a three-column row: Left is off the board. 110 in the top row, column 1: Up is off the board.
        using var content = new FixtureContent();
        using var h = content.Play(new FixtureLevel("100 . . / . . . / . 110 .")
        {
            Starts = new[] { 0 },
            Headings = new[] { (int)DirectionRail.HORIZONTAL_RIGHT },
            Target = 0,
        });
        Assert.Equal(new[] { 1 }, h.Cell(0).listAbleConnectStatic.Indices());
        Assert.Equal(new[] { 4, 6 }, h.Cell(7).listAbleConnectStatic.Indices());

        var fixedSwitch = h.Cell(7);
        foreach (var n in fixedSwitch.listNeighbor.Cast<Cell>())
        {
            JoinBoth(fixedSwitch, n);
        }
        Assert.Equal(new[] { 4, 6 }, fixedSwitch.Joins());
        // Cell 8 is open and asked too, yet it is refused because 110 does not open right. The
        // refusal holds on both sides, not just in the fixed cell's list.
        Assert.DoesNotContain(fixedSwitch, h.Cell(8).listCellConnected);
        Assert.Contains(fixedSwitch, h.Cell(6).listCellConnected);
    }

    /// <summary>
    /// The lists are compared in order as well as content: 102 gives 7 and then 5, up before right.
    /// Values 106 and 107 give the same three cells, as do the later switch pairs, so which way a
    /// switch is set does not affect what it may join.
    /// </summary>
    [Theory]
    [InlineData(100, new[] { 3, 5 })]
    [InlineData(101, new[] { 7, 1 })]
    [InlineData(102, new[] { 7, 5 })]
    [InlineData(103, new[] { 7, 3 })]
    [InlineData(104, new[] { 1, 3 })]
    [InlineData(105, new[] { 1, 5 })]
    [InlineData(106, new[] { 3, 5, 1 })]
    [InlineData(107, new[] { 3, 5, 1 })]
    [InlineData(108, new[] { 3, 5, 7 })]
    [InlineData(109, new[] { 3, 5, 7 })]
    [InlineData(110, new[] { 7, 1, 3 })]
    [InlineData(111, new[] { 7, 1, 3 })]
    [InlineData(112, new[] { 7, 1, 5 })]
    [InlineData(113, new[] { 7, 1, 5 })]
    public void A_fixed_piece_in_the_middle_may_join_the_sides_it_opens_to(int value, int[] allowed)
    {
        using var content = new FixtureContent();
        using var h = content.Play(new FixtureLevel($"101 . . / . {value} . / . . .")
        {
            Starts = new[] { 0 },
            Headings = new[] { (int)DirectionRail.VERTICAL_UP },
            Target = 0,
        });
        Assert.Equal(allowed, h.Cell(4).listAbleConnectStatic.Indices());
    }

    [Fact]
    public void A_fixed_cell_above_113_shows_nothing_and_accepts_no_join()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 3) with { Cells = ". . . / . 114 . / . . . / x x 100" });
        var odd = h.Cell(4);
        Assert.Equal(TypeCell.STATIC, odd.typeCell);
        // The number is kept as the direction unchanged, even though no track shape belongs to it.
        // The rail object exists, but all its shapes are inactive.
        Assert.Equal((DirectionRail)114, odd.directCurrent);
        Assert.NotNull(odd.railChild);
        Assert.All(odd.railChild.listTranTypeRail, t => Assert.False(t.SceneObject.ActiveInHierarchy));
        foreach (var n in odd.listNeighbor.Cast<Cell>())
        {
            JoinBoth(odd, n);
        }
        AssertNoJoinsWith(h, odd);

        // Straight pieces laid in line with it do not join it either.
        h.Drag(3, 4, 5);
        h.Drag(1, 4, 7);
        h.Tap(3);
        AssertNoJoinsWith(h, odd);
        Assert.Equal((DirectionRail)114, odd.directCurrent);
    }

    [Fact]
    public void The_last_start_entry_for_a_cell_decides_its_heading()
    {
        // The record check refuses two trains on one cell, so the second entry is added and the cell decoded anew.
        using var content = new FixtureContent();
        using var h = content.Play(new FixtureLevel(". . . / . 101 . / . . .")
        {
            Starts = new[] { 4 },
            Headings = new[] { 121 },
            Target = 4,
        });
        Assert.Null(h.Controller.loadError);
        var data = h.Map.dataMap!;
        // The two lists run in parallel: the heading at a given place belongs to the start cell at
        // the same place. Both must grow together.
        data.listPositionStartTrain.Add(4);
        data.listDirectionTrain.Add((int)DirectionRail.VERTICAL_UP);
        var start = h.Cell(4);
        // Decoding reads the start lists again. Cell 4 now appears twice, and the later heading,
        // up, wins, so the start neighbour is 4 + 3 = 7.
        start.SetValueFisrt(101);
        Assert.True(start.isCellTrainStart);
        Assert.Equal(DirectionRail.VERTICAL_UP, start.DirectionTrainStart);
        Assert.Same(h.Cell(7), start.neighCellStartTrain);
        Assert.False(h.Cell(5).isCellTrainStart);
    }

    [Fact]
    public void A_start_heading_off_the_board_gives_no_start_neighbour()
    {
        // The record check refuses such a level, so the cell is handed the value directly.
        using var content = new FixtureContent();
        using var h = content.Play(new FixtureLevel("101 . 101 / . . .")
        {
            Starts = new[] { 0 },
            Headings = new[] { 122 },
            Target = 0,
        });
        var data = h.Map.dataMap!;
        data.listPositionStartTrain.Add(2);
        data.listDirectionTrain.Add((int)DirectionRail.HORIZONTAL_RIGHT);
        var edge = h.Cell(2);
        // The value 0 is an open cell, so being a start comes from the lists and not from the
        // piece on it. Cell 2 ends its row; heading right must give null and not cell 3, which has
        // the next index but lies in the row above.
        edge.SetValueFisrt(0);
        Assert.True(edge.isCellTrainStart);
        Assert.Equal(DirectionRail.HORIZONTAL_RIGHT, edge.DirectionTrainStart);
        Assert.Null(edge.neighCellStartTrain);
    }

    /// <summary>
    /// A cell keeps at most three joins, oldest first. With 1, 7 and 3 held, adding 5 pushes out 1,
    /// but cell 1 is not told and still lists 4. Code that follows joins must therefore not assume
    /// that they are mutual.
    /// </summary>
    [Fact]
    public void A_fourth_join_drops_the_oldest_on_one_side_only()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 3));
        var a = h.Cell(4);
        var down = h.Cell(1);
        var up = h.Cell(7);
        var left = h.Cell(3);
        var right = h.Cell(5);
        JoinBoth(a, down);
        JoinBoth(a, up);
        JoinBoth(a, left);
        Assert.Equal(new[] { 1, 7, 3 }, a.Joins());
        JoinBoth(a, right);
        Assert.Equal(new[] { 7, 3, 5 }, a.Joins());
        Assert.Equal(new[] { 4 }, down.Joins());

        // Joining again an existing partner makes it the newest.
        a.AddConnected(up);
        // The partner moves to the end without being listed twice, so it becomes the last to be
        // dropped.
        Assert.Equal(new[] { 3, 5, 7 }, a.Joins());

        // The refusals: nothing, itself, a cell that is no neighbour.
        a.AddConnected(null);
        a.AddConnected(a);
        // Cell 0 touches cell 4 only at a corner, and diagonal cells are not neighbours.
        a.AddConnected(h.Cell(0));
        Assert.Equal(new[] { 3, 5, 7 }, a.Joins());
    }

    /// <summary>
    /// Joins live in the cells and not in the rail objects, so they can be recorded before any
    /// piece is laid.
    /// </summary>
    [Fact]
    public void Joins_need_no_rails()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(2, 2));
        JoinBoth(h.Cell(0), h.Cell(1));
        Assert.Equal(new[] { 1 }, h.Cell(0).Joins());
        Assert.Equal(new[] { 0 }, h.Cell(1).Joins());
        Assert.Null(h.Cell(0).railChild);
    }

    [Fact]
    public void Removing_a_laid_piece_breaks_its_joins_and_reshapes_the_partners()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(2, 3));
        h.Drag(0, 1, 2);
        var b = h.Cell(0);
        var a = h.Cell(1);
        var c = h.Cell(2);
        Assert.Equal(DirectionRail.HORIZONTAL, b.directCurrent);
        // Held on to now, because RemoveRail clears railChild and the object could not be checked
        // afterwards.
        var railObject = a.railChild!.SceneObject;

        a.RemoveRail();
        // A frame passes before the check, so the rail object need not be gone the moment
        // RemoveRail returns.
        h.Step();
        Assert.Null(a.railChild);
        Assert.True(railObject.IsDestroyed);
        Assert.Empty(a.listCellConnected);
        Assert.Equal(DirectionRail.NONE, a.directCurrent);
        Assert.Empty(b.listCellConnected);
        Assert.Empty(c.listCellConnected);
        // With no join left, each partner is a plain vertical piece again.
        Assert.Equal(DirectionRail.VERTICAL, b.directCurrent);
        Assert.Equal(DirectionRail.VERTICAL, c.directCurrent);
        Assert.Equal(DirectionRail.VERTICAL, b.railChild!.direction);
    }

    /// <summary>
    /// Cells 0 and 2 are both vertical and joined at load. The refusal must leave everything in
    /// place: the same rail object, both halves of the join and the direction.
    /// </summary>
    [Fact]
    public void Removing_a_fixed_piece_does_nothing()
    {
        using var content = new FixtureContent();
        using var h = content.Play(new FixtureLevel("101 . / 101 .")
        {
            Starts = new[] { 0 },
            Headings = new[] { 122 },
            Target = 2,
        });
        var s = h.Cell(0);
        var rail = s.railChild;
        Assert.Equal(new[] { 2 }, s.Joins());
        s.RemoveRail();
        h.Step();
        Assert.Same(rail, s.railChild);
        Assert.False(rail!.SceneObject.IsDestroyed);
        Assert.Equal(new[] { 2 }, s.Joins());
        Assert.Equal(new[] { 0 }, h.Cell(2).Joins());
        Assert.Equal(DirectionRail.VERTICAL, s.directCurrent);
    }

    [Fact]
    public void Neighbouring_fixed_pieces_join_at_load_when_both_open_toward_each_other()
    {
        // 0 VERTICAL under 2 VERTICAL: joined. 2 and 3 (HORIZONTAL): 3 opens Left but 2 does not open Right.
        using var content = new FixtureContent();
        using var h = content.Play(new FixtureLevel("101 . / 101 100")
        {
            Starts = new[] { 0 },
            Headings = new[] { 122 },
            Target = 2,
        });
        Assert.Equal(new[] { 2 }, h.Cell(0).Joins());
        Assert.Equal(new[] { 0 }, h.Cell(2).Joins());
        Assert.Empty(h.Cell(3).listCellConnected);
    }

    /// <summary>
    /// The two switches of a pair open to the same three sides and differ only in which way they
    /// are set. Every pair is listed in both orders, so each switch is also tried as the starting
    /// one.
    /// </summary>
    public static TheoryData<DirectionRail, DirectionRail> SwitchPairs() => new()
    {
        { DirectionRail.HORIZONTAL_DOWN_LEFT, DirectionRail.HORIZONTAL_DOWN_RIGHT },
        { DirectionRail.HORIZONTAL_DOWN_RIGHT, DirectionRail.HORIZONTAL_DOWN_LEFT },
        { DirectionRail.HORIZONTAL_UP_LEFT, DirectionRail.HORIZONTAL_UP_RIGHT },
        { DirectionRail.HORIZONTAL_UP_RIGHT, DirectionRail.HORIZONTAL_UP_LEFT },
        { DirectionRail.VERTICAL_LEFT_UP, DirectionRail.VERTICAL_LEFT_DOWN },
        { DirectionRail.VERTICAL_LEFT_DOWN, DirectionRail.VERTICAL_LEFT_UP },
        { DirectionRail.VERTICAL_RIGHT_UP, DirectionRail.VERTICAL_RIGHT_DOWN },
        { DirectionRail.VERTICAL_RIGHT_DOWN, DirectionRail.VERTICAL_RIGHT_UP },
    };

    [Theory]
    [MemberData(nameof(SwitchPairs))]
    public void A_tapped_laid_switch_flips_to_its_pair_and_back(DirectionRail from, DirectionRail to)
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(2, 2));
        var cell = h.Cell(0);
        cell.CreateRail(TypeCell.NORMAL);
        // The direction is set by hand because the cell has no joins that would shape it into a
        // switch.
        cell.SetDirection(from, false);
        cell.ClickDownCell();
        Assert.Equal(to, cell.directCurrent);
        Assert.Equal(to, cell.railChild!.direction);
        cell.ClickDownCell();
        Assert.Equal(from, cell.directCurrent);
    }

    /// <summary>
    /// NONE stands for a cell with no piece at all: no rail is created for it, so the tap also has
    /// to cope with a null railChild.
    /// </summary>
    [Theory]
    [InlineData(DirectionRail.HORIZONTAL)]
    [InlineData(DirectionRail.VERTICAL)]
    [InlineData(DirectionRail.UP_RIGHT)]
    [InlineData(DirectionRail.UP_LEFT)]
    [InlineData(DirectionRail.DOWN_LEFT)]
    [InlineData(DirectionRail.DOWN_RIGT)]
    [InlineData(DirectionRail.NONE)]
    public void Tapping_a_piece_that_is_no_switch_changes_nothing(DirectionRail dir)
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(2, 2));
        var cell = h.Cell(0);
        if (dir != DirectionRail.NONE)
        {
            cell.CreateRail(TypeCell.NORMAL);
            cell.SetDirection(dir, false);
        }
        cell.ClickDownCell();
        Assert.Equal(dir, cell.directCurrent);
    }

    /// <summary>
    /// Tries three ways of turning the piece: a tap, a direct order and a reshape from its
    /// neighbours. The cell and its rail each hold a direction, so both are checked for staying at
    /// the loaded one.
    /// </summary>
    [Fact]
    public void A_fixed_switch_never_flips_nor_takes_another_direction()
    {
        using var content = new FixtureContent();
        using var h = content.Play(new FixtureLevel("101 . . / . 108 . / . . .")
        {
            Starts = new[] { 0 },
            Headings = new[] { 122 },
            Target = 4,
        });
        var sw = h.Cell(4);
        sw.ClickDownCell();
        Assert.Equal(DirectionRail.HORIZONTAL_UP_LEFT, sw.directCurrent);
        sw.SetDirection(DirectionRail.VERTICAL, false);
        sw.SetDirectionWithNeighboor();
        Assert.Equal(DirectionRail.HORIZONTAL_UP_LEFT, sw.directCurrent);
        Assert.Equal(DirectionRail.HORIZONTAL_UP_LEFT, sw.railChild!.direction);
    }

    [Fact]
    public void A_new_piece_is_vertical_and_stands_on_its_cell_unparented()
    {
        using var content = new FixtureContent();
        // The shifted origin makes world and board positions differ, so a rail placed by its board
        // position alone would stand in the wrong spot.
        using var h = content.Play(FixtureLevel.Open(2, 3) with { Origin = new Vector3(1, 0, 2) });
        var cell = h.Cell(4);
        cell.CreateRail(TypeCell.NORMAL);
        var rail = cell.GetChild();
        Assert.NotNull(rail);
        Assert.Equal(DirectionRail.VERTICAL, cell.directCurrent);
        Assert.Equal(DirectionRail.VERTICAL, rail.direction);
        var p = cell.Transform.Position;
        Assert.Equal(new Vector3(p.X, 0.1f, p.Z), rail.Transform.Position);
        // With no parent, the rail does not follow the cell and is not removed along with it
        // through the hierarchy.
        Assert.Null(rail.Transform.Parent);
        Assert.Empty(cell.listCellConnected);
    }
}
