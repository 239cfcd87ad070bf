using Switchyard.Automation;
using Switchyard.Game.Board;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;

namespace Switchyard.Tests.Generator;

/// <summary>Generated levels: sound records that keep the authoring rules, quotas from proven pars, wins the play screen confirms.</summary>
public class LevelGeneratorTests
{
    public static TheoryData<LevelBand, int> SeededSets() => new()
    {
        { LevelBand.Easy, 70 },
        { LevelBand.Medium, 70 },
        { LevelBand.Hard, 40 },
        { LevelBand.Expert, 20 },
    };

    /// <summary>
    /// Every level of a seeded set: the load check and the level check's authoring rules accept it, its quota is
    /// par plus the band's slack, its shortest win replayed through the real play screen wins without touching the
    /// saved progress, and one move fewer wins nowhere (the proof, asked again of a fresh solver).
    /// </summary>
    [Theory]
    [MemberData(nameof(SeededSets))]
    public void Every_generated_level_loads_keeps_its_par_quota_and_its_win_replays(LevelBand band, int count)
    {
        var generator = new LevelGenerator();
        var limits = BandRules.Of(band);
        for (var seed = 1UL; seed <= (ulong)count; seed++)
        {
            var level = generator.Generate(seed * 7919, new GeneratorRequest(band));
            Assert.NotNull(level);
            var d = level.Record;
            var where = $"{band} seed {seed * 7919}: {ShareCode.Encode(d)}";
            Assert.Null(DataMapCheck.FirstFault(d));
            Assert.Empty(LevelCheck.RecordFaults(d.level, d));
            Assert.Equal(level.Par + limits.Slack, d.quantityMove);
            Assert.True(level.Par >= limits.ParFloor, where);

            var shorter = SolverBoard.FromRecord(d);
            shorter.MovesLeft = level.Par - 1;
            var proof = new LevelSolver(new SolverOptions { TimeBudget = TimeSpan.FromSeconds(30) }).Solve(shorter, useTable: false);
            Assert.True(proof.Status == SolveStatus.NoSolution && proof.Proven, $"{where}: a win with {level.Par - 1} moves: {proof.Status}");

            using var game = GameDriver.StartRecord(d);
            var o = LevelReplay.Replay(game, d.level, LevelSolution.Parse(LevelGeneration.SolutionScript(level), where));
            Assert.True(o.Result == LevelResult.WIN, $"{where}: {o.Result}: {o.Reason}");
            Assert.Equal(level.Par, o.MovesUsed - o.MovesReturned);
        }
    }

    /// <summary>Seed, band, the share code of its level: the same on every system, byte for byte.</summary>
    public static TheoryData<ulong, LevelBand, string> Pinned() => new()
    {
        { 1, LevelBand.Easy, "ASwMCA4CKgIEAgQwIAQhQAFgAcAEIIqQy1Y" },
        { 2, LevelBand.Medium, "ASwOChIEPAQmBgQABEZABCABQAQBAiAhoAEkYAQBQAN4S-g" },
        { 3, LevelBand.Hard, "ASwQDBYEWgQkOgQCAGBAAWABgAFAAyAEYAEC4OAABAIBqSNbSQ" },
        { 4, LevelBand.Expert, "ASwSDhwEdAQ2OAQAAn6gAiABoAhgAuABAAFACAEgAeAgBKAEAUBXf8_j" },
    };

    [Theory]
    [MemberData(nameof(Pinned))]
    public void A_seed_gives_the_same_level_every_time(ulong seed, LevelBand band, string code)
    {
        var level = new LevelGenerator().Generate(seed, new GeneratorRequest(band));
        Assert.NotNull(level);
        Assert.Equal(code, ShareCode.Encode(level.Record));
        // A second generator, with solvers of its own, draws and proves the same.
        Assert.Equal(code, ShareCode.Encode(new LevelGenerator().Generate(seed, new GeneratorRequest(band))!.Record));
    }

    [Fact]
    public void The_random_numbers_of_a_seed_are_pinned()
    {
        var r = new LevelRandom(42);
        var drawn = Enumerable.Range(0, 6).Select(_ => r.Next(1000)).ToArray();
        Assert.Equal(new[] { 413, 291, 858, 764, 250, 62 }, drawn);
        Assert.NotEqual(LevelRandom.Mix(1, 2, 3), LevelRandom.Mix(1, 3, 2));
    }

    [Fact]
    public void A_requested_size_and_train_count_are_kept()
    {
        var level = new LevelGenerator().Generate(5, new GeneratorRequest(LevelBand.Medium) { Rows = 7, Columns = 7, Trains = 2 });
        Assert.NotNull(level);
        Assert.Equal((7, 7, 2), (level.Record.row, level.Record.column, level.Record.listPositionStartTrain.Count));
    }

    /// <summary>A request for an idea keeps only levels whose route needs it (and, asked for alone, nothing else), with the fixed switches it asks for.</summary>
    [Theory]
    [InlineData(LevelIdeas.FixedSwitch, true, 2)]
    [InlineData(LevelIdeas.SwitchFlip, true, null)]
    [InlineData(LevelIdeas.PassingInTurn, false, null)]
    public void A_requested_idea_is_what_the_kept_levels_need(LevelIdeas idea, bool only, int? fixedSwitches)
    {
        var request = new GeneratorRequest(LevelBand.Medium) { Rows = 6, Columns = 5, Trains = idea == LevelIdeas.PassingInTurn ? 2 : 1, Ideas = idea, OnlyIdeas = only, FixedSwitches = fixedSwitches };
        for (var seed = 1UL; seed <= 4; seed++)
        {
            var level = new LevelGenerator().Generate(seed, request);
            Assert.NotNull(level);
            Assert.True(only ? level.Grade.Ideas == idea : level.Grade.Ideas.HasFlag(idea), $"seed {seed}: {LevelIdeaNames.Text(level.Grade.Ideas)}");
            if (fixedSwitches is int n)
            {
                Assert.InRange(level.Record.listCellData.Count(v => v is >= 106 and <= 113), 1, n);
            }
        }
    }

    /// <summary>The near misses counted with one win standing for every cell it leaves alone are those a search for each cell finds.</summary>
    [Theory]
    [InlineData(LevelBand.Hard, 9)]
    [InlineData(LevelBand.Expert, 1)]
    public void Near_misses_are_counted_as_a_search_for_each_cell_counts_them(LevelBand band, ulong seed)
    {
        var level = new LevelGenerator().Generate(seed, new GeneratorRequest(band))!;
        // A probe cut short by the clock counts as no near miss: a budget only a stuck search reaches keeps both counts whole on a busy machine.
        var solver = new LevelSolver(new SolverOptions { TimeBudget = TimeSpan.FromMinutes(10) });
        var analysis = LevelAnalysis.Solve(level.Record, SolverBoard.FromRecord(level.Record), solver, out _)!;
        var each = analysis.ProbeCells().Count(c => analysis.Avoiding(c, analysis.Par + 1).Found);
        Assert.True(each > 0, "a level with no near miss shows nothing");
        Assert.Equal(each, analysis.NearMisses());
    }
}
