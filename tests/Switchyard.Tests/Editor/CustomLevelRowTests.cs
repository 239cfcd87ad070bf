/*
 * Plays custom levels from their tiles on the levels screen and follows par, best and stars from
 * the files to the labels. Each test writes its level files, and in one case a save, to a new data
 * folder before the game starts. A tile opens a level, a win stores a best that EditorSession
 * returns, and btPlayNext leads back to the row that must show it. Stars depend on a proven par,
 * which may come later than the win, so the tests wait for it before they read them.
 */
using Switchyard.Game.App;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Editor;

public class CustomLevelRowTests
{
    [Fact]
    public void The_levels_screen_shows_each_custom_file_with_its_par_and_best_and_a_tile_plays_its_level()
    {
        var dataDir = GameHarness.NewDataDir("switchyard-custom-row-");
        var folder = CustomLevels.FolderFor(dataDir, null);
        var levels = new CustomLevels(folder);
        var record = EditorBoards.OneTrain(5, 3).ToRecord();
        levels.Save(record);
        // A file that cannot be parsed still gets a tile, marked broken and not clickable, and
        // must not disturb the good one beside it.
        File.WriteAllText(Path.Combine(folder, "Map1.json"), "{ not json");
        using var game = GameHarness.Start(startScene: LevelSelect.SceneName, dataDir: dataDir);
        var row = game.Runtime.FindObjectOfType<CustomLevelRow>()!;
        // The par labels are read only after the row has stopped solving.
        game.StepUntil(() => !row.Solving, "the custom levels' pars");
        game.Step();
        Assert.Equal(new[] { "Map0", "Map1" }, row.listName.Take(2).Select(l => l.Text));
        // Three pieces join the corners of the 5-row column.
        Assert.Equal("par 3", row.listPar[0].Text);
        Assert.Equal("", row.listBest[0].Text);
        Assert.Equal("broken", row.listPar[1].Text);
        Assert.False(row.listTile[1].Interactable);
        Assert.False(row.listTile[2].SceneObject.ActiveSelf);

        game.Click("Custom0");
        game.Step(3);
        Assert.True(game.Controller.IsCustom);
        Assert.Equal("Map0", game.Controller.uiGamePlay!.txtLevel!.Text);
        // With 3 columns, column 0 is 0, 3, 6, 9, 12. Its two ends are there from the start, so
        // the drag lays 3, 6 and 9 and costs 3 moves.
        game.Drag(0, 3, 6, 9, 12);
        game.Click("btPlay");
        game.Run(10);
        Assert.Equal(3, EditorSession.instance!.Best(record)!.Moves);
        game.Click("btPlayNext");
        game.Step(3);
        // The row is looked up again, as the game has left the levels screen and come back since
        // it was first found.
        Assert.Equal("best 3", game.Runtime.FindObjectOfType<CustomLevelRow>()!.listBest[0].Text);
    }

    /// <summary>
    /// Saves the level before any game runs and hands back its record, with which the tests ask for
    /// the best.
    /// </summary>
    private static (string DataDir, DataMap Record) OneFile(string prefix)
    {
        var dataDir = GameHarness.NewDataDir(prefix);
        var record = EditorBoards.OneTrain(5, 3).ToRecord();
        new CustomLevels(CustomLevels.FolderFor(dataDir, null)).Save(record);
        return (dataDir, record);
    }

    /// <summary>Plays the file's level from its tile: the column's five cells (par 3), with extra pieces off to the side.</summary>
    private static void WinFromTile(GameHarness game, params int[] extra)
    {
        // Needs the levels screen on show with the file as its first tile. The method ends on the
        // win card, so the caller has to click btPlayNext before playing again.
        game.Click("Custom0");
        game.Step(3);
        Assert.True(game.Controller.IsCustom);
        game.Drag(0, 3, 6, 9, 12);
        // Each tap lays one more piece, which raises the moves without touching the path.
        foreach (var cell in extra)
        {
            game.Tap(cell);
        }
        game.Click("btPlay");
        game.Run(10);
        Assert.True(game.Controller.uiGamePlay!.objWin!.ActiveSelf);
    }

