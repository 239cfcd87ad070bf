/*
 * Works the lobby, the settings popup, the Levels screen and the play screen through UiFocus, with
 * keys or pad presses only, and checks which control is focused and what pressing it does. Several
 * tests follow the handover between the focus, the board cursor and the pointer, since the same
 * arrows and Space mean different things depending on which is shown. TabTo is the common way to a
 * named control, and other test classes in this namespace call it too.
 */
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.AfterRun;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Controls;

/// <summary>Every screen by keyboard and by pad: the focus goes over what a pointer could press there, and Enter or A presses it.</summary>
public class FocusTests
{
    private static UiFocus Focus(GameHarness h) => h.Runtime.Ui.Focus;

    private static string? FocusedName(GameHarness h) => Focus(h).Focused?.SceneObject.Name;

    /// <summary>Tabs until the named control has the focus; fails when a whole round of Tab never reaches it.</summary>
    internal static void TabTo(GameHarness h, string name)
    {
        // The check comes before the press, so a control that already has the focus costs no Tab.
        // Forty checks allow 39 presses; a control further round than that counts as unreachable.
        for (var i = 0; i < 40; i++)
        {
            if (Focus(h).Shown && FocusedName(h) == name)
            {
                return;
            }
            h.Key(GameKey.Tab);
        }
        Assert.Fail($"Tab never reached {name}; it went round to {FocusedName(h)}");
    }

    private static bool Under(Transform t, Transform root)
    {
        // The walk starts at the transform itself, so the root counts as lying under itself;
        // running out of parents means it is elsewhere.
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void In_the_lobby_Tab_goes_round_every_button_once_and_Shift_Tab_comes_back()
    {
        using var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY);
        Assert.False(Focus(h).Shown);

        h.Key(GameKey.Tab);
        Assert.True(Focus(h).Shown);
        Assert.Equal("btPlay", FocusedName(h));
        var seen = new List<string?> { FocusedName(h) };
        // The list starts with btPlay, which is also the stop condition, so the count of one lets
        // the first Tab through.
        for (var i = 0; i < 40 && (seen.Count == 1 || seen[^1] != "btPlay"); i++)
        {
            h.Key(GameKey.Tab);
            seen.Add(FocusedName(h));
        }
        Assert.Equal("btPlay", seen[^1]);
        // The closing btPlay is dropped before looking for repeats: btPlay, a, b, btPlay becomes a
        // round of three.
        var round = seen.Take(seen.Count - 1).ToList();
        Assert.Equal(round.Distinct().Count(), round.Count);
        // Superset takes the required names first; the lobby may have further buttons without
        // failing.
        Assert.Superset(new HashSet<string?> { "btPlay", "btLevels", "btEditor", "btSetting" }, round.ToHashSet());

        // The focus is on btPlay again, so one step back must wrap to the last control of the
        // round.
        h.Key(GameKey.Tab | GameKey.Shift);
        Assert.Equal(round[^1], FocusedName(h));

        // The ring sits around the focused control, a few units out.
        var (rmin, rsize) = Focus(h).Ring!.CanvasRect();
        var (fmin, fsize) = Focus(h).Focused!.GetComponent<UiRect>()!.CanvasRect();
        // The ring starts one gap before the control and is two gaps larger: with a gap of 4, a
        // control 50 high would have a ring 58 high.
        Assert.Equal(fmin.X - UiFocus.RingGap, rmin.X, 3);
        Assert.Equal(fsize.Y + 2 * UiFocus.RingGap, rsize.Y, 3);

        // The pointer takes over: the ring goes.
        h.MoveTo(new System.Numerics.Vector2(10, 10));
        // Two different positions guarantee a real movement, wherever the pointer was before.
        h.MoveTo(new System.Numerics.Vector2(60, 60));
        Assert.False(Focus(h).Shown);
        Assert.Null(Focus(h).Ring);
    }

    [Fact]
    public void The_settings_popup_is_worked_from_the_keyboard_and_the_focus_stays_on_the_popup()
    {
        using var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY);
        TabTo(h, "btSetting");
        h.Key(GameKey.Enter);
        var popup = h.Runtime.FindObjectOfType<PopupSetteing>()!;
        Assert.True(popup.SceneObject.ActiveInHierarchy);

        // Only what lies on the popup can take the focus now.
        for (var i = 0; i < 12; i++)
        {
            h.Key(GameKey.Tab);
            Assert.True(Under(Focus(h).Focused!.Transform, popup.Transform), $"{FocusedName(h)} is not on the popup");
        }
        // The starting setting is read, not assumed; Space flips it and Enter flips it back, so
        // both keys are shown to press the toggle.
        var music = AudioManager.IsMusicOn;
        TabTo(h, "togleMusic");
        h.Key(GameKey.Space);
        Assert.Equal(!music, AudioManager.IsMusicOn);
        h.Key(GameKey.Enter);
        Assert.Equal(music, AudioManager.IsMusicOn);

