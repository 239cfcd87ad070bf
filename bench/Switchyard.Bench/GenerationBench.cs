/*
 * Times level generation band by band, then the making of daily levels, and yields the figures as
 * results. Run takes each entry of Rows as one request, generates a level for a fixed series of
 * seeds, and tallies times and rejection reasons in locals that start afresh for the next entry.
 * It is a lazy iterator, so work happens as the caller enumerates; the clocks run only around the
 * generating calls, which keeps the caller's own time out of the figures.
 */
using System.Diagnostics;
using System.Globalization;
using Switchyard.Game.Rules;
using Switchyard.Game.Series;

namespace Switchyard.Bench;

/// <summary>
/// The level generator on one core: the time from a seed to a proven, accepted level per band and board, as
/// p50 and p95 over a run of seeds, the share of candidates rejected and why, and the daily level of a run of
/// dates. SWITCHYARD_BENCH_SEEDS sets the seeds a row (default 30).
/// </summary>
public static class GenerationBench
{
    /// <summary>
    /// A null size or train count leaves that choice to the band, so each band is measured once at
    /// its own sizes and once on a fixed board.
    /// </summary>
    private static readonly (LevelBand Band, int? Rows, int? Columns, int? Trains)[] Rows =
    {
        (LevelBand.Easy, null, null, null),
        (LevelBand.Easy, 5, 5, 1),
        (LevelBand.Medium, null, null, null),
        (LevelBand.Medium, 7, 7, 2),
        (LevelBand.Hard, null, null, null),
        (LevelBand.Hard, 8, 7, 2),
        (LevelBand.Expert, null, null, null),
        (LevelBand.Expert, 9, 9, 3),
    };

    public static IEnumerable<BenchResult> Run()
    {
        var seeds = int.TryParse(Environment.GetEnvironmentVariable("SWITCHYARD_BENCH_SEEDS"), out var n) && n > 0 ? n : 30;
        // Warm: the first level also pays for compiling the generator and the solver.
        new LevelGenerator().Generate(1, new GeneratorRequest(LevelBand.Easy));
        foreach (var (band, rows, columns, trains) in Rows)
        {
            var request = new GeneratorRequest(band) { Rows = rows, Columns = columns, Trains = trains };
            var generator = new LevelGenerator();
            var times = new List<double>();
            var rejected = new Dictionary<Rejection, int>();
            var candidates = 0;
            var none = 0;
            for (var s = 1; s <= seeds; s++)
            {
                var clock = Stopwatch.StartNew();
                // Seeds are multiples of one constant, so repeated runs ask for the same levels.
                var level = generator.Generate((ulong)s * 104729, request);
                // Recorded before the null check, so a seed that gives no level still weighs on
                // p50 and p95.
                times.Add(clock.Elapsed.TotalMilliseconds);
                if (level is null)
                {
                    none++;
                    // With no level there is no rejection list to count, so the request's limit is
                    // taken as the number drawn.
                    candidates += request.MaxCandidates;
                    continue;
                }
                // The extra one is the accepted candidate: 4 rejected means 5 drawn.
                candidates += level.Rejected.Count + 1;
                foreach (var r in level.Rejected)
                {
                    rejected[r] = rejected.GetValueOrDefault(r) + 1;
                }
            }
            var what = band.ToString().ToLowerInvariant() + " " + (rows is null ? "(its own sizes, " + Trains(band) + ")" : $"{columns}x{rows}, {trains} train{(trains == 1 ? "" : "s")}");
            // Only the 7x7 medium row has a goal in its band, while both expert rows share one.
            var goal = (band, rows) switch
            {
                (LevelBand.Medium, 7) => "p95 at most 1000 ms",
                (LevelBand.Expert, _) => "p95 at most 3000 ms",
                _ => "-",
            };
            yield return new BenchResult($"generation, {what}: p50 / p95 over {seeds} seeds", $"{Percentile(times, 50):0} / {Percentile(times, 95):0} ms", goal);
            var total = rejected.Values.Sum();
            // Shares are of all candidates drawn, not of the rejected: 10 of one reason in 40
            // drawn shows 25%.
            var reasons = string.Join(", ", rejected.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {100.0 * kv.Value / candidates:0}%"));
            yield return new BenchResult($"  candidates rejected ({candidates} drawn{(none > 0 ? $", {none} seeds gave none" : "")})",
                $"{100.0 * total / Math.Max(1, candidates):0}%", reasons.Length == 0 ? "-" : reasons);
        }

        var days = new List<double>();
        var first = new DateOnly(2027, 1, 1);
        // At least 60 dates, even with the default 30 seeds.
        for (var d = 0; d < Math.Max(seeds, 60); d++)
        {
            var clock = Stopwatch.StartNew();
            DailyPuzzle.Make(first.AddDays(d));
            days.Add(clock.Elapsed.TotalMilliseconds);
        }
        yield return new BenchResult($"daily level of {days.Count} dates from {DailyPuzzle.Key(first)}: p50 / p95", $"{Percentile(days, 50):0} / {Percentile(days, 95):0} ms", "p95 under 1000 ms");
    }

    private static string Trains(LevelBand band)
    {
        var limits = BandRules.Of(band);
        return limits.MinTrains == limits.MaxTrains
            ? limits.MinTrains.ToString(CultureInfo.InvariantCulture) + " train" + (limits.MinTrains == 1 ? "" : "s")
            : $"{limits.MinTrains}-{limits.MaxTrains} trains";
    }

    private static double Percentile(List<double> values, int p)
    {
        var s = values.Order().ToArray();
        // Nearest rank, without interpolation: for 30 values p95 gives ceil(28.5) - 1 = 28, the
        // 29th smallest. The list must not be empty.
        var i = (int)Math.Ceiling(p / 100.0 * s.Length) - 1;
        return s[Math.Clamp(i, 0, s.Length - 1)];
    }
}
