using System.Numerics;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// Two trains run a track laid by a script: they follow it facing their heading, the win is saved and
/// reported with the progress index, and they leave behind the head train. A run that goes nowhere is lost.
/// </summary>
public class RunTests
{
    // 5 columns, 7 rows. Train 1 starts on the left heading Right, train 2 on the right heading Left; both
    // turn Up into the middle column (through a switch at 12 and a curve at 7), train 1 ahead, to the
    // target 32 and the cell below it.
    private static FixtureLevel TwoTrains()
    {
        var cells = new int[35];
        cells[10] = Rail.Horizontal;
        cells[9] = Rail.Horizontal;
        cells[32] = Rail.Vertical;
        return new FixtureLevel(7, 5, cells, [10, 9], [Rail.HeadingRight, Rail.HeadingLeft], 32, Moves: 7);
    }

    private const string LayTrack = """
        frames 5
        drag cell 11 12 17 22 27
        drag cell 8 7 12
        tap cell 12
        frames 3
        """;

    /// <summary>The bodies of train 1 (blue) and train 2 (ochre), told from the tiles, rails, rings and the start tiles.</summary>
    private static bool IsTrain1((byte R, byte G, byte B, byte A) p) =>
        Math.Abs(p.R - 44) < 14 && Math.Abs(p.G - 88) < 18 && Math.Abs(p.B - 141) < 22;

    private static bool IsTrain2((byte R, byte G, byte B, byte A) p) =>
        Math.Abs(p.R - 162) < 18 && Math.Abs(p.G - 106) < 16 && p.B < 45;

    private static bool IsHeadTrain((byte R, byte G, byte B, byte A) p) => p.R > 140 && p.G < 60 && p.B < 60;

    [WindowFact]
    public void Two_trains_run_the_laid_track_facing_their_heading_win_and_leave_behind_the_head_train()
    {
        var run = new ScriptedRun();
        TwoTrains().Write(run.ContentDir, 9);
        DataFolder.WriteProgress(run.DataDir, 3);
        run.RunOk($"""
            {LayTrack}
            button btPlay
            wait 0.6
            screenshot {run.Shot("early")}
            wait 1.3
            screenshot {run.Shot("mid")}
            wait 4.9
            screenshot {run.Shot("exit")}
            wait 1.5
            screenshot {run.Shot("won")}
            quit
            """, "--content", run.ContentDir, "--start-scene", "2GamePlay", "--level", "9", "--uncapped");

        var view = BoardView.Of(run.ContentDir, 9);
        var cell = Vector2.Distance(view.Centre(17), view.Centre(22));

        // Early on each train is still on its start row, heading across the board: long side across.
        var early = Png.Load(run.Shot("early"));
        var (early1, early2) = (Body(early, IsTrain1), Body(early, IsTrain2));
        Assert.True(early1.Size.X > early1.Size.Y, $"train 1 heading Right should lie across the screen: {early1}");
        Assert.True(early2.Size.X > early2.Size.Y, $"train 2 heading Left should lie across the screen: {early2}");
        Assert.True(early1.Centre.X < view.Centre(12).X && early2.Centre.X > view.Centre(12).X, $"train 1 comes from the left, train 2 from the right: {early1}, {early2}");

        // Mid-run both have turned Up into the middle column, train 1 ahead.
        var mid = Shots.Keep(run.Shot("mid"), "run-mid.png");
        var (mid1, mid2) = (Body(mid, IsTrain1), Body(mid, IsTrain2));
        foreach (var (name, body) in new[] { ("train 1", mid1), ("train 2", mid2) })
        {
            Assert.True(body.Size.Y > body.Size.X, $"{name} heading Up should lie along the screen: {body}");
            Assert.True(Math.Abs(body.Centre.X - view.Centre(17).X) < cell * 0.3f, $"{name} should be on the middle column: {body}, column at x {view.Centre(17).X}");
        }
        Assert.True(mid1.Centre.Y < mid2.Centre.Y, $"train 1 should run ahead of train 2: {mid1}, {mid2}");

        // During the exit the trains queue behind the head train on its track (the camera now looks
        // along the track, so the cars' tops show foreshortened and their order tells their heading).
        var exit = Shots.Keep(run.Shot("exit"), "run-exit.png");
        var (exit1, exit2, head) = (Body(exit, IsTrain1), Body(exit, IsTrain2), Body(exit, IsHeadTrain));
        Assert.True(head.Centre.Y < exit1.Centre.Y && exit1.Centre.Y < exit2.Centre.Y, $"head train, then train 1, then train 2: {head}, {exit1}, {exit2}");
        Assert.True(Math.Abs(exit1.Centre.X - head.Centre.X) < cell * 0.3f && Math.Abs(exit2.Centre.X - head.Centre.X) < cell * 0.3f, $"the trains leave on the head train's track: {head}, {exit1}, {exit2}");

        Shots.Keep(run.Shot("won"), "win.png");
        Assert.Equal(4, DataFolder.ReadProgress(run.DataDir));
        Assert.Equal([("Win", [3])], DataFolder.ReadEvents(run.DataDir).Select(e => (e.Name, e.Args)).ToList(), new EventComparer());
    }

