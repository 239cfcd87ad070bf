/*
 * Checks what the game keeps between sessions and how its screens show it: the saved progress
 * index, the best result for each level, and the settings. Where a test needs earlier play it
 * writes a save file into a fresh folder and starts the game on it, then drives the screens by
 * keys and clicks and reads the texts or the file again. Win plays a level with its stored
 * solution, and a few tests use LevelProgress on a store in memory without a game. Levels count
 * from 0 in saves, events and tile names, but from 1 in captions such as Lvl 2.
 */
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Automation;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Tests.Result;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.App;

/// <summary>The Levels screen, Play next, the finale and the progress beside the saved record.</summary>
public class LevelsTests
{
    private static string Maps => Path.Combine(AppContext.BaseDirectory, "content", "Prefabs", "Maps");

    /// <summary>
    /// A new name for each call keeps tests from sharing a save.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "switchyard-levels-" + Guid.NewGuid().ToString("N"));

    /// <summary>A data folder with a saved progress index and, optionally, a stored best-results text.</summary>
    private static string Saved(int progress, string? best = null)
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        // Each value is itself a text: the progress record is JSON inside a JSON string, so it is
        // encoded twice when the file is written.
        var values = new Dictionary<string, string>
        {
            ["keySave"] = $"{{\"levelCurrent\":{progress},\"isOffSound\":false,\"isOffMute\":false}}",
        };
        // With no best given the key is left out entirely, like a save made before bests were
        // kept.
        if (best is not null)
        {
            values[LevelProgress.KeyBest] = best;
        }
        File.WriteAllText(Path.Combine(dir, "save.json"), JsonSerializer.Serialize(values));
        return dir;
    }

    private static string? Stored(GameHarness h, string key)
    {
        // The store writes on a worker: the file holds a change once the writer has tried it.
        h.WaitForSaves();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(h.DataDir, GameApp.SaveFileName)));
        // Null when the key is not there. A stored value that is not a string would throw here.
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetString() : null;
    }

    /// <summary>Plays the level on screen with its stored solution, to the win panel.</summary>
    private static void Win(GameHarness h)
    {
        // The win card says the par: it is known long before a player's win, so the test waits for it too.
        h.WaitForPar();
        // The solution includes the press on Play; the extra run after it gives the trains time to
        // arrive and the win panel time to open.
        var run = ScriptRunner.RunHeadless(h.Session, Script.Load(Path.Combine(Maps, $"Map{h.Controller.levelPlaying}.solution.txt")));
        Assert.True(run.Completed);
        h.Run(4.5f);
        Assert.True(h.Controller.uiGamePlay!.objWin!.ActiveInHierarchy, $"level {h.Controller.levelPlaying} was not won");
    }

    private static void Key(GameHarness h, GameKey key)
    {
        h.Runtime.SetKeys(key);
        h.Step(1);
        // The release makes the next call a fresh press even of the same key, as when Enter is
        // used twice. The steps after it let a change of scene take place.
        h.Runtime.SetKeys(GameKey.None);
        h.Step(2);
    }

    private static LevelSelect OpenLevels(GameHarness h)
    {
        // Works only from the lobby, where L leads to the Levels screen. The component must be
        // looked up after the change, since it belongs to the new scene.
        Assert.Equal(GameConfig.SCENE_LOBBY, h.Runtime.Scenes.ActiveScene);
        Key(h, GameKey.L);
        Assert.Equal(LevelSelect.SceneName, h.Runtime.Scenes.ActiveScene);
        return h.Runtime.FindObjectOfType<LevelSelect>()!;
    }

    /// <summary>
    /// The hint is weighed before the moves: 9 moves without one beat 3 with one. Moves decide only
    /// between two results alike in that, and an equal count is not better.
    /// </summary>
    [Theory]
    [InlineData(5, false, 6, false, true)]
    [InlineData(6, false, 5, false, false)]
    [InlineData(5, false, 5, false, false)]
    [InlineData(9, false, 3, true, true)]
    [InlineData(3, true, 9, false, false)]
    [InlineData(3, true, 4, true, true)]
    public void A_win_without_a_hint_beats_any_with_one_then_fewer_moves_win(int moves, bool hint, int otherMoves, bool otherHint, bool better)
    {
        var result = new BestResult { Moves = moves, UsedHint = hint };
        Assert.Equal(better, result.IsBetterThan(new BestResult { Moves = otherMoves, UsedHint = otherHint }));
        Assert.True(result.IsBetterThan(null));
    }

    [Fact]
    public void Best_results_are_kept_under_their_own_key_as_an_object_from_level_to_result()
    {
        var store = KeyValueStore.InMemory();
        var progress = new LevelProgress(store);
        // RecordWin tells whether the result was taken: 8 moves do not replace 7, and 22 is past
        // the last level, 21.
        Assert.True(progress.RecordWin(3, new BestResult { Moves = 7 }));
        Assert.False(progress.RecordWin(3, new BestResult { Moves = 8 }));
        Assert.True(progress.RecordWin(0, new BestResult { Moves = 4, UsedHint = true }));
        Assert.False(progress.RecordWin(22, new BestResult { Moves = 1 }));
        // The text is compared as a whole, so it also fixes the order, level 0 before 3 though 3
        // was won first, and that no stars are written when a result has none.
        Assert.Equal("{\"0\":{\"moves\":4,\"hint\":true},\"3\":{\"moves\":7,\"hint\":false}}", store.GetString(LevelProgress.KeyBest));

        // A second object on the same store proves that the results are read back from it and not
        // just remembered.
        var again = new LevelProgress(store);
        Assert.Equal(new BestResult { Moves = 7 }, again.Best(3));
        Assert.Equal(2, again.WonCount);
        again.Clear();
        Assert.False(store.HasKey(LevelProgress.KeyBest));
        Assert.Null(again.Best(3));
    }

    /// <summary>
    /// Only level 2 is kept of the four: 40 is out of range, x is not a number and -3 cannot be a
    /// count of moves.
    /// </summary>
    [Theory]
    [InlineData("{\"2\":{\"moves\":5,\"hint\":false},\"40\":{\"moves\":1},\"x\":{\"moves\":1},\"4\":{\"moves\":-3}}", 1)]
    [InlineData("{}", 0)]
    public void Stored_bests_for_levels_that_do_not_exist_are_dropped(string text, int kept)
    {
        var store = KeyValueStore.InMemory();
        store.SetString(LevelProgress.KeyBest, text);
        var progress = new LevelProgress(store);
        Assert.Equal(kept, progress.WonCount);
    }

    [Fact]
    public void An_unreadable_best_results_text_is_kept_aside_and_the_levels_count_as_not_won()
    {
        var store = KeyValueStore.InMemory();
        store.SetString(LevelProgress.KeyBest, "{not json");
        var progress = new LevelProgress(store);
        Assert.Equal(0, progress.WonCount);
        // The copy under another key survives when a later win writes to KeyBest.
        Assert.Equal("{not json", store.GetString(LevelProgress.KeyBest + ".corrupt"));
    }

    [Fact]
    public void A_fresh_player_sees_the_first_level_open_and_the_rest_locked_and_a_locked_tile_takes_no_press()
    {
        using var h = GameHarness.Start(level: null, startScene: null);
        var screen = OpenLevels(h);
        Assert.Equal(22, screen.listTile.Count);
        Assert.Equal(LevelTile.State.Next, screen.listTile[0].state);
        Assert.All(screen.listTile.Skip(1), t => Assert.Equal(LevelTile.State.Locked, t.state));
        Assert.Equal("0 / 22", screen.txtProgress!.Text);
        Assert.Equal("next", screen.listTile[0].txtBest!.Text);

        // Pressed at the middle of the tile on screen, as a player would, rather than by its name.
        var (x, y, w, hgt) = screen.listTile[3].GetComponent<UiRect>()!.ScreenRect();
        h.PressAt(new System.Numerics.Vector2(x + w / 2, y + hgt / 2));
        h.Release();
        h.Step(2);
        Assert.Equal(LevelSelect.SceneName, h.Runtime.Scenes.ActiveScene);
        Key(h, GameKey.Escape);
        Assert.Equal(GameConfig.SCENE_LOBBY, h.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void Won_levels_show_their_best_and_a_tile_plays_its_level_and_is_reported()
    {
        using var events = new EventLog();
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: Saved(3, "{\"1\":{\"moves\":6,\"hint\":false}}"));
        Assert.Equal("3 / 22", h.Runtime.FindObjectOfType<LLobby>()!.txtProgress!.Text);
        var screen = OpenLevels(h);
        // A progress index of 3 means that 0, 1 and 2 are won and 3 is next.
        Assert.Equal(new[] { LevelTile.State.Won, LevelTile.State.Won, LevelTile.State.Won, LevelTile.State.Next, LevelTile.State.Locked },
            screen.listTile.Take(5).Select(t => t.state));
        Assert.Equal("6 moves", screen.listTile[1].txtBest!.Text);
        // Level 1 was won before bests were kept: a tick in place of a count.
        Assert.True(screen.listTile[0].icWon!.SceneObject.ActiveSelf);
        Assert.False(screen.listTile[1].icWon!.SceneObject.ActiveSelf);

        h.Click("Level1");
        h.Step(2);
        Assert.Equal(GameConfig.SCENE_GAME_PLAY, h.Runtime.Scenes.ActiveScene);
        // The tile named Level1 is the second level: the event carries the index 1, the caption
        // shows 2.
        Assert.Equal("Lvl 2", h.Controller.uiGamePlay!.txtLevel!.Text);
        Assert.Contains("LevelSelect(Param0=1)", events.Events);
    }

    [Fact]
    public void Winning_an_earlier_level_never_lowers_the_progress_and_keeps_the_better_best()
    {
        using var events = new EventLog();
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: Saved(5, "{\"0\":{\"moves\":9,\"hint\":true}}"));
        OpenLevels(h);
        h.Click("Level0");
        h.Step(2);
        Win(h);

        // The index stays at 5: winning level 0 would otherwise put it back to 1.
        Assert.Equal("{\"levelCurrent\":5,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());
        // The better best keeps the stars its moves earn against the par.
        Assert.Equal("{\"0\":{\"moves\":4,\"hint\":false,\"stars\":3}}", Stored(h, LevelProgress.KeyBest));
        Assert.Contains("Win(Param0=0)", events.Results);

        // Home and the lobby's Play start the saved progress again, not the level chosen before.
        h.Click("btNextWin");
        h.Step(2);
        h.Click("btPlay");
        h.Step(2);
        Assert.Equal("Lvl 6", h.Controller.uiGamePlay!.txtLevel!.Text);
    }

    [Fact]
    public void Reset_replays_a_chosen_level()
    {
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: Saved(5));
        OpenLevels(h);
        h.Click("Level2");
        h.Step(2);
        h.Click("btReset");
        h.Step(2);
        // The reset has to remember the chosen level 2; falling back to the saved index 5 would
        // show Lvl 6.
        Assert.Equal("Lvl 3", h.Controller.uiGamePlay!.txtLevel!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_next_and_Enter_open_the_next_level_directly_and_its_win_advances_the_progress(bool byKey)
    {
        using var h = GameHarness.Start(level: null);
        Win(h);
        var hud = h.Controller.uiGamePlay!;
        Assert.True(hud.btPlayNext!.SceneObject.ActiveInHierarchy);
        Assert.Equal("4 moves, par 4", hud.txtWinNote!.Text);
        // Both ways must do the same. Only the click needs steps of its own, since Key makes them.
        if (byKey)
        {
            Key(h, GameKey.Enter);
        }
        else
        {
            h.Click("btPlayNext");
            h.Step(2);
        }
        Assert.Equal(GameConfig.SCENE_GAME_PLAY, h.Runtime.Scenes.ActiveScene);
        Assert.Equal(1, h.Controller.levelPlaying);
        Assert.Equal("Lvl 2", h.Controller.uiGamePlay!.txtLevel!.Text);
        Win(h);
        // Two wins from a fresh start: the index has gone from 0 to 2.
        Assert.Equal("{\"levelCurrent\":2,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());
    }

    [Fact]
    public void Play_next_after_a_test_level_plays_the_level_after_it_even_where_that_is_the_saved_index()
    {
        // Level 0 is asked for outright while the save stands at 1. The next level is counted from
        // the one just played, so the win must lead to 1 and not past it.
        using var h = GameHarness.Start(level: 0, dataDir: Saved(1));
        Win(h);
        h.Click("btPlayNext");
        h.Step(2);
        Assert.Equal(1, h.Controller.levelPlaying);
    }

    [Fact]
    public void Winning_the_last_level_shows_the_finale_with_Levels_and_Home_and_Enter_opens_the_Levels_screen()
    {
        using var h = GameHarness.Start(level: null, dataDir: Saved(21));
        Win(h);
        var hud = h.Controller.uiGamePlay!;
        // The last level shows its own result first; Go on (or Enter) brings the finale.
        Assert.Equal(UIGamePlay.WinTitle, hud.txtWinTitle!.Text);
        Assert.Equal("20 moves, 1 flip, par 14", hud.txtWinNote!.Text);
        Assert.Equal(UIGamePlay.GoOnCaption, hud.btPlayNext!.SceneObject.GetComponentInChildren<Label>()!.Text);
        // The save held no stars, so this one is also the whole tally on the finale: 1 of 66,
        // three for each of 22 levels.
        Assert.Equal(1, hud.icStars.Count(s => s!.Color == UIGamePlay.StarLit));
        Key(h, GameKey.Enter);
        Assert.Equal(GameConfig.SCENE_GAME_PLAY, h.Runtime.Scenes.ActiveScene);
        Assert.Equal("All 22 levels complete", hud.txtWinTitle!.Text);
        Assert.Equal("1 / 66 \u2605", hud.txtWinTally!.Text);
        Assert.True(hud.btEditorWin!.SceneObject.ActiveInHierarchy);
        Assert.True(hud.btLineWin!.SceneObject.ActiveInHierarchy);
        Assert.False(hud.btPlayNext!.SceneObject.ActiveSelf);
        Assert.True(hud.btLevelsWin!.SceneObject.ActiveInHierarchy);
        Assert.True(hud.btNextWin!.SceneObject.ActiveInHierarchy);
        Assert.True(hud.icFinale!.SceneObject.ActiveSelf);
        // The index stops at the last level and does not go on to 22.
        Assert.Equal("{\"levelCurrent\":21,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());

        Key(h, GameKey.Enter);
        var screen = h.Runtime.FindObjectOfType<LevelSelect>()!;
        Assert.Equal(LevelSelect.SceneName, h.Runtime.Scenes.ActiveScene);
        // The index still says 21, so the count of 22 cannot come from the index alone.
        Assert.Equal("22 / 22", screen.txtProgress!.Text);
        Assert.All(screen.listTile, t => Assert.Equal(LevelTile.State.Won, t.state));
    }

    [Fact]
    public void Won_tiles_show_their_stars_and_the_bulb_and_the_lobby_and_Levels_add_the_stars_up()
    {
        // Stars out of range are not believed; a best kept before stars were, shows its moves alone.
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: Saved(4,
            "{\"0\":{\"moves\":4,\"hint\":false,\"stars\":3},\"1\":{\"moves\":9,\"hint\":true,\"stars\":2},\"2\":{\"moves\":3,\"hint\":false,\"stars\":7},\"3\":{\"moves\":5,\"hint\":false}}"));
        var lobby = h.Runtime.FindObjectOfType<LLobby>()!;
        // 3 and 2 make the 5 stars: the 7 of level 2 is out of range and level 3 has none stored.
        Assert.Equal("5 / 66 \u2605", lobby.txtStars!.Text);
        var screen = OpenLevels(h);
        Assert.Equal("5 / 66 \u2605", screen.txtStars!.Text);
        var tiles = screen.listTile;
        // Each triple holds the star text, whether it is shown and whether the hint bulb is shown.
        Assert.Equal(("\u2605\u2605\u2605", true, false), (tiles[0].txtStars!.Text, tiles[0].txtStars!.SceneObject.ActiveSelf, tiles[0].icHint!.SceneObject.ActiveSelf));
        Assert.Equal(("\u2605\u2605", true, true), (tiles[1].txtStars!.Text, tiles[1].txtStars!.SceneObject.ActiveSelf, tiles[1].icHint!.SceneObject.ActiveSelf));
        Assert.False(tiles[2].txtStars!.SceneObject.ActiveSelf);
        Assert.False(tiles[3].txtStars!.SceneObject.ActiveSelf);
        Assert.Equal("5 moves", tiles[3].txtBest!.Text);
        // Level 4 is next, not won, so it has no stars to show.
        Assert.False(tiles[4].txtStars!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_win_panel_tells_the_moves_of_this_win_beside_a_better_best()
    {
        using var h = GameHarness.Start(level: null, dataDir: Saved(0, "{\"0\":{\"moves\":3,\"hint\":false}}"));
        Win(h);
        // This win took 4 moves against a stored best of 3, so the note gives both.
        Assert.Equal("4 moves, par 4 (best 3 moves)", h.Controller.uiGamePlay!.txtWinNote!.Text);
        // The stored best stays; it gains the stars its moves earn.
        Assert.Equal("{\"0\":{\"moves\":3,\"hint\":false,\"stars\":3}}", Stored(h, LevelProgress.KeyBest));
    }
}

/// <summary>The settings added beside the two sound switches: full screen, and Reset progress behind a question.</summary>
public class SettingsTests
{
    private static void Key(GameHarness h, GameKey key)
    {
        h.Runtime.SetKeys(key);
        h.Step(1);
        h.Runtime.SetKeys(GameKey.None);
        h.Step(1);
    }

    private static string SavedWithBest(int progress)
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // IsMusicOn is a number here while the other two are texts, hence values of type object.
        // It is the setting that a reset has to leave alone.
        File.WriteAllText(Path.Combine(dir, "save.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["keySave"] = $"{{\"levelCurrent\":{progress},\"isOffSound\":false,\"isOffMute\":false}}",
            [LevelProgress.KeyBest] = "{\"0\":{\"moves\":4,\"hint\":false}}",
            ["IsMusicOn"] = 0,
        }));
        return dir;
    }

    private static JsonElement SaveFile(GameHarness h)
    {
        h.WaitForSaves();
        // The element reads from its document, so the document must not be disposed before the
        // caller has finished with it.
        return JsonDocument.Parse(File.ReadAllText(Path.Combine(h.DataDir, GameApp.SaveFileName))).RootElement;
    }

    [Fact]
    public void Reset_progress_asks_first_and_keep_changes_nothing()
    {
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: SavedWithBest(6));
        h.Click("btSetting");
        h.Click("btResetProgress");
        var popup = h.Runtime.FindObjectOfType<PopupSetteing>()!;
        Assert.True(popup.objConfirmReset!.ActiveSelf);
        // The question takes the presses: the switches under it do not flip.
        h.Click("togleSound");
        Assert.True(AudioManager.IsSoundOn);
        h.Click("btCancelReset");
        Assert.False(popup.objConfirmReset.ActiveSelf);
        Assert.Equal(6, DataGame.instance!.userData.levelCurrent);

        // Esc answers the question before it closes the popup.
        h.Click("btResetProgress");
        Key(h, GameKey.Escape);
        Assert.False(popup.objConfirmReset.ActiveSelf);
        Assert.True(popup.SceneObject.ActiveSelf);
        // The first Esc only answered the question; it takes this second one to close the popup.
        Key(h, GameKey.Escape);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.True(SaveFile(h).TryGetProperty("keySave", out _));
    }

    [Fact]
    public void Reset_progress_clears_the_progress_and_the_bests_and_keeps_the_switches()
    {
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: SavedWithBest(6));
        var lobby = h.Runtime.FindObjectOfType<LLobby>()!;
        Assert.Equal("6 / 22", lobby.txtProgress!.Text);
        h.Click("btSetting");
        h.Click("btResetProgress");
        h.Click("btConfirmReset");

        var file = SaveFile(h);
        // The record is removed from the file, not written back with a 0.
        Assert.False(file.TryGetProperty("keySave", out _));
        Assert.False(file.TryGetProperty(LevelProgress.KeyBest, out _));
        Assert.Equal(0, file.GetProperty("IsMusicOn").GetInt32());
        // The lobby is not loaded again: the text it showed as 6 / 22 has to change under the open
        // popup.
        Assert.Equal("0 / 22", lobby.txtProgress.Text);
        Assert.Equal("1", lobby.listElementLevel[0].txtLevelCurrent!.Text);
        h.Click("btClose");
        h.Click("btPlay");
        h.Step(2);
        Assert.Equal("Lvl 1", h.Controller.uiGamePlay!.txtLevel!.Text);
    }

    [Fact]
    public void Full_screen_is_switched_and_stored_and_comes_back_at_the_next_start()
    {
        // Both games get this one folder, so the second reads what the first has stored.
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-settings-" + Guid.NewGuid().ToString("N"));
        // The first game is not disposed before the second starts: disposing removes the data folder.
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: dir);
        Assert.False(h.Runtime.Display.FullScreen);
        h.Click("btSetting");
        var popup = h.Runtime.FindObjectOfType<PopupSetteing>()!;
        Assert.False(popup.togleFullScreen!.IsOn);
        h.Click("togleFullScreen");
        Assert.True(h.Runtime.Display.FullScreen);
        Assert.Equal(1, SaveFile(h).GetProperty(DisplaySettings.KeyFullScreen).GetInt32());

        // F11 in the window sets the same switch; the open popup follows it.
        DisplaySettings.SetFullScreen(h.Runtime, false);
        h.Step(1);
        Assert.False(popup.togleFullScreen.IsOn);
        // Switched on again, because the step above turned it off and the next start has to find
        // it on.
        DisplaySettings.SetFullScreen(h.Runtime, true);
        // Ends the first game's session but leaves its folder in place for the second.
        h.Session.Shutdown();
        using var again = GameHarness.Start(level: null, startScene: null, dataDir: dir);
        Assert.True(again.Runtime.Display.FullScreen);
    }
}
