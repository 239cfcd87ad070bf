namespace Switchyard.Desktop.Tests;

/// <summary>
/// A still screen rests: no frame runs until the player does something or the game's own next change is
/// due, and then the frame comes at once. With --trace the game prints "rest N" as it rests after frame N
/// with nothing due, "rest N S" with its next change S seconds away, and "shown N ..." for each frame it
/// put on screen; these tests read those lines while real X input comes from xdotool.
/// </summary>
public class RestTests
{
    internal static bool Untimed(string line) => line.StartsWith("rest ", StringComparison.Ordinal) && line.Split(' ').Length == 2;

    private static bool Timed(string line) => line.StartsWith("rest ", StringComparison.Ordinal) && line.Split(' ').Length == 3;

    [RealInputFact]
    public void A_still_lobby_runs_no_frame_until_the_pointer_moves_or_a_key_comes_and_then_answers_at_once()
    {
        using var screen = MouseTests.PrivateScreen();
        using var game = new TracedGame(["--data-dir", Path.Combine(GameBinary.TempDir(), "data")], screen.Display);
        var rest = game.WaitFor(Untimed, "the lobby resting with nothing due");
        var window = MouseTests.Window(screen.Display);
        // Resting, it runs no frame at all, however long the search for its window took.
        Assert.DoesNotContain(game.Lines.Skip(rest + 1), l => l.StartsWith("frame ", StringComparison.Ordinal));

        MouseTests.Xdotool(screen.Display, "mousemove", "--window", window, "270", "300");
        var moved = game.WaitFor(l => l.StartsWith("frame ", StringComparison.Ordinal), "a frame for the pointer's move", rest);
        rest = game.WaitFor(Untimed, "the lobby resting again", moved);

        // L opens the Levels screen: a key wakes the window too, and the screen it asks for is shown.
        MouseTests.Xdotool(screen.Display, "key", "l");
        var levels = game.WaitFor(l => l.StartsWith("scene 3Levels", StringComparison.Ordinal), "the Levels screen opened by its key", rest);
        game.WaitFor(l => l.StartsWith("shown ", StringComparison.Ordinal), "the Levels screen on screen", levels);
        game.WaitFor(Untimed, "the Levels screen resting", levels);
    }

