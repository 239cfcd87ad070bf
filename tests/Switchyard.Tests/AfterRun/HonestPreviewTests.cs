using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Result;
using Switchyard.Tests.Support;
using Xunit.Abstractions;

namespace Switchyard.Tests.AfterRun;

/// <summary>
/// The route preview tells what Play then does: where it warns that trains meet, they collide; where it rings
/// a route's end, that train stops short; where it warns of nothing, the level is won. Checked on every shipped
/// level, from its start, from its stored solution and from boards muddled by seeded random edits.
/// </summary>
public class HonestPreviewTests(ITestOutputHelper output) : IDisposable
{
    private readonly EventLog log = new();

    public void Dispose() => log.Dispose();

    public static IEnumerable<object[]> Levels() => Enumerable.Range(0, GameConfig.levelMax + 1).Select(i => new object[] { i });

    /// <summary>Boards each level is tried with: its start, its solution, and this many seeded muddles.</summary>
    private const int Muddles = 8;

    [Theory]
    [MemberData(nameof(Levels))]
    public void What_the_preview_warns_of_is_what_Play_then_does(int level)
    {
        var outcomes = new List<string>();
        for (var variant = 0; variant < Muddles + 2; variant++)
        {
            using var h = GameHarness.StartAsNext(level);
            if (variant == 1)
            {
                var solution = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Prefabs", "Maps", $"Map{level}.solution.txt"));
                var before = solution.Split('\n').TakeWhile(l => !l.StartsWith("button btPlay", StringComparison.Ordinal));
                Assert.True(h.Play(Switchyard.Automation.Script.Parse(string.Join('\n', before), "before-play")).Completed);
            }
            else if (variant > 1)
            {
                Muddle(h, new Random(level * 97 + variant));
            }
            outcomes.Add(Compare(h, $"level {level} board {variant}"));
        }
        output.WriteLine(string.Join('\n', outcomes));
    }

    /// <summary>Seeded boards of two or three trains on open ground, each muddled by walks from the starts: many of them meet.</summary>
    [Fact]
    public void On_seeded_random_boards_of_several_trains_the_preview_warns_of_every_meeting_Play_then_has()
    {
        using var content = new Switchyard.Tests.Board.FixtureContent();
        var lines = new List<string>();
        var met = 0;
        var won = 0;
        for (var b = 0; b < RandomBoards; b++)
        {
            var rng = new Random(4100 + b);
            var level = RandomTrains(rng);
            content.Write(b, level);
            using var h = GameHarness.Start(level: b, contentDir: content.Dir);
            Assert.True(h.Controller.loadError is null, $"board {b} ({level.Cells}) was refused: {h.Controller.loadError}");
            var board = SolverSnapshot.Take(h.Controller)!;
            for (var t = 0; t < board.Trains; t++)
            {
                // A walk from each start, as a player drawing each train's line would.
                var cells = new List<int> { board.TrainStart[t] };
                var length = rng.Next(2, 9);
                while (cells.Count < length)
                {
                    var n = board.Neighbour(cells[^1], (Side)rng.Next(4));
                    if (n < 0 || board.TypeOf(n) != TypeCell.NORMAL || cells.Contains(n))
                    {
                        if (rng.Next(4) == 0)
                        {
                            break;
                        }
                        continue;
                    }
                    cells.Add(n);
                }
                h.Drag(cells);
            }
            var said = Compare(h, $"random board {b} [{level.Cells}]");
            met += said.Contains("meets [(", StringComparison.Ordinal) ? 1 : 0;
            won += said.Contains("play won", StringComparison.Ordinal) ? 1 : 0;
            lines.Add(said);
        }
        output.WriteLine(string.Join('\n', lines));
        // The set is worth its time only if it holds meetings and wins alike.
        Assert.True(met >= RandomBoards / 5, $"only {met} of {RandomBoards} boards had trains meet");
        output.WriteLine($"{met} boards with meetings, {won} won");
    }

    private const int RandomBoards = 60;

