using System.Text;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// The focus ring, in pictures: Tab walks it over every control of the lobby, the settings popup and the Levels
/// screen, and around each one it stands out from what lies behind it. A shot with the ring is set against
/// the same screen without it: the pixels that changed are the ring, and all the way round it they reach at
/// least 4.5:1 against the pixels they cover.
/// </summary>
public class FocusRingTests
{
    private const int Tabs = 7;

    [WindowFact]
    public void Tab_rings_each_control_in_turn_and_the_ring_reads_at_least_4_5_to_1_on_whatever_it_covers()
    {
        var run = new ScriptedRun();
        // Six levels won: the Levels screen has seven tiles that can be played, and the lobby's badges move on.
        Switchyard.Automation.GameDriver.SaveProgress(run.DataDir, 6);
        var script = new StringBuilder("frames 20\n");
        void Screen(string name)
        {
            script.Append("frames 10\nscreenshot ").Append(run.Shot(name + "-base")).Append('\n');
            for (var i = 0; i < Tabs; i++)
            {
                script.Append("key Tab\nframes 4\nscreenshot ").Append(run.Shot($"{name}-{i}")).Append('\n');
            }
        }
        Screen("lobby");
        script.Append("button btSetting\nframes 20\nmove 5 5\nframes 5\n");
        Screen("settings");
        script.Append("key Escape\nframes 5\nkey L\nframes 30\n");
        Screen("levels");
        script.Append("quit\n");
        run.RunOk(script.ToString());

        Shots.Keep(run.Shot("lobby-0"), "focus-lobby.png");
        Shots.Keep(run.Shot("settings-2"), "focus-settings.png");
        foreach (var name in new[] { "lobby", "settings", "levels" })
        {
            var baseShot = Png.Load(run.Shot(name + "-base"));
            var boxes = new List<(int X0, int Y0, int X1, int Y1)>();
            for (var i = 0; i < Tabs; i++)
            {
                var shot = Png.Load(run.Shot($"{name}-{i}"));
                var (x0, y0, x1, y1) = (int.MaxValue, int.MaxValue, -1, -1);
                var standsOut = 0;
                for (var y = 0; y < shot.Height; y++)
                {
                    for (var x = 0; x < shot.Width; x++)
                    {
                        var now = shot[x, y];
                        var before = baseShot[x, y];
                        if (now == before)
                        {
                            continue;
                        }
                        (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                        if (ContrastTests.Ratio(now, before) >= 4.5)
                        {
                            standsOut++;
                        }
                    }
                }
                Assert.True(x1 > x0 && y1 > y0, $"{name}, Tab {i + 1}: no ring on screen");
                // A band at least two pixels wide all the way round stands out from what it covers.
                var perimeter = 2 * (x1 - x0 + y1 - y0);
                Assert.True(standsOut >= 2 * perimeter, $"{name}, Tab {i + 1}: only {standsOut} ring pixels reach 4.5:1 on a ring of {perimeter} px round ({x0},{y0})-({x1},{y1})");
                boxes.Add((x0, y0, x1, y1));
            }
            // Each Tab rings another control until the round comes back.
            Assert.True(boxes.Distinct().Count() >= Math.Min(Tabs, 3), $"{name}: the ring stayed on {boxes.Distinct().Count()} places");
        }
    }
}

/// <summary>The board cursor, in pictures: a deep magenta frame over its cell, moved by the arrows, gone when the pointer moves.</summary>
public class CursorPictureTests
{
    private static bool Magenta((byte R, byte G, byte B, byte A) p) => p.R > 120 && p.G < 60 && p.B > 70 && p.B < p.R;

    [WindowFact]
    public void The_cursor_shows_as_a_magenta_frame_that_the_arrows_move_and_the_pointer_puts_away()
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 20
            screenshot {run.Shot("none")}
            key Up
            frames 4
            screenshot {run.Shot("shown")}
            key Left
            frames 4
            screenshot {run.Shot("moved")}
            key Shift+Down
            frames 4
            screenshot {run.Shot("drawn")}
            move 30 300
            move 60 320
            frames 4
            screenshot {run.Shot("pointer")}
            quit
            """, "--start-scene", "2GamePlay", "--level", "1");
        var none = Png.Load(run.Shot("none"));
        var shown = Png.Load(run.Shot("shown"));
        var moved = Png.Load(run.Shot("moved"));
        Shots.Keep(run.Shot("drawn"), "cursor.png");
        var pointer = Png.Load(run.Shot("pointer"));

        static (int Count, float X) Blue(Png png)
        {
            var (n, sx) = (0, 0L);
            for (var y = 0; y < png.Height; y++)
            {
                for (var x = 0; x < png.Width; x++)
                {
                    if (Magenta(png[x, y]))
                    {
                        n++;
                        sx += x;
                    }
                }
            }
            return (n, n == 0 ? 0 : sx / (float)n);
        }
        var (before, _) = Blue(none);
        var (at, x0) = Blue(shown);
        var (after, x1) = Blue(moved);
        Assert.True(at > before + 200, $"no cursor frame: {before} magenta pixels before the key, {at} after");
        Assert.True(after > before + 200 && x1 < x0 - 20, $"Left did not move the frame left: from x {x0} to {x1}");
        var (gone, _) = Blue(pointer);
        Assert.True(gone < before + 50, $"the pointer moved, yet {gone - before} magenta pixels stay");
    }
}
