/*
 * Checks that paging reaches the custom files on both the editor's Open card and the Levels
 * screen's row of custom tiles. ElevenFiles writes the same set for each test: ten sound levels
 * and one that does not parse, with the board's height tied to the file number so that a test can
 * tell which file was opened. The harness then starts in the scene under test and is driven by
 * clicks, keys and a pad button. File i is expected on page i / n at place i % n, where n is the
 * number of rows or tiles on a page.
 */
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Editor;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Editor;

/// <summary>More custom files than the Open card has rows or the Levels screen has tiles: every one is reached by turning pages.</summary>
public class CustomPagingTests
{
    private const int FileCount = 11;
    private const int Broken = 9;

    /// <summary>Map0..Map10 in a fresh data folder, MapN a board of N + 2 rows, one of them a file that does not load.</summary>
    private static string ElevenFiles(string prefix)
    {
        var dataDir = GameHarness.NewDataDir(prefix);
        var levels = new CustomLevels(CustomLevels.FolderFor(dataDir, null));
        // The folder is fresh, so Save hands out Map0 to Map10 in loop order and the file number
        // equals i. Map10 gets 12 rows.
        for (var i = 0; i < FileCount; i++)
        {
            levels.Save(EditorBoards.OneTrain(i + 2, 3).ToRecord());
        }
        // Overwrites the sound Map9 saved above, so the count stays at eleven and no number is
        // missing.
        File.WriteAllText(Path.Combine(levels.Folder, "Map" + Broken + ".json"), "{ not json");
        return dataDir;
    }

    /// <summary>
    /// Sets the keys and runs one step without releasing them. The tests count on two calls with
    /// the same key acting as two presses.
    /// </summary>
    private static void Key(GameHarness game, GameKey key)
    {
        game.Runtime.SetKeys(key);
        game.Step();
    }

    [Fact]
    public void The_open_card_pages_through_every_file_with_its_arrow_buttons_or_Page_keys_and_opens_each_one()
    {
        using var game = GameHarness.Start(startScene: LevelEditor.SceneName, dataDir: ElevenFiles("switchyard-open-pages-"));
        var ed = game.Session.Editor!;
        // Taken from the card itself, so the page arithmetic follows a change in the number of
        // rows as long as eleven files still fill two pages.
        var rows = ed.listFileButton.Count;
        for (var i = 0; i < FileCount; i++)
        {
            game.Click("btOpen");
            // Opening the card starts at the first page whatever page the previous round ended on,
            // so i / rows turns are enough to reach file i.
            Assert.Equal(0, ed.OpenPage);
            Assert.Equal("page 1 / 2", ed.txtOpenPage!.Text);
            Assert.False(ed.btOpenPrev!.Interactable);
            Assert.True(ed.btOpenNext!.Interactable);
            for (var p = 0; p < i / rows; p++)
            {
                // Half the files are reached with the arrow button, half with the key.
                if (i % 2 == 0)
                {
                    game.Click("btOpenNext");
                }
                else
                {
                    Key(game, GameKey.PageDown);
                }
            }
            Assert.Equal(i / rows, ed.OpenPage);
            var row = i % rows;
            Assert.Equal("Map" + i, ed.listFileName[row].Text);
            if (i == Broken)
            {
                Assert.Contains("Map9.json", ed.listFileNote[row].Text);
                // The note names the file but must not show the folder path it lies in.
                Assert.DoesNotContain(Path.DirectorySeparatorChar + "custom" + Path.DirectorySeparatorChar, ed.listFileNote[row].Text);
                Assert.Contains("not valid JSON", ed.listFileNote[row].Text);
                Assert.Equal(Switchyard.Game.Scenes.UiBuild.Danger, ed.listFileNote[row].Color);
                Assert.False(ed.listFileButton[row].Interactable);
                // A click on the disabled row must do nothing, so the card is still open and is
                // closed by hand before the next round.
                game.Click("btFile" + row);
                Assert.True(ed.objOpen!.ActiveSelf);
                game.Click("btCloseOpen");
                continue;
            }
            game.Click("btFile" + row);
            Assert.False(ed.objOpen!.ActiveSelf);
            // Map i was built with i + 2 rows, so the row count proves that the right file was
            // loaded; Map7 gives 9.
            Assert.Equal(i + 2, ed.Draft.Rows);
            Assert.EndsWith("Map" + i + ".json", EditorSession.instance!.DraftFile);
        }

        game.Click("btOpen");
        Key(game, GameKey.PageDown);
        Assert.Equal("page 2 / 2", ed.txtOpenPage!.Text);
        Assert.True(ed.btOpenPrev!.Interactable);
        Assert.False(ed.btOpenNext!.Interactable);
        Assert.Equal(FileCount - rows, ed.listFileButton.Count(b => b.SceneObject.ActiveSelf));
        // Past the last page and back before the first, the pager stays on its ends.
        Key(game, GameKey.PageDown);
        Assert.Equal(1, ed.OpenPage);
        game.Click("btOpenPrev");
        Key(game, GameKey.PageUp);
        Assert.Equal(0, ed.OpenPage);
        Assert.Equal(rows, ed.listFileButton.Count(b => b.SceneObject.ActiveSelf));
    }

