using Switchyard.Automation;
using Switchyard.Game.Board;
using Switchyard.Tests.Result;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.App;

/// <summary>Games played at once, each on a thread of its own, draw and win exactly the boards they do alone.</summary>
public class SideBySideBoardTests
{
    private static string Maps => Path.Combine(AppContext.BaseDirectory, "content", "Prefabs", "Maps");

    /// <summary>What a game shows after its level's solution: each cell's kind and drawn piece, the moves left, the result events.</summary>
    private static string Played(int level, Action? between = null)
    {
        using var log = new EventLog();
        using var h = GameHarness.StartAsNext(level);
        between?.Invoke();
        var run = ScriptRunner.RunHeadless(h.Session, Script.Load(Path.Combine(Maps, $"Map{level}.solution.txt")));
        var drawn = string.Join(" ", h.Map.listElementCell.OfType<Cell>().Select(c => $"{c.indexInMap}:{c.typeCell}:{c.railChild?.direction}"));
        return $"completed {run.Completed}; moves {h.Controller.numberMove}; won {h.Controller.uiGamePlay!.objWin!.ActiveSelf}; {string.Join(" ", log.Results)}; {drawn}";
    }

    [Fact]
    public void Three_games_replaying_their_solutions_at_once_end_on_the_boards_they_end_on_alone()
    {
        int[] levels = [8, 12, 17];
        var alone = levels.ToDictionary(l => l, l => Played(l));
        Assert.All(alone.Values, a => Assert.Contains("won True", a));

        using var start = new Barrier(levels.Length);
        var together = new string?[levels.Length];
        var threads = levels.Select((level, i) => new Thread(() =>
        {
            try
            {
                // Each game is made first, then all play at once.
                together[i] = Played(level, () => start.SignalAndWait(TimeSpan.FromMinutes(1)));
            }
            catch (Exception e)
            {
                together[i] = e.ToString();
                start.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        for (var i = 0; i < levels.Length; i++)
        {
            Assert.Equal(alone[levels[i]], together[i]);
        }
    }
}
