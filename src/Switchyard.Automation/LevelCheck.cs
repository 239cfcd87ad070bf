/*
 * Turns each level into one printable result line, made from rule checks on its data, a replay of
 * its stored solution in a windowless game, and a solver's par. LevelCheck reads a record,
 * collects its faults, and starts a game only when there are none; WithPar then weighs the replay
 * against the proven par. LineCheck takes the second line's levels down a similar path, borrowing
 * RecordFaults but comparing the par with the one listed for the level. A failure met along the
 * way becomes a line with an ERROR result and a reason, so later levels can still be checked. Each
 * full run passes one solver from level to level, so its levels must be checked one after another.
 */
using System.Globalization;
using System.Text.Json;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;

namespace Switchyard.Automation;

/// <summary>One line of the level check: the board, its trains and quota, what the stored solution spent, the proven par, and the result.</summary>
public sealed record LevelLine(int Index, int Columns, int Rows, int Trains, int Quota, int MovesUsed, LevelResult Result, string Reason, IReadOnlyList<string> Routes, float? ClosestTrains = null)
{
    /// <summary>
    /// The column heads are spaced by hand to the field widths in ToString: "level" spans its 5
    /// characters, "solve ms" its 8, and "idea" is padded to 12. Change a width or the order in one
    /// and the other must follow, or the table no longer lines up.
    /// </summary>
    public const string Header = "level  size  trains  quota  used  par  slack  solve ms  rating  idea          result";

    /// <summary>The fewest moves that win from the level's start, proven; null when it was not found.</summary>
    public int? Par { get; init; }

    /// <summary>The level's quota beyond its par.</summary>
    public int? Slack { get; init; }

    /// <summary>
    /// Taken from the par's solve time in WithPar, or from a clock around the grading in LineCheck.
    /// It stays 0 on a line that failed before the solver ran, and so prints as 0 and not as a
    /// dash.
    /// </summary>
    public double SolveMilliseconds { get; init; }

    /// <summary>The moves the stored solution spent: pieces laid less pieces taken up.</summary>
    public int NetMoves { get; init; }

    /// <summary>The solver's shortest solution as a play script; empty when there is none.</summary>
    public string MinimumScript { get; init; } = "";

    /// <summary>The level's difficulty and idea, from what the solver saw of its shortest win; null when it has none.</summary>
    public LevelGrade? Grade { get; init; }

    /// <summary>
    /// Builds a table row under Header, with a dash for each value that was not found, so a missing
    /// par is not mistaken for a par of 0. The reason goes last because its length is free.
    /// </summary>
    public override string ToString()
    {
        // Lines for a record that could not be read carry 0 columns, and "0x0" would look like a
        // real size.
        var size = Columns > 0 ? $"{Columns}x{Rows}" : "-";
        var par = Par?.ToString(CultureInfo.InvariantCulture) ?? "-";
        var slack = Slack?.ToString(CultureInfo.InvariantCulture) ?? "-";
        var rating = Grade?.Rating.ToString(CultureInfo.InvariantCulture) ?? "-";
        var idea = Grade is { } g ? LevelIdeaNames.Text(g.Ideas) : "-";
        var text = $"{Index,5}  {size,-4}  {Trains,6}  {Quota,5}  {MovesUsed,4}  {par,3}  {slack,5}  {SolveMilliseconds,8:0.0}  {rating,6}  {idea,-12}  {Result}";
        return Reason.Length > 0 ? text + " " + Reason : text;
    }
}

/// <summary>
/// Checks the shipped levels: every record against what the board and the play screen rely on, the first
/// seven boards against their tutorial scripts, and every stored solution by replaying it on the real play
/// screen without a window.
/// </summary>
public static class LevelCheck
{
    /// <summary>Board sizes of the levels after the tutorials: they must fit between the HUD bars.</summary>
    public const int MinColumns = 4;
    /// <summary>
    /// The limits are inclusive and RecordFaults applies them only from index 7 on: 7 columns by 9
    /// rows passes, 8 by 9 does not.
    /// </summary>
    public const int MaxColumns = 7;
    public const int MinRows = 5;
    public const int MaxRows = 9;

    /// <summary>The file of a level in a content folder.</summary>
    public static string LevelFile(string contentDir, int index) =>
        Path.Combine(contentDir, "Prefabs", "Maps", "Map" + index.ToString(CultureInfo.InvariantCulture) + ".json");