    [RealInputFact]
    public void A_notice_that_holds_and_then_fades_wakes_the_resting_window_for_its_fade_and_fades_frame_by_frame()
    {
        using var screen = MouseTests.PrivateScreen();
        // The data folder cannot be made, so the music switch's save fails and the notice comes up.
        var file = Path.Combine(GameBinary.TempDir(), "a-file");
        File.WriteAllText(file, "");
        var script = Path.Combine(GameBinary.TempDir(), "save.txt");
        File.WriteAllText(script, "frames 5\nbutton btSetting\nframes 3\nbutton togleMusic\n");
        using var game = new TracedGame(["--data-dir", Path.Combine(file, "data"), "--script", script], screen.Display);

        // The script ends with the notice held: the window rests until the hold is over, with its time.
        var held = game.WaitFor(Timed, "a rest with the fade's start due");
        var still = game.WaitFor(Untimed, "the window resting once the notice is gone", held);
        var lines = game.Lines.ToList();
        var fadeFrom = lines.FindLastIndex(still - 1, still - held, l => l.StartsWith("rest ", StringComparison.Ordinal));
        var after = lines.Skip(fadeFrom + 1).Take(still - fadeFrom - 1).ToList();
        var frames = after.Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).ToList();
        var shown = after.Where(l => l.StartsWith("shown ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).ToHashSet();
        // The fade takes 1.5 s: some 90 frames at 60 a second (fewer on a busy machine), each one shown, one
        // after the other with no rest between them, after the last timed rest of the hold. From the first
        // frame it changes to the one the notice leaves, none keeps the last picture, however slow the frames.
        Assert.True(Timed(lines[fadeFrom]), $"the fade did not follow a timed rest: '{lines[fadeFrom]}'");
        Assert.True(shown.Count >= 5, $"only {shown.Count} frames shown between the notice's hold and the rest after it");
        var first = frames.FindIndex(shown.Contains);
        var fade = frames.GetRange(first, frames.FindLastIndex(shown.Contains) - first + 1);
        var kept = fade.Where(f => !shown.Contains(f)).ToList();
        Assert.True(kept.Count == 0, $"frames {string.Join(", ", kept)} of the fade kept the last picture ({fade.Count} frames in the fade)");
    }

    [RealInputFact]
    public void What_the_window_shows_after_frames_shown_by_their_boxes_alone_is_what_drawing_every_frame_whole_shows()
    {
        // The music switch's save fails (the data folder cannot be made): its notice holds, fades and goes.
        const string steps = "frames 5\nbutton btSetting\nframes 3\nbutton togleMusic\n";
        var dir = GameBinary.TempDir();
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        var reference = Path.Combine(dir, "whole.png");
        var script = Path.Combine(dir, "whole.txt");
        // Drawn whole every frame, the pointer moved off the buttons as the player's is, and shot once the notice is gone.
        File.WriteAllText(script, $"{steps}move 5 5\nwait 6\nscreenshot {reference}\nquit\n");
        var whole = GameBinary.Run(["--data-dir", Path.Combine(file, "data"), "--script", script, "--draw-every-frame"]);
        Assert.True(whole.ExitCode == 0, whole.ToString());

        using var screen = MouseTests.PrivateScreen();
        var live = Path.Combine(dir, "live.txt");
        File.WriteAllText(live, steps);
        using var game = new TracedGame(["--data-dir", Path.Combine(file, "data"), "--script", live], screen.Display);
        var held = game.WaitFor(Timed, "a rest with the fade's start due");
        var window = MouseTests.Window(screen.Display);
        // A busy machine may have held and faded the notice while the window was looked for: the rest that
        // counts is one the game came to after the pointer left the buttons, which then wakes it if it rested.
        var before = game.Lines.Count - 1;
        MouseTests.Xdotool(screen.Display, "mousemove", "--sync", "--window", window, "5", "5");
        var still = game.WaitFor(Untimed, "the window resting once the notice is gone and the pointer moved", Math.Max(held, before + 1));
        var byBoxes = game.Lines.Skip(held).Take(still - held).Count(l => l.StartsWith("shown ", StringComparison.Ordinal) && l.Contains(" boxes", StringComparison.Ordinal));
        // The virtual screen's software renderer copies parts of the back buffer into the window.
        Assert.True(byBoxes >= 5, $"only {byBoxes} frames of the fade were shown by their boxes");
        var shown = WindowPixels.Read(screen.Display, window, 540, 960);
        var differing = WindowPixels.Differing(shown, Png.Load(reference));
        Assert.True(differing == 0, $"{differing} pixels of the window differ from the frame drawn whole ({byBoxes} frames of the fade shown by their boxes)");
    }

    /// <summary>Level 1's stored solution, played.</summary>
    private static string Solution0 => File.ReadAllText(Path.Combine(GameBinary.ShippedContent, "Prefabs", "Maps", "Map0.solution.txt"));

    [WindowTheory]
    // The lobby's popup opened, a switch flipped (its save and sound), closed, the Levels screen.
    [InlineData("lobby and Levels", "frames 20\nbutton btSetting\nframes 60\nbutton togleMusic\nframes 20\nbutton btClose\nframes 60\nbutton btLevels\nframes 60", new string[0])]
    // A run to the win, the win sequence and the panel at rest, with the board's pieces settling into their batches.
    [InlineData("a win on level 1", "frames 5\nSOLUTION\nwait 8", new[] { "--start-scene", "2GamePlay", "--level", "0" })]
    // A loss, its card, and back to editing.
    [InlineData("a loss on level 11", "frames 5\nbutton btPlay\nwait 5\nkey E\nwait 2", new[] { "--start-scene", "2GamePlay", "--level", "10" })]
    // A hint worked out off the frame loop, its marks pulsing, then the next one.
    [InlineData("hints on level 4", "frames 5\nkey H\nwait 4\nkey H\nwait 3", new[] { "--start-scene", "2GamePlay", "--level", "3" })]
    public void Nothing_changes_on_screen_before_the_time_the_game_gave_for_its_next_change(string what, string steps, string[] options)
    {
        // A scripted run never rests, so every frame is seen: one that changes the picture with no input,
        // before the next change the frames before it announced, would be missed by a resting window.
        var run = new ScriptedRun();
        var result = run.RunOk(steps.Replace("SOLUTION", Solution0, StringComparison.Ordinal) + "\nquit\n", [.. options, "--trace"]);
        var unasked = result.Stdout.Split('\n').Where(l => l.StartsWith("unasked ", StringComparison.Ordinal)).ToList();
        Assert.True(unasked.Count == 0, $"{what}: frames that changed without asking: {string.Join(", ", unasked)}");
        Assert.Contains("shown ", result.Stdout, StringComparison.Ordinal);
    }
}
