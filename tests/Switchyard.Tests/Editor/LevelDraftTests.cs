/*
 * Tests the draft behind the level editor without starting a game. Edits go in through Apply,
 * SetQuota, Resize and TurnRail; the tests then read the cells, trains and target, along with
 * Fault, which says why the draft is not a sound level, and Notice, which says why an edit was
 * refused. Cells are numbered row by row from the bottom-left, so a cell is row * columns +
 * column. Whole drafts are compared through Snapshot.
 */
using Switchyard.Game.Board;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;

namespace Switchyard.Tests.Editor;

public class LevelDraftTests
{
    private const int Up = (int)DirectionRail.VERTICAL_UP;
    private const int Right = (int)DirectionRail.HORIZONTAL_RIGHT;
    private const int Left = (int)DirectionRail.HORIZONTAL_LEFT;

    private static LevelDraft Small() => EditorBoards.OneTrain(4, 3);

    [Fact]
    public void A_new_draft_says_what_it_still_lacks_until_it_is_a_sound_level()
    {
        var d = LevelDraft.New(6, 5);
        Assert.Equal((6, 5), (d.Rows, d.Columns));
        Assert.All(d.Cells, v => Assert.Equal(0, v));
        // Faults come one at a time, with the missing train reported ahead of the missing target.
        Assert.StartsWith("listPositionStartTrain: []", d.Fault);
        d.Apply(EditorTool.Rail, 0);
        d.Apply(EditorTool.Train, 0);
        Assert.StartsWith("posTarget: none", d.Fault);
        // Cell 25 is the top-left corner of this board: row 5, column 0.
        d.Apply(EditorTool.Rail, 25);
        d.Apply(EditorTool.Target, 25);
        Assert.Null(d.Fault);
        // The draft and the check for level files must agree that the level is sound.
        Assert.Null(DataMapCheck.FirstFault(d.ToRecord()));
    }

    [Fact]
    public void The_rail_tool_lays_its_piece_and_a_second_tap_turns_it_through_all_fourteen_and_round()
    {
        var d = LevelDraft.New(3, 3);
        d.Apply(EditorTool.Rail, 4);
        Assert.Equal((int)DirectionRail.HORIZONTAL, d.Cells[4]);
        var seen = new List<int> { d.Cells[4] };
        // The first tap laid piece 100, so fourteen more go through 101 to 113 and come back to
        // 100.
        for (var i = 0; i < 14; i++)
        {
            d.Apply(EditorTool.Rail, 4);
            seen.Add(d.Cells[4]);
        }
        Assert.Equal(Enumerable.Range(100, 14).Append(100), seen);
        // R turns the last rail laid; the tool then lays the piece it was turned to.
        d.TurnRail();
        Assert.Equal(101, d.Cells[4]);
        d.Apply(EditorTool.Rail, 0);
        Assert.Equal(101, d.Cells[0]);
    }

    [Fact]
    public void A_train_tap_turns_its_heading_clockwise_over_headings_that_lead_onto_the_board_then_takes_it_away()
    {
        var d = LevelDraft.New(3, 3);
        d.Apply(EditorTool.Train, 0);
        var headings = new List<int> { d.Trains[0].Heading };
        while (d.Trains.Count == 1)
        {
            d.Apply(EditorTool.Train, 0);
            // The last tap removes the train instead of turning it, and then there is no heading
            // to read.
            if (d.Trains.Count == 1)
            {
                headings.Add(d.Trains[0].Heading);
            }
        }
        // The bottom-left corner leads up and right only.
        Assert.Equal(new[] { Up, Right }, headings);
        // The middle cell leads every way: up, right, down, left.
        for (var i = 0; i < 4; i++)
        {
            // The first tap places the train heading up and the next three turn it right, down and
            // left.
            d.Apply(EditorTool.Train, 4);
        }
        Assert.Equal(Left, d.Trains[0].Heading);
    }

    [Fact]
    public void Trains_are_numbered_in_placement_order_at_most_four_and_never_on_an_obstacle_or_a_hole()
    {
        var d = LevelDraft.New(6, 5);
        foreach (var cell in new[] { 7, 2, 12, 3 })
        {
            Assert.True(d.Apply(EditorTool.Train, cell));
        }
        Assert.Equal(new[] { 7, 2, 12, 3 }, d.Trains.Select(t => t.Cell));
        Assert.False(d.Apply(EditorTool.Train, 20));
        Assert.Contains("at most 4 trains", d.Notice);
        // A hole takes the train on its cell away, and the rest close up in their old order.
        d.Apply(EditorTool.Hole, 2);
        Assert.Equal(new[] { 7, 12, 3 }, d.Trains.Select(t => t.Cell));
        // Only three trains are left, so this refusal is due to the hole and not to the limit of
        // four.
        Assert.False(d.Apply(EditorTool.Train, 2));
        Assert.Contains("obstacle or a hole", d.Notice);
    }

    [Fact]
    public void The_target_goes_on_a_fixed_rail_and_each_further_train_takes_the_cell_a_row_lower()
    {
        var d = LevelDraft.New(6, 5);
        Assert.False(d.Apply(EditorTool.Target, 27));
        Assert.Contains("fixed rail", d.Notice);
        d.Apply(EditorTool.Rail, 27);
        d.Apply(EditorTool.Target, 27);
        d.Apply(EditorTool.Train, 0);
        d.Apply(EditorTool.Train, 1);
        d.Apply(EditorTool.Train, 3);
        // On a board five columns wide, one row lower is 5 less: 27, 22, 17.
        Assert.Equal(new[] { 27, 22, 17 }, d.TargetCells());
        // Painting over the target's rail takes the target away: it cannot stand on an open cell.
        d.Apply(EditorTool.Open, 27);
        Assert.Equal(-1, d.Target);
        Assert.StartsWith("posTarget: none", d.Fault);
    }