    /// <summary>Reads a level file's record; errors name the file, the field and the value.</summary>
    public static DataMap ReadRecord(string file)
    {
        // The layout file holds the level record as JSON text inside it, so reading takes two
        // stages: the layout first, then the record through DataMapCheck. A null record becomes an
        // exception carrying the fault, which CheckLevel turns into an ERROR line.
        var layout = LevelLibrary.ReadLayout(file);
        return DataMapCheck.Read(layout.RecordJson, out var fault)
            ?? throw new LevelContentException($"{file}: dataMapGDJson: {fault}");
    }

    /// <summary>The four sides in the order a cell lists its neighbours.</summary>
    private static readonly Side[] AllSides = { Side.Down, Side.Up, Side.Left, Side.Right };

    /// <summary>The faults of a level record as "field: value: why"; empty when it is sound.</summary>
    public static List<string> RecordFaults(int index, DataMap d)
    {
        var faults = new List<string>();
        // This has to come first and end the check on a fault: the rules below index the cell list
        // with the target and the start positions and divide by the column count, so they need a
        // record that has passed the basic check. Past this point faults are gathered, and one run
        // can report several.
        if (DataMapCheck.FirstFault(d) is { } first)
        {
            faults.Add(first);
            return faults;
        }
        // Cells are numbered row by row from the bottom, so cell / column is the row and adding
        // one column count goes Up. On a board of 5 columns, cell 12 is in row 2, column 2.
        var grid = new Grid(d.row, d.column);
        var n = grid.Count;
        if (d.level != index)
        {
            faults.Add($"level: {d.level}: the file of level {index} must hold level {index} (the tutorials and the HUD read it)");
        }
        if (d.listDirectionTrain.Count != d.listPositionStartTrain.Count)
        {
            faults.Add($"listDirectionTrain: {d.listDirectionTrain.Count} entries: must be one per start position ({d.listPositionStartTrain.Count})");
        }
        if (d.quantityTrain != d.listPositionStartTrain.Count)
        {
            faults.Add($"quantityTrain: {d.quantityTrain}: the record starts {d.listPositionStartTrain.Count} trains");
        }
        if (d.quantityMove < 0)
        {
            faults.Add($"quantityMove: {d.quantityMove}: must be 0 or more");
        }
        // The tutorial boards, levels 0 to 6, are exempt from the size limits.
        if (index > 6 && (d.column < MinColumns || d.column > MaxColumns || d.row < MinRows || d.row > MaxRows))
        {
            faults.Add($"row, column: {d.row}x{d.column}: boards after the tutorials are {MinColumns} to {MaxColumns} columns and {MinRows} to {MaxRows} rows, to fit between the HUD bars");
        }
        // Two conditions share one message: the cell must hold exactly the fixed vertical rail,
        // and it must lie in the top row. With 5 columns and 7 rows the top row is cells 30 to 34,
        // since 30 / 5 = 6 = 7 - 1.
        if (d.listCellData[d.posTarget] != (int)DirectionRail.VERTICAL || d.posTarget / d.column != d.row - 1)
        {
            faults.Add($"posTarget: {d.posTarget}: the target must be a fixed VERTICAL rail (101) in the top row (row {d.row - 1}), for the exit track leads Up off the board; it is row {d.posTarget / d.column} holding {d.listCellData[d.posTarget]}");
        }
        // Each train has its own target, one row below that of the train before it. With 5
        // columns, posTarget 32 and three trains, the targets are 32, 27 and 22. The list is kept
        // because the next loop tests the start cells against it.
        var targets = new List<int>();
        for (int i = 0, t = d.posTarget; i < d.listPositionStartTrain.Count; i++, t -= d.column)
        {
            targets.Add(t);
            var type = Pieces.TypeOf(d.listCellData[t]);
            if (type is TypeCell.OBSTACLE or TypeCell.NONE)
            {
                faults.Add($"listCellData[{t}]: {d.listCellData[t]}: the target of train {i + 1} cannot be an obstacle or a hole");
            }
        }
        // The loop is bounded by both lists because a difference in their lengths was only
        // reported above, not returned on; the entries that do pair up are still checked.
        for (var i = 0; i < d.listPositionStartTrain.Count && i < d.listDirectionTrain.Count; i++)
        {
            var s = d.listPositionStartTrain[i];
            if (targets.Contains(s))
            {
                faults.Add($"listPositionStartTrain[{i}]: {s}: a train starts on a target cell");
            }
            // A direction value that gives no side counts as Down.
            var side = Grid.SideOf((DirectionRail)d.listDirectionTrain[i]) ?? Side.Down;
            // A negative neighbour means the side leads off the board, and there is no cell to
            // test then. The test for that must stay ahead of the cell lookup, which would
            // otherwise use a negative index.
            if (grid.Neighbour(s, side) is var next and >= 0 && Pieces.TypeOf(d.listCellData[next]) is TypeCell.OBSTACLE or TypeCell.NONE)
            {
                faults.Add($"listDirectionTrain[{i}]: {d.listDirectionTrain[i]}: train {i + 1} would head into cell {next}, an obstacle or a hole");
            }
            var startValue = d.listCellData[s];
            // Only a fixed rail on the start cell can cause this fault. An open cell there passes,
            // as does a fixed value that is not a piece.
            if (Pieces.TypeOf(startValue) == TypeCell.STATIC && Pieces.IsPiece((DirectionRail)startValue) && !Pieces.Opens((DirectionRail)startValue, side))
            {
                faults.Add($"listCellData[{s}]: {startValue}: the start rail of train {i + 1} does not open toward its start direction {d.listDirectionTrain[i]}, so no laid piece can join it");
            }
        }
        for (var i = 0; i < n; i++)
        {
            var v = d.listCellData[i];
            // Only the upper end is tested here, so 113 passes and 114 is a fault; lower values
            // are not reported by this loop.
            if (v > 113)
            {
                faults.Add($"listCellData[{i}]: {v}: not a piece (100 to 113)");
            }
        }
        return faults;
    }

