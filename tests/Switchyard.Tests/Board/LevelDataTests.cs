/*
 * Checks the way from level data to a playable board: how a cell value decodes, how many trains
 * are made, and which records and files are refused. Sound levels are played through the harness
 * and the resulting cells and controller are inspected. Broken data is tested at two depths:
 * Faults damages an in-memory record and asks DataMapCheck directly, while BadFiles damages the
 * text of a level file and starts the game on it, so that parsing, the error message and the
 * locked play screen are covered together. Both sets begin from a sound example and change one
 * thing or a few.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Board;

public class LevelDataTests
{
    /// <summary>What a decoded cell shows on the board.</summary>
    public enum Shows
    {
        Nothing,
        Hidden,
        Obstacle,
        Straight,
        Switch,
        /// <summary>
        /// The cell is fixed and has a rail object, but no sub-piece of it is shown, as for 114,
        /// the value just past the pieces.
        /// </summary>
        FixedWithoutPiece,
    }

    /// <summary>
    /// The values probe the borders of the ranges: 99 and 100 on either side of the first piece,
    /// 113 and 114 on either side of the end. Unknown values below 100, such as 3, fall back to an
    /// open cell, while 114 stays fixed and keeps its raw number as direction.
    /// </summary>
    [Theory]
    [InlineData(-1, TypeCell.NONE, DirectionRail.NONE, Shows.Hidden)]
    [InlineData(0, TypeCell.NORMAL, DirectionRail.NONE, Shows.Nothing)]
    [InlineData(1, TypeCell.NORMAL, DirectionRail.NONE, Shows.Nothing)]
    [InlineData(2, TypeCell.OBSTACLE, DirectionRail.NONE, Shows.Obstacle)]
    [InlineData(3, TypeCell.NORMAL, DirectionRail.NONE, Shows.Nothing)]
    [InlineData(99, TypeCell.NORMAL, DirectionRail.NONE, Shows.Nothing)]
    [InlineData(100, TypeCell.STATIC, DirectionRail.HORIZONTAL, Shows.Straight)]
    [InlineData(113, TypeCell.STATIC, DirectionRail.VERTICAL_RIGHT_DOWN, Shows.Switch)]
    [InlineData(114, TypeCell.STATIC, (DirectionRail)114, Shows.FixedWithoutPiece)]
    public void A_cell_value_decodes_into_its_content(int value, TypeCell type, DirectionRail direction, Shows shows)
    {
        using var content = new FixtureContent();
        // The decoded cell is 0; the start and target sit in the top-right corner.
        using var h = content.Play(new FixtureLevel($"{value} . / . 101")
        {
            Starts = new[] { 3 },
            Headings = new[] { (int)DirectionRail.VERTICAL_DOWN },
            Target = 3,
        });
        Assert.Null(h.Controller.loadError);
        var cell = h.Cell(0);
        Assert.Equal(type, cell.typeCell);
        Assert.Equal(direction, cell.directCurrent);
        Assert.Equal(shows == Shows.Hidden, !cell.SceneObject.ActiveSelf);

        var p = cell.Transform.Position;
        // Obstacles are looked up by name among the live objects, not through the cell. Only the
        // decoded cell can hold one, so a single match must stand right over it.
        var obstacles = h.Runtime.Objects.Where(o => o.Name == "Obstacle" && !o.IsDestroyed).ToList();
        if (shows == Shows.Obstacle)
        {
            var o = Assert.Single(obstacles);
            Assert.Equal(new Vector3(p.X, GameConfig.posYObstacle, p.Z), o.Transform.Position);
        }
        else
        {
            Assert.Empty(obstacles);
        }

        var rail = cell.railChild;
        switch (shows)
        {
            case Shows.Straight:
            case Shows.Switch:
                Assert.NotNull(rail);
                Assert.Equal(new Vector3(p.X, GameConfig.posYRail, p.Z), rail.Transform.Position);
                // Sub-piece 0 is the straight and 2 the switch. Single also fails if a second
                // sub-piece is left showing.
                var active = rail.listTranTypeRail.Where(t => t.SceneObject.ActiveSelf).ToList();
                Assert.Same(rail.listTranTypeRail[shows == Shows.Straight ? 0 : 2], Assert.Single(active));
                break;
            case Shows.FixedWithoutPiece:
                Assert.NotNull(rail);
                Assert.All(rail.listTranTypeRail, t => Assert.False(t.SceneObject.ActiveSelf));
                // Without a piece there are no openings, so the cell must not offer a connection
                // to its neighbours.
                Assert.Empty(cell.listAbleConnectStatic);
                break;
            default:
                Assert.Null(rail);
                break;
        }
    }

    /// <summary>
    /// The list of starts decides: two starts make two trains though quantityTrain says five. The
    /// target sits in row 1 because a level with two trains needs a row below its target.
    /// </summary>
    [Fact]
    public void One_train_is_made_per_start_cell_whatever_quantityTrain_says()
    {
        using var content = new FixtureContent();
        using var h = content.Play(new FixtureLevel("101 . . / 101 . . / 101 . .")
        {
            Starts = new[] { 0, 2 },
            Headings = new[] { 122, 122 },
            Target = 3,
            QuantityTrain = 5,
        });
        Assert.Null(h.Controller.loadError);
        Assert.Equal(2, h.Controller.listTrain.Count);
    }

    /// <summary>
    /// Builds a new record on each call, since the faults change it in place and a shared one would
    /// carry damage from case to case. The train on cell 0 heads up (122) and the target is the
    /// fixed straight in cell 8. The record must itself pass the check, or a refusal would prove
    /// nothing about the fault put in.
    /// </summary>
    private static DataMap SoundRecord() => new()
    {
        level = 9,
        row = 3,
        column = 3,
        listCellData = new List<int> { 101, 0, 0, 0, 0, 0, 0, 0, 101 },
        listPositionStartTrain = new List<int> { 0 },
        listDirectionTrain = new List<int> { 122 },
        quantityTrain = 1,
        posTarget = 8,
        quantityMove = 4,
    };

    /// <summary>Each broken record: how it is broken, the field its message must start with, and the value it must name.</summary>
    private static readonly Dictionary<string, (Action<DataMap> breakIt, string field, string value)> Faults = new()
    {
        ["no rows"] = (d => d.row = 0, "row", "0"),
        ["negative rows"] = (d => d.row = -2, "row", "-2"),
        ["no columns"] = (d => d.column = 0, "column", "0"),
        ["too many rows for the solver"] = (d => d.row = 120, "row", "120"),
        ["cells missing"] = (d => d.listCellData.RemoveAt(8), "listCellData", "8"),
        ["cells too many"] = (d => d.listCellData.Add(0), "listCellData", "10"),
        ["cell list missing"] = (d => d.listCellData = null!, "listCellData", "missing"),
        ["start list missing"] = (d => d.listPositionStartTrain = null!, "listPositionStartTrain", "missing"),
        ["heading list missing"] = (d => d.listDirectionTrain = null!, "listDirectionTrain", "missing"),
        ["no train"] = (d => d.listPositionStartTrain.Clear(), "listPositionStartTrain", "[]"),
        ["fewer headings than starts"] = (d => d.listPositionStartTrain.Add(1), "listDirectionTrain", "1"),
        ["start past the board"] = (d => d.listPositionStartTrain[0] = 9, "listPositionStartTrain[0]", "9"),
        ["start before the board"] = (d => d.listPositionStartTrain[0] = -1, "listPositionStartTrain[0]", "-1"),
        ["heading below 120"] = (d => d.listDirectionTrain[0] = 119, "listDirectionTrain[0]", "119"),
        ["heading above 123"] = (d => d.listDirectionTrain[0] = 124, "listDirectionTrain[0]", "124"),
        ["heading a piece"] = (d => d.listDirectionTrain[0] = 101, "listDirectionTrain[0]", "101"),
        ["heading Left off the board"] = (d => d.listDirectionTrain[0] = 120, "listDirectionTrain[0]", "120"),
        ["heading Down off the board"] = (d => d.listDirectionTrain[0] = 123, "listDirectionTrain[0]", "123"),
        ["second train heading off the board"] = (d =>
        {
            // Cell 5 is in the last column, so heading right (121) leaves the board. The first
            // train stays sound, so the message must point at index 1.
            d.listPositionStartTrain.Add(5);
            d.listDirectionTrain.Add(121);
        }, "listDirectionTrain[1]", "121"),
        ["target past the board"] = (d => d.posTarget = 9, "posTarget", "9"),
        ["target before the board"] = (d => d.posTarget = -3, "posTarget", "-3"),
        ["target on an open cell"] = (d => d.posTarget = 4, "posTarget", "4"),
        ["target on a fixed cell without a piece"] = (d =>
        {
            // 114 makes the cell fixed but gives it no piece. The message has to name this cell
            // value, not only the index 4.
            d.listCellData[4] = 114;
            d.posTarget = 4;
        }, "posTarget", "114"),
        ["target on an obstacle"] = (d =>
        {
            d.listCellData[4] = 2;
            d.posTarget = 4;
        }, "posTarget", "4"),
        ["no row below the target for the second train"] = (d =>
        {
            // Cell 1 gets a piece so that only its place is wrong: it lies in row 0, and a second
            // train needs one row below the target.
            d.listCellData[1] = 100;
            d.posTarget = 1;
            d.listPositionStartTrain.Add(3);
            d.listDirectionTrain.Add(122);
        }, "posTarget", "1"),
        ["too few rows below the target for three trains"] = (d =>
        {
            // Three trains need two rows below the target, and cell 4 in row 1 has one. The added
            // trains head right from 3 to 4 and from 6 to 7, both on the board, so their headings
            // are sound.
            d.listCellData[4] = 101;
            d.posTarget = 4;
            d.listPositionStartTrain.AddRange(new[] { 3, 6 });
            d.listDirectionTrain.AddRange(new[] { 121, 121 });
        }, "posTarget", "4"),
        ["negative move quota"] = (d => d.quantityMove = -1, "quantityMove", "-1"),
        ["two trains on one start cell"] = (d =>
        {
            // Heading right from cell 0 is sound in itself. Only the repeated start is wrong, and
            // the later entry is the one named.
            d.listPositionStartTrain.Add(0);
            d.listDirectionTrain.Add(121);
        }, "listPositionStartTrain[1]", "0"),
    };

    /// <summary>
    /// Only the names go to the theory, and the test looks up the change in Faults, so each case
    /// runs and is reported under its own words.
    /// </summary>
    public static TheoryData<string> FaultNames() => new(Faults.Keys);

    [Fact]
    public void The_record_check_accepts_a_sound_record() => Assert.Null(DataMapCheck.FirstFault(SoundRecord()));

    /// <summary>
    /// Some changes break more than one rule: 120 rows also disagree with nine cells, and an
    /// emptied start list leaves a heading over. The expected field therefore pins the order of the
    /// checks in FirstFault as well, so moving a check there can fail cases here.
    /// </summary>
    [Theory]
    [MemberData(nameof(FaultNames))]
    public void The_record_check_refuses_a_broken_record_naming_the_field_and_value(string fault)
    {
        var (breakIt, field, value) = Faults[fault];
        var d = SoundRecord();
        breakIt(d);
        var message = DataMapCheck.FirstFault(d);
        Assert.NotNull(message);
        Assert.StartsWith(field + ":", message);
        // The value is sought after the field name, so that a digit in an index such as [0] cannot
        // pass for it.
        Assert.Contains(value, message.Substring(field.Length));
    }

    /// <summary>
    /// A two by two level with a train on cell 0 heading up and the target on cell 3. BadFiles
    /// replaces exact stretches of this text, spaces included. If an edit here stops a Replace from
    /// matching, that case turns into a sound file and its test fails for want of an error.
    /// </summary>
    private const string SoundFile = """
        {
          "width": 1.0, "height": 1.0, "posYCell": -0.4, "origin": [0, 0, 0],
          "dataMapGDJson": {
            "level": 9, "row": 2, "column": 2, "listCellData": [101, 0, 0, 101],
            "listPositionStartTrain": [0], "listDirectionTrain": [122], "quantityTrain": 1,
            "posTarget": 3, "quantityMove": 3
          }
        }
        """;

    public static TheoryData<string, string?, string[]> BadFiles() => new()
    {
        { "missing file", null, new[] { "not found" } },
        { "not JSON", "{ \"width\": 1.0, ", new[] { "not valid JSON" } },
        { "an array", "[1, 2, 3]", new[] { "one JSON object" } },
        { "width -1", SoundFile.Replace("\"width\": 1.0", "\"width\": -1"), new[] { "width", "-1" } },
        { "width zero", SoundFile.Replace("\"width\": 1.0", "\"width\": 0"), new[] { "width", "0" } },
        { "height a text", SoundFile.Replace("\"height\": 1.0", "\"height\": \"tall\""), new[] { "height", "\"tall\"" } },
        { "origin with two numbers", SoundFile.Replace("[0, 0, 0]", "[1, 2]"), new[] { "origin", "[1, 2]" } },
        { "origin with a text", SoundFile.Replace("[0, 0, 0]", "[0, \"up\", 0]"), new[] { "origin", "\"up\"" } },
        { "origin out of range", SoundFile.Replace("[0, 0, 0]", "[0, 1e40, 0]"), new[] { "origin", "1e40" } },
        { "origin a number", SoundFile.Replace("[0, 0, 0]", "7"), new[] { "origin", "7" } },
        { "no dataMapGDJson", "{ \"width\": 1.0 }", new[] { "dataMapGDJson", "missing" } },
        { "dataMapGDJson a number", "{ \"width\": 1.0, \"dataMapGDJson\": 3 }", new[] { "dataMapGDJson: 3", "must be the level record" } },
        { "record field of the wrong kind", SoundFile.Replace("\"row\": 2", "\"row\": \"two\""), new[] { "dataMapGDJson", "row" } },
        { "record with no rows", SoundFile.Replace("\"row\": 2", "\"row\": 0"), new[] { "row", "0" } },
        { "record target on an open cell", SoundFile.Replace("\"posTarget\": 3", "\"posTarget\": 1"), new[] { "posTarget", "1" } },
        { "a misspelt record key", SoundFile.Replace("\"quantityMove\"", "\"quantityMoves\""), new[] { "dataMapGDJson: quantityMoves: unknown key" } },
        { "no move quota", SoundFile.Replace(", \"quantityMove\": 3", ""), new[] { "dataMapGDJson: quantityMove: missing" } },
        { "no level number", SoundFile.Replace("\"level\": 9, ", ""), new[] { "dataMapGDJson: level: missing" } },
        { "no rows given", SoundFile.Replace("\"row\": 2, ", ""), new[] { "dataMapGDJson: row: missing" } },
        { "a record key given twice", SoundFile.Replace("\"row\": 2,", "\"row\": 2, \"row\": 3,"), new[] { "row: given twice" } },
        { "a column in words", SoundFile.Replace("\"column\": 2", "\"column\": \"abc\""), new[] { "column: \"abc\": must be a whole number" } },
        { "a fraction of a row", SoundFile.Replace("\"row\": 2", "\"row\": 2.5"), new[] { "row: 2.5: must be a whole number" } },
        { "a cell value in words", SoundFile.Replace("[101, 0, 0, 101]", "[101, 0, \"x\", 101]"), new[] { "listCellData[2]: \"x\": must be a whole number" } },
        { "cells not a list", SoundFile.Replace("[101, 0, 0, 101]", "5"), new[] { "listCellData: 5: must be a list of whole numbers" } },
        { "a misspelt file key", SoundFile.Replace("\"width\"", "\"widht\""), new[] { "widht: unknown key" } },
        { "a syntax error", "{\n  \"width\": 1.0,\n  \"height\": ,\n}", new[] { "line 3, column 13", "not valid JSON" } },
        { "nested too deep", "{ \"width\": 1.0, \"dataMapGDJson\": " + new string('[', 100) + new string(']', 100) + " }", new[] { "not valid JSON (nested deeper than 64 levels)" } },
        { "a record text with a syntax error", "{ \"width\": 1.0, \"dataMapGDJson\": \"{\\\"level\\\" 9}\" }", new[] { "dataMapGDJson: line 1, column 10" } },
        { "a huge width", SoundFile.Replace("\"width\": 1.0", "\"width\": 3.4e38"), new[] { "width: 3.4e38", "at most 100" } },
        { "a width past the bound", SoundFile.Replace("\"width\": 1.0", "\"width\": 100.5"), new[] { "width: 100.5" } },
        { "an endless height", SoundFile.Replace("\"height\": 1.0", "\"height\": 1e400"), new[] { "height: 1e400" } },
        { "a cell height far below", SoundFile.Replace("\"posYCell\": -0.4", "\"posYCell\": -250"), new[] { "posYCell: -250" } },
        { "an origin far away", SoundFile.Replace("[0, 0, 0]", "[0, 0, 1000]"), new[] { "origin: [0, 0, 1000]" } },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_level_file_is_refused_on_the_play_screen_naming_the_file_and_field(string why, string? text, string[] named)
    {
        using var content = new FixtureContent();
        if (text is not null)
        {
            // The file is stored as level 3 though its record says level 9: the number asked for
            // picks the file.
            content.WriteRaw(3, text);
        }
        using var h = GameHarness.Start(level: 3, contentDir: content.Dir);
        var c = h.Controller;
        var message = c.loadError;
        // The case name is the failure text, so a bad file that loads after all is named in the
        // report.
        Assert.False(message is null, why);
        Assert.Contains(content.FileOf(3), message);
        foreach (var n in named)
        {
            Assert.Contains(n, message);
        }
        // The text of a JSON exception can carry .NET type names, and these must not reach the
        // screen.
        Assert.DoesNotContain("System.", message);
        Assert.DoesNotContain("Int32", message);
        Assert.Equal(GamePlayController.StateGame.NONE, c.stateCurrent);

        var label = c.uiGamePlay!.txtLoadError!;
        Assert.True(label.SceneObject.ActiveInHierarchy);
        Assert.Equal(message, label.Text);
        Assert.False(c.uiGamePlay.btPlay!.Interactable);

        // The screen takes no board input: a press and a drag over where a board would be cast no ray and change nothing.
        var casts = h.Runtime.Physics.RaycastCount;
        var screen = h.Runtime.Screen;
        h.PressAt(new Vector2(screen.Width / 2f, screen.Height / 2f));
        h.MoveTo(new Vector2(screen.Width / 2f + 60, screen.Height / 2f + 60));
        h.Release();
        h.Run(0.5f);
        Assert.Equal(casts, h.Runtime.Physics.RaycastCount);
        Assert.Equal(GamePlayController.StateGame.NONE, c.stateCurrent);
        Assert.Empty(c.listTrain);
        // Either no map or a map without cells is accepted here.
        Assert.Empty(c.map?.listElementCell ?? new List<BaseElementCell>());
        Assert.False(c.isCheckDrag);
    }

    /// <summary>
    /// In UTF-8, 0xc3 opens a two-byte character and 0x28 cannot continue it, so the fault is
    /// reported at 0xc3, counted from zero. The sound text is plain ASCII, so a cut after any
    /// number of bytes splits no character. Offset 0 tries the very start and 40 a place inside.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void A_level_file_with_a_byte_that_is_not_utf8_is_refused_naming_its_offset(int at)
    {
        using var content = new FixtureContent();
        var bytes = System.Text.Encoding.UTF8.GetBytes(SoundFile);
        var spaced = bytes.Take(at).Concat(new byte[] { 0xc3, 0x28 }).Concat(bytes.Skip(at)).ToArray();
        File.WriteAllBytes(content.FileOf(3), spaced);

        using var h = GameHarness.Start(level: 3, contentDir: content.Dir);

        Assert.Equal($"{content.FileOf(3)}: byte {at} (0xc3): not UTF-8 text; save the file as UTF-8", h.Controller.loadError);
    }

    /// <summary>
    /// Tries the allowed side of the limits in BadFiles: width 100 loads where 100.5 is refused,
    /// and an origin of 100 and -100 loads where 1000 is refused. quantityTrain may be left out,
    /// unlike quantityMove, level or row, and a comment within the JSON is tolerated.
    /// </summary>
    [Fact]
    public void A_sound_file_at_the_layout_bounds_without_a_train_count_and_with_a_byte_order_mark_loads()
    {
        using var content = new FixtureContent();
        var text = SoundFile.Replace("\"width\": 1.0", "\"width\": 100").Replace("\"posYCell\": -0.4", "\"posYCell\": -100")
            .Replace("[0, 0, 0]", "[100, -100, 0.5]").Replace(" \"quantityTrain\": 1,", "").Replace("\"level\": 9, ", "\"level\": 9, /* a note */ ");
        // The three leading bytes are the UTF-8 byte order mark, added by hand because GetBytes
        // does not write one.
        File.WriteAllBytes(content.FileOf(3), new byte[] { 0xef, 0xbb, 0xbf }.Concat(System.Text.Encoding.UTF8.GetBytes(text)).ToArray());

        using var h = GameHarness.Start(level: 3, contentDir: content.Dir);

        Assert.Null(h.Controller.loadError);
        // This 3 is quantityMove from the record, not the level number, which happens to be 3 too.
        Assert.Equal(3, h.Controller.numberMove);
        Assert.Equal(100f, h.Map.width);
    }
}
