using Switchyard.Game.Board;
using Switchyard.Automation;

namespace Switchyard.Tools;

/// <summary>Checks every level: its record, its tutorial board, and the replay of its stored solution.</summary>
public static class Program
{
    private const string Usage = "usage: Switchyard.LevelCheck [--content DIR] [--level N [--solution FILE]] [--routes] [--solve]\n  --content DIR    the folder holding Prefabs/Maps (default: the levels copied beside the tool)\n  --level N        check level N (0 to 21) only\n  --solution FILE  replay FILE instead of the level's stored solution\n  --routes         also print each train's route and the closest approach of two trains\n  --solve          print a shortest solution of each level checked, as a play script\n  --solve FILE     print a shortest solution of the level file FILE (any level file: a shipped MapN.json, an editor's save) and exit";

    public static int Main(string[] args)
    {
        string? content = null;
        int? only = null;
        string? solution = null;
        var routes = false;
        var solve = false;
        string? solveFile = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--level" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 0 && n <= GameConfig.levelMax:
                    only = n;
                    i++;
                    break;
                case "--solution" when i + 1 < args.Length:
                    solution = Path.GetFullPath(args[++i]);
                    break;
                case "--routes":
                    routes = true;
                    break;
                case "--solve" when i + 1 < args.Length && args[i + 1].EndsWith(".json", StringComparison.OrdinalIgnoreCase):
                    solveFile = Path.GetFullPath(args[++i]);
                    break;
                case "--solve":
                    solve = true;
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"Switchyard.LevelCheck: unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (solution is not null && only is null)
        {
            Console.Error.WriteLine("Switchyard.LevelCheck: --solution needs --level, the level it solves");
            return 2;
        }
        if (solveFile is not null)
        {
            return SolveFile(solveFile);
        }
        content = Path.GetFullPath(content ?? LevelLibrary.DefaultContentDir);
        if (!Directory.Exists(Path.Combine(content, "Prefabs", "Maps")))
        {
            Console.Error.WriteLine($"Switchyard.LevelCheck: --content: {content}: holds no Prefabs/Maps folder");
            return 2;
        }
        Console.WriteLine($"levels in {content}");
        Console.WriteLine(LevelLine.Header);
        var lines = only is int level ? new List<LevelLine> { LevelCheck.CheckLevel(content, level, solution) } : LevelCheck.CheckAll(content);
        // Messages name files inside the content folder, which the first line already gives.
        var prefix = content.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        lines = lines.Select(l => l with { Reason = l.Reason.Replace(prefix, "", StringComparison.Ordinal) }).ToList();
        foreach (var line in lines)
        {
            Console.WriteLine(line);
            if (solve && line.MinimumScript.Length > 0)
            {
                Console.Write(line.MinimumScript);
            }
            if (routes)
            {
                if (line.ClosestTrains is float gap)
                {
                    Console.WriteLine($"       closest trains: {gap:0.00}");
                }
                foreach (var r in line.Routes)
                {
                    Console.WriteLine("       " + r);
                }
            }
        }
        var failed = lines.Where(l => l.Result != LevelResult.WIN).ToList();
        foreach (var f in failed)
        {
            Console.Error.WriteLine($"level {f.Index}: {f.Result}: {f.Reason}");
        }
        Console.WriteLine(failed.Count == 0 ? $"all {lines.Count} levels pass" : $"{failed.Count} of {lines.Count} levels fail");
        return failed.Count == 0 ? 0 : 1;
    }

    /// <summary>Prints a shortest solution of one level file: a shipped-layout one as its folder plays it, any other as its record plays.</summary>
    private static int SolveFile(string file)
    {
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"Switchyard.LevelCheck: --solve: {file}: no such file");
            return 2;
        }
        var par = LevelPar.SolveFile(file, new Switchyard.Game.Rules.LevelSolver());
        // The file is named once, at the front; a reason that starts with it again drops that.
        var reason = par.Reason.StartsWith(file + ": ", StringComparison.Ordinal) ? par.Reason[(file.Length + 2)..] : par.Reason;
        if (par.Script.Length == 0)
        {
            Console.Error.WriteLine($"{file}: {reason}");
            return par.Replay == LevelResult.ERROR ? 2 : 1;
        }
        Console.Write(par.Script);
        Console.Error.WriteLine($"par {par.Par} ({(par.Proven ? "proven" : "not proven")}), solved in {par.SolveTime.TotalMilliseconds:0.0} ms, replayed: {par.Replay} {reason}".TrimEnd());
        return par.Confirmed ? 0 : 1;
    }
}