    /// <summary>The faults of a tutorial board against its script; empty for sound boards and for levels without a tutorial.</summary>
    public static List<string> TutorialFaults(DataMap d)
    {
        var faults = new List<string>();
        var plan = TutorialPlan.For(d.level);
        // A record with a basic fault gives an empty list here and not a second report, because
        // RecordFaults already names that fault and CheckLevel joins both lists. It also keeps the
        // cell lookups below off a record that failed the basic check.
        if (plan is null || DataMapCheck.FirstFault(d) is not null)
        {
            return faults;
        }
        var grid = new Grid(d.row, d.column);
        var n = grid.Count;
        var tag = $"tutorial of level {d.level}";
        // Reports a cell that is off the board and returns false, so the caller can skip it before
        // using it as an index.
        bool Exists(int cell, string what)
        {
            if (cell >= 0 && cell < n)
            {
                return true;
            }
            faults.Add($"{tag}: cell {cell} ({what}) is not on the {d.column}x{d.row} board");
            return false;
        }
        // Reports at most one fault per cell, testing in order that it is on the board, that it is
        // an open cell, and that no train starts on it.
        void MustBeOpen(int cell, string what)
        {
            if (!Exists(cell, what))
            {
                return;
            }
            if (Pieces.TypeOf(d.listCellData[cell]) != TypeCell.NORMAL)
            {
                faults.Add($"listCellData[{cell}]: {d.listCellData[cell]}: the {tag} lays a piece on it ({what}), so it must be an open cell");
            }
            else if (d.listPositionStartTrain.Contains(cell))
            {
                faults.Add($"listCellData[{cell}]: the {tag} lays a piece on it ({what}), but a train starts there");
            }
        }

        // Plain pieces and switches go into one list, so a cell used once by each is also found as
        // laid twice. Grouping gives one fault per cell, however often it is repeated.
        var laidCells = plan.Laid.Select(l => l.Cell).Concat(plan.Joined.Select(j => j.Cell)).ToList();
        foreach (var dup in laidCells.GroupBy(c => c).Where(g => g.Count() > 1))
        {
            faults.Add($"{tag}: cell {dup.Key} is laid twice");
        }
        foreach (var (cell, _) in plan.Laid)
        {
            MustBeOpen(cell, "laid in advance");
        }
        foreach (var j in plan.Joined)
        {
            MustBeOpen(j.Cell, "a switch laid in advance");
            // MustBeOpen has already reported a cell off the board; this only keeps it out of the
            // neighbour lookups.
            if (j.Cell < 0 || j.Cell >= n)
            {
                continue;
            }
            // The order of AllSides decides the result here. For cell 2 in the bottom row of a
            // 5-column board, Down has no neighbour, so the first three are Up, Left and Right.
            // Reordering AllSides would change which sides are taken for a cell with four
            // neighbours.
            var sides = j.FirstThreeNeighbours
                ? AllSides.Where(s => grid.Neighbour(j.Cell, s) >= 0).Take(3).ToList()
                : j.Sides.ToList();
            var opens = AllSides.Where(s => Pieces.Opens(j.Piece, s)).ToList();
            // Equal counts with nothing left over mean the same set of sides. Joined Down, Up,
            // Left against a switch that opens Down, Up, Right has equal counts, but Left is left
            // over, so it is a fault.
            if (sides.Count != opens.Count || sides.Except(opens).Any())
            {
                faults.Add($"{tag}: cell {j.Cell}: the switch {j.Piece} opens {string.Join(", ", opens)} but is joined {string.Join(", ", sides)}");
            }
            foreach (var side in sides)
            {
                var nb = grid.Neighbour(j.Cell, side);
                if (nb < 0)
                {
                    faults.Add($"{tag}: cell {j.Cell} has no neighbour {side} to join");
                    continue;
                }
                var v = d.listCellData[nb];
                var type = Pieces.TypeOf(v);
                // An open cell passes, as a piece can still be laid there. A fixed cell must hold
                // a piece that opens back toward the switch, hence the opposite side: a switch
                // joined Up needs the rail above it to open Down.
                if (type is TypeCell.OBSTACLE or TypeCell.NONE)
                {
                    faults.Add($"listCellData[{nb}]: {v}: the {tag} joins cell {j.Cell} to it, so it cannot be an obstacle or a hole");
                }
                else if (type == TypeCell.STATIC && !(Pieces.IsPiece((DirectionRail)v) && Pieces.Opens((DirectionRail)v, Grid.Opposite(side))))
                {
                    faults.Add($"listCellData[{nb}]: {v}: the {tag} joins cell {j.Cell} to this fixed rail, which does not open toward it");
                }
            }
        }

        // Path and Expected run in parallel: entry k of Expected is the piece that cell k of the
        // path must show, so Expected needs an entry for each path cell that is on the board.
        var path = plan.Path;
        for (var k = 0; k < path.Count; k++)
        {
            var cell = path[k];
            if (!Exists(cell, $"position {k} of the hand's path"))
            {
                continue;
            }
            var want = plan.Expected[k];
            var v = d.listCellData[cell];
            var type = Pieces.TypeOf(v);
            // An open cell can come to show the wanted piece, but a fixed one must hold it
            // already, and an obstacle or a hole never will.
            if (type is TypeCell.OBSTACLE or TypeCell.NONE || (type == TypeCell.STATIC && v != (int)want))
            {
                faults.Add($"listCellData[{cell}]: {v}: position {k} of the {tag}'s path must show {want}, which this cell can never do");
            }
            // Both sides are seen from the current cell and stay null at an end of the path or
            // beside a cell off the board. With 5 columns and the path 7, 12, 17, cell 12 has back
            // Down and ahead Up.
            Side? back = null;
            Side? ahead = null;
            if (k > 0 && path[k - 1] >= 0 && path[k - 1] < n)
            {
                back = grid.SideBetween(cell, path[k - 1]);
                if (back is null)
                {
                    faults.Add($"{tag}: the path steps from cell {path[k - 1]} to cell {cell}, which are not neighbours");
                }
            }
            if (k + 1 < path.Count && path[k + 1] >= 0 && path[k + 1] < n)
            {
                // A step between cells that are not neighbours is left unreported here, because
                // the next turn of the loop meets the same pair as its back step and reports it
                // once.
                ahead = grid.SideBetween(cell, path[k + 1]);
            }
            foreach (var s in new[] { back, ahead })
            {
                if (s is Side side && !Pieces.Opens(want, side))
                {
                    faults.Add($"{tag}: position {k} (cell {cell}) expects {want}, which does not open {side} toward the next cell of the path");
                }
            }
            // Needs both sides known, so the two ends of the path are held only to the test above,
            // that the piece opens toward the one neighbour they have.
            if (back is Side b && ahead is Side a && Pieces.Between(b, a) != want)
            {
                faults.Add($"{tag}: position {k} (cell {cell}) expects {want}, but a piece joined {b} and {a} becomes {Pieces.Between(b, a)}");
            }
        }
        return faults;
    }

