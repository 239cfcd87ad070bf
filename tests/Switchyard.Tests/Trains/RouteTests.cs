/*
 * Checks the route a train works out from its start cell, and the small helpers that choose each
 * step. Most cases sit in Cases as a drawn board with the expected cells by name; one theory
 * starts each board, applies the case's change, calls GetRoad and compares the names. Cross and
 * Through generate the cases that send a train into one piece from a given side. The remaining
 * tests call CheckDoubleAdd, GetDirection and GetNextCell directly, and try headings that lead
 * nowhere. Boards are drawn top row first, while cell indices count from the bottom left.
 */
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Game.Scenes;
using Switchyard.Game.Trains;
using static Switchyard.Game.Rules.DirectionRail;

namespace Switchyard.Tests.Trains;

public class RouteTests
{
    /// <summary>One board, the train's start and heading, the route expected as cell names, and an optional change to the board before the route is built.</summary>
    public sealed record RouteCase(string[] Rows, string Start, DirectionRail Heading, string Expected, Action<TrackBoard, Support.GameHarness>? Change = null)
    {
        /// <summary>The same change, made on a board held in memory.</summary>
        public Action<TrackBoard, RailBoard>? MemoryChange { get; init; }
    }

    // A piece in the middle of a cross of straights; every arm runs into the border, so a route that leaves the
    // piece ends two cells further on. The target sits in a corner, joined to nothing.
    private static string[] Cross(string piece) => new[]
    {
        ".    .    V@U2       .    .",
        ".    .    V@U1       .    .",
        $"H@L2 H@L1 {piece}@X H@R1 H@R2",
        ".    .    V@D1       .    .",
        "H@T  .    V@D2       .    .",
    };

    /// <summary>
    /// Builds the case of entering a piece from one side and leaving by another; null means that
    /// the piece has no way on. Through("HDL", Side.Left, Side.Down) starts on L1 heading right and
    /// expects "L1 X D1 D2", and with null it would expect "L1 X".
    /// </summary>
    private static RouteCase Through(string piece, Side from, Side? to)
    {
        // The start is the arm cell next to the piece and the heading points at the piece, so a
        // train that enters from the left heads right.
        var (start, heading) = from switch
        {
            Side.Left => ("L1", HORIZONTAL_RIGHT),
            Side.Right => ("R1", HORIZONTAL_LEFT),
            Side.Up => ("U1", VERTICAL_DOWN),
            _ => ("D1", VERTICAL_UP),
        };
        // Both cells of the arm follow, as the route runs on until the border stops it.
        var tail = to switch
        {
            Side.Left => " L1 L2",
            Side.Right => " R1 R2",
            Side.Up => " U1 U2",
            Side.Down => " D1 D2",
            _ => "",
        };
        return new RouteCase(Cross(piece), start, heading, start + " X" + tail);
    }

