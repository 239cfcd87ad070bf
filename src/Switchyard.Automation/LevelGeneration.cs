using System.Diagnostics;
using System.Globalization;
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

/// <summary>Where the curation draws its candidates from: a request (a band, and often a board, trains and an idea) and how many seeds.</summary>
public sealed record CurationPool(string Name, GeneratorRequest Request, int Seeds);

/// <summary>
/// Chooses a line of levels from generated candidates: a ramp that starts with a few plain paths on small
/// boards, brings in each idea alone on the smallest boards that need it (the fixed switch, the flip and the
/// loop on one train, trains passing in turn and sharing a line on two), then three trains, and then goes on
/// to levels that combine the ideas, spread over the ratings, easiest first.
/// </summary>
public static class LevelCuration
{
    /// <summary>The candidates the level check's --curate draws: a pool for each idea brought in alone, and pools for the combinations.</summary>
    public static readonly CurationPool[] Pools =
    {
        new("paths", new(LevelBand.Easy) { Rows = 5, Columns = 4, Trains = 1 }, 12),
        new("fixed switch", new(LevelBand.Easy) { Rows = 5, Columns = 5, Trains = 1, FixedSwitches = 2, Ideas = LevelIdeas.FixedSwitch, OnlyIdeas = true }, 16),
        new("flip", new(LevelBand.Easy) { Rows = 5, Columns = 5, Trains = 1, Ideas = LevelIdeas.SwitchFlip, OnlyIdeas = true }, 16),
        new("loop", new(LevelBand.Easy) { Rows = 6, Columns = 5, Trains = 1, Ideas = LevelIdeas.ReversingLoop, OnlyIdeas = true }, 16),
        new("in turn", new(LevelBand.Medium) { Rows = 6, Columns = 5, Trains = 2, Ideas = LevelIdeas.PassingInTurn, OnlyIdeas = true }, 16),
        new("shared", new(LevelBand.Medium) { Rows = 6, Columns = 5, Trains = 2, Ideas = LevelIdeas.SharedLine, OnlyIdeas = true }, 16),
        new("three trains", new(LevelBand.Medium) { Rows = 7, Columns = 6, Trains = 3 }, 24),
        new("medium", new(LevelBand.Medium), 80),
        new("hard", new(LevelBand.Hard), 40),
        new("fixed switch, two trains", new(LevelBand.Medium) { Rows = 7, Columns = 6, Trains = 2, FixedSwitches = 2, Ideas = LevelIdeas.FixedSwitch }, 24),
        new("in turn, hard", new(LevelBand.Hard) { Trains = 2, Ideas = LevelIdeas.PassingInTurn }, 24),
        new("three trains, hard", new(LevelBand.Hard) { Rows = 8, Columns = 7, Trains = 3 }, 24),
        new("expert", new(LevelBand.Expert), 12),
    };

    /// <summary>The ideas the line brings in alone, in its order, and the trains each comes in with.</summary>
    public static readonly (LevelIdeas Idea, int Trains)[] Ramp =
    {
        (LevelIdeas.FixedSwitch, 1), (LevelIdeas.SwitchFlip, 1), (LevelIdeas.ReversingLoop, 1), (LevelIdeas.PassingInTurn, 2), (LevelIdeas.SharedLine, 2),
    };

    /// <summary>What the combining part of the line holds at least: levels with each idea, and with three trains.</summary>
    private static readonly (Func<GeneratedLevel, bool> Has, int Least)[] Floors =
    {
        (l => Trains(l) == 3, 8),
        (l => l.Grade.Ideas.HasFlag(LevelIdeas.FixedSwitch), 5),
        (l => l.Grade.Ideas.HasFlag(LevelIdeas.PassingInTurn), 5),
        (l => l.Grade.Ideas.HasFlag(LevelIdeas.SwitchFlip), 4),
        (l => l.Grade.Ideas.HasFlag(LevelIdeas.ReversingLoop), 4),
        (l => l.Grade.Ideas.HasFlag(LevelIdeas.SharedLine), 4),
    };

    /// <summary>The easiest levels of three trains that open the combining part.</summary>
    private const int ThreeTrainsFirst = 2;

    /// <summary>At most this many levels of the combining part need exactly the same ideas.</summary>
    private const int SameIdeas = 5;

    private static int Trains(GeneratedLevel l) => l.Record.listPositionStartTrain.Count;

    private static int Area(GeneratedLevel l) => l.Record.row * l.Record.column;