    [Fact]
    public void Validation_names_the_field_and_value_the_level_file_check_would()
    {
        var d = LevelDraft.New(4, 3);
        d.Apply(EditorTool.Rail, 0);
        d.Apply(EditorTool.Train, 0);
        d.Apply(EditorTool.Train, 3);
        d.Apply(EditorTool.Rail, 3);
        // Target in row 0 with two trains: no row below it for the second one.
        d.Apply(EditorTool.Target, 0);
        // The edit itself was accepted, so the problem shows up in Fault and not in Notice.
        Assert.Equal("posTarget: 0: 2 trains need 1 rows below the target, it has 0", d.Fault);
        // The second target would be at 0 - 3, off the board, and is given as -1.
        Assert.Equal(new[] { 0, -1 }, d.TargetCells());
    }

    [Fact]
    public void Every_edit_undoes_and_redoes_and_a_new_edit_drops_the_redo()
    {
        var d = Small();
        var before = Snapshot(d);
        // Four edits of different kinds, each of which must be exactly one step: four undos have
        // to land on the first snapshot and four redos on the last.
        d.SetQuota(9);
        d.Resize(5, 4);
        d.Apply(EditorTool.Obstacle, 4);
        d.Apply(EditorTool.Train, 1);
        var after = Snapshot(d);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(d.Undo());
        }
        Assert.Equal(before, Snapshot(d));
        for (var i = 0; i < 4; i++)
        {
            Assert.True(d.Redo());
        }
        Assert.Equal(after, Snapshot(d));
        // An undo is needed first so that there is a redo for the new edit to drop.
        d.Undo();
        d.Apply(EditorTool.Hole, 2);
        Assert.False(d.CanRedo);
        Assert.False(d.Redo());
    }

    [Fact]
    public void A_refused_or_empty_edit_is_no_undo_step()
    {
        var d = Small();
        var v = d.Version;
        // Cell 4 is open already, so nothing would change.
        Assert.False(d.Apply(EditorTool.Open, 4));
        Assert.False(d.SetQuota(d.Quota));
        // A quota of 100 or -1 is out of range, as are a board of one row and one of thirteen
        // columns below.
        Assert.False(d.SetQuota(100));
        Assert.False(d.SetQuota(-1));
        Assert.False(d.Resize(1, 3));
        Assert.False(d.Resize(4, 13));
        // A 4x3 board has cells 0 to 11, so 12 is the first one past its end.
        Assert.False(d.Apply(EditorTool.Rail, 12));
        // Version moves with accepted edits only, so an equal value shows that none of the
        // attempts counted.
        Assert.Equal(v, d.Version);
        Assert.Contains("not on the 4x3 board", d.Notice);
    }

    [Fact]
    public void Resizing_keeps_what_fits_and_drops_trains_and_the_target_that_do_not()
    {
        var d = LevelDraft.New(4, 3);
        d.Apply(EditorTool.Obstacle, 4);
        d.Apply(EditorTool.Rail, 11);
        d.Apply(EditorTool.Target, 11);
        d.Apply(EditorTool.Train, 1);
        d.Apply(EditorTool.Train, 5);
        d.Resize(5, 4);
        // Row 1, column 1 is cell 5 of the wider board; the corner rail (row 3, column 2) is cell 14.
        Assert.Equal(LevelDraft.ObstacleValue, d.Cells[5]);
        Assert.Equal(14, d.Target);
        // The train at row 1, column 2 moves from cell 5 (1 * 3 + 2) to cell 6 (1 * 4 + 2); the
        // one in row 0 keeps its number.
        Assert.Equal(new[] { 1, 6 }, d.Trains.Select(t => t.Cell));
        // Rows 0 to 2 and columns 0 to 1 remain. The obstacle at row 1, column 1 becomes cell 3,
        // while the target in row 3 and the train in column 2 fall off.
        d.Resize(3, 2);
        Assert.Equal(LevelDraft.ObstacleValue, d.Cells[3]);
        Assert.Equal(-1, d.Target);
        Assert.Equal(new[] { 1 }, d.Trains.Select(t => t.Cell));
        Assert.Equal(6, d.Cells.Count);
    }

    [Fact]
    public void A_record_opened_as_a_draft_gives_back_the_same_record()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "Prefabs", "Maps", "Map12.json");
        var file = CustomLevels.Read(shipped);
        // Makes sure the shipped level loads cleanly, so a later failure points to the draft and
        // not to the file.
        Assert.Null(file.Fault);
        var d = LevelDraft.FromRecord(file.Record!);
        Assert.Null(d.Fault);
        Assert.Equal(ShareCode.Encode(file.Record!), ShareCode.Encode(d.ToRecord()));
    }

    /// <summary>
    /// Turns the draft into a string of its level content, so two states can be compared in one
    /// assertion. The undo history is not part of it.
    /// </summary>
    private static string Snapshot(LevelDraft d) => ShareCode.Encode(d.ToRecord());
}
