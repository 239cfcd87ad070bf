using System.Text;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// The focus ring, in pictures, on every screen that has one, in a tall window and a wide one: the keys that
/// move the focus there walk it over the controls, and around each one it stands out from what lies behind
/// it. A shot with the ring is set against the same screen just before the first key: the pixels that changed
/// around the ring's dark band are the ring, and all the way round they reach at least 4.5:1 against the
/// pixels they cover. Whatever else moves on the screen (a countdown, a train's smoke) lies outside the ring.
/// </summary>
public class FocusRingTests
{
    private const int Tabs = 7;

    /// <summary>The ring's dark band, as the renderer draws it.</summary>
    private static readonly (byte R, byte G, byte B) RingDark = (14, 20, 34);

    private static bool Dark((byte R, byte G, byte B, byte A) p) =>
        Math.Abs(p.R - RingDark.R) <= 3 && Math.Abs(p.G - RingDark.G) <= 3 && Math.Abs(p.B - RingDark.B) <= 3;

    /// <summary>A screen's steps: the shot before any key, then one shot after each key.</summary>
    internal static string Walk(ScriptedRun run, string name, params string[] keys)
    {
        var s = new StringBuilder();
        s.Append("frames 10\nscreenshot ").Append(run.Shot(name + "-base")).Append('\n');
        for (var i = 0; i < keys.Length; i++)
        {
            s.Append("key ").Append(keys[i]).Append("\nframes 4\nscreenshot ").Append(run.Shot($"{name}-{i}")).Append('\n');
        }
        return s.ToString();
    }

    private static string[] TabTimes(int n) => Enumerable.Repeat("Tab", n).ToArray();

