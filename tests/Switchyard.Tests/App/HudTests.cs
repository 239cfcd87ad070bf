/*
 * Checks the in-game HUD as a player meets it. A test starts a GameHarness on a level, clicks
 * buttons by name, taps cells or sets keys, then reads the controller's state and the HUD objects
 * under h.Controller.uiGamePlay. Mode, move count and button state are read straight after a
 * click, while scene changes and the lose panel need Step first. The last two classes lay a
 * rewarded-video card over the board and check that taps and keys stop there.
 */
using Switchyard.Game.App;
using Switchyard.Game.Play;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.App;

public class HudTests
{
    /// <summary>
    /// Only builds a path, with a new Guid so that tests running side by side do not share a save;
    /// the folder is not created here.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "switchyard-hud-" + Guid.NewGuid().ToString("N"));

    /// <summary>A straight run: start at the bottom heading Up, four open cells, the target at the top.</summary>
    private static void StraightLevel(Fixtures f, int index, int moves) =>
        f.Level(index, new[]
        {
            new[] { 0, 101, 0 },
            new[] { 0, 0, 0 },
            new[] { 0, 0, 0 },
            new[] { 0, 0, 0 },
            new[] { 0, 0, 0 },
            new[] { 0, 101, 0 },
        }, new[] { (1, 122) }, 16, moves);

    [Fact]
    public void The_mode_switch_flips_both_ways_with_its_icons_and_is_ignored_while_trains_run()
    {
        using var h = GameHarness.Start(0);
        var hud = h.Controller.uiGamePlay!;
        Assert.True(hud.icLightPush!.SceneObject.ActiveSelf);
        Assert.False(hud.icLightRemove!.SceneObject.ActiveSelf);

        // A button leaves the mode it is named after: btPush goes to REMOVE_RAIL, and btRemove
        // goes back to PUSH_RAIL.
        h.Click("btPush");
        Assert.Equal(GamePlayController.StateGame.REMOVE_RAIL, h.Controller.stateCurrent);
        Assert.False(hud.isPush);
        Assert.True(hud.icLightRemove.SceneObject.ActiveSelf);
        Assert.True(hud.icFadePush!.SceneObject.ActiveSelf);
        Assert.False(hud.icLightPush.SceneObject.ActiveSelf);

        h.Click("btRemove");
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, h.Controller.stateCurrent);
        Assert.True(hud.isPush);

