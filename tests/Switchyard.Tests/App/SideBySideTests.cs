/*
 * Plays level 8 and level 12 at the same time, each on its own thread, and fails if Check finds a
 * single instance that belongs to the other game. A shared barrier keeps the threads in step tap
 * by tap, so their work on the statics overlaps. Neither thread asserts: problems go into the
 * locked faults list, which the test thread reads only after joining both.
 */
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Editor;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Result;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.App;

/// <summary>Two games in one process, each on a thread of its own, share none of their single instances.</summary>
public class SideBySideTests
{
    [Fact]
    public void Two_games_played_at_once_on_two_threads_each_see_only_their_own_board_progress_audio_and_events()
    {
        using var barrier = new Barrier(2);
        var faults = new List<string>();

        void Play(int level)
        {
            try
            {
                using var log = new EventLog();
                using var h = GameHarness.StartAsNext(level);
                var path = h.Map.listElementCell.OfType<Cell>().Where(c => c.typeCell == TypeCell.NORMAL).Take(4).Select(c => c.indexInMap).ToList();
                // Both games have started before either is tapped. Each thread signals once here
                // and once per tap, so both levels must yield equally many cells, or one thread
                // would wait forever.
                barrier.SignalAndWait();
                foreach (var cell in path)
                {
                    h.Tap(cell);
                    barrier.SignalAndWait();
                    Check(h, level);
                }
                h.Click("btPlay");
                h.Run(1f);
                Check(h, level);
                // The results of level 8 must end in "Param0=8)"; any other number means an event
                // reached the wrong log.
                if (log.Results.Any(e => !e.EndsWith($"Param0={level})", StringComparison.Ordinal)))
                {
                    lock (faults)
                    {
                        faults.Add($"level {level}'s events: {string.Join(" ", log.Results)}");
                    }
                }
            }
            catch (Exception e)
            {
                lock (faults)
                {
                    faults.Add($"level {level}: {e}");
                }
                // Leaving the barrier lets the other thread carry on instead of waiting for a
                // signal that never comes.
                barrier.RemoveParticipant();
            }
        }

        void Check(GameHarness h, int level)
        {
            var rt = h.Runtime;
            var own = GamePlayController.instance == h.Controller && h.Controller.levelPlaying == level
                && DataGame.instance?.Runtime == rt && AudioManager.Instance?.Runtime == rt
                && MoxelManager.instaince?.Runtime == rt && EditorSession.instance is { } editor && editor.Runtime == rt
                && editor == h.Session.EditorSession;
            if (!own)
            {
                lock (faults)
                {
                    faults.Add($"level {level}: a single instance of the other game was read");
                }
            }
        }

        var a = new Thread(() => Play(8));
        var b = new Thread(() => Play(12));
        a.Start();
        b.Start();
        a.Join();
        b.Join();

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