    [Fact]
    public void A_custom_levels_best_keeps_the_stars_its_moves_earn_against_the_proven_par_and_the_row_and_the_open_card_show_them()
    {
        var (dataDir, record) = OneFile("switchyard-custom-stars-");
        using var game = GameHarness.Start(startScene: LevelSelect.SceneName, dataDir: dataDir);
        // Two pieces more than the par: two stars, as a shipped level's would be.
        WinFromTile(game, 2, 8);
        game.WaitForPar();
        game.Step();
        // Three pieces on the path and two beside it make 5 moves. The cast gives the expected
        // pair the nullable type of Stars.
        Assert.Equal((5, (int?)2), (EditorSession.instance!.Best(record)!.Moves, EditorSession.instance.Best(record)!.Stars));
        game.Click("btPlayNext");
        game.Step(3);
        var row = game.Runtime.FindObjectOfType<CustomLevelRow>()!;
        Assert.Equal("best 5", row.listBest[0].Text);
        Assert.Equal("\u2605\u2605", row.listStars[0].Text);
        Assert.True(row.listStars[0].SceneObject.ActiveSelf);
        Assert.False(row.listStars[1].SceneObject.ActiveSelf);

        // A better win earns the third; it is saved with the best and read back by a new game.
        WinFromTile(game);
        game.WaitForPar();
        game.Step();
        Assert.Equal((3, (int?)3), (EditorSession.instance!.Best(record)!.Moves, EditorSession.instance.Best(record)!.Stars));
        Assert.Contains("\"stars\":3", game.Runtime.Store.GetString(EditorSession.KeyBestCustom, ""));
        game.Runtime.Store.Flush();
        // The editor is loaded in the same running game, and its open card must show the best with
        // its new stars.
        game.Runtime.Scenes.LoadScene(LevelEditor.SceneName);
        game.Step(3);
        game.Click("btOpen");
        Assert.EndsWith(", best 3 \u2605\u2605\u2605", game.Session.Editor!.listFileNote[0].Text);
    }

    [Fact]
    public void A_custom_win_while_its_par_is_still_being_worked_out_gets_its_stars_when_the_par_is_proven()
    {
        var (dataDir, record) = OneFile("switchyard-custom-pending-");
        using var game = GameHarness.Start(startScene: LevelSelect.SceneName, dataDir: dataDir);
        game.Click("Custom0");
        game.Step(3);
        using var gate = new ManualResetEventSlim();
        // Holds the par back until the gate is set, so that the win comes first. The best is then
        // kept with its moves but with null for its stars.
        game.GatePar(gate);
        game.Step();
        game.Drag(0, 3, 6, 9, 12);
        game.Click("btPlay");
        game.Run(10);
        Assert.True(game.Controller.uiGamePlay!.objWin!.ActiveSelf);
        Assert.Equal(3, EditorSession.instance!.Best(record)!.Moves);
        Assert.Null(EditorSession.instance.Best(record)!.Stars);

        // The gate must open before the wait, as the par cannot be proven until then. The stars
        // are added to the stored best without another win.
        gate.Set();
        game.WaitForPar();
        game.Step();
        Assert.Equal(3, EditorSession.instance.Best(record)!.Stars);
    }

    [Fact]
    public void A_best_kept_without_stars_gets_them_from_the_rows_own_proven_par_and_stars_out_of_range_are_not_shown()
    {
        var (dataDir, record) = OneFile("switchyard-custom-later-");
        // Bests are stored under the share code of their level, so the entry needs the code of
        // this very record to be found.
        var code = ShareCode.Encode(record);
        // Saved by a game that knew no par for it; beside it a best of another level with stars nobody can earn.
        var store = Switchyard.Engine.KeyValueStore.Open(Path.Combine(dataDir, GameApp.SaveFileName));
        store.SetString(EditorSession.KeyBestCustom, "{\"" + code + "\":{\"moves\":4,\"hint\":false},\"other\":{\"moves\":4,\"hint\":false,\"stars\":7}}");
        // Written out before the start, so that the game opens a save that already holds both
        // entries.
        store.Flush();
        using var game = GameHarness.Start(startScene: LevelSelect.SceneName, dataDir: dataDir);
        var row = game.Runtime.FindObjectOfType<CustomLevelRow>()!;
        game.StepUntil(() => !row.Solving, "the custom levels' pars");
        game.Step();
        Assert.Equal("par 3", row.listPar[0].Text);
        // No level is played here: the stored 4 moves, one above the par of 3, earn two stars once
        // the row has proven that par.
        Assert.Equal(2, EditorSession.instance!.Best(record)!.Stars);
        Assert.Equal("\u2605\u2605", row.listStars[0].Text);
        Assert.True(row.listStars[0].SceneObject.ActiveSelf);
        // The 7 must be gone from the stored text too, not just from the screen.
        Assert.DoesNotContain("\"stars\":7", game.Runtime.Store.GetString(EditorSession.KeyBestCustom, ""));
    }
}
