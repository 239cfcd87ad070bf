using System.Text.Json;

namespace Switchyard.Desktop.Tests;

/// <summary>The Levels screen, Play next and the finale in the real window.</summary>
public class LevelsScreensTests
{
    [WindowFact]
    public void Key_L_opens_the_Levels_screen_and_a_won_tile_plays_its_level()
    {
        var run = new ScriptedRun();
        Directory.CreateDirectory(run.DataDir);
        File.WriteAllText(Path.Combine(run.DataDir, "save.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["keySave"] = "{\"levelCurrent\":6,\"isOffSound\":false,\"isOffMute\":false}",
            ["keyBest"] = "{\"0\":{\"moves\":4,\"hint\":false},\"1\":{\"moves\":7,\"hint\":false},\"3\":{\"moves\":2,\"hint\":false},\"9\":{\"moves\":11,\"hint\":false}}",
        }));
        run.RunOk($"""
            frames 20
            screenshot {run.Shot("lobby")}
            key L
            frames 20
            screenshot {run.Shot("levels")}
            button Level1
            frames 20
            screenshot {run.Shot("level-2")}
            quit
            """, "--uncapped");
        var lobby = Png.Load(run.Shot("lobby"));
        var levels = Shots.Keep(run.Shot("levels"), "levels.png");
        var play = Png.Load(run.Shot("level-2"));

        // The Levels screen: a pale top bar over the green ground, the next level's tile amber, a locked one grey.
        var bar = levels[270, 20];
        Assert.True(bar.R > 230 && bar.G > 230, $"the Levels screen's top bar should be pale: {bar}");
        var next = TileCentre(levels, 6);
        Assert.True(next.R > 230 && next.G > 150 && next.G < 200 && next.B < 90, $"level 7's tile (the next) should be amber: {next}");
        var locked = TileCentre(levels, 7);
        Assert.True(Math.Abs(locked.R - locked.B) < 20 && locked.R > 180 && locked.R < 225, $"level 8's tile should be locked grey: {locked}");
        // Level 10 was won out of order: its tile is pale like the other won ones.
        var won = TileCentre(levels, 9);
        Assert.True(won.R > 235 && won.G > 230 && won.B > 215, $"level 10's tile should show won: {won}");
        Assert.True(Pixels.Changed(lobby, levels) > 10000, "the Levels screen should replace the lobby");
        // The tile opened the play scene: its bottom bar is pale where the lobby's ground was green.
        var bottom = play[20, play.Height - 30];
        Assert.False(bottom.G > bottom.R + 30 && bottom.G > bottom.B + 30, $"the tile should open the play scene: {bottom}");
        var events = DataFolder.ReadEvents(run.DataDir);
        Assert.Contains(events, e => e.Name == "LevelSelect" && e.Args.SequenceEqual(new[] { 1 }));
    }

    /// <summary>A pixel near the top of a tile's number-free corner, where its own colour shows.</summary>
    private static (byte R, byte G, byte B, byte A) TileCentre(Png png, int level)
    {
        var col = level % 4;
        var row = level / 4;
        var x = 270 + (col - 1.5f) * 122 - 40;
        var y = 200 + row * 126 - 40;
        return png[(int)x, (int)y];
    }

    [WindowFact]
    public void Play_next_opens_the_next_level_from_the_win_panel()
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            drag cell 1 2 3 4
            button btPlay
            wait 8
            screenshot {run.Shot("win")}
            key Enter
            frames 20
            screenshot {run.Shot("next")}
            quit
            """, "--uncapped", "--start-scene", "2GamePlay");
        var win = Png.Load(run.Shot("win"));
        var next = Png.Load(run.Shot("next"));
        // The Play next button is a strong green across the win card's lower half.
        var button = win[270, 580];
        Assert.True(button.G > button.R + 60 && button.G > button.B + 40, $"Play next should show on the win card: {button}");
        // Enter went on: the win card is gone and the next level's board is there.
        Assert.True(Pixels.Changed(win, next) > 20000, "Enter should open the next level");
        Assert.Equal(1, DataFolder.ReadProgress(run.DataDir));
    }
}
