/*
 * Drives the board with taps and drags and pins the shape and the joins that the cells end up
 * with. Each test builds a small level, open or written as text, starts a game on it, sends its
 * gestures and then reads directCurrent and the joins. Gestures build on each other, so a line has
 * to lie before the branch that turns one of its cells into a switch. Joins are compared as
 * ordered lists, so the order in which cells were touched matters. Levels with a start and fixed
 * pieces show when such a piece takes a join and when it does not.
 */
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Tests.Board;

namespace Switchyard.Tests.Editing;

/// <summary>How laid pieces take their shapes from the player's taps and drags.</summary>
public class SolverSequenceTests
{
    // On the open boards below the cell of row r, column c has index r x columns + c; row 1 is Up from row 0.

    [Fact]
    public void A_tap_on_an_empty_cell_lays_a_vertical_piece_that_stays_vertical()
    {
        using var content = new FixtureContent();
        // The game is disposed before its content, in the reverse order of their declarations.
        using var h = content.Play(FixtureLevel.Open(3, 3, moves: 5));
        h.Tap(4);
        var c = h.Cell(4);
        Assert.NotNull(c.railChild);
        Assert.Equal(DirectionRail.VERTICAL, c.directCurrent);
        Assert.Empty(c.listCellConnected);
        // Ten further steps without input must not reshape the piece. It cost one of the 5 moves,
        // which leaves 4.
        h.Step(10);
        Assert.Equal(DirectionRail.VERTICAL, c.directCurrent);
        Assert.Equal(4, h.Controller.numberMove);
    }