    /// <summary>
    /// The key is the test's name as well as its lookup. Entries are set by index, so a repeated
    /// name would replace the earlier case without an error.
    /// </summary>
    internal static readonly Dictionary<string, RouteCase> Cases = new()
    {
        // Each switch entered from each side: the curve from either of its ends, straight on from the far end of the straight.
        ["HORIZONTAL_DOWN_LEFT entered from Left turns Down"] = Through("HDL", Side.Left, Side.Down),
        ["HORIZONTAL_DOWN_LEFT entered from Right goes on Left"] = Through("HDL", Side.Right, Side.Left),
        ["HORIZONTAL_DOWN_LEFT entered from Down turns Left"] = Through("HDL", Side.Down, Side.Left),
        ["HORIZONTAL_DOWN_LEFT entered from Up ends on the switch"] = Through("HDL", Side.Up, null),
        ["HORIZONTAL_DOWN_RIGHT entered from Left goes on Right"] = Through("HDR", Side.Left, Side.Right),
        ["HORIZONTAL_DOWN_RIGHT entered from Right turns Down"] = Through("HDR", Side.Right, Side.Down),
        ["HORIZONTAL_DOWN_RIGHT entered from Down turns Right"] = Through("HDR", Side.Down, Side.Right),
        ["HORIZONTAL_DOWN_RIGHT entered from Up ends on the switch"] = Through("HDR", Side.Up, null),
        ["HORIZONTAL_UP_LEFT entered from Left turns Up"] = Through("HUL", Side.Left, Side.Up),
        ["HORIZONTAL_UP_LEFT entered from Right goes on Left"] = Through("HUL", Side.Right, Side.Left),
        ["HORIZONTAL_UP_LEFT entered from Up turns Left"] = Through("HUL", Side.Up, Side.Left),
        ["HORIZONTAL_UP_LEFT entered from Down ends on the switch"] = Through("HUL", Side.Down, null),
        ["HORIZONTAL_UP_RIGHT entered from Left goes on Right"] = Through("HUR", Side.Left, Side.Right),
        ["HORIZONTAL_UP_RIGHT entered from Right turns Up"] = Through("HUR", Side.Right, Side.Up),
        ["HORIZONTAL_UP_RIGHT entered from Up turns Right"] = Through("HUR", Side.Up, Side.Right),
        ["HORIZONTAL_UP_RIGHT entered from Down ends on the switch"] = Through("HUR", Side.Down, null),
        ["VERTICAL_LEFT_UP entered from Left turns Up"] = Through("VLU", Side.Left, Side.Up),
        ["VERTICAL_LEFT_UP entered from Up turns Left"] = Through("VLU", Side.Up, Side.Left),
        ["VERTICAL_LEFT_UP entered from Down goes on Up"] = Through("VLU", Side.Down, Side.Up),
        ["VERTICAL_LEFT_UP entered from Right ends on the switch"] = Through("VLU", Side.Right, null),
        ["VERTICAL_LEFT_DOWN entered from Left turns Down"] = Through("VLD", Side.Left, Side.Down),
        ["VERTICAL_LEFT_DOWN entered from Up goes on Down"] = Through("VLD", Side.Up, Side.Down),
        ["VERTICAL_LEFT_DOWN entered from Down turns Left"] = Through("VLD", Side.Down, Side.Left),
        ["VERTICAL_LEFT_DOWN entered from Right ends on the switch"] = Through("VLD", Side.Right, null),
        ["VERTICAL_RIGHT_UP entered from Right turns Up"] = Through("VRU", Side.Right, Side.Up),
        ["VERTICAL_RIGHT_UP entered from Up turns Right"] = Through("VRU", Side.Up, Side.Right),
        ["VERTICAL_RIGHT_UP entered from Down goes on Up"] = Through("VRU", Side.Down, Side.Up),
        ["VERTICAL_RIGHT_UP entered from Left ends on the switch"] = Through("VRU", Side.Left, null),
        ["VERTICAL_RIGHT_DOWN entered from Right turns Down"] = Through("VRD", Side.Right, Side.Down),
        ["VERTICAL_RIGHT_DOWN entered from Up goes on Down"] = Through("VRD", Side.Up, Side.Down),
        ["VERTICAL_RIGHT_DOWN entered from Down turns Right"] = Through("VRD", Side.Down, Side.Right),
        ["VERTICAL_RIGHT_DOWN entered from Left ends on the switch"] = Through("VRD", Side.Left, null),

        // Curves and straights: through their two openings, and from a closed side.
        ["UP_RIGHT entered from Left ends on the curve"] = Through("UR", Side.Left, null),
        ["UP_RIGHT entered from Right turns Up"] = Through("UR", Side.Right, Side.Up),
        ["UP_RIGHT entered from Up turns Right"] = Through("UR", Side.Up, Side.Right),
        ["UP_LEFT entered from Right ends on the curve"] = Through("UL", Side.Right, null),
        ["DOWN_LEFT entered from Up ends on the curve"] = Through("DL", Side.Up, null),
        ["DOWN_LEFT entered from Down turns Left"] = Through("DL", Side.Down, Side.Left),
        ["DOWN_RIGT entered from Left ends on the curve"] = Through("DR", Side.Left, null),
        ["DOWN_RIGT entered from Right turns Down"] = Through("DR", Side.Right, Side.Down),
        ["HORIZONTAL entered from Up ends on the straight"] = Through("H", Side.Up, null),
        ["VERTICAL entered from Down goes on Up"] = Through("V", Side.Down, Side.Up),

        ["The route stops on the target though the track goes on"] = new(new[]
        {
            "V   .",
            "V@T .",
            "V@A .",
            "V@S .",
        }, "S", VERTICAL_UP, "S A T"),

        ["A straight that runs into the border ends the route there"] = new(new[]
        {
            "V@B .",
            "V@A .",
            "V@S H@T",
        }, "S", VERTICAL_UP, "S A B"),

        ["The start cell need not be joined to the cell it heads into"] = new(new[]
        {
            "V@B . .",
            "V@A . .",
            "H@S H V@T",
        }, "S", VERTICAL_UP, "S A B"),

        ["A one-way join ends the route on the cell whose list lacks the next one"] = new(new[]
        {
            "V@B .",
            "V@A .",
            "V@S H@T",
        }, "S", VERTICAL_UP, "S A", (b, h) =>
        {
            // B keeps its join to A; only A forgets B.
            h.Cell(b["A"]).RemoveConnect(h.Cell(b["B"]));
            // Makes sure that the cut went one way. If B had lost its join too, the case would no
            // longer test a one-way join.
            Assert.Contains(h.Cell(b["A"]), h.Cell(b["B"]).listCellConnected);
        })
        {
            // Cuts the same single direction, from A to B, so the expected route holds for both
            // kinds of board.
            MemoryChange = (b, board) => board.RemoveConnect(b["A"], b["B"]),
        },

        ["The start cell being the target gives an empty route"] = new(new[]
        {
            "V   .",
            "V@T .",
        }, "T", VERTICAL_UP, ""),

        ["A start cell with no joins gives an empty route"] = new(new[]
        {
            "V   . V@T",
            "H@S . .",
        }, "S", VERTICAL_UP, ""),

        ["An empty cell ahead of the start gives the start alone: no train enters a bare open cell"] = new(new[]
        {
            ".@N .",
            "V@S .",
            "V   H@T",
        }, "S", VERTICAL_UP, "S"),

        ["A ring of four curves through the start is run three times and ends one step past the fourth entry of the start"] = new(new[]
        {
            "DR@C DL@B V@T",
            "UR@S UL@A .",
        }, "S", HORIZONTAL_RIGHT, "S A B C S A B C S A B C S A"),
    };

