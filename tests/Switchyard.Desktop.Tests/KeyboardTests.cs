using Switchyard.Automation;
using Switchyard.Engine;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// Real keys: X key events sent to the window by xdotool, as a player's keyboard sends them. A level's stored
/// solution, walked and drawn with the board cursor (arrows, Shift held for a drag, Enter to tap, P to play),
/// wins in the window with no pointer event. Each key waits until the game has taken it in.
/// </summary>
public class KeyboardTests
{
    [RealInputFact]
    public void A_level_is_won_in_the_window_with_the_keyboard_alone()
    {
        const int level = 5;
        Assert.True(GameBinary.NoRealInputReason is null, GameBinary.NoRealInputReason);
        using var screen = GameBinary.StartPrivateScreen();
        Assert.True(screen is not null, "Xvfb is needed for the real-keyboard test");
        var data = Path.Combine(GameBinary.TempDir(), "data");
        using var game = new TracedGame(["--data-dir", data, "--start-scene", "2GamePlay", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)], screen.Display);
        var at = game.WaitFor(l => l.StartsWith("scene 2GamePlay", StringComparison.Ordinal), "the play scene");
        var window = Xdotool(screen.Display, "search", "--sync", "--onlyvisible", "--name", "^Switchyard( |$)").Split('\n')[0].Trim();
        Xdotool(screen.Display, "windowfocus", "--sync", window);
        at = game.WaitFrames(2, at);

        var maps = Path.Combine(GameBinary.ShippedContent, "Prefabs", "Maps");
        var solution = LevelSolution.Load(Path.Combine(maps, $"Map{level}.solution.txt"));
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(maps, $"Map{level}.json")));
        var record = file.RootElement.GetProperty("dataMapGDJson");
        var rows = record.GetProperty("row").GetInt32();
        var columns = record.GetProperty("column").GetInt32();

        var shift = false;
        foreach (var f in CursorRoute.Frames(solution, rows, columns, CursorDevice.Keyboard))
        {
            if (f.Wait > 0)
            {
                continue;
            }
            var wantShift = (f.Held & GameKey.Shift) != 0;
            if (wantShift != shift)
            {
                // Counted from the lines in before Shift was sent: a busy machine may answer it and rest
                // again before the test looks, and a count begun then would wait for frames that never come.
                // The server hands the window Shift before the next key, so the key comes with it either way.
                var before = game.Lines.Count - 1;
                Xdotool(screen.Display, wantShift ? "keydown" : "keyup", "shift");
                shift = wantShift;
                at = game.WaitFramesOrRest(2, Math.Max(at, before));
            }
            var key = f.Keys & ~GameKey.Shift;
            if (key == GameKey.None)
            {
                continue;
            }
            Xdotool(screen.Display, "key", XName(key));
            at = game.WaitFor(l => l.StartsWith("keys ", StringComparison.Ordinal), $"the key {key} taken in", at + 1);
        }
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("pointer ", StringComparison.Ordinal));

        // A win saves the progress at once, one level on from where it stood (the first), with the level's best.
        var save = Path.Combine(data, "save.json");
        var deadline = DateTime.UtcNow + TracedGame.Patience;
        const string next = "\\u0022levelCurrent\\u0022:1,";
        // The save is written off the frame loop, and the won screen may rest before it lands: looked for
        // until it is there, for as long as any wait of these tests may take.
        while (!(File.Exists(save) && File.ReadAllText(save).Contains(next, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, $"level {level} was not won: {(File.Exists(save) ? File.ReadAllText(save) : "no save")}");
            Assert.False(game.Ended, "the game stopped before the win was saved");
            Thread.Sleep(20);
        }
    }

    [RealInputFact]
    public void A_key_held_down_in_the_window_repeats_after_the_delay_and_stops_when_it_is_let_go()
    {
        Assert.True(GameBinary.NoRealInputReason is null, GameBinary.NoRealInputReason);
        using var screen = GameBinary.StartPrivateScreen();
        Assert.True(screen is not null, "Xvfb is needed for the real-keyboard test");
        var data = Path.Combine(GameBinary.TempDir(), "data");
        // Level 22 is the widest board: the cursor has room to go on repeating.
        using var game = new TracedGame(["--data-dir", data, "--start-scene", "2GamePlay", "--level", "21"], screen.Display);
        var at = game.WaitFor(l => l.StartsWith("scene 2GamePlay", StringComparison.Ordinal), "the play scene");
        var window = Xdotool(screen.Display, "search", "--sync", "--onlyvisible", "--name", "^Switchyard( |$)").Split('\n')[0].Trim();
        Xdotool(screen.Display, "windowfocus", "--sync", window);
        at = game.WaitFrames(2, at);

        var down = game.Lines.Count - 1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Xdotool(screen.Display, "keydown", "Left");
        at = game.WaitFor(l => l.StartsWith("keys Left", StringComparison.Ordinal), "the press of Left", Math.Max(at, down));
        // Held: the window, resting or not, wakes for each repeat.
        for (var i = 0; i < 3; i++)
        {
            at = game.WaitFor(l => l.StartsWith("repeat Left", StringComparison.Ordinal), $"repeat {i + 1} of the held Left", at + 1);
        }
        var held = clock.Elapsed;
        Xdotool(screen.Display, "keyup", "Left");
        Assert.True(held >= TimeSpan.FromSeconds(Engine.HoldRepeat.Delay + 2 * Engine.HoldRepeat.Interval - 0.05), $"three repeats came {held.TotalSeconds:F2} s after the key went down");

        // Let go: a key press after it is taken in, and no repeat comes between.
        var up = game.Lines.Count - 1;
        Xdotool(screen.Display, "key", "Up");
        var after = game.WaitFor(l => l.StartsWith("keys Up", StringComparison.Ordinal), "a key after the held one", Math.Max(at, up));
        var lines = game.Lines;
        var stray = Enumerable.Range(up + 1, Math.Max(0, after - up)).Where(i => i < lines.Count && lines[i].StartsWith("repeat", StringComparison.Ordinal)).ToList();
        Assert.True(stray.Count <= 1, $"the held key went on repeating after it was let go: {string.Join(", ", stray.Select(i => lines[i]))}");
        game.WaitFramesOrRest(8, after);
        Assert.DoesNotContain(game.Lines.Skip(after + 1), l => l.StartsWith("repeat", StringComparison.Ordinal));
    }

    private static string XName(GameKey key) => key switch
    {
        GameKey.Up => "Up",
        GameKey.Down => "Down",
        GameKey.Left => "Left",
        GameKey.Right => "Right",
        GameKey.Enter => "Return",
        GameKey.Tab => "Tab",
        GameKey.P => "p",
        _ => throw new ArgumentException($"no X name for {key}"),
    };

    private static string Xdotool(string display, params string[] args) => MouseTests.Xdotool(display, args);
}
