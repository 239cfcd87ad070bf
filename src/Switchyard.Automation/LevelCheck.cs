using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;

namespace Switchyard.Automation;

/// <summary>What one line of a level solution does.</summary>
public enum SolutionStepKind
{
    Tap,
    Drag,
    Button,
    Wait,
}

/// <summary>One gesture, button press or wait of a level solution, with the line it came from.</summary>
public sealed record SolutionStep(int Line, SolutionStepKind Kind, IReadOnlyList<int> Cells, string Name, float Seconds)
{
    public override string ToString() => Kind switch
    {
        SolutionStepKind.Tap => $"tap cell {Cells[0]}",
        SolutionStepKind.Drag => "drag cell " + string.Join(' ', Cells),
        SolutionStepKind.Button => "button " + Name,
        _ => "wait " + Seconds.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>A level solution could not be read; the message names the file and the line.</summary>
public sealed class SolutionException(string message) : Exception(message);

/// <summary>
/// A stored level solution: a play script that holds only what a player does, by cell index
/// (tap cell N, drag cell A B ..., button btPush / btRemove / btPlay, wait SECONDS, '#' comments).
/// </summary>
public sealed class LevelSolution
{
    /// <summary>The buttons a solution may press: the mode switch and Play.</summary>
    public static readonly IReadOnlyList<string> Buttons = new[] { "btPush", "btRemove", "btPlay" };

    public LevelSolution(string source, IReadOnlyList<SolutionStep> steps)
    {
        Source = source;
        Steps = steps;
    }

    public string Source { get; }

    public IReadOnlyList<SolutionStep> Steps { get; }

    /// <summary>The solution file stored beside a level file: MapN.solution.txt.</summary>
    public static string FileBeside(string levelFile) =>
        Path.Combine(Path.GetDirectoryName(levelFile) ?? "", Path.GetFileNameWithoutExtension(levelFile) + ".solution.txt");

    public static LevelSolution Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new SolutionException($"{path}: the solution file was not found");
        }
        try
        {
            return FromScript(Script.Load(path));
        }
        catch (ScriptException e)
        {
            throw new SolutionException(e.Message);
        }
    }

    public static LevelSolution Parse(string text, string source)
    {
        try
        {
            return FromScript(Script.Parse(text, source));
        }
        catch (ScriptException e)
        {
            throw new SolutionException(e.Message);
        }
    }

    /// <summary>The solution a play script holds; a step that is no gesture of a player on the cells or the mode and Play buttons is refused.</summary>
    public static LevelSolution FromScript(Script script)
    {
        var steps = new List<SolutionStep>();
        foreach (var s in script.Steps)
        {
            SolutionException Bad(string problem) => new($"{script.Source}:{s.Line}: {problem}");
            steps.Add(s.Kind switch
            {
                ScriptStepKind.TapCell => new SolutionStep(s.Line, SolutionStepKind.Tap, s.Cells, "", 0),
                ScriptStepKind.DragCells => new SolutionStep(s.Line, SolutionStepKind.Drag, s.Cells, "", 0),
                ScriptStepKind.Wait => new SolutionStep(s.Line, SolutionStepKind.Wait, Array.Empty<int>(), "", s.Seconds),
                ScriptStepKind.Button when Buttons.Contains(s.Text) => new SolutionStep(s.Line, SolutionStepKind.Button, Array.Empty<int>(), s.Text, 0),
                ScriptStepKind.Button => throw Bad($"button '{s.Text}': a solution presses only {string.Join(", ", Buttons)}"),
                _ => throw Bad($"'{Verb(s.Kind)}': a solution holds only the steps tap, drag, button and wait"),
            });
        }
        return new LevelSolution(script.Source, steps);
    }

    private static string Verb(ScriptStepKind kind) => kind switch
    {
        ScriptStepKind.Press or ScriptStepKind.PressCell => "press",
        ScriptStepKind.Move or ScriptStepKind.MoveCell => "move",
        _ => kind.ToString().ToLowerInvariant(),
    };
}

/// <summary>How a level's check ended.</summary>
public enum LevelResult
{
    WIN,
    LOSE,
    ERROR,
}

