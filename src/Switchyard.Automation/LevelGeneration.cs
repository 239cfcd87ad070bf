using System.Diagnostics;
using System.Globalization;
using Switchyard.Game.Board;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;

namespace Switchyard.Automation;

/// <summary>One generated level as the level check prints it: the board, its trains, par, rating and idea, and how long it took.</summary>
public sealed record GenerationLine(int Number, ulong Seed, GeneratedLevel? Level, double Milliseconds)
{
    public const string Header = "   #  size  trains  par  rating  idea              gen ms  candidates  seed";

    public override string ToString()
    {
        if (Level is not { } l)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0,4}  no level from seed {1} ({2:0} ms)", Number, Seed, Milliseconds);
        }
        var d = l.Record;
        return string.Format(CultureInfo.InvariantCulture, "{0,4}  {1,-4}  {2,6}  {3,3}  {4,6}  {5,-16}  {6,6:0}  {7,10}  {8}",
            Number, $"{d.column}x{d.row}", d.listPositionStartTrain.Count, l.Par, l.Grade.Rating, LevelIdeaNames.Text(l.Grade.Ideas),
            Milliseconds, l.Candidate + 1, Seed);
    }
}

/// <summary>Generates levels for the level check, writes them as level files with their shortest win, and grades levels.</summary>
public static class LevelGeneration
{
    /// <summary>Generates a level from each of <paramref name="count"/> seeds counted up from <paramref name="seed"/>.</summary>
    public static IEnumerable<GenerationLine> Generate(int count, ulong seed, GeneratorRequest request)
    {
        var generator = new LevelGenerator();
        for (var i = 0; i < count; i++)
        {
            var s = seed + (ulong)i;
            var clock = Stopwatch.StartNew();
            var level = generator.Generate(s, request);
            yield return new GenerationLine(i, s, level, clock.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>The shortest win of a generated level as a play script, the form of a stored solution.</summary>
    public static string SolutionScript(GeneratedLevel level)
    {
        var board = SolverBoard.FromRecord(level.Record);
        var script = LevelPar.ToScript(level.Plan, board, level.Record.level);
        var first = script.IndexOf('\n');
        var about = string.Format(CultureInfo.InvariantCulture, "# the shortest win, par {0}, rating {1}, idea {2}; seed {3}",
            level.Par, level.Grade.Rating, LevelIdeaNames.Text(level.Grade.Ideas), level.Seed);
        return about + script[first..];
    }

    /// <summary>Writes a level as MapN.json and its shortest win as MapN.solution.txt into a folder.</summary>
    public static string Write(string dir, int number, GeneratedLevel level)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "Map" + number.ToString(CultureInfo.InvariantCulture) + ".json");
        File.WriteAllText(file, CustomLevels.FileText(level.Record));
        File.WriteAllText(LevelSolution.FileBeside(file), SolutionScript(level));
        return file;
    }

    /// <summary>The grade of a level from the board it starts with; null when the solver finds no proven win.</summary>
    public static LevelGrade? Grade(DataMap record, SolverBoard start, LevelSolver? solver = null)
    {
        var a = LevelAnalysis.Solve(record, start, solver ?? new LevelSolver(), out _);
        return a?.Grade();
    }

    /// <summary>Spearman's rank correlation of a list of values with their order in the list (ties share their mean rank).</summary>
    public static double RankCorrelationWithOrder(IReadOnlyList<double> values)
    {
        var n = values.Count;
        if (n < 2)
        {
            return double.NaN;
        }
        var ranks = Ranks(values);
        var order = Enumerable.Range(1, n).Select(i => (double)i).ToArray();
        return Pearson(order, ranks);
    }

    private static double[] Ranks(IReadOnlyList<double> values)
    {
        var idx = Enumerable.Range(0, values.Count).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Count];
        for (var i = 0; i < idx.Length;)
        {
            var j = i;
            while (j + 1 < idx.Length && values[idx[j + 1]] == values[idx[i]])
            {
                j++;
            }
            for (var k = i; k <= j; k++)
            {
                ranks[idx[k]] = (i + j) / 2.0 + 1;
            }
            i = j + 1;
        }
        return ranks;
    }

