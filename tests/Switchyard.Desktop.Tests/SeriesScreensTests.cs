using System.Text.Json;
using Switchyard.Game.Series;

namespace Switchyard.Desktop.Tests;

/// <summary>The second line, the daily puzzle and endless runs in the real window.</summary>
public class SeriesScreensTests
{
    private static string LineSolution(int k) =>
        string.Join('\n', File.ReadAllLines(Path.Combine(Shots.RepositoryRoot, "src", "Switchyard.Game", "content", "Prefabs", "Line2", $"Map{k}.solution.txt"))
            .Where(l => !l.StartsWith('#') && !l.StartsWith("wait", StringComparison.Ordinal)));

    private static string Steps(string file) =>
        string.Join('\n', File.ReadAllLines(file).Where(l => !l.StartsWith('#') && !l.StartsWith("wait", StringComparison.Ordinal)));

    [WindowFact]
    public void The_second_line_opens_after_the_finale_and_its_win_shows_stars_and_keeps_the_progress()
    {
        var run = new ScriptedRun();
        Directory.CreateDirectory(run.DataDir);
        File.WriteAllText(Path.Combine(run.DataDir, "save.json"), "{\"keySave\":\"{\\\"levelCurrent\\\":21,\\\"isOffSound\\\":false,\\\"isOffMute\\\":false}\"}");
        var last = Path.Combine(Shots.RepositoryRoot, "src", "Switchyard.Game", "content", "Prefabs", "Maps", "Map21.solution.txt");
        run.RunOk($"""
            frames 20
            key L
            frames 20
            screenshot {run.Shot("levels")}
            button btBack
            frames 10
            button btPlay
            frames 20
            {Steps(last)}
            wait 12
            button btPlayNext
            frames 20
            screenshot {run.Shot("finale")}
            button btLineWin
            frames 20
            screenshot {run.Shot("line")}
            button Line0
            frames 20
            {LineSolution(0)}
            wait 8
            screenshot {run.Shot("line-win")}
            quit
            """, "--uncapped");
        var levels = Png.Load(run.Shot("levels"));
        var line = Shots.Keep(run.Shot("line"), "line.png");
        var win = Shots.Keep(run.Shot("line-win"), "line-win.png");

        // Before level 22 is won the Line 2 tile, after level 22's, is grey like a locked level's, not amber.
        var tile = levels[270 + 61, 766 - 30];
        Assert.True(Math.Abs(tile.R - tile.B) < 30 && tile.R > 180, $"the Line 2 tile should be locked grey: {tile}");
        // After the finale the line's first tile is the next one: amber.
        var first = line[100, 225];
        Assert.True(first.R > 230 && first.G > 150 && first.B < 90, $"the line's first tile should be open: {first}");
        // Won at par: three stars (amber-brown) across the top of the win card.
        var star = win[270, 320];
        Assert.True(star.R > 140 && star.G > 60 && star.G < 120 && star.B < 40, $"the third star should show: {star}");

        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "save.json")));
        Assert.Contains("\"levelCurrent\":21", save.RootElement.GetProperty("keySave").GetString());
        Assert.Contains("\"0\"", save.RootElement.GetProperty(SeriesSession.KeyLine).GetString());
    }

    [WindowFact]
    public void The_lobby_plays_todays_daily_puzzle_and_its_win_card_copies_its_code()
    {
        var level = DailyPuzzle.Make(DailyPuzzle.Today())!;
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 20
            screenshot {run.Shot("lobby")}
            button btDaily
            wait 3
            frames 10
            {string.Join('\n', level.Plan.ScriptLines())}
            button btPlay
            wait 12
            button btCopyCode
            frames 10
            screenshot {run.Shot("daily-win")}
            quit
            """, "--uncapped");
        var win = Shots.Keep(run.Shot("daily-win"), "daily-win.png");
        // Copy code stands where the card's Levels button would: a blue button at the card's lower right.
        var copy = win[360, 700];
        Assert.True(copy.B > copy.R + 60, $"Copy code should show on the win card: {copy}");
        // The event carries the date as text, the rating and the moves.
        var daily = DataFolder.ReadRecords(run.DataDir, "analytics.jsonl").Single(e => e.GetProperty("event").GetString() == SeriesSession.EventDaily);
        Assert.Equal(DailyPuzzle.Key(DailyPuzzle.Today()), daily.GetProperty("params")[0].GetProperty("value").GetString());
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "save.json")));
        Assert.Contains(DailyPuzzle.Key(DailyPuzzle.Today()), save.RootElement.GetProperty(SeriesSession.KeyDaily).GetString());
        Assert.False(save.RootElement.TryGetProperty("keySave", out _));
    }

    [WindowFact]
    public void An_endless_run_opens_a_generated_level_once_it_is_made_and_a_loss_ends_it()
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 20
            button btEndless
            frames 20
            screenshot {run.Shot("endless")}
            button btBandEasy
            wait 3
            frames 10
            screenshot {run.Shot("endless-play")}
            button btPlay
            wait 3
            screenshot {run.Shot("endless-lose")}
            button btEditLose
            frames 20
            screenshot {run.Shot("endless-over")}
            quit
            """, "--uncapped");
        var choose = Shots.Keep(run.Shot("endless"), "endless.png");
        var play = Shots.Keep(run.Shot("endless-play"), "endless-play.png");
        Shots.Keep(run.Shot("endless-lose"), "endless-lose.png");
        var over = Png.Load(run.Shot("endless-over"));
        var band = choose[270, 280];
        Assert.True(band.G > band.R + 60, $"the Easy button should be green: {band}");
        // The play screen: its bottom bar is pale where the endless screen's ground was green.
        var bottom = play[20, play.Height - 30];
        Assert.False(bottom.G > bottom.R + 30 && bottom.G > bottom.B + 30, $"the run should open the play scene: {bottom}");
        // The lost level's New run leads back to the band choice: the green Easy button again.
        var again = over[270, 280];
        Assert.True(again.G > again.R + 60, $"New run should open the band choice: {again}");
        // The run's end is reported with its count: none won.
        var ended = DataFolder.ReadRecords(run.DataDir, "analytics.jsonl").Single(e => e.GetProperty("event").GetString() == SeriesSession.EventEndless);
        Assert.Equal(0, ended.GetProperty("params")[3].GetProperty("value").GetInt32());
        Assert.Equal(SeriesSession.EndlessLost, ended.GetProperty("params")[4].GetProperty("value").GetString());
    }
}