/// <summary>Where the tutorial's pointers stand at one moment of a replay.</summary>
public sealed record TutorialSnapshot(bool WalkingHandShown, bool Walking, bool PointingHandShown, int RemovalHandsShown, string? HudHandOn);

/// <summary>What the replay of a solution did: the result, why, the moves it spent and got back, and the trains' routes.</summary>
public sealed class ReplayOutcome
{
    public LevelResult Result { get; internal set; } = LevelResult.ERROR;

    /// <summary>Why the level was not won; empty on a win.</summary>
    public string Reason { get; internal set; } = "";

    /// <summary>The moves the board offered when the level started.</summary>
    public int MovesAtStart { get; internal set; }

    /// <summary>Moves spent on laying pieces.</summary>
    public int MovesUsed { get; internal set; }

    /// <summary>Moves given back by removing pieces.</summary>
    public int MovesReturned { get; internal set; }

    /// <summary>The lowest move count seen after any step.</summary>
    public int LowestMoves { get; internal set; }

    /// <summary>The tutorial's pointers just before Play was pressed; null when it never was.</summary>
    public TutorialSnapshot? BeforePlay { get; internal set; }

    /// <summary>The smallest distance between two trains seen while they ran (trains touch below 0.6); null with one train.</summary>
    public float? ClosestTrains { get; internal set; }

    /// <summary>Each train's route as "train N: cells..." once the run started.</summary>
    public List<string> Routes { get; } = new();

    internal ReplayOutcome Fail(LevelResult result, string reason)
    {
        Result = result;
        Reason = reason;
        return this;
    }
}

/// <summary>A game to replay a solution in: the play screen of one level, driven by gestures on its cells.</summary>
public interface ILevelDriver
{
    GamePlayController Controller { get; }

    void Tap(int cell);

    void Drag(IReadOnlyList<int> cells);

    /// <summary>Presses and releases a live button of the HUD by its object's name.</summary>
    void Click(string button);

    /// <summary>Runs simulated seconds, in frames of <see cref="FrameSeconds"/>.</summary>
    void Run(float seconds);

    /// <summary>The length of one frame of <see cref="Run"/>.</summary>
    float FrameSeconds { get; }

    /// <summary>The progress record as the store holds it, or null.</summary>
    string? StoredProgress();
}

/// <summary>One line of the level check: the board, its trains and quota, what the stored solution spent, and the result.</summary>
public sealed record LevelLine(int Index, int Columns, int Rows, int Trains, int Quota, int MovesUsed, LevelResult Result, string Reason, IReadOnlyList<string> Routes, float? ClosestTrains = null)
{
    public const string Header = "level  size  trains  quota  used  result";