        // On a volume slider the arrows across turn it instead of moving on.
        TabTo(h, "sliderMusic");
        var slider = Focus(h).Focused!.GetComponent<SliderBar>()!;
        var volume = slider.Value;
        h.Key(GameKey.Left);
        // This needs a volume above zero to begin with, as Left has nothing to take away at the
        // bottom.
        Assert.True(slider.Value < volume, $"Left left the volume at {slider.Value}");
        Assert.Equal("sliderMusic", FocusedName(h));

        h.Key(GameKey.Escape);
        Assert.False(popup.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_pad_alone_goes_from_the_lobby_through_the_Levels_screen_into_a_level()
    {
        using var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY);
        // The first press brings the focus up; the presses of Right then move it along, six at the
        // most.
        h.PadPress(PadButton.Down);
        for (var i = 0; i < 6 && FocusedName(h) != "btLevels"; i++)
        {
            h.PadPress(PadButton.Right);
        }
        Assert.Equal("btLevels", FocusedName(h));
        h.PadPress(PadButton.A);
        h.Step(3);
        Assert.Equal(LevelSelect.SceneName, h.Runtime.Scenes.ActiveScene);

        // The focus starts on the level to play next; B backs out and A goes in.
        h.PadPress(PadButton.Down);
        var select = h.Runtime.FindObjectOfType<LevelSelect>()!;
        // No level has been won in this game, so the next one to play is the first tile, and A
        // must open level 0.
        Assert.Same(select.listTile[0].button, Focus(h).Focused);
        h.PadPress(PadButton.A);
        h.Step(3);
        Assert.Equal(GameConfig.SCENE_GAME_PLAY, h.Runtime.Scenes.ActiveScene);
        Assert.Equal(0, h.Controller.levelPlaying);

        // B leaves the level for the lobby, not for the Levels screen it was entered from.
        h.PadPress(PadButton.B);
        h.Step(3);
        Assert.Equal(GameConfig.SCENE_LOBBY, h.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void On_the_lose_card_the_arrows_focus_its_buttons_and_Enter_presses_the_one_ringed()
    {
        using var h = GameHarness.StartAsNext(0);
        // P starts the run with nothing laid on level 0, which loses, and six seconds are enough
        // for the lose card to appear.
        h.Key(GameKey.P);
        h.Run(6);
        var hud = h.Controller.uiGamePlay!;
        Assert.True(hud.objLose!.ActiveInHierarchy);

        h.Key(GameKey.Down);
        Assert.True(Focus(h).Shown);
        Assert.Same(hud.btEditLose, Focus(h).Focused);
        h.Key(GameKey.Enter);
        // Pressing the edit button returns to laying rails and takes the whole end card away,
        // which frees the arrows for the board.
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, h.Controller.stateCurrent);
        Assert.False(hud.objEndGame!.ActiveInHierarchy);
        // Back at the board, the arrows are the cursor's again.
        h.Key(GameKey.Up);
        Assert.True(h.Controller.GetComponent<BoardCursor>()!.Shown);
        Assert.False(Focus(h).Shown);
    }

    [Fact]
    public void Space_taps_under_a_shown_cursor_and_plays_while_it_is_hidden()
    {
        using var h = GameHarness.StartAsNext(0);
        var c = h.Controller;
        var cursor = c.GetComponent<BoardCursor>()!;
        // The first arrow shows the cursor, so the cell is read from it only afterwards.
        h.Key(GameKey.Right);
        Assert.True(cursor.Shown);
        var moves = c.numberMove;
        var cell = h.Map.CellAt(cursor.Cell)!;
        // A tap spends a move only on an empty NORMAL cell with moves left: 5 would become 4.
        // Otherwise the count must stay, and the cell must already hold a rail for the last check
        // to pass.
        var lays = cell.railChild is null && cell.typeCell == TypeCell.NORMAL && moves > 0;
        h.Key(GameKey.Space);
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, c.stateCurrent);
        Assert.Equal(lays ? moves - 1 : moves, c.numberMove);
        Assert.NotNull(cell.railChild);

        // Moving the pointer hides the cursor, and Space then has no cell to tap and goes to Play.
        h.MoveTo(new System.Numerics.Vector2(5, 5));
        h.MoveTo(new System.Numerics.Vector2(50, 50));
        Assert.False(cursor.Shown);
        h.Key(GameKey.Space);
        // The Play button can no longer be pressed once the run has begun, which is how the test
        // sees that Space started it.
        Assert.False(c.uiGamePlay!.btPlay!.Interactable, "Space pressed Play");
    }
}
