using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Editor;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.AfterRun;
using Switchyard.Tests.Board;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Controls;

/// <summary>
/// Held keys and pad buttons repeat on every screen where they move something: the board cursor, a drag drawn
/// with it, the focus, a volume slider and the editor's cursor. A key acts once when it goes down; held past
/// the delay it acts again at a steady rate, in simulated time. Keys that are not moves act once however long held.
/// </summary>
public class HeldKeyTests
{
    private const int Columns = 9;

    /// <summary>An open board of five rows of nine; the cursor starts on row 3 (cells 27 to 35), in column 4.</summary>
    private static FixtureLevel Board => FixtureLevel.Open(5, Columns);

    private static BoardCursor Cursor(GameHarness h) => h.Controller.GetComponent<BoardCursor>()!;

    /// <summary>Shows the cursor and walks it to the row's first cell with single presses.</summary>
    private static void ToRowStart(GameHarness h)
    {
        h.Key(GameKey.Left);
        while (Cursor(h).Column > 0)
        {
            h.Key(GameKey.Left);
        }
        Assert.Equal(27, Cursor(h).Cell);
    }

    [Theory]
    // Seconds held, the column reached from column 0: one step on the press, then one at 0.35 s and every 1/12 s.
    [InlineData(0.10, 1)]
    [InlineData(0.34, 1)]
    [InlineData(0.36, 2)]
    [InlineData(0.50, 3)]
    [InlineData(0.75, 6)]
    [InlineData(2.00, 8)]
    public void A_held_arrow_moves_the_board_cursor_once_then_repeats_after_the_delay(double seconds, int column)
    {
        using var content = new FixtureContent();
        using var h = content.Play(Board);
        ToRowStart(h);
        h.HoldKeys(GameKey.Right, (float)seconds);
        Assert.Equal(column, Cursor(h).Column);
        Assert.Equal(3, Cursor(h).Row);

        // Let go, the cursor stays; the d-pad held repeats the same way.
        h.Step(30);
        Assert.Equal(column, Cursor(h).Column);
        h.HoldPad(PadButton.Left, (float)seconds);
        Assert.Equal(0, Cursor(h).Column);
    }

    [Fact]
    public void Shift_and_an_arrow_held_draw_through_every_cell_the_repeating_cursor_crosses_as_a_pointer_drag_does()
    {
        using var content = new FixtureContent();
        var row = Enumerable.Range(27, Columns).ToArray();
        BoardState byPointer;
        int movesByPointer;
        using (var p = content.Play(Board))
        {
            p.Drag(row);
            byPointer = p.Controller.CaptureBoard()!;
            movesByPointer = p.Controller.Model!.MovesLeft;
        }

        using var h = content.Play(Board);
        ToRowStart(h);
        h.HoldKeys(GameKey.Right | GameKey.Shift, 1.2f);
        Assert.Equal(35, Cursor(h).Cell);
        Assert.False(Cursor(h).Dragging);
        var byKeys = h.Controller.CaptureBoard()!;
        Assert.True(byPointer.Equals(byKeys), $"the pointer's drag left\n{byPointer}\nthe held keys left\n{byKeys}");
        Assert.Equal(movesByPointer, h.Controller.Model!.MovesLeft);
        // One gesture: one undo takes the whole row up.
        h.Key(GameKey.Z | GameKey.Ctrl);
        Assert.All(row, c => Assert.False(h.Controller.Model!.State.HasRail(c)));

        // The pad's A held with the d-pad held draws the same row.
        using var pad = content.Play(Board);
        ToRowStart(pad);
        pad.Runtime.SetPad(PadState.From(true, PadButton.None, PadButton.A));
        pad.Step();
        pad.HoldPad(PadButton.Right, 1.2f);
        pad.Runtime.SetPad(PadState.From(true, PadButton.A, PadButton.None));
        pad.Step();
        Assert.True(byPointer.Equals(pad.Controller.CaptureBoard()!), $"the pad's held drag left\n{pad.Controller.CaptureBoard()}");
    }

    [Fact]
    public void Keys_that_are_not_moves_act_once_however_long_they_are_held()
    {
        using var content = new FixtureContent();
        using var h = content.Play(Board);
        h.Drag(27, 28, 29);
        h.Drag(31, 32);
        h.HoldKeys(GameKey.Z | GameKey.Ctrl, 1.5f);
        // One undo: the first drag stays.
        Assert.True(h.Controller.Model!.State.HasRail(28));
        Assert.False(h.Controller.Model!.State.HasRail(32));
        var mode = h.Controller.stateCurrent;
        h.HoldKeys(GameKey.Tab, 1.5f);
        Assert.NotEqual(mode, h.Controller.stateCurrent);
    }

