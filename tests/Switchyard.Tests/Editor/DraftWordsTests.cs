/*
 * Checks the wording and the rail editing that help a player finish a draft. The first tests work
 * on a LevelDraft alone: they compare DraftWords.Lack, meant for the player, with Fault, which
 * names the level file's fields, then turn rails and lay start rails with undo. The last two run
 * the editor scene and check that these texts reach its status line and that keys and palette
 * buttons edit the draft. Cells are numbered row by row from the bottom left, so cell = row *
 * columns + column.
 */
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Editor;

/// <summary>The editor speaks the player's language: what a level lacks in plain words, pieces turned both ways, and a start rail offered under a train.</summary>
public class DraftWordsTests
{
    [Fact]
    public void A_new_draft_says_what_it_lacks_in_plain_words_while_the_fault_keeps_the_file_check_words()
    {
        var d = LevelDraft.New(6, 5);
        Assert.Equal(DraftWords.PlaceTrain, DraftWords.Lack(d));
        Assert.StartsWith("listPositionStartTrain: []", d.Fault);
        d.Apply(EditorTool.Rail, 0);
        d.Apply(EditorTool.Train, 0);
        Assert.Equal(DraftWords.PlaceTarget, DraftWords.Lack(d));
        // Two trains with the target on the bottom row: no row below it for the second one's target.
        d.Apply(EditorTool.Train, 3);
        d.Apply(EditorTool.Rail, 4);
        d.Apply(EditorTool.Target, 4);
        Assert.Equal("Move the target up a row: train 2's target is the cell below it", DraftWords.Lack(d));
        Assert.StartsWith("posTarget: 4:", d.Fault);
        // With five columns, cell 24 is row 4, column 4, so train 2's target falls on cell 19,
        // which is on the board, and both checks pass.
        d.Apply(EditorTool.Rail, 24);
        d.Apply(EditorTool.Target, 24);
        Assert.Null(DraftWords.Lack(d));
        Assert.Null(d.Fault);
    }

    [Fact]
    public void R_and_Shift_R_turn_the_last_rail_both_ways_through_all_fourteen()
    {
        var d = LevelDraft.New(4, 3);
        d.Apply(EditorTool.Rail, 5);
        Assert.Equal((int)DirectionRail.HORIZONTAL, d.Cells[5]);
        d.TurnRailBack();
        Assert.Equal((int)DirectionRail.VERTICAL_RIGHT_DOWN, d.Cells[5]);
        d.TurnRail();
        Assert.Equal((int)DirectionRail.HORIZONTAL, d.Cells[5]);
        var seen = new HashSet<int>();
        // Fourteen turns back visit each piece once and end where they began. The last one goes
        // from HORIZONTAL + 1 to HORIZONTAL, which is why the undo below gives HORIZONTAL + 1.
        for (var i = 0; i < 14; i++)
        {
            d.TurnRailBack();
            seen.Add(d.Cells[5]);
        }
        Assert.Equal(14, seen.Count);
        Assert.Equal((int)DirectionRail.HORIZONTAL, d.Cells[5]);
        // Each turn is one undo step.
        d.Undo();
        Assert.Equal((int)DirectionRail.HORIZONTAL + 1, d.Cells[5]);
    }

    [Theory]
    [InlineData(0, (int)DirectionRail.VERTICAL_UP, (int)DirectionRail.VERTICAL)]
    [InlineData(4, (int)DirectionRail.HORIZONTAL_RIGHT, (int)DirectionRail.HORIZONTAL)]
    public void A_train_on_open_ground_is_offered_its_start_rail_along_its_heading(int cell, int taps, int piece)
    {
        var d = LevelDraft.New(4, 3);
        d.Apply(EditorTool.Train, cell);
        // Another Train tap on the same cell turns the train. The parameter taps is the heading to
        // reach, not a number of taps.
        while (d.Trains[0].Heading != taps)
        {
            d.Apply(EditorTool.Train, cell);
        }
        Assert.Equal(0, DraftWords.TrainOnOpenGround(d));
        Assert.True(d.LayStartRail(0));
        Assert.Equal(piece, d.Cells[cell]);
        // Here -1 means that no train stands on open ground. The second LayStartRail then refuses
        // and adds no undo step, since a single Undo still takes the rail away.
        Assert.Equal(-1, DraftWords.TrainOnOpenGround(d));
        Assert.False(d.LayStartRail(0));
        d.Undo();
        Assert.Equal(0, d.Cells[cell]);
    }

    [Fact]
    public void In_the_editor_the_line_speaks_plainly_and_L_lays_the_start_rail_offered()
    {
        using var game = GameHarness.Start(startScene: LevelEditor.SceneName);
        var ed = game.Session.Editor!;
        Assert.Equal(DraftWords.PlaceTrain, ed.StatusText);
        game.Click("btToolTrain");
        game.Tap(7);
        Assert.Equal(DraftWords.PlaceTarget, ed.StatusText);
        game.Click("btToolRail");
        game.Tap(27);
        game.Click("btToolTarget");
        game.Tap(27);
        // The level has its train and target by now, so the line moves on to the missing rail
        // under train 0 at cell 7.
        Assert.Equal(DraftWords.OfferStartRail(0), ed.StatusText);
        game.Runtime.SetKeys(GameKey.L);
        game.Step();
        game.Runtime.SetKeys(GameKey.None);
        game.Step();
        Assert.True(LevelDraft.IsRail(ed.Draft.Cells[7]));
        Assert.StartsWith("A sound level", ed.StatusText);
    }

    [Fact]
    public void A_piece_of_the_palette_picks_the_rail_tool_and_turns_the_last_rail_laid_to_it()
    {
        using var game = GameHarness.Start(startScene: LevelEditor.SceneName);
        var ed = game.Session.Editor!;
        Assert.Equal(14, ed.listPieceButton.Count);
        // No rail is laid yet, so this click only chooses the piece for the next tap; the later
        // click on btPiece102 also turns the rail at cell 12.
        game.Click("btPiece108");
        Assert.Equal(EditorTool.Rail, ed.tool);
        Assert.Equal(DirectionRail.HORIZONTAL_UP_LEFT, ed.Draft.RailPiece);
        game.Tap(12);
        Assert.Equal((int)DirectionRail.HORIZONTAL_UP_LEFT, ed.Draft.Cells[12]);
        game.Click("btPiece102");
        Assert.Equal((int)DirectionRail.UP_RIGHT, ed.Draft.Cells[12]);
        // Turning the laid rail from the palette is one undo step of its own.
        game.Runtime.SetKeys(GameKey.Z | GameKey.Ctrl);
        game.Step();
        Assert.Equal((int)DirectionRail.HORIZONTAL_UP_LEFT, ed.Draft.Cells[12]);
    }
}