    public override string ToString()
    {
        var size = Columns > 0 ? $"{Columns}x{Rows}" : "-";
        var text = $"{Index,5}  {size,-4}  {Trains,6}  {Quota,5}  {MovesUsed,4}  {Result}";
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
    public const int MaxColumns = 7;
    public const int MinRows = 5;
    public const int MaxRows = 9;

    /// <summary>The file of a level in a content folder.</summary>
    public static string LevelFile(string contentDir, int index) =>
        Path.Combine(contentDir, "Prefabs", "Maps", "Map" + index.ToString(CultureInfo.InvariantCulture) + ".json");

    /// <summary>Reads a level file's record; errors name the file, the field and the value.</summary>
    public static DataMap ReadRecord(string file)
    {
        var layout = LevelLibrary.ReadLayout(file);
        try
        {
            return JsonSerializer.Deserialize(layout.RecordJson, BoardJson.Default.DataMap)
                ?? throw new LevelContentException($"{file}: dataMapGDJson: null: must be the level record");
        }
        catch (JsonException e)
        {
            throw new LevelContentException($"{file}: dataMapGDJson: not a valid level record ({e.Message})");
        }
    }

    /// <summary>What the cell of a record value is.</summary>
    public static TypeCell TypeOf(int value) => value == 2 ? TypeCell.OBSTACLE
        : value >= 100 ? TypeCell.STATIC
        : value < 0 ? TypeCell.NONE
        : TypeCell.NORMAL;

    /// <summary>The index of a cell's neighbour on a side, or null at the border.</summary>
    public static int? Neighbour(DataMap d, int index, Side side)
    {
        var r = index / d.column;
        var c = index % d.column;
        return side switch
        {
            Side.Left => c >= 1 ? index - 1 : null,
            Side.Right => c + 1 < d.column ? index + 1 : null,
            Side.Down => r >= 1 ? index - d.column : null,
            _ => r + 1 < d.row ? index + d.column : null,
        };
    }

    /// <summary>The side of cell a on which cell b lies, or null when they are not neighbours.</summary>
    public static Side? SideOf(DataMap d, int a, int b)
    {
        foreach (var side in new[] { Side.Down, Side.Up, Side.Left, Side.Right })
        {
            if (Neighbour(d, a, side) == b)
            {
                return side;
            }
        }
        return null;
    }

    /// <summary>The straight piece or curve that opens on exactly two sides.</summary>
    public static DirectionRail PieceBetween(Side a, Side b)
    {
        bool Has(Side s) => a == s || b == s;
        return (Has(Side.Left), Has(Side.Right), Has(Side.Up), Has(Side.Down)) switch
        {
            (true, true, false, false) => DirectionRail.HORIZONTAL,
            (false, false, true, true) => DirectionRail.VERTICAL,
            (false, true, true, false) => DirectionRail.UP_RIGHT,
            (true, false, true, false) => DirectionRail.UP_LEFT,
            (true, false, false, true) => DirectionRail.DOWN_LEFT,
            (false, true, false, true) => DirectionRail.DOWN_RIGT,
            _ => DirectionRail.NONE,
        };
    }

    private static readonly Side[] AllSides = { Side.Down, Side.Up, Side.Left, Side.Right };

    /// <summary>The faults of a level record as "field: value: why"; empty when it is sound.</summary>
    public static List<string> RecordFaults(int index, DataMap d)
    {
        var faults = new List<string>();
        if (DataMapCheck.FirstFault(d) is { } first)
        {
            faults.Add(first);
            return faults;
        }
        var n = d.row * d.column;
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
        if (index > 6 && (d.column < MinColumns || d.column > MaxColumns || d.row < MinRows || d.row > MaxRows))
        {
            faults.Add($"row, column: {d.row}x{d.column}: boards after the tutorials are {MinColumns} to {MaxColumns} columns and {MinRows} to {MaxRows} rows, to fit between the HUD bars");
        }
        if (d.listCellData[d.posTarget] != (int)DirectionRail.VERTICAL || d.posTarget / d.column != d.row - 1)
        {
            faults.Add($"posTarget: {d.posTarget}: the target must be a fixed VERTICAL rail (101) in the top row (row {d.row - 1}), for the exit track leads Up off the board; it is row {d.posTarget / d.column} holding {d.listCellData[d.posTarget]}");
        }
        var targets = new List<int>();
        for (int i = 0, t = d.posTarget; i < d.listPositionStartTrain.Count; i++, t -= d.column)
        {
            targets.Add(t);
            var type = TypeOf(d.listCellData[t]);
            if (type is TypeCell.OBSTACLE or TypeCell.NONE)
            {
                faults.Add($"listCellData[{t}]: {d.listCellData[t]}: the target of train {i + 1} cannot be an obstacle or a hole");
            }
        }
        for (var i = 0; i < d.listPositionStartTrain.Count && i < d.listDirectionTrain.Count; i++)
        {
            var s = d.listPositionStartTrain[i];
            if (d.listPositionStartTrain.IndexOf(s) != i)
            {
                faults.Add($"listPositionStartTrain[{i}]: {s}: two trains start on one cell");
            }
            if (targets.Contains(s))
            {
                faults.Add($"listPositionStartTrain[{i}]: {s}: a train starts on a target cell");
            }
            var side = (DirectionRail)d.listDirectionTrain[i] switch
            {
                DirectionRail.HORIZONTAL_LEFT => Side.Left,
                DirectionRail.HORIZONTAL_RIGHT => Side.Right,
                DirectionRail.VERTICAL_UP => Side.Up,
                _ => Side.Down,
            };
            if (Neighbour(d, s, side) is int next && TypeOf(d.listCellData[next]) is TypeCell.OBSTACLE or TypeCell.NONE)
            {
                faults.Add($"listDirectionTrain[{i}]: {d.listDirectionTrain[i]}: train {i + 1} would head into cell {next}, an obstacle or a hole");
            }
            var startValue = d.listCellData[s];
            if (TypeOf(startValue) == TypeCell.STATIC && Rails.IsPiece((DirectionRail)startValue) && !Rails.Opens((DirectionRail)startValue, side))
            {
                faults.Add($"listCellData[{s}]: {startValue}: the start rail of train {i + 1} does not open toward its start direction {d.listDirectionTrain[i]}, so no laid piece can join it");
            }
        }
        for (var i = 0; i < n; i++)
        {
            var v = d.listCellData[i];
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
        if (plan is null || DataMapCheck.FirstFault(d) is not null)
        {
            return faults;
        }
        var n = d.row * d.column;
        var tag = $"tutorial of level {d.level}";
        bool Exists(int cell, string what)
        {
            if (cell >= 0 && cell < n)
            {
                return true;
            }
            faults.Add($"{tag}: cell {cell} ({what}) is not on the {d.column}x{d.row} board");
            return false;
        }
        void MustBeOpen(int cell, string what)
        {
            if (!Exists(cell, what))
            {
                return;
            }
            if (TypeOf(d.listCellData[cell]) != TypeCell.NORMAL)
            {
                faults.Add($"listCellData[{cell}]: {d.listCellData[cell]}: the {tag} lays a piece on it ({what}), so it must be an open cell");
            }
            else if (d.listPositionStartTrain.Contains(cell))
            {
                faults.Add($"listCellData[{cell}]: the {tag} lays a piece on it ({what}), but a train starts there");
            }
        }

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
            if (j.Cell < 0 || j.Cell >= n)
            {
                continue;
            }
            var sides = j.FirstThreeNeighbours
                ? AllSides.Where(s => Neighbour(d, j.Cell, s) is not null).Take(3).ToList()
                : j.Sides.ToList();
            var opens = AllSides.Where(s => Rails.Opens(j.Piece, s)).ToList();
            if (sides.Count != opens.Count || sides.Except(opens).Any())
            {
                faults.Add($"{tag}: cell {j.Cell}: the switch {j.Piece} opens {string.Join(", ", opens)} but is joined {string.Join(", ", sides)}");
            }
            foreach (var side in sides)
            {
                if (Neighbour(d, j.Cell, side) is not int nb)
                {
                    faults.Add($"{tag}: cell {j.Cell} has no neighbour {side} to join");
                    continue;
                }
                var v = d.listCellData[nb];
                var type = TypeOf(v);
                if (type is TypeCell.OBSTACLE or TypeCell.NONE)
                {
                    faults.Add($"listCellData[{nb}]: {v}: the {tag} joins cell {j.Cell} to it, so it cannot be an obstacle or a hole");
                }
                else if (type == TypeCell.STATIC && !(Rails.IsPiece((DirectionRail)v) && Rails.Opens((DirectionRail)v, Opposite(side))))
                {
                    faults.Add($"listCellData[{nb}]: {v}: the {tag} joins cell {j.Cell} to this fixed rail, which does not open toward it");
                }
            }
        }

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
            var type = TypeOf(v);
            if (type is TypeCell.OBSTACLE or TypeCell.NONE || (type == TypeCell.STATIC && v != (int)want))
            {
                faults.Add($"listCellData[{cell}]: {v}: position {k} of the {tag}'s path must show {want}, which this cell can never do");
            }
            Side? back = null;
            Side? ahead = null;
            if (k > 0 && path[k - 1] >= 0 && path[k - 1] < n)
            {
                back = SideOf(d, cell, path[k - 1]);
                if (back is null)
                {
                    faults.Add($"{tag}: the path steps from cell {path[k - 1]} to cell {cell}, which are not neighbours");
                }
            }
            if (k + 1 < path.Count && path[k + 1] >= 0 && path[k + 1] < n)
            {
                ahead = SideOf(d, cell, path[k + 1]);
            }
            foreach (var s in new[] { back, ahead })
            {
                if (s is Side side && !Rails.Opens(want, side))
                {
                    faults.Add($"{tag}: position {k} (cell {cell}) expects {want}, which does not open {side} toward the next cell of the path");
                }
            }
            if (back is Side b && ahead is Side a && PieceBetween(b, a) != want)
            {
                faults.Add($"{tag}: position {k} (cell {cell}) expects {want}, but a piece joined {b} and {a} becomes {PieceBetween(b, a)}");
            }
        }
        return faults;
    }