    [Fact]
    public void On_the_Levels_screen_and_the_Open_card_the_arrows_only_move_the_focus_and_the_Page_keys_turn_the_pages()
    {
        using (var game = GameHarness.Start(startScene: LevelSelect.SceneName, dataDir: ElevenFiles("switchyard-arrows-")))
        {
            var row = game.Runtime.FindObjectOfType<CustomLevelRow>()!;
            var focus = game.Runtime.Ui.Focus;
            // With no ring shown, Right shows it, as on every screen, and the page stays.
            Key(game, GameKey.Right);
            Assert.True(focus.Shown);
            var first = focus.Focused;
            Assert.Equal(0, row.Page);
            Key(game, GameKey.Right);
            var second = focus.Focused;
            Assert.NotEqual(first, second);
            Key(game, GameKey.Left);
            Assert.NotEqual(second, focus.Focused);
            Assert.Equal(0, row.Page);
            // The pointer hides the ring; Left still only shows it again.
            game.MoveTo(new System.Numerics.Vector2(5, 5));
            game.MoveTo(new System.Numerics.Vector2(40, 40));
            Assert.False(focus.Shown);
            Key(game, GameKey.Left);
            Assert.True(focus.Shown);
            Assert.Equal(0, row.Page);
            Key(game, GameKey.PageDown);
            Assert.Equal(1, row.Page);
            game.Runtime.SetPad(PadState.From(true, PadButton.None, PadButton.RightShoulder));
            game.Step();
            Assert.Equal(2, row.Page);
            Key(game, GameKey.PageUp);
            Assert.Equal(1, row.Page);
        }
        // A second game with a data folder of its own; the first is disposed at the end of its
        // block.
        using (var game = GameHarness.Start(startScene: LevelEditor.SceneName, dataDir: ElevenFiles("switchyard-arrows-")))
        {
            var ed = game.Session.Editor!;
            game.Click("btOpen");
            Key(game, GameKey.Right);
            Assert.True(game.Runtime.Ui.Focus.Shown);
            Assert.Equal(0, ed.OpenPage);
            Key(game, GameKey.PageDown);
            Assert.Equal(1, ed.OpenPage);
        }
    }

    [Fact]
    public void The_levels_row_pages_through_every_file_and_each_sound_one_plays()
    {
        using var game = GameHarness.Start(startScene: LevelSelect.SceneName, dataDir: ElevenFiles("switchyard-row-pages-"));
        var tiles = Switchyard.Game.Scenes.LevelsLayout.CustomTiles;
        for (var i = 0; i < FileCount; i++)
        {
            // Playing a level leaves this scene, so each round loads it again and looks up the new
            // row object, which starts on page 0.
            game.Runtime.Scenes.LoadScene(LevelSelect.SceneName);
            game.Step(3);
            var row = game.Runtime.FindObjectOfType<CustomLevelRow>()!;
            Assert.Equal(0, row.Page);
            Assert.Equal("page 1 / 3", row.txtNote!.Text);
            Assert.False(row.btPrev!.Interactable);
            for (var p = 0; p < i / tiles; p++)
            {
                if (i % 2 == 0)
                {
                    game.Click("btCustomNext");
                }
                else
                {
                    Key(game, GameKey.PageDown);
                }
            }
            var k = i % tiles;
            Assert.Equal(i / tiles, row.Page);
            Assert.Equal("Map" + i, row.listName[k].Text);
            if (i == Broken)
            {
                Assert.Equal("broken", row.listPar[k].Text);
                Assert.False(row.listTile[k].Interactable);
                continue;
            }
            // Pars are worked out while the game steps. The extra step after the wait gives the
            // row time to show the finished number.
            game.StepUntil(() => !row.Solving, "the custom levels' pars");
            game.Step();
            // The pieces between the train and its target fill the single column.
            Assert.Equal("par " + i, row.listPar[k].Text);
            // Tiles are named by their place on the page, not by file number, hence k.
            game.Click("Custom" + k);
            game.Step(3);
            Assert.True(game.Controller.IsCustom);
            Assert.Equal("Map" + i, game.Controller.uiGamePlay!.txtLevel!.Text);
        }

        game.Runtime.Scenes.LoadScene(LevelSelect.SceneName);
        game.Step(3);
        var last = game.Runtime.FindObjectOfType<CustomLevelRow>()!;
        // Two presses reach the third page; the third press must leave it there.
        Key(game, GameKey.PageDown);
        Key(game, GameKey.PageDown);
        Key(game, GameKey.PageDown);
        Assert.Equal("page 3 / 3", last.txtNote!.Text);
        Assert.True(last.btPrev!.Interactable);
        Assert.False(last.btNext!.Interactable);
        Assert.Equal(FileCount - 2 * tiles, last.listTile.Count(t => t.SceneObject.ActiveSelf));
        game.Click("btCustomPrev");
        Assert.Equal(1, last.Page);
    }
}