    private static double Pearson(double[] a, double[] b)
    {
        var ma = a.Average();
        var mb = b.Average();
        double num = 0, da = 0, db = 0;
        for (var i = 0; i < a.Length; i++)
        {
            num += (a[i] - ma) * (b[i] - mb);
            da += (a[i] - ma) * (a[i] - ma);
            db += (b[i] - mb) * (b[i] - mb);
        }
        return da == 0 || db == 0 ? double.NaN : num / Math.Sqrt(da * db);
    }
}

/// <summary>
/// Chooses a line of levels from generated candidates: a ramp that starts with plain paths on small boards,
/// brings in each idea alone on the smallest boards that need it, and then goes on to the levels that combine
/// them, easiest first by rating.
/// </summary>
public static class LevelCuration
{
    /// <summary>The ideas in the order the line brings them in.</summary>
    public static readonly LevelIdeas[] Ramp =
    {
        LevelIdeas.FixedSwitch, LevelIdeas.SwitchFlip, LevelIdeas.ReversingLoop, LevelIdeas.PassingInTurn, LevelIdeas.SharedLine,
    };

    public static List<GeneratedLevel> Choose(IReadOnlyList<GeneratedLevel> candidates, int count, int paths = 8, int perIdea = 4)
    {
        var pool = candidates.GroupBy(c => ShareCode.Encode(c.Record)).Select(g => g.First()).ToList();
        var chosen = new List<GeneratedLevel>();
        void Take(IEnumerable<GeneratedLevel> from, int n)
        {
            foreach (var l in from.Where(l => !chosen.Contains(l)).Take(Math.Max(0, Math.Min(n, count - chosen.Count))).OrderBy(l => l.Grade.Rating))
            {
                chosen.Add(l);
            }
        }
        static int Area(GeneratedLevel l) => l.Record.row * l.Record.column;
        Take(pool.Where(l => l.Grade.Ideas == LevelIdeas.None).OrderBy(Area).ThenBy(l => l.Grade.Rating), paths);
        foreach (var idea in Ramp)
        {
            // An idea comes in alone, on one train where it can; one that never came alone waits for the combinations.
            Take(pool.Where(l => l.Grade.Ideas == idea).OrderBy(l => l.Record.listPositionStartTrain.Count)
                .ThenBy(Area).ThenBy(l => l.Grade.Rating), perIdea);
        }
        // The rest combine ideas: spread over the ratings left, hardest last.
        var rest = pool.Where(l => !chosen.Contains(l) && l.Grade.Ideas != LevelIdeas.None).OrderBy(l => l.Grade.Rating).ToList();
        var want = count - chosen.Count;
        var picks = new List<GeneratedLevel>();
        for (var i = 0; i < want && rest.Count > 0; i++)
        {
            var at = want == 1 ? rest.Count - 1 : (int)((long)i * (rest.Count - 1) / (want - 1));
            if (!picks.Contains(rest[at]))
            {
                picks.Add(rest[at]);
            }
        }
        Take(rest.Where(l => !picks.Contains(l)), want - picks.Count);
        chosen.AddRange(picks.Where(p => !chosen.Contains(p)).Take(count - chosen.Count));
        return chosen.Take(count).ToList();
    }

    /// <summary>Writes a line: each level with its record's level number, its shortest win, and the index of pars, ratings and ideas.</summary>
    public static void Write(string dir, IReadOnlyList<GeneratedLevel> line, int firstLevel)
    {
        Directory.CreateDirectory(dir);
        var index = new List<string> { "# level, proven par, rating and idea of each level of the line, written by the level check's --curate" };
        for (var k = 0; k < line.Count; k++)
        {
            var l = line[k];
            l.Record.level = firstLevel + k;
            LevelGeneration.Write(dir, k, l);
            index.Add(Switchyard.Game.Series.SecondLine.IndexLine(k, l.Par, l.Grade.Rating, l.Grade.Ideas));
        }
        File.WriteAllText(Path.Combine(dir, "Line.txt"), string.Join('\n', index) + "\n");
    }
}