    private static Side Opposite(Side s) => s switch
    {
        Side.Left => Side.Right,
        Side.Right => Side.Left,
        Side.Up => Side.Down,
        _ => Side.Up,
    };

    /// <summary>Where the tutorial pointers stand now.</summary>
    public static TutorialSnapshot Snapshot(GamePlayController c)
    {
        var hud = c.uiGamePlay?.rectTransHand;
        string? hudOn = null;
        if (hud is not null && hud.SceneObject.ActiveSelf)
        {
            hudOn = hud.ParentRect?.SceneObject.Name ?? "(no button)";
        }
        return new TutorialSnapshot(
            c.objHandMove?.ActiveSelf ?? false,
            c.isDoingMoveHand,
            c.objHand?.ActiveSelf ?? false,
            c.listObjHand.Count(h => h.ActiveSelf),
            hudOn);
    }

    /// <summary>Replays a solution on a level's play screen and judges the result.</summary>
    public static ReplayOutcome Replay(ILevelDriver driver, int index, LevelSolution solution)
    {
        var outcome = new ReplayOutcome();
        var c = driver.Controller;
        if (c.loadError is not null)
        {
            return outcome.Fail(LevelResult.ERROR, c.loadError);
        }
        outcome.MovesAtStart = c.numberMove;
        outcome.LowestMoves = c.numberMove;
        var before = c.numberMove;
        var played = false;
        foreach (var step in solution.Steps)
        {
            if (step.Kind == SolutionStepKind.Button && step.Name == "btPlay" && !played)
            {
                outcome.BeforePlay = Snapshot(c);
            }
            try
            {
                switch (step.Kind)
                {
                    case SolutionStepKind.Tap:
                        driver.Tap(step.Cells[0]);
                        break;
                    case SolutionStepKind.Drag:
                        driver.Drag(step.Cells);
                        break;
                    case SolutionStepKind.Button:
                        driver.Click(step.Name);
                        break;
                    default:
                        RunWatching(driver, step.Seconds, outcome);
                        break;
                }
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                return outcome.Fail(LevelResult.ERROR, $"{solution.Source}:{step.Line}: {step}: {e.Message}");
            }
            played |= step.Kind == SolutionStepKind.Button && step.Name == "btPlay";
            var now = c.numberMove;
            if (now < before)
            {
                outcome.MovesUsed += before - now;
            }
            else
            {
                outcome.MovesReturned += now - before;
            }
            before = now;
            outcome.LowestMoves = Math.Min(outcome.LowestMoves, now);
            if (now < 0)
            {
                return outcome.Fail(LevelResult.ERROR, $"{solution.Source}:{step.Line}: {step}: the move count fell to {now}");
            }
        }
        for (var i = 0; i < c.listTrain.Count; i++)
        {
            var t = c.listTrain[i];
            outcome.Routes.Add($"train {i + 1} to {t.indexTarget}: " + string.Join(' ', t.listCellMove.Select(m => m.indexInMap)));
        }
        if (!played)
        {
            return outcome.Fail(LevelResult.ERROR, $"{solution.Source}: the solution never presses btPlay");
        }
        if (c.stateCurrent != GamePlayController.StateGame.END_GAME)
        {
            return outcome.Fail(LevelResult.ERROR, $"{solution.Source}: the run had not ended when the solution did (state {c.stateCurrent}); wait longer after btPlay");
        }
        var hud = c.uiGamePlay;
        if (hud?.objLose?.ActiveSelf == true)
        {
            return outcome.Fail(LevelResult.LOSE, WhyLost(c));
        }
        if (hud?.objWin?.ActiveSelf != true)
        {
            return outcome.Fail(LevelResult.ERROR, $"{solution.Source}: the win panel had not shown when the solution ended; wait longer after btPlay");
        }
        var expected = Math.Min(index + 1, GameConfig.levelMax);
        var stored = StoredLevel(driver.StoredProgress());
        if (stored != expected)
        {
            return outcome.Fail(LevelResult.ERROR, $"won, but the saved progress is {stored?.ToString(CultureInfo.InvariantCulture) ?? "missing"} where {expected} was due");
        }
        if (c.dataMap is { } d && TutorialPlan.For(d.level) is not null && TutorialUnfinished(d.level, outcome.BeforePlay!) is { } why)
        {
            return outcome.Fail(LevelResult.ERROR, $"tutorial of level {d.level}: {why}");
        }
        outcome.Result = LevelResult.WIN;
        return outcome;
    }