    /// <summary>
    /// Checks one level: its record, its tutorial board, and the replay of its stored solution (or of another
    /// solution file). The par is proven with the solver given (its search state reused level after level), else
    /// a new one: a solver's state is for one search at a time, so two checks side by side never share one.
    /// </summary>
    public static LevelLine CheckLevel(string contentDir, int index, string? solutionFile = null, LevelSolver? solver = null)
    {
        var file = LevelFile(contentDir, index);
        DataMap d;
        try
        {
            d = ReadRecord(file);
        }
        catch (LevelContentException e)
        {
            // No record could be read, so the line has zeros for the board, which ToString prints
            // as a dash for the size.
            return new LevelLine(index, 0, 0, 0, 0, 0, LevelResult.ERROR, e.Message, Array.Empty<string>());
        }
        LevelLine Line(int moves, int used, LevelResult result, string reason, IReadOnlyList<string>? routes = null) =>
            new(index, d.column, d.row, d.listPositionStartTrain?.Count ?? 0, moves, used, result, reason, routes ?? Array.Empty<string>());

        // Both lists are joined before deciding, so a level with record faults and tutorial faults
        // shows them all in one line. With any fault the method ends before it loads the solution
        // or starts a game.
        var faults = RecordFaults(index, d);
        faults.AddRange(TutorialFaults(d));
        if (faults.Count > 0)
        {
            return Line(d.quantityMove, 0, LevelResult.ERROR, file + ": " + string.Join("; ", faults));
        }
        LevelSolution solution;
        try
        {
            solution = LevelSolution.Load(solutionFile ?? LevelSolution.FileBeside(file));
        }
        catch (SolutionException e)
        {
            return Line(d.quantityMove, 0, LevelResult.ERROR, e.Message);
        }
        try
        {
            LevelLine line;
            // The game gets a temporary data folder of its own, and leaving this block deletes it.
            // The solver's work comes after, when the game is already closed.
            using (var game = GameDriver.StartAsNext(index, contentDir))
            {
                var o = LevelReplay.Replay(game, index, solution);
                // Net moves are the moves used less those returned: 14 used and 2 returned give
                // 12. WithPar compares this net figure with the par, not the moves used.
                line = Line(o.MovesAtStart, o.MovesUsed, o.Result, o.Reason, o.Routes) with { ClosestTrains = o.ClosestTrains, NetMoves = o.MovesUsed - o.MovesReturned };
            }
            solver ??= new LevelSolver();
            // The par is solved before the grade is taken, with the same solver. The grade is
            // added whatever WithPar decides, so a line that failed can still show a rating.
            return WithPar(line, LevelPar.Solve(contentDir, index, solver)) with { Grade = LevelGeneration.Grade(d, LevelPar.StartBoard(contentDir, index), solver) };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the game raises while replaying is a fault of this level, reported with the others.
            return Line(d.quantityMove, 0, LevelResult.ERROR, $"the game raised {e.GetType().Name} while replaying: {e.Message}");
        }
    }

