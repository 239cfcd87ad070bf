/*
 * Checks the level records shipped beside the test binary, and the checker and solution parser
 * that judge them. Shipped records are read by index and must come through without a fault,
 * tutorial boards included. Edited breaks a record in memory, and the broken-record cases expect
 * the checker to name the damage. The last tests go through files and text: a temporary content
 * folder with good, cut-off and missing files, then solution scripts whose steps, line numbers and
 * error messages are compared exactly.
 */
using Switchyard.Game.Board;
using Switchyard.Automation;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;

namespace Switchyard.Tests.Levels;

public class LevelRecordTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    private static DataMap Shipped(int index) => LevelCheck.ReadRecord(LevelCheck.LevelFile(Content, index));

    /// <summary>
    /// Runs for levels 0 to GameConfig.levelMax inclusive, so raising that maximum demands a valid
    /// record for the new index too.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelSolutionTests.AllLevels), MemberType = typeof(LevelSolutionTests))]
    public void Every_shipped_record_passes_the_record_check_and_its_tutorial_board(int index)
    {
        var d = Shipped(index);
        // The two checks report differently: FirstFault gives null for a sound record, while the
        // fault lists are empty. TutorialFaults must also be empty for levels that have no
        // tutorial.
        Assert.Null(DataMapCheck.FirstFault(d));
        Assert.Empty(LevelCheck.RecordFaults(index, d));
        Assert.Empty(LevelCheck.TutorialFaults(d));
        // The number inside the record must match the index in its file name, because the tutorial
        // plan is looked up by the number inside.
        Assert.Equal(index, d.level);
    }

    /// <summary>
    /// Checks the plan data directly against the board instead of relying on TutorialFaults, so a
    /// mistake shared by plan and checker can still show here.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_tutorial_boards_hold_every_cell_their_scripts_name(int index)
    {
        var d = Shipped(index);
        var plan = TutorialPlan.For(d.level)!;
        var grid = new Grid(d.row, d.column);
        var n = d.row * d.column;
        foreach (var (cell, _) in plan.Laid)
        {
            // The range comes first so that a cell off the board fails with its number, not with
            // an index exception from the lookup below.
            Assert.InRange(cell, 0, n - 1);
            // A laid cell must be NORMAL: a fixed piece such as 101, an obstacle (2) or a hole
            // (-1) there counts as a fault, as the broken records show.
            Assert.Equal(TypeCell.NORMAL, Pieces.TypeOf(d.listCellData[cell]));
        }
        foreach (var j in plan.Joined)
        {
            Assert.Equal(TypeCell.NORMAL, Pieces.TypeOf(d.listCellData[j.Cell]));
            // A joined cell either lists its sides or takes the first three neighbours on the
            // board, tried in the order Down, Up, Left, Right. In the middle of a board that gives
            // Down, Up and Left; where there is no cell below, it gives Up, Left and Right.
            var sides = j.FirstThreeNeighbours
                ? new[] { Side.Down, Side.Up, Side.Left, Side.Right }.Where(s => grid.Neighbour(j.Cell, s) >= 0).Take(3).ToArray()
                : j.Sides.ToArray();
            // Catches a corner cell, which has only two neighbours and so cannot supply three
            // sides.
            Assert.Equal(3, sides.Length);
            Assert.All(sides, s => Assert.True(Rails.Opens(j.Piece, s), $"cell {j.Cell}: {j.Piece} does not open {s}"));
        }
        // Each path is a track: consecutive cells are neighbours and every piece opens toward both of its path neighbours.
        for (var k = 0; k < plan.Path.Count; k++)
        {
            var cell = plan.Path[k];
            Assert.InRange(cell, 0, n - 1);
            // The first cell has nothing behind it and the last nothing ahead, so each end is
            // checked on one side only. Expected runs parallel to Path: entry k is the piece for
            // path cell k.
            if (k > 0)
            {
                var back = grid.SideBetween(cell, plan.Path[k - 1]);
                // SideBetween gives no side for cells that do not touch, so this is the check that
                // the path never jumps.
                Assert.NotNull(back);
                Assert.True(Rails.Opens(plan.Expected[k], back!.Value));
            }
            if (k + 1 < plan.Path.Count)
            {
                var ahead = grid.SideBetween(cell, plan.Path[k + 1]);
                Assert.NotNull(ahead);
                Assert.True(Rails.Opens(plan.Expected[k], ahead!.Value));
            }
        }
    }

    /// <summary>
    /// Gives the edit a record whose three lists are fresh copies, so writing to or removing from
    /// them cannot reach any other holder of the original lists. Plain fields such as row or
    /// posTarget are set on the record itself.
    /// </summary>
    private static DataMap Edited(int index, Action<DataMap> edit)
    {
        var d = Shipped(index);
        d.listCellData = new List<int>(d.listCellData);
        d.listPositionStartTrain = new List<int>(d.listPositionStartTrain);
        d.listDirectionTrain = new List<int>(d.listDirectionTrain);
        edit(d);
        return d;
    }

    /// <summary>Broken copies of shipped records, with the words their fault must hold.</summary>
    public static TheoryData<string, int, Action<DataMap>, string> BrokenRecords() => new()
    {
        { "a path cell blocked", 0, d => d.listCellData[3] = 2, "listCellData[3]: 2" },
        { "a bent path cell fixed straight", 1, d => d.listCellData[6] = 101, "DOWN_RIGT" },
        { "the switch's partner an obstacle", 2, d => d.listCellData[10] = 2, "listCellData[10]: 2" },
        { "a fixed partner turned away", 2, d => d.listCellData[12] = 100, "does not open toward it" },
        { "a laid cell fixed", 5, d => d.listCellData[6] = 101, "listCellData[6]: 101" },
        { "a removal cell on a hole", 6, d => d.listCellData[7] = -1, "listCellData[7]: -1" },
        { "a switch board too small", 3, d => { d.row = 3; d.listCellData = d.listCellData.Take(15).ToList(); d.posTarget = 12; d.listCellData[12] = 101; }, "not on the 5x3 board" },
        { "the wrong level number", 9, d => d.level = 8, "level: 8" },
        { "a target below the top row", 9, d => { d.listCellData[28] = 101; d.posTarget = 28; }, "top row" },
        { "a target that is no straight piece", 9, d => d.listCellData[33] = 102, "VERTICAL" },
        { "a second target on an obstacle", 13, d => d.listCellData[27] = 2, "target of train 2" },
        { "a train heading into an obstacle", 7, d => d.listCellData[6] = 2, "train 1 would head into cell 6" },
        { "a start rail turned away", 20, d => d.listCellData[0] = 101, "does not open toward its start direction" },
        { "two trains on one cell", 13, d => d.listPositionStartTrain[1] = 2, "listPositionStartTrain[1]: 2: train 2 starts on the cell of train 1" },
        { "a train count that disagrees", 13, d => d.quantityTrain = 3, "quantityTrain: 3" },
        { "a board too wide for the screen", 7, d => { d.column = 8; d.listCellData = Enumerable.Repeat(0, 48).ToList(); d.listCellData[1] = 101; d.posTarget = 41; d.listCellData[41] = 101; }, "4 to 7 columns" },
        { "a value beyond the pieces", 10, d => d.listCellData[5] = 114, "listCellData[5]: 114" },
        { "too few directions", 13, d => d.listDirectionTrain.RemoveAt(1), "listDirectionTrain" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void The_check_names_the_fault_of_a_broken_record(string what, int index, Action<DataMap> edit, string expected)
    {
        // The index passed to the checker stays the shipped one even when the edit changes
        // d.level; that is how level 9 renumbered to 8 yields "level: 8".
        var d = Edited(index, edit);
        // One edit may break several rules, and either check may be the one to notice. The case
        // passes when any fault holds the expected words, and otherwise prints the whole list.
        var faults = LevelCheck.RecordFaults(index, d).Concat(LevelCheck.TutorialFaults(d)).ToList();
        Assert.True(faults.Any(f => f.Contains(expected, StringComparison.Ordinal)), $"{what}: {string.Join(" | ", faults)}");
    }

    [Fact]
    public void A_broken_level_file_is_reported_with_its_file_and_field()
    {
        // The random name keeps runs at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-broken-" + Guid.NewGuid().ToString("N"));
        // CheckLevel is given the content root and finds its files below Prefabs/Maps, so the
        // temporary folder must repeat that layout.
        var maps = Path.Combine(dir, "Prefabs", "Maps");
        Directory.CreateDirectory(maps);
        try
        {
            File.Copy(LevelCheck.LevelFile(Content, 7), Path.Combine(maps, "Map7.json"));
            // Only level 7 gets both record and solution. Level 8 has a cut-off record, level 9 a
            // record without a solution, and level 10 no files at all.
            File.WriteAllText(Path.Combine(maps, "Map7.solution.txt"), "drag cell 6 7 12 17 18 23 28\nbutton btPlay\nwait 9\n");
            File.WriteAllText(Path.Combine(maps, "Map8.json"), "{ \"dataMapGDJson\": { \"level\": 8, \"row\": 2 ");
            File.Copy(LevelCheck.LevelFile(Content, 9), Path.Combine(maps, "Map9.json"));

            // Bad or missing files come back as an ERROR outcome with a reason, not as an
            // exception, so all four results can be gathered before any is judged.
            var won = LevelCheck.CheckLevel(dir, 7);
            var unreadable = LevelCheck.CheckLevel(dir, 8);
            var unsolved = LevelCheck.CheckLevel(dir, 9);
            var missing = LevelCheck.CheckLevel(dir, 10);

            Assert.Equal(LevelResult.WIN, won.Result);
            // The board is 5 columns by 6 rows, and the solution spends 6 of its 8 moves.
            Assert.Equal((5, 6, 1, 8, 6), (won.Columns, won.Rows, won.Trains, won.Quota, won.MovesUsed));
            Assert.Equal(LevelResult.ERROR, unreadable.Result);
            // The text written for level 8 is 42 characters long, so column 43 is the place just
            // past its end, where the parser still wanted more.
            Assert.Contains("Map8.json: line 1, column 43: not valid JSON", unreadable.Reason);
            Assert.Equal(LevelResult.ERROR, unsolved.Result);
            Assert.Contains("Map9.solution.txt: the solution file was not found", unsolved.Reason);
            Assert.Equal(LevelResult.ERROR, missing.Result);
            Assert.Contains("Map10.json", missing.Reason);
        }
        finally
        {
            // Removes the folder with its contents, even after a failed assertion.
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("tap cell 4\npress cell 3", "s.txt:2: 'press': a solution holds only the steps tap, drag, button and wait")]
    [InlineData("drag cell 4", "s.txt:1: 'drag' is written 'drag cell A B ...' with at least two cells")]
    [InlineData("# lay\n\nbutton btReset", "s.txt:3: button 'btReset': a solution presses only btPush, btRemove, btPlay")]
    [InlineData("tap cell -1", "s.txt:1: 'tap' needs a cell index as a whole number of 0 or more, got '-1'")]
    [InlineData("wait soon", "s.txt:1: 'wait' needs seconds as a number, got 'soon'")]
    [InlineData("tap cell 4\nkey space", "s.txt:2: 'key': a solution holds only the steps tap, drag, button and wait")]
    [InlineData("press 10 20\nrelease", "s.txt:1: 'press': a solution holds only the steps tap, drag, button and wait")]
    public void A_bad_solution_line_is_refused_with_its_file_and_line(string text, string message)
    {
        var e = Assert.Throws<SolutionException>(() => LevelSolution.Parse(text, "s.txt"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_solution_reads_its_steps_and_skips_comments()
    {
        var s = LevelSolution.Parse("# a line\ndrag cell 1 2 3   # joined\n  tap cell 9\nbutton btRemove\nwait 2.5\n", "s.txt");
        // Steps print without their indent, trailing spaces or comment, so "  tap cell 9" comes
        // back as "tap cell 9".
        Assert.Equal(new[] { "drag cell 1 2 3", "tap cell 9", "button btRemove", "wait 2.5" }, s.Steps.Select(x => x.ToString()));
        Assert.Equal(new[] { 2, 3, 4, 5 }, s.Steps.Select(x => x.Line));
    }
}