    /// <summary>Runs a wait frame by frame, keeping the closest approach of two running trains.</summary>
    private static void RunWatching(ILevelDriver driver, float seconds, ReplayOutcome outcome)
    {
        var frames = (int)MathF.Ceiling(seconds / driver.FrameSeconds - 1e-3f);
        for (var f = 0; f < frames; f++)
        {
            driver.Run(driver.FrameSeconds);
            var c = driver.Controller;
            if (c.stateCurrent != GamePlayController.StateGame.TRAIN_MOVE || c.listTrain.Count < 2)
            {
                continue;
            }
            for (var i = 0; i < c.listTrain.Count; i++)
            {
                for (var j = i + 1; j < c.listTrain.Count; j++)
                {
                    var d = Vector3.Distance(c.listTrain[i].Transform.Position, c.listTrain[j].Transform.Position);
                    outcome.ClosestTrains = MathF.Min(outcome.ClosestTrains ?? float.MaxValue, d);
                }
            }
        }
    }

    /// <summary>What the tutorial still shows when Play is pressed after its task is done, or null when it shows what it should.</summary>
    public static string? TutorialUnfinished(int level, TutorialSnapshot s)
    {
        if (s.WalkingHandShown || s.Walking)
        {
            return "the walking hand still traces its path when Play is pressed";
        }
        if (s.PointingHandShown || s.RemovalHandsShown > 0)
        {
            return "a pointing hand still shows over the board when Play is pressed";
        }
        var want = level == 0 ? "btPlay" : null;
        if (s.HudHandOn != want)
        {
            return $"the HUD hand points at {s.HudHandOn ?? "nothing"} when Play is pressed, where {want ?? "nothing"} was due";
        }
        return null;
    }