    /// <summary>Adds the par to a checked line: a level whose moves do not reach its par, or whose minimum does not replay, fails.</summary>
    public static LevelLine WithPar(LevelLine line, ParLine par)
    {
        // Par and slack are filled only for a solved level. The slack may be negative: 9 moves
        // available against a par of 11 gives -2, which the next test turns into an error.
        var withPar = line with
        {
            Par = par.Status == SolveStatus.Solved ? par.Par : null,
            Slack = par.Status == SolveStatus.Solved ? par.Available - par.Par : null,
            SolveMilliseconds = par.SolveTime.TotalMilliseconds,
            MinimumScript = par.Script,
        };
        // Comes before the test on the replay's result, so too few moves replaces whatever result
        // and reason the replay gave.
        if (par.Status == SolveStatus.Solved && par.Available < par.Par)
        {
            return withPar with { Result = LevelResult.ERROR, Reason = $"unsolvable: the level offers {par.Available} moves, below its par of {par.Par}" };
        }
        // A replay that did not win keeps its own result and reason; the par figures are only
        // added beside them.
        if (line.Result != LevelResult.WIN)
        {
            return withPar;
        }
        if (par.Status != SolveStatus.Solved)
        {
            return withPar with { Result = LevelResult.ERROR, Reason = par.Reason };
        }
        if (!par.Confirmed)
        {
            // Confirmation can fail in two ways, and the reason tells them apart: a proven par
            // whose script did not win when replayed, or a par that was never proven.
            var why = par.Proven ? $"the solver's shortest solution did not win when replayed: {par.Replay} {par.Reason}" : "the solver could not prove its par";
            return withPar with { Result = LevelResult.ERROR, Reason = why };
        }
        var spent = LevelPar.ParOf(line.NetMoves);
        // Spending more than the par is a remark and not a failure: the result stays WIN. With 14
        // moves spent and a par of 12, the note says 2 over par.
        if (spent > par.Par)
        {
            return withPar with { Reason = $"(the stored solution spends {spent} moves, {spent - par.Par} over par)" };
        }
        return withPar;
    }