    /// <summary>Generates every pool's candidates, the pools side by side, each seed's level the same however they are shared out.</summary>
    public static List<GeneratedLevel> Candidates(IReadOnlyList<CurationPool> pools, Action<string>? progress = null)
    {
        var made = new List<GeneratedLevel>[pools.Count];
        Parallel.For(0, pools.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Math.Min(4, Environment.ProcessorCount / 2)) }, i =>
        {
            made[i] = LevelGeneration.Generate(pools[i].Seeds, 1, pools[i].Request).Where(g => g.Level is not null).Select(g => g.Level!).ToList();
            progress?.Invoke($"{pools[i].Name}: {made[i].Count} of {pools[i].Seeds} seeds gave a level");
        });
        return made.SelectMany(m => m).ToList();
    }

    public static List<GeneratedLevel> Choose(IReadOnlyList<GeneratedLevel> candidates, int count, int paths = 3, int perIdea = 3)
    {
        var pool = candidates.GroupBy(c => ShareCode.Encode(c.Record)).Select(g => g.First()).ToList();
        var chosen = new List<GeneratedLevel>();
        void Take(IEnumerable<GeneratedLevel> from, int n)
        {
            foreach (var l in from.Where(l => !chosen.Contains(l)).Take(Math.Max(0, Math.Min(n, count - chosen.Count))).OrderBy(l => l.Grade.Rating).ToList())
            {
                chosen.Add(l);
            }
        }
        Take(pool.Where(l => l.Grade.Ideas == LevelIdeas.None && Trains(l) == 1).OrderBy(Area).ThenBy(l => l.Grade.Rating), paths);
        foreach (var (idea, trains) in Ramp)
        {
            // Each idea alone, on the smallest boards that hold it, and on as few trains as it needs.
            Take(pool.Where(l => l.Grade.Ideas == idea && Trains(l) == trains).OrderBy(Area).ThenBy(l => l.Grade.Rating), perIdea);
        }
        // The rest combine them, none easier than the ideas brought in alone: a third train comes in on the
        // easiest levels that have one, then every floor is met with levels spread over its ratings, then the
        // remaining places are spread over the ratings of all that is left; hardest last.
        var from = chosen.Count == 0 ? 0 : chosen.Max(l => l.Grade.Rating);
        var rest = pool.Where(l => !chosen.Contains(l) && l.Grade.Ideas != LevelIdeas.None && l.Grade.Rating >= from).OrderBy(l => l.Grade.Rating).ToList();
        var want = count - chosen.Count;
        var picks = rest.Where(l => Trains(l) == 3).Take(ThreeTrainsFirst).ToList();
        bool Fits(GeneratedLevel l) => !picks.Contains(l) && picks.Count(p => p.Grade.Ideas == l.Grade.Ideas) < SameIdeas;
        void Spread(List<GeneratedLevel> from, int n)
        {
            for (var i = 0; i < n && picks.Count < want; i++)
            {
                var open = from.Where(Fits).ToList();
                if (open.Count == 0)
                {
                    return;
                }
                // The i-th of n places along the ratings of what is still open.
                picks.Add(open[n == 1 ? open.Count / 2 : (int)((long)i * (open.Count - 1) / (n - 1))]);
            }
        }
        foreach (var (has, least) in Floors)
        {
            Spread(rest.Where(has).ToList(), least - picks.Count(has));
        }
        Spread(rest, want - picks.Count);
        chosen.AddRange(picks.OrderBy(l => l.Grade.Rating));
        return chosen.Take(count).ToList();
    }

    /// <summary>Writes a line: each level with its record's level number, its shortest win, and the index of pars, ratings and ideas.</summary>
    public static void Write(string dir, IReadOnlyList<GeneratedLevel> line, int firstLevel)
    {
        Directory.CreateDirectory(dir);
        KeepFormer(dir);
        var index = new List<string> { "# level, proven par, rating and idea of each level of the line, written by the level check's --curate" };
        for (var k = 0; k < line.Count; k++)
        {
            var l = line[k];
            l.Record.level = firstLevel + k;
            LevelGeneration.Write(dir, k, l);
            index.Add(Switchyard.Game.Series.SecondLine.IndexLine(k, l.Par, l.Grade.Rating, l.Grade.Ideas));
        }
        File.WriteAllText(Path.Combine(dir, Switchyard.Game.Series.SecondLine.IndexName), string.Join('\n', index) + "\n");
    }

    /// <summary>
    /// A line written over one already in the folder keeps the levels it replaces in Former.txt, under the
    /// edition they shipped in, so that the game knows which results were won on them (a place that keeps its
    /// level needs no line there, but one does no harm).
    /// </summary>
    private static void KeepFormer(string dir)
    {
        if (!File.Exists(Path.Combine(dir, Switchyard.Game.Series.SecondLine.IndexName)))
        {
            return;
        }
        var former = Switchyard.Game.Series.SecondLine.LoadFormerIn(dir, out var fault);
        if (fault is not null)
        {
            throw new InvalidOperationException(fault);
        }
        var edition = Switchyard.Game.Series.SecondLine.Edition(former);
        var lines = new List<string>();
        var file = Path.Combine(dir, Switchyard.Game.Series.SecondLine.FormerName);
        if (!File.Exists(file))
        {
            lines.Add("# the levels of each earlier edition of the line, as it shipped: written by the level check's --curate when it replaced them");
        }
        foreach (var old in Switchyard.Game.Series.SecondLine.LoadFolder(dir))
        {
            if (old.Record is { } r)
            {
                lines.Add(Switchyard.Game.Series.SecondLine.FormerLine(edition, old.Number, old.Par, r));
            }
        }
        File.AppendAllText(file, string.Join('\n', lines) + "\n");
    }
}