    private static int? StoredLevel(string? record)
    {
        if (string.IsNullOrEmpty(record))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize(record, ProgressJson.Default.UserData)?.levelCurrent;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string WhyLost(GamePlayController c)
    {
        var parts = new List<string>();
        for (var i = 0; i < c.listTrain.Count; i++)
        {
            var t = c.listTrain[i];
            var route = t.listCellMove;
            if (route.Count < 2)
            {
                parts.Add($"train {i + 1} could not start");
            }
            else if (route[^1].indexInMap != t.indexTarget)
            {
                parts.Add($"train {i + 1} runs to cell {route[^1].indexInMap}, its target is {t.indexTarget}");
            }
        }
        return parts.Count > 0 ? string.Join("; ", parts) : "the trains touched";
    }

    /// <summary>Checks one level: its record, its tutorial board, and the replay of its stored solution (or of another solution file).</summary>
    public static LevelLine CheckLevel(string contentDir, int index, string? solutionFile = null)
    {
        var file = LevelFile(contentDir, index);
        DataMap d;
        try
        {
            d = ReadRecord(file);
        }
        catch (LevelContentException e)
        {
            return new LevelLine(index, 0, 0, 0, 0, 0, LevelResult.ERROR, e.Message, Array.Empty<string>());
        }
        LevelLine Line(int moves, int used, LevelResult result, string reason, IReadOnlyList<string>? routes = null) =>
            new(index, d.column, d.row, d.listPositionStartTrain?.Count ?? 0, moves, used, result, reason, routes ?? Array.Empty<string>());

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
            using var game = HeadlessLevel.Start(contentDir, index);
            var o = Replay(game, index, solution);
            return Line(o.MovesAtStart, o.MovesUsed, o.Result, o.Reason, o.Routes) with { ClosestTrains = o.ClosestTrains };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the game raises while replaying is a fault of this level, reported with the others.
            return Line(d.quantityMove, 0, LevelResult.ERROR, $"the game raised {e.GetType().Name} while replaying: {e.Message}");
        }
    }