    /// <summary>Checks every level from 0 to the last.</summary>
    public static List<LevelLine> CheckAll(string contentDir)
    {
        var lines = new List<LevelLine>();
        var solver = new LevelSolver();
        // The last index is included, so levelMax + 1 levels are checked. The shared solver lets
        // its search state be reused from one level to the next.
        for (var i = 0; i <= GameConfig.levelMax; i++)
        {
            lines.Add(CheckLevel(contentDir, i, solver: solver));
        }
        return lines;
    }
}

/// <summary>Checks the second line: every level's record against the authoring rules, its stored win replayed on the real play screen, and its proven par against the line's index.</summary>
public static class LineCheck
{
    public static List<LevelLine> CheckAll(string contentDir)
    {
        var lines = new List<LevelLine>();
        var solver = new LevelSolver();
        foreach (var level in Switchyard.Game.Series.SecondLine.Load(contentDir))
        {
            lines.Add(Check(contentDir, level, solver));
        }
        return lines;
    }

    /// <summary>
    /// Follows the steps of CheckLevel for a record already loaded, without the tutorial check.
    /// Each step that fails returns its own ERROR line, and the par is judged here and not in
    /// WithPar.
    /// </summary>
    private static LevelLine Check(string contentDir, Switchyard.Game.Series.LineLevel level, LevelSolver solver)
    {
        var k = level.Number;
        if (level.Record is not { } d)
        {
            return new LevelLine(k, 0, 0, 0, 0, 0, LevelResult.ERROR, level.Fault ?? "", Array.Empty<string>());
        }
        // Failures found before the replay leave the moves used at 0; the quota shown is the
        // record's own, not one read from the running game.
        LevelLine Line(LevelResult result, string reason, int used = 0) =>
            new(k, d.column, d.row, d.listPositionStartTrain.Count, d.quantityMove, used, result, reason, Array.Empty<string>());
        var file = Switchyard.Game.Series.SecondLine.FileOf(contentDir, k);
        // The record's own level number is passed as the index, so the rule that the two must
        // match holds here by itself, and the board size limits apply when that number is above 6.
        var faults = LevelCheck.RecordFaults(d.level, d);
        if (faults.Count > 0)
        {
            return Line(LevelResult.ERROR, file + ": " + string.Join("; ", faults));
        }
        LevelSolution solution;
        try
        {
            solution = LevelSolution.Load(LevelSolution.FileBeside(file));
        }
        catch (SolutionException e)
        {
            return Line(LevelResult.ERROR, e.Message);
        }
        ReplayOutcome o;
        using (var game = GameDriver.StartRecord(d))
        {
            o = LevelReplay.Replay(game, d.level, solution);
        }
        // The clock starts after the replay, so the time shown covers the grading alone.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var grade = LevelGeneration.Grade(d, SolverBoard.FromRecord(d), solver);
        // The par comes from the grade, so without a grade the par and slack stay empty. A quota
        // of 12 with a graded par of 10 gives a slack of 2.
        var line = Line(o.Result, o.Reason, o.MovesUsed) with
        {
            Par = grade?.Par,
            Slack = grade is null ? null : d.quantityMove - grade.Par,
            SolveMilliseconds = clock.Elapsed.TotalMilliseconds,
            NetMoves = o.MovesUsed - o.MovesReturned,
            Grade = grade,
        };
        // A lost replay is returned with its own reason before the par is judged, so that reason
        // is not replaced by one about the par.
        if (o.Result != LevelResult.WIN)
        {
            return line;
        }
        if (grade is null)
        {
            return line with { Result = LevelResult.ERROR, Reason = "the solver could not prove a par" };
        }
        // The par must equal the one listed for the level, so a lower one fails as well as a
        // higher one, and the quota must reach it. A quota equal to the par passes with a slack of
        // 0.
        if (grade.Par != level.Par || d.quantityMove < grade.Par)
        {
            return line with { Result = LevelResult.ERROR, Reason = $"the proven par is {grade.Par}; Line.txt says {level.Par} and the quota is {d.quantityMove}" };
        }
        return line;
    }
}
