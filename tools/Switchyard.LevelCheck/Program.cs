/*
 * Runs a command-line tool that checks, solves, generates and curates levels. Main reads the
 * options in one pass, then hands over to one mode: Curate, Generate, SolveFile or, when none of
 * these is asked for, the check of the levels in a content folder. GenerateArgs gathers and
 * validates the generation options during that pass, and Generate turns them into a request.
 * Results go to standard output, while refusals and failures go to standard error. The modes share
 * their exit codes: 0 for success, 1 when a level or a result falls short, 2 when the arguments or
 * the input can't be used.
 */
using Switchyard.Game.Board;
using Switchyard.Automation;
using Switchyard.Game.Rules;

namespace Switchyard.Tools;

/// <summary>Checks every level: its record, its tutorial board, and the replay of its stored solution.</summary>
public static class Program
{
    /// <summary>
    /// The limits in this text, such as levels 0 to 21, are written out by hand, while the parser
    /// tests against GameConfig.levelMax and the ranges in GenerateArgs.Take. Change them together.
    /// </summary>
    private const string Usage = "usage: Switchyard.LevelCheck [--content DIR] [--level N [--solution FILE]] [--routes] [--solve]\n  --content DIR    the folder holding Prefabs/Maps (default: the levels copied beside the tool)\n  --level N        check level N (0 to 21) only\n  --solution FILE  replay FILE instead of the level's stored solution\n  --routes         also print each train's route and the closest approach of two trains\n  --solve          print a shortest solution of each level checked, as a play script\n  --solve FILE     print a shortest solution of the level file FILE (any level file: a shipped MapN.json, an editor's save) and exit\n  --curate DIR     generate the curation's candidates (each idea alone on small boards, and every band) and write the\n                   second line chosen from them into DIR; a line already there is kept in DIR/Former.txt\n  --generate N --band B --seed S [--size RxC] [--trains K] [--idea I | --only-idea I] [--fixed-switches F] [--out DIR]\n                   generate N levels of band B (easy, medium, hard, expert) from the seeds S, S+1, ...: R rows and\n                   C columns, K trains when given; with --idea only levels whose route needs the ideas I (such as\n                   fixed-switch or flip+loop), with --only-idea those and no others; F fixed switches on the board;\n                   print each one's size, trains, par, rating, idea and generation time, and write it with its\n                   shortest win into DIR as MapN.json and MapN.solution.txt";

    /// <summary>The first level after the tutorials: the rating is compared with the order of the levels from here.</summary>
    private const int RatedFrom = 7;

