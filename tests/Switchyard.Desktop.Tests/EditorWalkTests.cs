namespace Switchyard.Desktop.Tests;

/// <summary>
/// The editor walked as a new player would, in the window: a 5x6 level with two trains made from nothing,
/// solved, its quota set, tested and won, saved; the game opened again finds it on the Levels screen; its
/// code played with --level-code on a fresh data folder. The pictures are the README's.
/// </summary>
public class EditorWalkTests
{
    // Train 1 at cell 2 and train 2 at cell 0 on straights heading up; the target a straight at 26 and,
    // a row lower, train 2's a switch at 20 (the rail tool lays its last piece, so 20 takes ten taps to
    // turn from straight 101 to switch 110).
    private const string Build = """
        button btRowsDown
        button btColumnsUp
        button btToolRail
        tap cell 2
        tap cell 2
        tap cell 0
        tap cell 26
        tap cell 20
        tap cell 20
        tap cell 20
        tap cell 20
        tap cell 20
        tap cell 20
        tap cell 20
        tap cell 20
        tap cell 20
        tap cell 20
        key 5
        tap cell 2
        tap cell 0
        button btToolTarget
        tap cell 26
        frames 5
        """;

    private const string Win = """
        drag cell 2 8 14 20 26
        drag cell 0 6 7 8 14 20
        button btPlay
        wait 8
        """;

    /// <summary>The level the walk builds, by its share code.</summary>
    private const string Code = "AQAKDAgENAQEAAQEBDwEAATg4AANgARAiZ3ySA";

    [WindowFact]
    public void A_level_made_solved_tested_saved_found_on_the_levels_screen_and_played_from_its_code()
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 10
            button btEditor
            frames 10
            screenshot {run.Shot("new")}
            {Build}
            screenshot {run.Shot("built")}
            button btSolve
            frames 5
            button btQuotaPar
            frames 5
            screenshot {run.Shot("solved")}
            button btTest
            frames 20
            screenshot {run.Shot("test")}
            {Win}
            screenshot {run.Shot("test-won")}
            button btPlayNext
            frames 10
            button btSave
            frames 5
            screenshot {run.Shot("saved")}
            quit
            """, "--uncapped");
        foreach (var shot in new[] { "new", "built", "solved", "test", "test-won", "saved" })
        {
            Shots.Keep(run.Shot(shot), "editor-" + shot + ".png");
        }
        var file = Path.Combine(run.DataDir, "custom", "Map0.json");
        Assert.True(File.Exists(file), "the level was not saved");
        var text = File.ReadAllText(file);
        Assert.Contains("\"quantityMove\": 4", text);
        var save = File.ReadAllText(Path.Combine(run.DataDir, "save.json"));
        Assert.Contains(Code, save);
        // The Test's win is the level's best and leaves the progress where it was.
        Assert.DoesNotContain("levelCurrent\\u0022:1", save);

        run.RunOk($"""
            frames 10
            key L
            frames 30
            screenshot {run.Shot("levels")}
            quit
            """, "--uncapped");
        Shots.Keep(run.Shot("levels"), "levels-custom.png");

        var fresh = new ScriptedRun();
        fresh.RunOk($"""
            frames 20
            screenshot {fresh.Shot("code")}
            {Win}
            screenshot {fresh.Shot("code-won")}
            quit
            """, "--level-code", Code, "--uncapped");
        Shots.Keep(fresh.Shot("code"), "level-code.png");
        Shots.Keep(fresh.Shot("code-won"), "level-code-won.png");
        Assert.Contains(Code, File.ReadAllText(Path.Combine(fresh.DataDir, "save.json")));
    }
}
