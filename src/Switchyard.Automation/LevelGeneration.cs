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