    /// <summary>
    /// Hands over names rather than the cases themselves, since a RouteCase holds delegates, which
    /// a test runner cannot show or store as plain data. The test looks the case up again by its
    /// name.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var d = new TheoryData<string>();
        foreach (var name in Cases.Keys)
        {
            d.Add(name);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_route_follows_the_pieces_from_the_start(string name)
    {
        var c = Cases[name];
        var board = new TrackBoard(c.Rows).Train(c.Start, c.Heading);
        using var h = board.Start();
        // The change has to come after the board is started, when the cells exist, and before
        // GetRoad, which reads their joins.
        c.Change?.Invoke(board, h);
        var train = h.Train();

        train.GetRoad(h.Map.GetCell(train.indexStart));

        var route = train.listCellMove;
        Assert.Equal(c.Expected, string.Join(" ", route.Select(x => board.NameOf(x.indexInMap))));
        // Holds for the ring as well: its route ends through the repeat limit without the loop
        // flag being set.
        Assert.False(train.isLoop);
        for (var i = 1; i < route.Count; i++)
        {
            // Each step must go to an adjacent cell, and from the second step on to a joined one.
            // The first step is exempt because the heading alone chooses it, as the case of the
            // unjoined start shows.
            Assert.Contains(route[i], route[i - 1].listNeighbor);
            if (i >= 2)
            {
                Assert.Contains(route[i], route[i - 1].listCellConnected);
            }
        }
        // The ring reaches this limit: "S A B C" three times and then "S A" makes 14 cells with S
        // in four of them. For an empty route the count is 0, so the check passes.
        Assert.True(route.Count(x => x.indexInMap == route.FirstOrDefault()?.indexInMap) <= 4);

        // The route is built once in a train's life.
        var first = route.ToList();
        // The earlier copy is needed because the train keeps its own list. A second call that
        // appended or rebuilt the route differently would show against it.
        train.GetRoad(h.Map.GetCell(train.indexStart));
        Assert.Equal(first, train.listCellMove);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void CheckDoubleAdd_is_true_once_a_cell_is_in_the_list_more_than_three_times(int times, bool expected)
    {
        // A board of two by two, whose cells are numbered 0 to 3; cell 0 is the one counted.
        using var h = new TrackBoard("V@T V", "V@S V").Train("S", VERTICAL_UP).Start();
        var cell = h.Cell(0);
        var list = new List<Cell>();
        // Other cells are placed around each copy, so the answer must come from counting this cell
        // and not from the length of the list. With times at 3 the list holds nine entries and the
        // answer is still false.
        for (var i = 0; i < times; i++)
        {
            list.Add(h.Cell(1));
            list.Add(cell);
            list.Add(h.Cell(3));
        }
        Assert.Equal(expected, h.Train().CheckDoubleAdd(list, cell));
    }

    [Fact]
    public void GetDirection_names_the_neighbour_and_falls_back_to_left_for_any_other_cell()
    {
        // 3 x 3: cell 4 is the middle.
        using var h = new TrackBoard(
            ". . .",
            ". . .",
            "V@S . V@T").Train("S", VERTICAL_UP).Start();
        var t = h.Train();
        var mid = h.Cell(4);
        // The board is three wide, so from cell 4 a step of one goes sideways and a step of three
        // goes up or down a row: 5 is right, 3 left, 7 up and 1 down.
        Assert.Equal(HORIZONTAL_RIGHT, t.GetDirection(mid, h.Cell(5)));
        Assert.Equal(HORIZONTAL_LEFT, t.GetDirection(mid, h.Cell(3)));
        Assert.Equal(VERTICAL_UP, t.GetDirection(mid, h.Cell(7)));
        Assert.Equal(VERTICAL_DOWN, t.GetDirection(mid, h.Cell(1)));
        // The last three checks use a diagonal cell, a cell two away in the same row, and the cell
        // itself. None is a neighbour, so all three get the fallback, which a caller cannot tell
        // from a real left.
        Assert.Equal(HORIZONTAL_LEFT, t.GetDirection(mid, h.Cell(8)));
        Assert.Equal(HORIZONTAL_LEFT, t.GetDirection(h.Cell(0), h.Cell(2)));
        Assert.Equal(HORIZONTAL_LEFT, t.GetDirection(mid, mid));
    }

    [Fact]
    public void GetNextCell_from_a_cell_that_is_no_neighbour_leads_nowhere()
    {
        using var h = new TrackBoard(
            ". . .",
            "H H H",
            "V@S . V@T").Train("S", VERTICAL_UP).Start();
        var t = h.Train();
        // Coming from cell 3 onto the straight at 4 leads on to 5. This shows that the piece does
        // carry trains, so the nulls below are due to the previous cell: first a diagonal one,
        // then the cell itself.
        Assert.Same(h.Cell(5), t.GetNextCell(h.Cell(4), h.Cell(3)));
        Assert.Null(t.GetNextCell(h.Cell(4), h.Cell(0)));
        Assert.Null(t.GetNextCell(h.Cell(4), h.Cell(4)));
    }

    /// <summary>
    /// The start cell used below is the bottom left corner, which is why down and left lead off the
    /// board. VERTICAL names a straight piece, not a way to travel.
    /// </summary>
    public static TheoryData<DirectionRail> BadHeadings() => new()
    {
        VERTICAL_DOWN, // off the bottom of the board
        HORIZONTAL_LEFT, // off the left edge
        (DirectionRail)124,
        DirectionRail.NONE,
        VERTICAL,
    };

    [Theory]
    [MemberData(nameof(BadHeadings))]
    public void A_heading_that_leads_off_the_board_or_is_no_heading_is_a_failed_start(DirectionRail heading)
    {
        // The record's train stands at U; a train built by hand on S, which is joined to the piece above it,
        // gets a heading that the level check would refuse.
        using var h = new TrackBoard(
            "V   . V@T",
            "V@S . V@U").Train("U", VERTICAL_UP).Start();
        var c = h.Controller;
        var s = h.Cell(0);
        // The start does have a join, so the failed start below comes from the heading and not
        // from a cell with nothing around it.
        Assert.NotEmpty(s.listCellConnected);
        var train = Templates.Train.Instantiate<Train>();
        train.Init(c, s.indexInMap, c.dataMap!.posTarget, heading, "2");
        // A null previous cell stands for the first step, where the heading has to choose the way.
        // With these headings it finds none, and neither does the search for the arrow's cell.
        Assert.Null(train.GetNextCell(s, null));
        Assert.Null(train.GetCellShowArrow(s, heading));

        // With nowhere to slide to, the arrow stays shown where it starts.
        var arrowAt = train.arrowMove!.Transform.Position;
        // A second and a half is longer than one slide, so an arrow with somewhere to go would
        // have moved by now.
        h.Run(1.5f);
        Assert.True(train.arrowMove.ActiveSelf);
        Assert.Equal(arrowAt, train.arrowMove.Transform.Position);

        var before = train.Transform.Position;
        // Called on the train itself and not through the Play button, because this train was built
        // by hand beside the one from the record.
        train.StartMove();

        Assert.True(train.listCellMove.Count < 2);
        // The missing next cell must not be added to the route as a null entry, since code that
        // walks the list expects cells.
        Assert.All(train.listCellMove, x => Assert.NotNull(x));
        Assert.Equal(GamePlayController.StateGame.END_GAME, c.stateCurrent);
        Assert.True(c.uiGamePlay!.objLose!.ActiveInHierarchy);
        // Another second shows that the lost start is final: the train stays put and shows no
        // finish effect.
        h.Run(1f);
        Assert.False(train.isMove);
        Assert.Equal(before, train.Transform.Position);
        Assert.False(train.fxFinish!.ActiveSelf);
    }
}
