using Raylib_cs;
using Switchyard.Engine;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// The pad reader's mapping from the window library's gamepads to the game's pad state, over a fake set of
/// pads (this machine has no input devices to fake one with: no /dev/uinput, no /dev/input): each button to
/// its game button, the left stick as a d-pad, the first pad connected, and a pad pulled out and plugged in.
/// </summary>
public class GamepadReaderTests
{
    private sealed class FakePads : IPadSource
    {
        public readonly bool[] Present = new bool[4];
        public readonly HashSet<(int, GamepadButton)> Down = new();
        public readonly Dictionary<(int, GamepadAxis), float> Axes = new();
        public readonly HashSet<int> Asked = new();

        public bool IsAvailable(int pad)
        {
            Asked.Add(pad);
            return Present[pad];
        }

        public bool IsDown(int pad, GamepadButton button) => Present[pad] && Down.Contains((pad, button));

        public float Axis(int pad, GamepadAxis axis) => Present[pad] ? Axes.GetValueOrDefault((pad, axis)) : 0f;
    }

    public static TheoryData<GamepadButton, PadButton> EveryButton => new()
    {
        { GamepadButton.RightFaceDown, PadButton.A },
        { GamepadButton.RightFaceRight, PadButton.B },
        { GamepadButton.RightFaceLeft, PadButton.X },
        { GamepadButton.RightFaceUp, PadButton.Y },
        { GamepadButton.LeftTrigger1, PadButton.LeftShoulder },
        { GamepadButton.RightTrigger1, PadButton.RightShoulder },
        { GamepadButton.LeftTrigger2, PadButton.LeftTrigger },
        { GamepadButton.RightTrigger2, PadButton.RightTrigger },
        { GamepadButton.RightThumb, PadButton.RightStick },
        { GamepadButton.MiddleRight, PadButton.Start },
        { GamepadButton.MiddleLeft, PadButton.Select },
        { GamepadButton.LeftFaceUp, PadButton.Up },
        { GamepadButton.LeftFaceDown, PadButton.Down },
        { GamepadButton.LeftFaceLeft, PadButton.Left },
        { GamepadButton.LeftFaceRight, PadButton.Right },
    };

    [Theory]
    [MemberData(nameof(EveryButton))]
    public void Each_button_of_the_pad_is_its_game_button_pressed_once_then_held_then_let_go(GamepadButton button, PadButton expected)
    {
        var pads = new FakePads();
        pads.Present[0] = true;
        var reader = new GamepadReader(pads);
        Assert.Equal(new PadState(true, PadButton.None, PadButton.None), reader.Read());
        pads.Down.Add((0, button));
        Assert.Equal(new PadState(true, expected, expected), reader.Read());
        Assert.Equal(new PadState(true, PadButton.None, expected), reader.Read());
        pads.Down.Remove((0, button));
        Assert.Equal(new PadState(true, PadButton.None, PadButton.None), reader.Read());
    }

    [Fact]
    public void Every_game_button_comes_from_exactly_one_pad_button()
    {
        var all = Enum.GetValues<PadButton>().Where(b => b != PadButton.None).ToHashSet();
        Assert.Equal(all, GamepadReader.Buttons.Select(b => b.As).ToHashSet());
        Assert.Equal(GamepadReader.Buttons.Length, GamepadReader.Buttons.Select(b => b.Button).Distinct().Count());
    }

    [Theory]
    // x, y of the left stick (y down), the directions it holds.
    [InlineData(0.9f, 0f, PadButton.Right)]
    [InlineData(-0.6f, 0f, PadButton.Left)]
    [InlineData(0f, -0.7f, PadButton.Up)]
    [InlineData(0f, 1f, PadButton.Down)]
    [InlineData(0.8f, 0.8f, PadButton.Right | PadButton.Down)]
    [InlineData(0.4f, -0.45f, PadButton.None)]
    public void The_left_stick_tilted_past_half_way_holds_its_directions(float x, float y, PadButton expected)
    {
        var pads = new FakePads();
        pads.Present[0] = true;
        var reader = new GamepadReader(pads);
        reader.Read();
        pads.Axes[(0, GamepadAxis.LeftX)] = x;
        pads.Axes[(0, GamepadAxis.LeftY)] = y;
        Assert.Equal(expected, reader.Read().Pressed);
        // The stick of another pad, and the right stick, move nothing.
        pads.Axes[(0, GamepadAxis.LeftX)] = 0;
        pads.Axes[(0, GamepadAxis.LeftY)] = 0;
        pads.Axes[(0, GamepadAxis.RightX)] = 1;
        pads.Axes[(1, GamepadAxis.LeftX)] = 1;
        pads.Present[1] = true;
        Assert.Equal(PadButton.None, reader.Read().Held);
    }