    [Fact]
    public void A_drag_along_a_row_lays_a_straight_line()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(2, 3));
        h.Drag(0, 1, 2);
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(0).directCurrent);
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(1).directCurrent);
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(2).directCurrent);
        // The end cells have a single join each, yet lie horizontal because that join is sideways.
        // The middle cell lists 0 before 2, in the order of the drag.
        Assert.Equal(new[] { 1 }, h.Cell(0).Joins());
        Assert.Equal(new[] { 0, 2 }, h.Cell(1).Joins());
        Assert.Equal(new[] { 1 }, h.Cell(2).Joins());
    }

    [Fact]
    public void A_drag_that_turns_up_lays_a_curve_at_the_turn()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(2, 3));
        // Cell 4 is row 1, column 1, as 1 x 3 + 1 = 4, so it lies Up from cell 1. The path enters
        // cell 1 from the Left and leaves it Up, and its piece must open to both.
        h.Drag(0, 1, 4);
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(0).directCurrent);
        Assert.Equal(DirectionRail.UP_LEFT, h.Cell(1).directCurrent);
        Assert.Equal(new[] { 0, 4 }, h.Cell(1).Joins());
        Assert.Equal(DirectionRail.VERTICAL, h.Cell(4).directCurrent);
    }

    [Fact]
    public void A_branch_drawn_from_above_onto_a_line_makes_a_switch_whose_curve_meets_the_right_end()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(2, 3));
        h.Drag(0, 1, 2);
        var b = h.Cell(1);
        var u = h.Cell(4);

        // Alone, the piece above does not join the horizontal piece below it, which has no opening Up.
        h.Tap(4);
        Assert.Equal(DirectionRail.VERTICAL, u.directCurrent);
        Assert.Empty(u.listCellConnected);
        Assert.DoesNotContain(u, b.listCellConnected);

        // Unlike the tap, the drag from one piece to the other joins them, although the line had
        // no opening Up. Cell 4 comes last in the joins of cell 1, after 0 and 2.
        h.Drag(4, 1);
        Assert.Equal(DirectionRail.VERTICAL, u.directCurrent);
        Assert.Equal(new[] { 1 }, u.Joins());
        Assert.Equal(new[] { 0, 2, 4 }, b.Joins());
        Assert.Equal(DirectionRail.HORIZONTAL_UP_RIGHT, b.directCurrent);

        // A tap on a switch turns its curve from Right to Left. No piece is laid or taken away, so
        // the count must stay the same.
        var moves = h.Controller.numberMove;
        h.Tap(1);
        Assert.Equal(DirectionRail.HORIZONTAL_UP_LEFT, b.directCurrent);
        Assert.Equal(moves, h.Controller.numberMove);
    }

    [Fact]
    public void A_branch_drawn_through_the_line_onto_the_cell_above_makes_a_switch_whose_curve_meets_the_left_end()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(2, 3));
        h.Drag(0, 1, 2);
        // The first drag leaves cell 1 with the joins 0, 2. Passing over 0 again puts it behind 2,
        // and 4 is then added at the end.
        h.Drag(0, 1, 4);
        // Touching A again made it B's newest join before U came.
        Assert.Equal(new[] { 2, 0, 4 }, h.Cell(1).Joins());
        Assert.Equal(DirectionRail.HORIZONTAL_UP_LEFT, h.Cell(1).directCurrent);
        Assert.Equal(DirectionRail.VERTICAL, h.Cell(4).directCurrent);
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(0).directCurrent);
    }

    /// <summary>
    /// Each row holds the second drag, the cell to look at and its expected shape. A drag that ends
    /// on 4 expects the curve to the Right. One that comes from 3 and runs through 4 expects it to
    /// the Left, along the drag's own path.
    /// </summary>
    public static TheoryData<int[], int, DirectionRail> SwitchesByHand() => new()
    {
        // Row 1 of a 3 x 3 board: 3, 4, 5; the branch from 7 (Up) or 1 (Down) onto 4.
        { new[] { 7, 4 }, 4, DirectionRail.HORIZONTAL_UP_RIGHT },
        { new[] { 3, 4, 7 }, 4, DirectionRail.HORIZONTAL_UP_LEFT },
        { new[] { 1, 4 }, 4, DirectionRail.HORIZONTAL_DOWN_RIGHT },
        { new[] { 3, 4, 1 }, 4, DirectionRail.HORIZONTAL_DOWN_LEFT },
    };

    [Theory]
    [MemberData(nameof(SwitchesByHand))]
    public void A_branch_onto_a_horizontal_line_gives_the_switch_of_its_side(int[] branch, int at, DirectionRail expected)
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 3));
        // The line has to lie first: on an empty board the same branches would give cell 4 two
        // joins at most, and so no switch.
        h.Drag(3, 4, 5);
        h.Drag(branch);
        Assert.Equal(expected, h.Cell(at).directCurrent);
    }

    /// <summary>
    /// A drag that ends on 4 expects the DOWN shape. One that comes from 7, the Up end of the line,
    /// and turns off at 4 expects the UP shape.
    /// </summary>
    public static TheoryData<int[], DirectionRail> VerticalSwitchesByHand() => new()
    {
        // Column 1 of a 3 x 3 board: 1, 4, 7; the branch from 3 (Left) or 5 (Right) onto 4.
        { new[] { 3, 4 }, DirectionRail.VERTICAL_LEFT_DOWN },
        { new[] { 7, 4, 3 }, DirectionRail.VERTICAL_LEFT_UP },
        { new[] { 5, 4 }, DirectionRail.VERTICAL_RIGHT_DOWN },
        { new[] { 7, 4, 5 }, DirectionRail.VERTICAL_RIGHT_UP },
    };

    [Theory]
    [MemberData(nameof(VerticalSwitchesByHand))]
    public void A_branch_onto_a_vertical_line_gives_the_switch_of_its_side(int[] branch, DirectionRail expected)
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 3));
        // Gives cell 4 its joins to 1 and 7, so the branch brings the third.
        h.Drag(1, 4, 7);
        h.Drag(branch);
        Assert.Equal(expected, h.Cell(4).directCurrent);
    }

    [Fact]
    public void A_piece_laid_in_front_of_a_fixed_start_joins_it_and_one_beside_it_does_not()
    {
        using var content = new FixtureContent();
        // The text starts with row 0, so the fixed horizontal piece 100 is cell 0, and its train
        // heads Right into cell 1.
        using var h = content.Play(new FixtureLevel("100 . . / . . . / . . .")
        {
            Starts = new[] { 0 },
            Headings = new[] { (int)DirectionRail.HORIZONTAL_RIGHT },
            Target = 0,
        });
        var s = h.Cell(0);
        // On an open board a tap leaves a vertical piece. Here the join with the start turns it
        // horizontal, and both cells hold that join.
        h.Tap(1);
        Assert.Equal(new[] { 0 }, h.Cell(1).Joins());
        Assert.Equal(new[] { 1 }, s.Joins());
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(1).directCurrent);

        // Cell 3 lies Up from the start, where the horizontal start has no opening and its train
        // does not head. The new piece stays vertical, and the start keeps its one join.
        h.Tap(3);
        Assert.Empty(h.Cell(3).listCellConnected);
        Assert.Equal(new[] { 1 }, s.Joins());
        Assert.Equal(DirectionRail.VERTICAL, h.Cell(3).directCurrent);
        Assert.Equal(DirectionRail.HORIZONTAL, s.directCurrent);
    }

    [Fact]
    public void A_piece_laid_in_front_of_a_start_that_does_not_open_toward_it_holds_a_one_way_join()
    {
        // The start piece is vertical, its train heads Right: the piece on the right holds the start, not back.
        using var content = new FixtureContent();
        using var h = content.Play(new FixtureLevel("101 . . / . . .")
        {
            Starts = new[] { 0 },
            Headings = new[] { (int)DirectionRail.HORIZONTAL_RIGHT },
            Target = 0,
        });
        h.Tap(1);
        // Cell 1 lists the start while the start lists nothing. This is the exception that
        // CheckBoard in RandomGestureTests allows.
        Assert.Equal(new[] { 0 }, h.Cell(1).Joins());
        Assert.Empty(h.Cell(0).listCellConnected);
    }

    [Fact]
    public void A_fixed_piece_in_front_of_a_start_takes_no_join_it_has_no_opening_for()
    {
        // The train on 0 heads Up into the fixed horizontal piece 2, which opens only Left and Right.
        using var content = new FixtureContent();
        using var h = content.Play(new FixtureLevel("101 . / 100 .")
        {
            Starts = new[] { 0 },
            Headings = new[] { (int)DirectionRail.VERTICAL_UP },
            Target = 0,
        });
        // Touching the fixed piece must not join it to the start below. The drag then comes from 3
        // on its Right, a side it opens to, so 3 is the only join expected.
        h.Tap(2);
        h.Drag(3, 2);
        Assert.Equal(new[] { 3 }, h.Cell(2).Joins());
        Assert.Empty(h.Cell(0).listCellConnected);
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(2).directCurrent);
    }

    [Fact]
    public void A_piece_under_a_fixed_vertical_joins_it_at_once_and_one_under_a_fixed_horizontal_does_not()
    {
        using var content = new FixtureContent();
        // With two columns, cells 0 and 1 are open, and above them lie the fixed vertical 2 and
        // the fixed horizontal 3.
        using var h = content.Play(new FixtureLevel(". . / 101 100")
        {
            Starts = new[] { 2 },
            Headings = new[] { (int)DirectionRail.HORIZONTAL_RIGHT },
            Target = 2,
        });
        // A new piece is vertical, so it opens Up toward 2, and 2 opens Down toward it. The joins
        // are read before the release, which shows that the press alone makes them.
        h.Press(0);
        // Within the press that laid it.
        Assert.Equal(new[] { 2 }, h.Cell(0).Joins());
        Assert.Equal(new[] { 0 }, h.Cell(2).Joins());
        Assert.Equal(DirectionRail.VERTICAL, h.Cell(0).directCurrent);
        h.Release();

        // The new piece opens Up toward 3, but the horizontal 3 has no opening Down, so neither
        // side holds a join.
        h.Tap(1);
        Assert.Empty(h.Cell(1).listCellConnected);
        Assert.Empty(h.Cell(3).listCellConnected);
        Assert.Equal(DirectionRail.VERTICAL, h.Cell(1).directCurrent);
    }

    /// <summary>
    /// Cell 0 has 3 Up and 1 to its Right. The joins keep the order of the drag, while the shape is
    /// the same for both orders.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0, 1 }, new[] { 3, 1 })]
    [InlineData(new[] { 1, 0, 3 }, new[] { 1, 3 })]
    public void Joins_Up_and_Right_make_an_up_right_curve_in_either_order(int[] drag, int[] joins)
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(2, 3));
        h.Drag(drag);
        Assert.Equal(joins, h.Cell(0).Joins());
        Assert.Equal(DirectionRail.UP_RIGHT, h.Cell(0).directCurrent);
    }

    /// <summary>
    /// Rows such as 7, 4, 5 and 5, 4, 7 run one path both ways and expect the same piece. Opposite
    /// sides, as in 3, 4, 5, give a straight one.
    /// </summary>
    public static TheoryData<int[], DirectionRail> Curves() => new()
    {
        // The centre 4 of a 3 x 3 board, reached from one side and left by another.
        { new[] { 7, 4, 5 }, DirectionRail.UP_RIGHT },
        { new[] { 7, 4, 3 }, DirectionRail.UP_LEFT },
        { new[] { 1, 4, 3 }, DirectionRail.DOWN_LEFT },
        { new[] { 1, 4, 5 }, DirectionRail.DOWN_RIGT },
        { new[] { 3, 4, 1 }, DirectionRail.DOWN_LEFT },
        { new[] { 5, 4, 7 }, DirectionRail.UP_RIGHT },
        { new[] { 3, 4, 5 }, DirectionRail.HORIZONTAL },
        { new[] { 1, 4, 7 }, DirectionRail.VERTICAL },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Two_joins_give_the_piece_that_opens_toward_both(int[] drag, DirectionRail expected)
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 3));
        // A single pass leaves the centre with just two joins; a third would call for a switch.
        h.Drag(drag);
        Assert.Equal(expected, h.Cell(4).directCurrent);
    }

    [Fact]
    public void A_tap_beside_the_end_of_a_line_stays_apart_until_a_drag_joins_it()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 4));
        h.Drag(0, 1);
        // A new piece is vertical, so it does not reach for the horizontal line beside it.
        h.Tap(2);
        Assert.Empty(h.Cell(2).listCellConnected);
        Assert.Equal(DirectionRail.VERTICAL, h.Cell(2).directCurrent);
        Assert.Equal(new[] { 0 }, h.Cell(1).Joins());
        // The drag sets out from a piece already laid. It adds 2 to the joins of cell 1, and cell
        // 2 turns horizontal because its only join is sideways.
        h.Drag(1, 2);
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(2).directCurrent);
        Assert.Equal(new[] { 0, 2 }, h.Cell(1).Joins());
        Assert.Equal(new[] { 1 }, h.Cell(2).Joins());
    }
}