        h.Click("btPlay");
        // Taken after the Play click, so any sound of that click is already counted and an ignored
        // switch must leave the number as it is.
        var played = h.Audio.Played.Count;
        h.Click("btRemove");
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.True(hud.isPush);
        Assert.True(hud.icLightPush.SceneObject.ActiveSelf);
        Assert.Equal(played, h.Audio.Played.Count);
    }

    /// <summary>
    /// Levels count from zero inside the game and from one on the label, so 21 reads Lvl 22.
    /// </summary>
    [Theory]
    [InlineData(0, "Lvl 1")]
    [InlineData(4, "Lvl 5")]
    [InlineData(21, "Lvl 22")]
    public void The_level_label_shows_the_record_level_plus_one(int level, string text)
    {
        using var h = GameHarness.Start(level);
        Assert.Equal(text, h.Controller.uiGamePlay!.txtLevel!.Text);
    }

    [Fact]
    public void Play_stays_disabled_after_use_and_is_enabled_again_after_reset()
    {
        using var h = GameHarness.Start(0);
        h.Click("btPlay");
        var hud = h.Controller.uiGamePlay!;
        Assert.False(hud.btPlay!.Interactable);
        Assert.True(hud.btPlay.SceneObject.ActiveInHierarchy);
        var before = h.Controller;
        h.Click("btPlay");
        Assert.Same(before, h.Controller);

        h.Click("btReset");
        h.Step(2);
        // Reset brings a new controller, so the enabled button has to be looked up through it; hud
        // still points at the old one.
        Assert.NotSame(before, h.Controller);
        Assert.True(h.Controller.uiGamePlay!.btPlay!.Interactable);
    }

    [Fact]
    public void The_bonus_move_button_grants_its_moves_when_no_ad_controller_exists()
    {
        using var f = new Fixtures();
        StraightLevel(f, 7, 2);
        var data = TempDir();
        Fixtures.SaveProgress(data, 5);
        using var h = GameHarness.Start(7, contentDir: f.Dir, dataDir: data);
        var hud = h.Controller.uiGamePlay!;
        Assert.False(hud.btAddMove!.SceneObject.ActiveSelf);
        // The level has two moves and the tap uses one. With 1 left the button appears; it adds 5
        // to give 6 and hides again.
        h.Tap(4);
        Assert.Equal(1, h.Controller.numberMove);
        Assert.True(hud.btAddMove.SceneObject.ActiveSelf);

        h.Click("btAddMove");
        Assert.Equal(6, h.Controller.numberMove);
        Assert.Equal("6", hud.txtNumberMove!.Text);
        Assert.False(hud.btAddMove.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_result_panel_shows_the_lose_content_only_over_the_board()
    {
        using var h = GameHarness.Start(0);
        // No rail has been laid, so the run is lost within two steps.
        h.Click("btPlay");
        h.Step(2);
        var hud = h.Controller.uiGamePlay!;
        Assert.True(hud.objEndGame!.ActiveSelf);
        Assert.True(hud.objLose!.ActiveSelf);
        Assert.False(hud.objWin!.ActiveSelf);
        Assert.Contains(h.Audio.Played, n => n == AudioManager.Instance!.popupOn.Clip?.Name);
    }

    [Theory]
    [InlineData("btHome", "1Lobby")]
    [InlineData("btReset", "2GamePlay")]
    public void Top_bar_buttons_change_scene_in_every_state(string button, string scene)
    {
        using var h = GameHarness.Start(0);
        h.Drag(1, 2, 3, 4);
        h.Click("btPlay");
        h.Run(1f);
        // btReset ends in the scene it started from, so the name alone would prove nothing; the
        // load count going up by one does.
        var loads = h.Runtime.Scenes.LoadCount;
        h.Click(button);
        h.Step(1);
        Assert.Equal(loads + 1, h.Runtime.Scenes.LoadCount);
        Assert.Equal(scene, h.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void Keys_do_what_their_buttons_do()
    {
        using var h = GameHarness.Start(0);
        // A different key is set each time, so no release is needed between the presses.
        h.Runtime.SetKeys(Switchyard.Engine.GameKey.Tab);
        h.Step(1);
        Assert.Equal(GamePlayController.StateGame.REMOVE_RAIL, h.Controller.stateCurrent);
        h.Runtime.SetKeys(Switchyard.Engine.GameKey.Space);
        h.Step(1);
        Assert.NotEqual(GamePlayController.StateGame.REMOVE_RAIL, h.Controller.stateCurrent);
        Assert.False(h.Controller.uiGamePlay!.btPlay!.Interactable);
        h.Runtime.SetKeys(Switchyard.Engine.GameKey.Escape);
        h.Step(2);
        Assert.Equal("1Lobby", h.Runtime.Scenes.ActiveScene);
    }
}

public class BoardUnderUiTests
{
    /// <summary>
    /// Cell 2 is tapped while the card covers it. A tap that got through would lay a rail and use
    /// one of the 4 moves. The null result shows that the callback has not run, so the tap did not
    /// end the video either.
    /// </summary>
    [Fact]
    public void A_tap_on_the_video_card_over_the_board_lays_nothing_behind_it()
    {
        using var h = GameHarness.Start(0, configure: o => o.Ads = Switchyard.Game.Services.AdSettings.FromEnvironment());
        h.Run(2f);
        Switchyard.Game.Services.ShowResult? result = null;
        Switchyard.Game.Services.MediationAds.Instance.ShowRewardedVideoAd("AddMove", r => result = r);
        h.Step(2);
        h.Tap(2);
        Assert.Null(h.Cell(2).railChild);
        Assert.Equal(4, h.Controller.numberMove);
        Assert.Null(result);
    }
}

public class KeysUnderCardTests
{
    /// <summary>
    /// Uncovered, Escape would load the lobby and Space would start the run and disable Play. Here
    /// the scene and the button must stay as they were.
    /// </summary>
    [Fact]
    public void Keys_do_not_reach_the_hud_while_the_video_card_covers_it()
    {
        using var h = GameHarness.Start(0, configure: o => o.Ads = Switchyard.Game.Services.AdSettings.FromEnvironment());
        h.Run(2f);
        Switchyard.Game.Services.MediationAds.Instance.ShowRewardedVideoAd("AddMove", _ => { });
        h.Step(2);
        h.Runtime.SetKeys(Switchyard.Engine.GameKey.Escape);
        h.Step(2);
        Assert.Equal("2GamePlay", h.Runtime.Scenes.ActiveScene);
        h.Runtime.SetKeys(Switchyard.Engine.GameKey.Space);
        h.Step(1);
        Assert.True(h.Controller.uiGamePlay!.btPlay!.Interactable);
    }
}