    /// <summary>Checks every level from 0 to the last.</summary>
    public static List<LevelLine> CheckAll(string contentDir)
    {
        var lines = new List<LevelLine>();
        for (var i = 0; i <= GameConfig.levelMax; i++)
        {
            lines.Add(CheckLevel(contentDir, i));
        }
        return lines;
    }
}

/// <summary>
/// The play screen of one level without a window: a game on a fresh data folder whose saved progress is the
/// level, driven by a simulated pointer on the cells and buttons it shows, with simulated time.
/// </summary>
public sealed class HeadlessLevel : ILevelDriver, IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>Frames spent on each cell a drag moves onto.</summary>
    public const int FramesPerDragCell = 2;

    private readonly string dataDir;
    private readonly List<Button> buttons = new();
    private bool held;
    private Vector2 pointer;

    private HeadlessLevel(GameSession session, string dataDir)
    {
        Session = session;
        this.dataDir = dataDir;
    }

    public GameSession Session { get; }

    public Runtime Runtime => Session.Runtime;

    public GamePlayController Controller => Session.Controller ?? throw new InvalidOperationException("the play screen is not open");

    /// <summary>Opens the play screen on a level, as a player whose next level it is.</summary>
    public static HeadlessLevel Start(string contentDir, int index)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "switchyard-levelcheck-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var store = KeyValueStore.Open(Path.Combine(dataDir, GameApp.SaveFileName));
        store.SetString("keySave", JsonSerializer.Serialize(new UserData { levelCurrent = index }, ProgressJson.Default.UserData));
        store.Flush();
        var session = GameApp.Create(new GameOptions
        {
            DataDir = dataDir,
            ContentDir = contentDir,
            StartScene = GameConfig.SCENE_GAME_PLAY,
            AudioBackend = new NullAudioBackend(),
            Report = _ => { },
        });
        var level = new HeadlessLevel(session, dataDir);
        level.Frames(3);
        return level;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Runtime.SetPointer(PointerState.From(Runtime.Pointer.Held, held, pointer));
            Runtime.Step(Dt);
        }
    }

    private Vector2 ScreenOf(int cell)
    {
        var world = Session.CellWorldPoint(cell) ?? throw new ArgumentException($"cell {cell} is not on the open board");
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("there is no camera to aim with");
        var s = cam.WorldToScreen(world, Runtime.Screen);
        return new Vector2(s.X, s.Y);
    }

    public void Tap(int cell)
    {
        pointer = ScreenOf(cell);
        held = true;
        Frames(1);
        held = false;
        Frames(1);
    }

    public void Drag(IReadOnlyList<int> cells)
    {
        pointer = ScreenOf(cells[0]);
        held = true;
        Frames(1);
        for (var i = 1; i < cells.Count; i++)
        {
            pointer = ScreenOf(cells[i]);
            Frames(FramesPerDragCell);
        }
        held = false;
        Frames(1);
    }

    public void Click(string button)
    {
        buttons.Clear();
        Runtime.FindObjectsOfType(buttons);
        var b = buttons.FirstOrDefault(x => x.IsLive && x.SceneObject.Name == button && x.GetComponent<UiRect>() is not null)
            ?? throw new ArgumentException($"no button named {button} is on screen");
        var (x, y, w, h) = b.GetComponent<UiRect>()!.ScreenRect();
        pointer = new Vector2(x + w / 2, y + h / 2);
        held = true;
        Frames(1);
        held = false;
        Frames(1);
    }

    public void Run(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt - 1e-3f));

    public float FrameSeconds => Dt;

    public string? StoredProgress() => Runtime.Store.GetString(DataGame.instance?.keySave ?? "keySave", "");

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
            // A temp folder left behind does no harm.
        }
    }
}
