using System.Globalization;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;

namespace Switchyard.Automation;

/// <summary>A level's par: the fewest pieces that win from its start, the solve's figures, and the replay of the answer.</summary>
public sealed record ParLine(int Index, SolveStatus Status, int Par, bool Proven, TimeSpan SolveTime, long Nodes, string Script, LevelResult Replay, string Reason)
{
    /// <summary>The moves the level's start offers (its quota).</summary>
    public int Available { get; init; }

    /// <summary>True when the par is a proven minimum and its plan won on the real play screen.</summary>
    public bool Confirmed => Status == SolveStatus.Solved && Proven && Replay == LevelResult.WIN;
}

/// <summary>Proves each level's par with the solver and confirms the answer by playing it on the real play screen.</summary>
public static class LevelPar
{
    /// <summary>The board a level starts with, as the play screen sets it up (a tutorial's prepared pieces included).</summary>
    public static SolverBoard StartBoard(string contentDir, int index)
    {
        using var game = GameDriver.StartAsNext(index, contentDir);
        if (game.Controller.loadError is { } error)
        {
            throw new LevelContentException(error);
        }
        return SolverSnapshot.Take(game.Controller) ?? throw new LevelContentException($"level {index}: the play screen holds no board");
    }

    /// <summary>The plan as a play script: the actions, Play, and a wait long enough for the longest run and the win panel.</summary>
    public static string ToScript(SolverPlan plan, SolverBoard from, int index)
    {
        var lines = new List<string> { $"# a shortest solution of level {index}, found by the solver" };
        lines.AddRange(plan.ScriptLines());
        lines.Add("button btPlay");
        var after = from.Clone();
        plan.ApplyTo(after);
        var longest = 0;
        var buffer = new int[after.MaxRoute];
        for (var t = 0; t < after.Trains; t++)
        {
            longest = Math.Max(longest, after.Route(t, buffer));
        }
        // The run takes half a second a cell; the win panel shows four seconds after the last train stops.
        var wait = Math.Ceiling(longest * TrainClearance.SecondsPerCell + 5);
        lines.Add("wait " + wait.ToString(CultureInfo.InvariantCulture));
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>Solves a level from its start and replays the answer on a fresh play screen.</summary>
    public static ParLine Solve(string contentDir, int index, LevelSolver solver)
    {
        SolverBoard board;
        try
        {
            board = StartBoard(contentDir, index);
        }
        catch (LevelContentException e)
        {
            return new ParLine(index, SolveStatus.NoSolution, 0, false, TimeSpan.Zero, 0, "", LevelResult.ERROR, e.Message);
        }
        return SolveFrom(board, index, solver, script => Confirm(contentDir, index, script));
    }

    /// <summary>
    /// Solves a level record from its start, as the play screen opens a custom or shared level (no tutorial),
    /// and plays the answer on a fresh play screen of that record: any level file, the editor's saves included.
    /// </summary>
    public static ParLine SolveRecord(DataMap record, string source, LevelSolver solver) =>
        SolveFrom(SolverBoard.FromRecord(record), record.level, solver, script => ConfirmRecord(record, source, script));

    /// <summary>
    /// Solves any level file: a shipped-layout MapN.json in a Prefabs/Maps folder as its content folder plays it
    /// (tutorial and all), any other file (an editor's save, a level outside the shipped numbers) as its record
    /// plays. A file that cannot be read comes back as an ERROR line whose reason names what is wrong, not the file.
    /// </summary>
    public static ParLine SolveFile(string file, LevelSolver solver)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var maps = Path.GetDirectoryName(file) ?? "";
        if (name.StartsWith("Map", StringComparison.Ordinal) && int.TryParse(name.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            && index <= GameConfig.levelMax && Path.GetFileName(maps) == "Maps" && Path.GetFileName(Path.GetDirectoryName(maps)) == "Prefabs")
        {
            return Solve(Path.GetDirectoryName(Path.GetDirectoryName(maps)) ?? "", index, solver);
        }
        var read = Game.Editor.CustomLevels.Read(file);
        if (read.Record is not { } record)
        {
            var fault = read.Fault ?? "not a level file";
            var prefix = file + ": ";
            return new ParLine(-1, SolveStatus.NoSolution, 0, false, TimeSpan.Zero, 0, "", LevelResult.ERROR,
                fault.StartsWith(prefix, StringComparison.Ordinal) ? fault[prefix.Length..] : fault);
        }
        return SolveRecord(record, file, solver);
    }

    private static ParLine SolveFrom(SolverBoard board, int index, LevelSolver solver, Func<string, (LevelResult Result, string Reason)> confirm)
    {
        var available = board.MovesLeft;
        var r = solver.Solve(board, useTable: false);
        if (r.Status == SolveStatus.NoSolution && r.Proven)
        {
            // Too few moves: the par is still worth knowing, to say how far the quota falls short.
            var generous = board.Clone();
            generous.MovesLeft = board.MovesLeft + board.Cells;
            r = solver.Solve(generous, useTable: false);
            if (r.Status == SolveStatus.Solved)
            {
                return new ParLine(index, r.Status, ParOf(r.Moves), r.Proven, r.Elapsed, r.Nodes, "", LevelResult.LOSE,
                    $"the level offers {available} moves, below its par of {r.Moves}") { Available = available };
            }
        }
        if (r.Status != SolveStatus.Solved)
        {
            var why = r.Status == SolveStatus.TimedOut
                ? $"the solver gave up after {solver.Options.TimeBudget.TotalSeconds:0.#} s"
                : "no layout lets every train reach its target";
            return new ParLine(index, r.Status, 0, r.Proven, r.Elapsed, r.Nodes, "", LevelResult.LOSE, why) { Available = available };
        }
        var script = ToScript(r.Plan, board, index);
        var (replay, reason) = confirm(script);
        return new ParLine(index, SolveStatus.Solved, ParOf(r.Moves), r.Proven, r.Elapsed, r.Nodes, script, replay, reason) { Available = available };
    }

    /// <summary>Plays a script on the play screen of a level record, as a shared level plays: won when the win card shows.</summary>
    private static (LevelResult Result, string Reason) ConfirmRecord(DataMap record, string source, string script)
    {
        try
        {
            using var game = GameDriver.Start(new GameOptions { StartScene = GameConfig.SCENE_GAME_PLAY, SharedLevel = record });
            var played = game.Play(Script.Parse(script, source));
            if (!played.Completed)
            {
                return (LevelResult.ERROR, $"{source}: the answer did not play to its end");
            }
            var hud = game.Controller.uiGamePlay;
            return hud?.objWin?.ActiveSelf == true ? (LevelResult.WIN, "")
                : hud?.objLose?.ActiveSelf == true ? (LevelResult.LOSE, "the answer lost on the play screen")
                : (LevelResult.ERROR, "the run had not ended when the answer did");
        }
        catch (ScriptException e)
        {
            return (LevelResult.ERROR, e.Message);
        }
    }

    /// <summary>
    /// The par of a solve from a level's start. A win's moves count from zero, as the best results keep them: a
    /// tutorial whose prepared pieces are more than its shortest track wins with fewer pieces than it started with.
    /// </summary>
    public static int ParOf(int moves) => Math.Max(0, moves);

    /// <summary>Plays a script on a fresh play screen of the level and judges it as the level check does.</summary>
    public static (LevelResult Result, string Reason) Confirm(string contentDir, int index, string script)
    {
        try
        {
            var solution = LevelSolution.Parse(script, $"solver answer for level {index}");
            using var game = GameDriver.StartAsNext(index, contentDir);
            var o = LevelReplay.Replay(game, index, solution);
            return (o.Result, o.Reason);
        }
        catch (SolutionException e)
        {
            return (LevelResult.ERROR, e.Message);
        }
    }
}