    [Fact]
    public void The_first_pad_connected_is_read_and_one_pulled_out_lets_go_and_is_found_again_in_the_next_frame()
    {
        var pads = new FakePads();
        var reader = new GamepadReader(pads);
        Assert.Equal(new PadState(false, PadButton.None, PadButton.None), reader.Read());
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, pads.Asked);
        Assert.Equal(double.PositiveInfinity, reader.LongestRest);

        // Plugged in as the third pad, holding A: found in the next frame, A pressed.
        pads.Present[2] = true;
        pads.Down.Add((2, GamepadButton.RightFaceDown));
        Assert.Equal(new PadState(true, PadButton.A, PadButton.A), reader.Read());
        Assert.Equal(2, reader.PadIndex);
        Assert.Equal(1 / 30.0, reader.LongestRest, 6);

        // Another pad plugged in before it does not take over.
        pads.Present[0] = true;
        pads.Down.Add((0, GamepadButton.RightFaceUp));
        Assert.Equal(PadButton.A, reader.Read().Held);

        // Pulled out while A and the stick are held: nothing stays held, and the first pad left is read.
        pads.Axes[(2, GamepadAxis.LeftX)] = 1;
        Assert.Equal(PadButton.A | PadButton.Right, reader.Read().Held);
        pads.Present[2] = false;
        var gone = reader.Read();
        Assert.Equal(0, reader.PadIndex);
        Assert.Equal(PadButton.Y, gone.Held);
        pads.Present[0] = false;
        Assert.Equal(new PadState(false, PadButton.None, PadButton.None), reader.Read());
        // Without a watch on plugging in, a pad once seen is looked for twice a second; with one, the watch wakes the window.
        Assert.Equal(0.5, reader.LongestRest);
        reader.PlugsWatched = true;
        Assert.Equal(double.PositiveInfinity, reader.LongestRest);

        // Plugged in again with the stick still held over: it presses afresh.
        pads.Present[2] = true;
        Assert.Equal(PadButton.A | PadButton.Right, reader.Read().Pressed);
    }
}

/// <summary>A device appearing under the watched folder is told of at once, on the watch's thread: what wakes a resting window for a pad plugged in.</summary>
public class PadWatchTests
{
    private static string Folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-padwatch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_device_made_in_the_folder_wakes_the_watch_and_other_files_do_not()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var input = Path.Combine(Folder(), "input");
        Directory.CreateDirectory(input);
        var heard = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var seen = new ManualResetEventSlim();
        using var watch = PadWatch.Start(name => { heard.Enqueue(name); seen.Set(); }, input);
        Assert.NotNull(watch);
        Assert.Equal(input, watch.Watching);
        File.WriteAllText(Path.Combine(input, "mice"), "");
        File.WriteAllText(Path.Combine(input, "event7"), "");
        Assert.True(seen.Wait(TimeSpan.FromSeconds(30)), "the watch never heard of event7");
        // Events come in order: had "mice" woken it, it would be first.
        Assert.Equal("event7", heard.First());
    }

    [Fact]
    public void Where_the_devices_folder_is_not_made_yet_its_parent_is_watched_until_it_is()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var parent = Folder();
        var input = Path.Combine(parent, "input");
        var heard = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var made = new SemaphoreSlim(0);
        using var watch = PadWatch.Start(name => { heard.Enqueue(name); made.Release(); }, input);
        Assert.NotNull(watch);
        Assert.Equal(parent, watch.Watching);
        Directory.CreateDirectory(Path.Combine(parent, "other"));
        Directory.CreateDirectory(input);
        Assert.True(made.Wait(TimeSpan.FromSeconds(30)), "the folder's making was not heard");
        Assert.Equal("input", Assert.Single(heard));
        Assert.Equal(input, watch.Watching);
        File.WriteAllText(Path.Combine(input, "js0"), "");
        Assert.True(made.Wait(TimeSpan.FromSeconds(30)), "a device in the new folder was not heard");
        Assert.Equal(new[] { "input", "js0" }, heard);
    }

    [WindowFact]
    public void The_window_watches_for_pads_plugged_in_from_its_start()
    {
        var dir = GameBinary.TempDir();
        var r = GameBinary.Run(["--data-dir", Path.Combine(dir, "data"), "--trace", "--frames", "3"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Here /dev/input may not exist yet: then /dev is watched until it is made.
        var expected = Directory.Exists(PadWatch.DevicesFolder) ? PadWatch.DevicesFolder : "/dev";
        Assert.Contains("switchyard: pads plugged in are watched for at " + expected, r.Stderr);
    }

    [Fact]
    public void A_folder_that_cannot_be_watched_gives_no_watch()
    {
        Assert.Null(PadWatch.Start(_ => { }, Path.Combine(Folder(), "missing", "input")));
    }
}