    /// <summary>
    /// Checks the ring in each shot of a walk: there, all round, at least 4.5:1 on what it covers; the walk
    /// rings at least <paramref name="places"/> different controls.
    /// </summary>
    internal static void AssertRings(ScriptedRun run, string name, int shots, int places, string where)
    {
        var baseShot = Png.Load(run.Shot(name + "-base"));
        var boxes = new List<(int X0, int Y0, int X1, int Y1)>();
        for (var i = 0; i < shots; i++)
        {
            var shot = Png.Load(run.Shot($"{name}-{i}"));
            // The ring's dark band, new in this shot, bounds it.
            var (x0, y0, x1, y1) = (int.MaxValue, int.MaxValue, -1, -1);
            for (var y = 0; y < shot.Height; y++)
            {
                for (var x = 0; x < shot.Width; x++)
                {
                    if (Dark(shot[x, y]) && !Dark(baseShot[x, y]))
                    {
                        (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                    }
                }
            }
            Assert.True(x1 > x0 + 8 && y1 > y0 + 8, $"{name} at {where}, key {i + 1}: no ring on screen");
            (x0, y0, x1, y1) = (Math.Max(0, x0 - 1), Math.Max(0, y0 - 1), Math.Min(shot.Width - 1, x1 + 1), Math.Min(shot.Height - 1, y1 + 1));
            var standsOut = 0;
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var now = shot[x, y];
                    var before = baseShot[x, y];
                    if (now != before && ContrastTests.Ratio(now, before) >= 4.5)
                    {
                        standsOut++;
                    }
                }
            }
            // A band at least two pixels wide all the way round stands out from what it covers.
            var perimeter = 2 * (x1 - x0 + y1 - y0);
            Assert.True(standsOut >= 2 * perimeter, $"{name} at {where}, key {i + 1}: only {standsOut} ring pixels reach 4.5:1 on a ring of {perimeter} px round ({x0},{y0})-({x1},{y1})");
            boxes.Add((x0, y0, x1, y1));
        }
        Assert.True(boxes.Distinct().Count() >= places, $"{name} at {where}: the ring stayed on {boxes.Distinct().Count()} places");
    }

    /// <summary>A data folder whose player asked for reduced motion (no bursts over a won card) at a progress index.</summary>
    private static ScriptedRun Run(int progress = 0)
    {
        var run = new ScriptedRun();
        Directory.CreateDirectory(run.DataDir);
        var record = $"{{\"levelCurrent\":{progress},\"isOffSound\":false,\"isOffMute\":false}}";
        File.WriteAllText(Path.Combine(run.DataDir, "save.json"),
            "{\"keySave\":" + System.Text.Json.JsonSerializer.Serialize(record) + ",\"reducedMotion\":1}");
        return run;
    }

    public static TheoryData<string> Sizes => new() { "540x960", "1280x800" };

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void Tab_rings_each_control_of_the_lobby_settings_its_Controls_card_and_reset_question_and_Levels_at_4_5_to_1(string size)
    {
        // Six levels won: the Levels screen has seven tiles that can be played, and the lobby's badges move on.
        var run = Run(6);
        var script = new StringBuilder("frames 20\n");
        script.Append(Walk(run, "lobby", TabTimes(Tabs)));
        script.Append("button btSetting\nframes 20\nmove 5 5\nframes 5\n");
        script.Append(Walk(run, "settings", TabTimes(Tabs)));
        script.Append("button btControls\nframes 10\nmove 5 5\nframes 5\n");
        script.Append(Walk(run, "controls", TabTimes(Tabs)));
        script.Append("key Escape\nframes 5\nbutton btResetProgress\nframes 10\nmove 5 5\nframes 5\n");
        script.Append(Walk(run, "reset", TabTimes(3)));
        script.Append("key Escape\nframes 5\nkey Escape\nframes 5\nkey L\nframes 30\n");
        script.Append(Walk(run, "levels", TabTimes(Tabs)));
        script.Append("quit\n");
        run.RunOk(script.ToString(), "--size", size);

        if (size == "540x960")
        {
            Shots.Keep(run.Shot("lobby-0"), "focus-lobby.png");
            Shots.Keep(run.Shot("settings-2"), "focus-settings.png");
        }
        foreach (var name in new[] { "lobby", "settings", "controls", "levels" })
        {
            // Each Tab rings another control until the round comes back.
            AssertRings(run, name, Tabs, 3, size);
        }
        // The reset question: Keep and Reset.
        AssertRings(run, "reset", 3, 2, size);
        Assert.Equal(6, DataFolder.ReadProgress(run.DataDir));
    }

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void The_arrows_ring_the_buttons_of_the_win_card_the_lose_card_and_the_finale(string size)
    {
        var solution = File.ReadAllText(Path.Combine(GameBinary.ShippedContent, "Prefabs", "Maps", "Map7.solution.txt"));
        var win = Run(7);
        win.RunOk($"frames 20\n{solution}\nwait 2\n{Walk(win, "win", "Down", "Left", "Right", "Up", "Down")}quit\n", "--start-scene", "2GamePlay", "--size", size);
        AssertRings(win, "win", 5, 2, size);
        Shots.Keep(win.Shot("win-1"), size == "540x960" ? "focus-win.png" : "landscape-focus-win.png");

        // Play at once: the train has no track to start on, and the lose card comes up.
        var lose = Run(7);
        lose.RunOk($"frames 20\nbutton btPlay\nwait 3\n{Walk(lose, "lose", "Down", "Left", "Right", "Right")}quit\n", "--start-scene", "2GamePlay", "--size", size);
        AssertRings(lose, "lose", 4, 3, size);
        Shots.Keep(lose.Shot("lose-0"), size == "540x960" ? "focus-lose.png" : "landscape-focus-lose.png");

        // The last level's win goes on to the finale, with its rows of ways on.
        var last = File.ReadAllText(Path.Combine(GameBinary.ShippedContent, "Prefabs", "Maps", "Map21.solution.txt"));
        var finale = Run(21);
        finale.RunOk($"frames 20\n{last}\nwait 2\nbutton btPlayNext\nframes 20\nmove 5 5\nframes 5\n{Walk(finale, "finale", "Down", "Up", "Left", "Up", "Right", "Down")}quit\n",
            "--start-scene", "2GamePlay", "--size", size);
        AssertRings(finale, "finale", 6, 4, size);
        Shots.Keep(finale.Shot("finale-2"), size == "540x960" ? "focus-finale.png" : "landscape-focus-finale.png");
    }

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void The_arrows_ring_the_close_button_of_the_bonus_move_video(string size)
    {
        var run = Run(5);
        FixtureLevel.Open(rows: 9, columns: 5, start: 2, target: 42, moves: 2).Write(run.ContentDir, 9);
        // One move left shows the bonus-move button; a long video keeps its card up for the shots.
        run.RunOk($"frames 5\ntap cell 0\nwait 2\nbutton btAddMove\nframes 10\n{Walk(run, "video", "Down", "Up")}quit\n",
            "--content", run.ContentDir, "--start-scene", "2GamePlay", "--level", "9", "--ads", "normal", "--ad-seconds", "60", "--size", size);
        AssertRings(run, "video", 2, 1, size);
        Shots.Keep(run.Shot("video-0"), size == "540x960" ? "focus-video.png" : "landscape-focus-video.png");
    }

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void Tab_rings_the_editors_palette_tools_and_Open_card_and_each_of_the_second_line_and_endless_screens(string size)
    {
        var editor = Run();
        editor.RunOk($"frames 20\n{Walk(editor, "editor", TabTimes(10))}button btOpen\nframes 10\nmove 5 5\nframes 5\n{Walk(editor, "open", TabTimes(4))}quit\n",
            "--start-scene", "3Editor", "--size", size);
        AssertRings(editor, "editor", 10, 5, size);
        AssertRings(editor, "open", 4, 2, size);
        Shots.Keep(editor.Shot("editor-3"), size == "540x960" ? "focus-editor.png" : "landscape-focus-editor.png");

        foreach (var (scene, name) in new[] { ("3Line", "line"), ("3Endless", "endless") })
        {
            var run = Run(22);
            run.RunOk($"frames 20\n{Walk(run, name, TabTimes(5))}quit\n", "--start-scene", scene, "--size", size);
            AssertRings(run, name, 5, 3, size);
            Shots.Keep(run.Shot(name + "-1"), (size == "540x960" ? "focus-" : "landscape-focus-") + name + ".png");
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