    /// <summary>
    /// Options may come in any order, but --curate and --help act as soon as they are met, so
    /// nothing after them is read. The other modes are chosen after the loop in a fixed order:
    /// --generate goes before --solve FILE, and that goes before the check of the content folder.
    /// </summary>
    public static int Main(string[] args)
    {
        string? content = null;
        int? only = null;
        string? solution = null;
        var routes = false;
        var solve = false;
        string? solveFile = null;
        var generate = new GenerateArgs();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                // A missing, non-numeric or out-of-range number fails this guard and falls through
                // to the default case, which reports the option as unknown or incomplete and exits
                // with 2.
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
                // This case must stand before the plain --solve, which would otherwise match
                // first. Only a next argument ending in .json is taken as the file: "--solve
                // a.json" solves that file, while "--solve --routes" sets the flag and leaves
                // --routes for the next turn of the loop.
                case "--solve" when i + 1 < args.Length && args[i + 1].EndsWith(".json", StringComparison.OrdinalIgnoreCase):
                    solveFile = Path.GetFullPath(args[++i]);
                    break;
                case "--solve":
                    solve = true;
                    break;
                case "--generate" or "--band" or "--seed" or "--size" or "--trains" or "--out" or "--idea" or "--only-idea" or "--fixed-switches":
                    // The length test comes first, so args[i + 1] is read only when it exists.
                    // Take stores an accepted value and returns null; any other return is the text
                    // of the refusal.
                    if (i + 1 >= args.Length || generate.Take(args[i], args[i + 1]) is { } bad)
                    {
                        Console.Error.WriteLine($"Switchyard.LevelCheck: {args[i]}: {(i + 1 < args.Length ? generate.Take(args[i], args[i + 1]) : "needs a value")}");
                        return 2;
                    }
                    i++;
                    break;
                case "--curate" when i + 1 < args.Length:
                    return Curate(args[++i]);
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"Switchyard.LevelCheck: unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // A solution belongs to a single level, so it can't be applied to a run over all of them.
        // This test comes before the modes are chosen, so it holds for them too.
        if (solution is not null && only is null)
        {
            Console.Error.WriteLine("Switchyard.LevelCheck: --solution needs --level, the level it solves");
            return 2;
        }
        // Count is set only by an accepted --generate, so it tells that mode apart from the case
        // below, where options such as --band were given without it.
        if (generate.Count is not null)
        {
            return Generate(generate);
        }
        if (generate.Given)
        {
            Console.Error.WriteLine("Switchyard.LevelCheck: --band, --seed, --size, --trains and --out go with --generate N");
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
        // Without --level every level is checked against its stored solution; a null solution
        // passed for a single level means the same there.
        var lines = only is int level ? new List<LevelLine> { LevelCheck.CheckLevel(content, level, solution) } : LevelCheck.CheckAll(content);
        // Messages name files inside the content folder, which the first line already gives.
        var prefix = content.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        // The separator is trimmed and added back so that the prefix ends in exactly one, whether
        // or not the folder was typed with one. A reason naming "<content>/Prefabs/Maps/..." is
        // then printed from "Prefabs" on.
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
        // The correlation receives ratings alone, so a level's place in the list stands for its
        // place in the game. That is why the list is sorted by index.
        var graded = lines.Where(l => l.Index >= RatedFrom && l.Grade is not null).OrderBy(l => l.Index).ToList();
        // The figure is printed only for a full set: with a last level of 21, that is 21 - 7 + 1 =
        // 15 graded levels. A single level without a grade drops the line, since the order would
        // have a gap.
        if (only is null && graded.Count == GameConfig.levelMax - RatedFrom + 1)
        {
            var rho = LevelGeneration.RankCorrelationWithOrder(graded.Select(l => (double)l.Grade!.Rating).ToList());
            Console.WriteLine($"rating against the order of levels {RatedFrom} to {GameConfig.levelMax}: Spearman's rho {rho.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}");
        }
        // Only WIN passes. Any other result, an error included, is listed on standard error and
        // makes the exit code 1.
        var failed = lines.Where(l => l.Result != LevelResult.WIN).ToList();
        foreach (var f in failed)
        {
            Console.Error.WriteLine($"level {f.Index}: {f.Result}: {f.Reason}");
        }
        string? formerFault = null;
        // The second line is optional: a content folder without it is checked as usual, and a run
        // with --level leaves it out.
        if (only is null && Directory.Exists(Switchyard.Game.Series.SecondLine.Folder(content)))
        {
            Console.WriteLine($"second line in {Switchyard.Game.Series.SecondLine.Folder(content)}");
            Console.WriteLine(LevelLine.Header);
            var second = LineCheck.CheckAll(content);
            foreach (var line in second)
            {
                Console.WriteLine(line with { Reason = line.Reason.Replace(prefix, "", StringComparison.Ordinal) });
            }
            foreach (var f in second.Where(l => l.Result != LevelResult.WIN))
            {
                Console.Error.WriteLine($"second line level {f.Index}: {f.Result}: {f.Reason}");
            }
            // Both lists grow here so that the closing count and the exit code cover the two sets
            // of levels together.
            failed.AddRange(second.Where(l => l.Result != LevelResult.WIN));
            lines.AddRange(second);
            // The earlier editions tell which results were won on levels the line no longer holds.
            Switchyard.Game.Series.SecondLine.LoadFormer(content, out formerFault);
            if (formerFault is not null)
            {
                Console.Error.WriteLine(formerFault);
            }
        }
        Console.WriteLine(failed.Count == 0 ? $"all {lines.Count} levels pass" : $"{failed.Count} of {lines.Count} levels fail");
        // A fault in the former editions is no level's result, so the count above leaves it out,
        // but it still makes the exit code 1.
        return failed.Count == 0 && formerFault is null ? 0 : 1;
    }

    /// <summary>Generates candidates of every band and writes the second line chosen from them into a folder.</summary>
    private static int Curate(string dir)
    {
        // Progress goes to standard error, which keeps standard output to the table of chosen
        // levels.
        var candidates = LevelCuration.Candidates(LevelCuration.Pools, line => Console.Error.WriteLine(line));
        Console.Error.WriteLine($"{candidates.Count} candidates");
        var chosen = LevelCuration.Choose(candidates, Switchyard.Game.Series.SecondLine.Count);
        LevelCuration.Write(dir, chosen, Switchyard.Game.Series.SecondLine.FirstLevel);
        Console.WriteLine(GenerationLine.Header);
        for (var k = 0; k < chosen.Count; k++)
        {
            Console.WriteLine(new GenerationLine(k, chosen[k].Seed, chosen[k], chosen[k].Elapsed.TotalMilliseconds));
        }
        // The levels are written before this test, so exit code 1 means that the folder was
        // written with fewer levels than the line needs.
        return chosen.Count == Switchyard.Game.Series.SecondLine.Count ? 0 : 1;
    }

    /// <summary>Generates levels and prints a line for each; exits 1 when a seed gave none.</summary>
    private static int Generate(GenerateArgs g)
    {
        // Sizes, trains and fixed switches that weren't given are passed on as null rather than
        // filled in here.
        var request = new GeneratorRequest(g.Band)
        {
            Rows = g.Rows, Columns = g.Columns, Trains = g.Trains, Ideas = g.Ideas, OnlyIdeas = g.OnlyIdeas, FixedSwitches = g.FixedSwitches,
        };
        Console.WriteLine($"{g.Count} levels, band {g.Band.ToString().ToLowerInvariant()}, seeds from {g.Seed}" + (g.Out is null ? "" : $", into {Path.GetFullPath(g.Out)}"));
        Console.WriteLine(GenerationLine.Header);
        var missing = 0;
        // Count can't be null here, because Main calls this method only after testing it.
        foreach (var line in LevelGeneration.Generate(g.Count!.Value, g.Seed, request))
        {
            Console.WriteLine(line);
            // A seed that gave no level doesn't stop the run: its line is printed, the later seeds
            // are still handled and written, and the exit code becomes 1 at the end.
            if (line.Level is null)
            {
                missing++;
            }
            else if (g.Out is not null)
            {
                LevelGeneration.Write(g.Out, line.Number, line.Level);
            }
        }
        return missing == 0 ? 0 : 1;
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
        // An empty script means there is no solution to print. An ERROR result gives 2, as a
        // missing file does, and any other outcome gives 1.
        if (par.Script.Length == 0)
        {
            Console.Error.WriteLine($"{file}: {reason}");
            return par.Replay == LevelResult.ERROR ? 2 : 1;
        }
        // The script goes alone to standard output, so it can be redirected into a file and used
        // as it is; the figures about it go to standard error. TrimEnd drops the space left by an
        // empty reason.
        Console.Write(par.Script);
        Console.Error.WriteLine($"par {par.Par} ({(par.Proven ? "proven" : "not proven")}), solved in {par.SolveTime.TotalMilliseconds:0.0} ms, replayed: {par.Replay} {reason}".TrimEnd());
        return par.Confirmed ? 0 : 1;
    }
}

/// <summary>The options of --generate, read and checked one by one.</summary>
internal sealed class GenerateArgs
{
    /// <summary>
    /// Null until --generate is accepted. Band and Seed have defaults instead, so "--generate 5"
    /// alone asks for five medium levels from seed 1.
    /// </summary>
    public int? Count { get; private set; }
    public LevelBand Band { get; private set; } = LevelBand.Medium;
    public ulong Seed { get; private set; } = 1;
    public int? Rows { get; private set; }
    public int? Columns { get; private set; }
    public int? Trains { get; private set; }
    public string? Out { get; private set; }
    public LevelIdeas Ideas { get; private set; }
    public bool OnlyIdeas { get; private set; }
    public int? FixedSwitches { get; private set; }