    [Fact]
    public void A_held_arrow_walks_the_focus_and_turns_a_volume_slider_step_by_step()
    {
        using var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY);
        FocusTests.TabTo(h, "btSetting");
        h.Key(GameKey.Enter);
        FocusTests.TabTo(h, "sliderMusic");
        var slider = h.Runtime.Ui.Focus.Focused!.GetComponent<SliderBar>()!;
        h.HoldKeys(GameKey.Left, 3f);
        Assert.Equal(0f, slider.Value, 3);
        // Half a second: the press and two repeats, three steps of a tenth.
        h.HoldKeys(GameKey.Right, 0.5f);
        Assert.Equal(0.3f, slider.Value, 3);
        Assert.Equal("sliderMusic", h.Runtime.Ui.Focus.Focused!.SceneObject.Name);

        // Down held goes through the controls below as three presses of Down would.
        var start = h.Runtime.Ui.Focus.Focused;
        h.Key(GameKey.Down);
        h.Key(GameKey.Down);
        h.Key(GameKey.Down);
        var third = h.Runtime.Ui.Focus.Focused;
        Assert.NotEqual(start, third);
        h.Runtime.Ui.Focus.Set(start!);
        h.HoldKeys(GameKey.Down, 0.5f);
        Assert.Equal(third, h.Runtime.Ui.Focus.Focused);
    }

    [Fact]
    public void The_editors_cursor_repeats_and_Shift_held_paints_a_whole_row_in_one_stroke()
    {
        using var h = GameHarness.Start(startScene: LevelEditor.SceneName);
        var ed = h.Session.Editor!;
        var keys = ed.BoardKeys!;
        h.Key(GameKey.Digit3);
        h.Key(GameKey.Up);
        Assert.True(keys.Shown);
        h.HoldKeys(GameKey.Left, 2f);
        Assert.Equal(0, keys.Column);
        var rowStart = keys.Row * ed.Draft.Columns;
        h.HoldKeys(GameKey.Right | GameKey.Shift, 2f);
        Assert.Equal(ed.Draft.Columns - 1, keys.Column);
        Assert.All(Enumerable.Range(rowStart, ed.Draft.Columns), c => Assert.Equal(-1, ed.Draft.Cells[c]));
        h.Key(GameKey.Z | GameKey.Ctrl);
        Assert.All(Enumerable.Range(rowStart, ed.Draft.Columns), c => Assert.Equal(0, ed.Draft.Cells[c]));
    }

    [Fact]
    public void A_script_holds_a_key_down_and_lets_it_go()
    {
        using var content = new FixtureContent();
        using var h = content.Play(Board);
        ToRowStart(h);
        var result = h.Play(Automation.Script.Parse("key down Shift+Right\nwait 0.5\nkey up Right\nframes 2\nkey up Shift\nframes 2\n", "held.txt"));
        Assert.True(result.Completed);
        Assert.Equal(30, Cursor(h).Cell);
        Assert.False(Cursor(h).Dragging);
        Assert.All(new[] { 27, 28, 29, 30 }, c => Assert.True(h.Controller.Model!.State.HasRail(c)));
        Assert.False(h.Controller.Model!.State.HasRail(31));
    }

    [Fact]
    public void Every_play_screen_command_has_a_pad_button_of_its_own_and_the_triggers_and_the_right_stick_work_its_HUD()
    {
        // The lose card's Edit track is reached through the card's focus, as its other buttons are.
        var play = KeyMaps.Play.Entries.Select(e => e.Command).Where(c => c != Command.EditTrack).ToList();
        var pads = play.Select(c => KeyMaps.Of(c).Pad).ToList();
        Assert.DoesNotContain(PadButton.None, pads);
        Assert.Equal(pads.Count, pads.Distinct().Count());

        using var content = new FixtureContent();
        using var h = content.Play(Board);
        h.Drag(27, 28, 29);
        h.PadPress(PadButton.LeftTrigger);
        Assert.True(h.Controller.isRouteShown);
        h.PadPress(PadButton.LeftTrigger);
        Assert.False(h.Controller.isRouteShown);
        var speed = h.Controller.runSpeed!.Factor;
        h.PadPress(PadButton.RightStick);
        Assert.NotEqual(speed, h.Controller.runSpeed.Factor);
    }
}
