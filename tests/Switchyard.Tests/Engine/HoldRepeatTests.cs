using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

/// <summary>
/// A held key repeats as a menu's keys do: once when it goes down, again after the delay, then at a steady
/// rate, timed by the frames' real time whatever the frame rate, and a resting window is woken for each repeat.
/// </summary>
public sealed class HoldRepeatTests
{
    /// <summary>The frames (from 0, the frame the key went down) in which a key held at that frame rate repeats.</summary>
    private static List<int> RepeatFrames(double fps, int frames, int hitchAt = -1, double hitch = 0)
    {
        var r = new HoldRepeat();
        var at = new List<int>();
        for (var f = 0; f < frames; f++)
        {
            var dt = f == hitchAt ? hitch : 1 / fps;
            if (r.Step(f == 0 ? 1UL : 0UL, 1UL, dt) != 0)
            {
                at.Add(f);
            }
        }
        return at;
    }

    [Theory]
    // Held one second: repeats at 0.35 s and every 1/12 s after, 8 in all, at any frame rate.
    [InlineData(60, 8, 21)]
    [InlineData(30, 8, 11)]
    [InlineData(144, 8, 51)]
    public void A_key_held_one_second_repeats_after_the_delay_at_the_rate(double fps, int repeats, int firstFrame)
    {
        var frames = (int)Math.Round(fps) + 1;
        var at = RepeatFrames(fps, frames);
        Assert.Equal(repeats, at.Count);
        Assert.Equal(firstFrame, at[0]);
        // Steady: the gaps are an interval long, within a frame.
        for (var i = 1; i < at.Count; i++)
        {
            Assert.InRange((at[i] - at[i - 1]) / fps, HoldRepeat.Interval - 1 / fps - 1e-9, HoldRepeat.Interval + 1 / fps + 1e-9);
        }
    }

    [Fact]
    public void A_long_frame_repeats_once_and_the_next_repeat_comes_an_interval_later()
    {
        // Frame 30 lasts half a second: one repeat there, not six.
        var at = RepeatFrames(60, 40, hitchAt: 30, hitch: 0.5);
        Assert.Equal(new[] { 21, 26, 30, 35 }, at);
    }

    [Fact]
    public void A_key_let_go_and_pressed_again_waits_the_whole_delay_again_and_keys_keep_their_own_clocks()
    {
        var r = new HoldRepeat();
        const double dt = 1 / 60.0;
        r.Step(1, 1, dt);
        for (var f = 1; f < 20; f++)
        {
            Assert.Equal(0UL, r.Step(0, 1, dt));
        }
        // Up for a frame, down again: its clock starts over; a second key goes down meanwhile.
        r.Step(0, 0, dt);
        r.Step(1, 1, dt);
        var first = new List<int>();
        var second = new List<int>();
        for (var f = 1; f < 40; f++)
        {
            var rep = r.Step(f == 10 ? 2UL : 0UL, f >= 10 ? 3UL : 1UL, dt);
            if ((rep & 1) != 0)
            {
                first.Add(f);
            }
            if ((rep & 2) != 0)
            {
                second.Add(f);
            }
        }
        Assert.Equal(new[] { 21, 26, 31, 36 }, first);
        Assert.Equal(new[] { 31, 36 }, second);
        Assert.Equal(double.PositiveInfinity, new HoldRepeat().SecondsToNext);
    }

    [Fact]
    public void The_runtime_repeats_held_keys_and_pad_buttons_but_not_modifiers_and_asks_a_resting_window_for_each_repeat()
    {
        var rt = new Runtime();
        rt.Step(0f);
        const float dt = 1f / 60;
        var keyRepeats = 0;
        var padRepeats = 0;
        var modifierRepeats = 0;
        for (var f = 0; f < 61; f++)
        {
            rt.SetKeys(f == 0 ? GameKey.Right | GameKey.Shift : GameKey.None);
            rt.SetKeysHeld(GameKey.Right | GameKey.Shift);
            rt.SetPad(PadState.From(true, f == 0 ? PadButton.None : PadButton.Down, PadButton.Down));
            rt.Tick(dt);
            keyRepeats += (rt.KeysRepeated & GameKey.Right) != 0 ? 1 : 0;
            modifierRepeats += (rt.KeysRepeated & Keys.Modifiers) != 0 ? 1 : 0;
            padRepeats += (rt.PadRepeated & PadButton.Down) != 0 ? 1 : 0;
            Assert.True(rt.HasKeyInput == (f == 0 || (rt.KeysRepeated != GameKey.None)), $"frame {f}");
            // However long the window would rest, it wakes in time for the next repeat.
            Assert.True(rt.SecondsToNextChange() <= (f < 21 ? HoldRepeat.Delay - f * dt + 1e-4 : HoldRepeat.Interval + 1e-4), $"frame {f}: {rt.SecondsToNextChange()}");
            rt.EndFrame();
            Assert.Equal(GameKey.None, rt.KeysRepeated);
        }
        Assert.Equal((8, 8, 0), (keyRepeats, padRepeats, modifierRepeats));

        // Let go: nothing repeats, and nothing asks for a frame.
        rt.SetKeysHeld(GameKey.None);
        rt.SetPad(PadState.From(true, PadButton.Down, PadButton.None));
        rt.Step(dt);
        rt.Step(1f);
        Assert.Equal(double.PositiveInfinity, rt.SecondsToNextChange());
    }
}