    /// <summary>True once any option of generation was given.</summary>
    public bool Given { get; private set; }

    /// <summary>Takes one option's value; the reason it is refused, or null.</summary>
    public string? Take(string option, string value)
    {
        Given = true;
        // Each checked option has a guarded case that stores the value, followed by an unguarded
        // one that returns the refusal. Swapping a pair would refuse every value. A refused value
        // leaves the stored options as they were, apart from Given.
        switch (option)
        {
            case "--generate" when int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 1:
                Count = n;
                return null;
            case "--generate":
                return $"'{value}': the number of levels, 1 or more";
            // Enum.TryParse also accepts numbers, and IsDefined lets through those that match a
            // band, so the last test refuses them: "Hard" is accepted, "1" is not.
            case "--band" when Enum.TryParse<LevelBand>(value, ignoreCase: true, out var b) && Enum.IsDefined(b) && !int.TryParse(value, out _):
                Band = b;
                return null;
            case "--band":
                return $"'{value}': one of easy, medium, hard, expert";
            // NumberStyles.None allows digits only, so a sign or a surrounding space is refused,
            // as is a number too large for a ulong.
            case "--seed" when ulong.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var s):
                Seed = s;
                return null;
            case "--seed":
                return $"'{value}': a whole number from 0";
            case "--size":
                var parts = value.Split('x');
                // Both sides must fit before either is stored. "7x9" gives 7 rows and 9 columns;
                // "7x13" is out of range, and "7X9" stays in one part because the split looks for
                // a small x.
                if (parts.Length == 2 && int.TryParse(parts[0], out var r) && int.TryParse(parts[1], out var c) && r >= 3 && c >= 3 && r <= 12 && c <= 12)
                {
                    (Rows, Columns) = (r, c);
                    return null;
                }
                return $"'{value}': rows x columns, such as 7x7, each from 3 to 12";
            case "--trains" when int.TryParse(value, out var k) && k >= 1 && k <= 4:
                Trains = k;
                return null;
            case "--trains":
                return $"'{value}': 1 to 4 trains";
            // The two options share one set of ideas, so when both are given the later one decides
            // the ideas as well as OnlyIdeas.
            case "--idea" or "--only-idea" when LevelIdeaNames.Parse(value) is { } ideas:
                Ideas = ideas;
                OnlyIdeas = option == "--only-idea";
                return null;
            case "--idea" or "--only-idea":
                return $"'{value}': ideas joined by '+', of flip, loop, shared, in-turn, fixed-switch, take-up, or path";
            case "--fixed-switches" when int.TryParse(value, out var f) && f >= 0 && f <= 6:
                FixedSwitches = f;
                return null;
            case "--fixed-switches":
                return $"'{value}': 0 to 6 fixed switches";
            default:
                // Of the options Main passes here, only --out reaches this case, and any value is
                // accepted as the folder. An option added to Main's list needs its own case above,
                // or its value would end up in Out.
                Out = value;
                return null;
        }
    }
}
