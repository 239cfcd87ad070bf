using Switchyard.Game.App;
using Switchyard.Game.Editor;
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
        File.WriteAllText(Path.Combine(folder, "Map1.json"), "{ not json");
        using var game = GameHarness.Start(startScene: LevelSelect.SceneName, dataDir: dataDir);
        var row = game.Runtime.FindObjectOfType<CustomLevelRow>()!;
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
        game.Drag(0, 3, 6, 9, 12);
        game.Click("btPlay");
        game.Run(10);
        Assert.Equal(3, EditorSession.instance!.Best(record)!.Moves);
        game.Click("btPlayNext");
        game.Step(3);
        Assert.Equal("best 3", game.Runtime.FindObjectOfType<CustomLevelRow>()!.listBest[0].Text);
    }
}