    [WindowFact]
    public void Play_on_an_unlaid_board_loses_reports_LOSE_with_the_progress_index_and_keeps_the_progress()
    {
        var run = new ScriptedRun();
        TwoTrains().Write(run.ContentDir, 9);
        DataFolder.WriteProgress(run.DataDir, 7);
        run.RunOk($"""
            frames 5
            button btPlay
            wait 1.5
            screenshot {run.Shot("lost")}
            quit
            """, "--content", run.ContentDir, "--start-scene", "2GamePlay", "--level", "9", "--uncapped");
        Shots.Keep(run.Shot("lost"), "lose.png");
        Assert.Equal(7, DataFolder.ReadProgress(run.DataDir));
        var events = DataFolder.ReadEvents(run.DataDir);
        Assert.NotEmpty(events);
        Assert.All(events, e => Assert.Equal(("LOSE", 7), (e.Name, Assert.Single(e.Args))));
    }

    /// <summary>
    /// The bounding box of the largest patch of pixels that pass a test, over the play area between the
    /// HUD bars; smaller patches (a ring's shading of a like colour) are left out.
    /// </summary>
    private static Box Body(Png png, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        const int top = 110;
        var bottom = png.Height - 165;
        var seen = new bool[png.Width, png.Height];
        var best = new Box(Vector2.Zero, Vector2.Zero, 0);
        var stack = new Stack<(int X, int Y)>();
        for (var y = top; y < bottom; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                if (seen[x, y] || !test(png[x, y]))
                {
                    continue;
                }
                var min = new Vector2(x, y);
                var max = min;
                var n = 0;
                seen[x, y] = true;
                stack.Push((x, y));
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    n++;
                    min = Vector2.Min(min, new Vector2(px, py));
                    max = Vector2.Max(max, new Vector2(px, py));
                    // Neighbours up to two pixels away, so the label's rim on the body does not split it.
                    for (var dy = -2; dy <= 2; dy++)
                    {
                        for (var dx = -2; dx <= 2; dx++)
                        {
                            var (qx, qy) = (px + dx, py + dy);
                            if (qx >= 0 && qx < png.Width && qy >= top && qy < bottom && !seen[qx, qy] && test(png[qx, qy]))
                            {
                                seen[qx, qy] = true;
                                stack.Push((qx, qy));
                            }
                        }
                    }
                }
                if (n > best.Pixels)
                {
                    best = new Box(min, max, n);
                }
            }
        }
        Assert.True(best.Pixels > 150, $"too few pixels of the train's colour on screen: {best.Pixels}");
        return best;
    }

    private readonly record struct Box(Vector2 Min, Vector2 Max, int Pixels)
    {
        public Vector2 Size => Max - Min;

        public Vector2 Centre => (Min + Max) * 0.5f;
    }

    private sealed class EventComparer : IEqualityComparer<(string Name, int[] Args)>
    {
        public bool Equals((string Name, int[] Args) a, (string Name, int[] Args) b) => a.Name == b.Name && a.Args.SequenceEqual(b.Args);

        public int GetHashCode((string Name, int[] Args) e) => e.Name.GetHashCode(StringComparison.Ordinal);
    }
}
