/*
 * Checks the lobby by starting the game in a harness, clicking objects by name, stepping frames
 * and then reading the scene, the controller and the store. A test that needs earlier progress
 * writes it into a fresh temp folder before the harness starts, because the record is loaded at
 * start-up. Clicks that change the scene are followed by two steps before anything is asserted.
 */
using Switchyard.Game.App;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.App;

public class LobbyTests
{
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "switchyard-lobby-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Badges show the index plus one, so a stored 21 gives 22 to 26 even though 21 is the last
    /// level's index. Anything below zero counts as zero, and int.MinValue checks that no
    /// arithmetic wraps on the way there.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(21, new[] { 22, 23, 24, 25, 26 })]
    [InlineData(-3, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(int.MinValue, new[] { 1, 2, 3, 4, 5 })]
    public void Badges_count_up_from_the_level_to_play_next_past_the_last_level(int progress, int[] shown)
    {
        var data = TempDir();
        Fixtures.SaveProgress(data, progress);
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: data);
        var lobby = h.Runtime.FindObjectOfType<LLobby>()!;
        Assert.Equal(shown, lobby.listElementLevel.Select(b => int.Parse(b.txtLevelCurrent!.Text)));
    }

    [Fact]
    public void A_stored_index_below_zero_plays_the_first_level_and_a_win_stores_the_second()
    {
        var data = TempDir();
        Fixtures.SaveProgress(data, -2);
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: data);
        h.Click("btPlay");
        h.Step(2);

        Assert.Equal(0, h.Controller.levelCurrent);
        Assert.Equal("Lvl 1", h.Controller.uiGamePlay!.txtLevel!.Text);
        // The win counts on from the level played, index 0, and not from the stored -2, which
        // would have given -1.
        DataGame.instance!.SetNextLevel();
        Assert.Contains("\"levelCurrent\":1", h.StoredRecord());
    }

    [Fact]
    public void Play_opens_the_saved_level_and_a_badge_does_nothing()
    {
        using var h = GameHarness.Start(level: null, startScene: null);
        h.Click("Badge2");
        // The same two steps that let btPlay open a scene below, so a badge that did open one
        // would be caught here.
        h.Step(2);
        Assert.Equal("1Lobby", h.Runtime.Scenes.ActiveScene);
        h.Click("btPlay");
        h.Step(2);
        Assert.Equal("2GamePlay", h.Runtime.Scenes.ActiveScene);
        Assert.Equal(0, h.Controller.levelCurrent);
        Assert.Equal("Lvl 1", h.Controller.uiGamePlay!.txtLevel!.Text);
    }

    [Fact]
    public void The_settings_popup_starts_up_once_and_its_switches_are_stored()
    {
        using var h = GameHarness.Start(level: null, startScene: null);
        h.Click("btSetting");
        var popup = h.Runtime.FindObjectOfType<PopupSetteing>()!;
        Assert.True(popup.togleMusic!.IsOn);
        Assert.True(popup.togleSound!.IsOn);

        h.Click("togleMusic");
        Assert.False(AudioManager.IsMusicOn);
        // The fallback of 1 makes a missing key fail the test; only a 0 that was really stored
        // passes.
        Assert.Equal(0, h.Runtime.Store.GetInt("IsMusicOn", 1));
        h.Click("btClose");
        Assert.False(popup.SceneObject.ActiveSelf);

        // The flag changes behind the popup's back; reopening does not run the start-up again.
        AudioManager.IsSoundOn = false;
        h.Click("btSetting");
        Assert.True(popup.togleSound.IsOn);
        Assert.False(popup.togleMusic.IsOn);
        // The flag is static and outlives this harness, so it is set back by hand.
        AudioManager.IsSoundOn = true;
    }

    [Fact]
    public void Enter_plays_and_escape_closes_the_popup()
    {
        using var h = GameHarness.Start(level: null, startScene: null);
        h.Click("btSetting");
        h.Runtime.SetKeys(Switchyard.Engine.GameKey.Escape);
        h.Step(1);
        // Passes when no popup is found as well as when one is found inactive, so it does not
        // depend on whether the search returns inactive objects.
        Assert.False(h.Runtime.FindObjectOfType<PopupSetteing>() is { } p && p.SceneObject.ActiveSelf);
        h.Runtime.SetKeys(Switchyard.Engine.GameKey.Enter);
        h.Step(2);
        Assert.Equal("2GamePlay", h.Runtime.Scenes.ActiveScene);
    }
}
