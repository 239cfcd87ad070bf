using System.Text.Json;
using Switchyard.Game.Series;

namespace Switchyard.Desktop.Tests;

/// <summary>The second line, the daily puzzle and endless runs in the real window.</summary>
public class SeriesScreensTests
{
    private static string LineSolution(int k) =>
        string.Join('\n', File.ReadAllLines(Path.Combine(Shots.RepositoryRoot, "src", "Switchyard.Game", "content", "Prefabs", "Line2", $"Map{k}.solution.txt"))
            .Where(l => !l.StartsWith('#') && !l.StartsWith("wait", StringComparison.Ordinal)));

    [WindowFact]
    public void The_Levels_screen_opens_the_second_line_whose_win_shows_stars_and_keeps_the_progress()
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 20
            key L
            frames 20
            screenshot {run.Shot("levels")}
            button btLine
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

        // The Line 2 tile sits after level 22's, amber; the line's first tile is the next one, amber too.
        var tile = levels[270 + 61, 766 - 30];
        Assert.True(tile.R > 230 && tile.G > 150 && tile.B < 90, $"the Line 2 tile should be amber: {tile}");
        var first = line[100, 225];
        Assert.True(first.R > 230 && first.G > 150 && first.B < 90, $"the line's first tile should be open: {first}");
        // Won at par: three stars (amber-brown) across the top of the win card.
        var star = win[270, 320];
        Assert.True(star.R > 140 && star.G > 60 && star.G < 120 && star.B < 40, $"the third star should show: {star}");

        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "save.json")));
        Assert.False(save.RootElement.TryGetProperty("keySave", out _), "a level of the second line must leave keySave alone");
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
    public void An_endless_run_opens_a_generated_level_once_it_is_made()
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
            quit
            """, "--uncapped");
        var choose = Shots.Keep(run.Shot("endless"), "endless.png");
        var play = Shots.Keep(run.Shot("endless-play"), "endless-play.png");
        var band = choose[270, 280];
        Assert.True(band.G > band.R + 60, $"the Easy button should be green: {band}");
        // The play screen: its bottom bar is pale where the endless screen's ground was green.
        var bottom = play[20, play.Height - 30];
        Assert.False(bottom.G > bottom.R + 30 && bottom.G > bottom.B + 30, $"the run should open the play scene: {bottom}");
    }
}