    /// <summary>An open board with a few obstacles and two or three trains on fixed start pieces, heading onto the board.</summary>
    private static Switchyard.Tests.Board.FixtureLevel RandomTrains(Random rng)
    {
        var trains = rng.Next(2, 4);
        var rows = rng.Next(Math.Max(3, trains), 6);
        var columns = rng.Next(3, 6);
        var n = rows * columns;
        var values = new string[n];
        for (var i = 0; i < n; i++)
        {
            values[i] = rng.NextDouble() < 0.08 ? "2" : ".";
        }
        // The target's column, from the top row down, holds each train's target.
        var target = (rows - 1) * columns + rng.Next(columns);
        values[target] = (100 + rng.Next(14)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var t = 1; t < trains; t++)
        {
            values[target - t * columns] = ".";
        }
        var targets = Enumerable.Range(0, trains).Select(t => target - t * columns).ToHashSet();
        var starts = new List<int>();
        var headings = new List<int>();
        while (starts.Count < trains)
        {
            var s = rng.Next(n);
            if (targets.Contains(s) || starts.Contains(s))
            {
                continue;
            }
            var (r, c) = (s / columns, s % columns);
            var ways = new[] { 120, 121, 122, 123 }.Where(hd => hd switch
            {
                120 => c >= 1,
                121 => c + 1 < columns,
                122 => r + 1 < rows,
                _ => r >= 1,
            }).ToArray();
            starts.Add(s);
            headings.Add(ways[rng.Next(ways.Length)]);
            values[s] = (100 + rng.Next(14)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var text = string.Join(" / ", Enumerable.Range(0, rows).Select(r => string.Join(' ', values.Skip(r * columns).Take(columns))));
        return new Switchyard.Tests.Board.FixtureLevel(text)
        {
            Starts = starts.ToArray(),
            Headings = headings.ToArray(),
            Target = target,
            Moves = 30,
        };
    }

    /// <summary>Seeded edits as a player who tries things might make them: drags along neighbours, taps, now and then a removal.</summary>
    internal static void Muddle(GameHarness h, Random rng)
    {
        var board = SolverSnapshot.Take(h.Controller)!;
        for (var i = 0; i < 7; i++)
        {
            var c = rng.Next(board.Cells);
            if (board.TypeOf(c) == TypeCell.NONE)
            {
                continue;
            }
            var cells = new List<int> { c };
            var length = rng.Next(1, 7);
            while (cells.Count < length)
            {
                var n = board.Neighbour(cells[^1], (Side)rng.Next(4));
                if (n < 0 || board.TypeOf(n) == TypeCell.NONE || cells.Contains(n))
                {
                    break;
                }
                cells.Add(n);
            }
            var roll = rng.Next(10);
            if (roll == 0)
            {
                h.Click("btRemove");
                h.Tap(c);
                h.Click("btPush");
            }
            else if (cells.Count == 1)
            {
                h.Tap(c);
            }
            else
            {
                h.Drag(cells);
            }
        }
    }

    /// <summary>Shows the preview, plays, and checks the run against what the preview said; returns a line about it.</summary>
    internal static string Compare(GameHarness h, string where)
    {
        h.Click("btRoute");
        h.Step();
        var preview = h.Controller.routePreview!;
        var f = preview.Forecast ?? throw new InvalidOperationException($"{where}: no forecast");
        var note = preview.Note;
        var meets = f.PossibleMeetings.Select(m => (Math.Min(m.A, m.B), Math.Max(m.A, m.B))).ToHashSet();
        var sure = meets.Where(p => f.SurelyMeet(p.Item1, p.Item2)).ToHashSet();
        var mayMeet = meets.SelectMany(p => new[] { p.Item1, p.Item2 }).ToHashSet();
        var short_ = Enumerable.Range(0, f.Trains).Where(t => f.End(t) is RunEnd.NoStart or RunEnd.StopsShort).ToHashSet();
        Assert.Equal(meets.Count, preview.MeetMarks);
        Assert.Equal(short_.Count, preview.StopRings);
        Assert.Equal(note, h.Controller.uiGamePlay!.NoteLine);

        h.Click("btPlay");
        var longest = Enumerable.Range(0, f.Trains).Max(t => f.Route(t).Count);
        for (var s = 0; s < longest + 4 && h.Controller.listTrain.Any(t => t.isMove); s++)
        {
            h.Run(0.5f);
        }
        // A win shows its panel four seconds after the last train stops.
        h.Run(4.5f);
        var c = h.Controller;
        var won = c.uiGamePlay!.objWin!.ActiveSelf;
        var collided = c.listLossCause.Where(x => x.Kind == LossKind.Collided).Select(x => (Math.Min(x.Train, x.Other) - 1, Math.Max(x.Train, x.Other) - 1)).ToHashSet();
        var stopped = c.listLossCause.Where(x => x.Kind != LossKind.Collided).Select(x => x.Train - 1).ToHashSet();
        var said = $"{where}: preview \"{note}\" meets [{string.Join(' ', meets)}] sure [{string.Join(' ', sure)}] short [{string.Join(' ', short_)}]; play {(won ? "won" : "lost")} collided [{string.Join(' ', collided)}] stopped [{string.Join(' ', stopped)}]";
        // A preview that says all is well is a win; a win had no sure meeting and no train short.
        Assert.True(!f.Fine || won, said);
        Assert.True(!won || (sure.Count == 0 && short_.Count == 0), said);
        // Every sure meeting is a collision, and every collision was marked.
        Assert.True(sure.IsSubsetOf(collided) && collided.IsSubsetOf(meets), said);
        for (var t = 0; t < f.Trains; t++)
        {
            var routeShort = f.RouteEnd(t) is RunEnd.NoStart or RunEnd.StopsShort;
            // A train clear of every meeting stops short exactly where its route does; one that may meet, stops short only where its route would.
            Assert.True(mayMeet.Contains(t) ? !stopped.Contains(t) || routeShort : stopped.Contains(t) == routeShort, $"train {t + 1}: {said}");
        }
        if (f.Fine)
        {
            Assert.DoesNotContain("meet", note, StringComparison.Ordinal);
        }
        return said;
    }
}
