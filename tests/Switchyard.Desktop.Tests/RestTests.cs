namespace Switchyard.Desktop.Tests;

/// <summary>
/// A still screen rests: no frame runs until the player does something or the game's own next change is
/// due, and then the frame comes at once. With --trace the game prints "rest N" as it rests after frame N
/// with nothing due, "rest N S" with its next change S seconds away, and "shown N ..." for each frame it
/// put on screen; these tests read those lines while real X input comes from xdotool.
/// </summary>
public class RestTests
{
    private static bool Untimed(string line) => line.StartsWith("rest ", StringComparison.Ordinal) && line.Split(' ').Length == 2;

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
        var fade = lines.Skip(fadeFrom + 1).Take(still - fadeFrom - 1).Count(l => l.StartsWith("shown ", StringComparison.Ordinal));
        // The fade takes 1.5 s: some 90 frames at 60 a second (fewer on a busy machine), each one shown, one
        // after the other with no rest between them, after the last timed rest of the hold.
        Assert.True(Timed(lines[fadeFrom]), $"the fade did not follow a timed rest: '{lines[fadeFrom]}'");
        Assert.True(fade >= 5, $"only {fade} frames shown between the notice's hold and the rest after it");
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
        MouseTests.Xdotool(screen.Display, "mousemove", "--window", window, "5", "5");
        var still = game.WaitFor(Untimed, "the window resting once the notice is gone", held);
        var byBoxes = game.Lines.Skip(held).Take(still - held).Count(l => l.StartsWith("shown ", StringComparison.Ordinal) && l.Contains(" boxes", StringComparison.Ordinal));
        // The virtual screen's software renderer copies parts of the back buffer into the window.
        Assert.True(byBoxes >= 5, $"only {byBoxes} frames of the fade were shown by their boxes");
        var shown = WindowPixels.Read(screen.Display, window, 540, 960);
        var differing = WindowPixels.Differing(shown, Png.Load(reference));
        Assert.True(differing == 0, $"{differing} pixels of the window differ from the frame drawn whole ({byBoxes} frames of the fade shown by their boxes)");
    }
}
