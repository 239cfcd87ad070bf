using System.Numerics;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// What the game says while the player edits, in the window: the route preview's warnings where trains would
/// meet or stop short, and a tap on a fixed piece refused with its reason; each mark and line reads at 4.5:1.
/// </summary>
public class GuidanceTests
{
    private const double Required = 4.5;

    /// <summary>The preview's deep red where trains would meet.</summary>
    private static bool IsMeetRed((byte R, byte G, byte B, byte A) p) => p.R > 130 && p.R < 215 && p.G < 60 && p.B < 60;

    /// <summary>The preview's near-black stop ring.</summary>
    private static bool IsStopRing((byte R, byte G, byte B, byte A) p) => p.R < 60 && p.G < 64 && p.B < 76;

    /// <summary>A mark reads against the tiles round it: the most contrasting pixel in its square against the square's rim.</summary>
    private static void MarkReads(Png png, Vector2 at, int half, string what)
    {
        var (ratio, back, fore) = ContrastTests.Measure(png, (int)at.X - half, (int)at.Y - half, 2 * half, 2 * half);
        Assert.True(ratio >= Required, $"{what}: {ratio:F2}:1 ({fore} on {back})");
    }

    [WindowFact]
    public void The_preview_marks_where_two_trains_would_meet_and_rings_a_route_that_stops_short()
    {
        // Head on along the bottom row: they meet between cells 1 and 3.
        var meet = new FixtureLevel(3, 6, [Rail.Horizontal, Rail.Horizontal, Rail.Horizontal, Rail.Horizontal, Rail.Horizontal, 0, 0, 0, 0, 0, 0, Rail.Vertical, 0, 0, 0, 0, 0, Rail.Vertical],
            [0, 4], [Rail.HeadingRight, Rail.HeadingLeft], 17, 0);
        // Right along two straights to an upright rail that is not joined to them.
        var stop = new FixtureLevel(3, 3, [Rail.Horizontal, Rail.Horizontal, Rail.Vertical, 0, 0, 0, Rail.Vertical, 0, 0], [0], [Rail.HeadingRight], 6, 0);
        var run = new ScriptedRun();
        meet.Write(run.ContentDir, 9);
        run.RunOk($"""
            frames 10
            screenshot {run.Shot("meet-before")}
            key V
            frames 10
            screenshot {run.Shot("meet")}
            quit
            """, "--content", run.ContentDir, "--start-scene", "2GamePlay", "--level", "9", "--ui-map", "--uncapped");
        var stopRun = new ScriptedRun();
        stop.Write(stopRun.ContentDir, 10);
        stopRun.RunOk($"""
            frames 10
            key V
            frames 10
            screenshot {stopRun.Shot("stop")}
            quit
            """, "--content", stopRun.ContentDir, "--start-scene", "2GamePlay", "--level", "10", "--ui-map", "--uncapped");

        var view = BoardView.Of(run.ContentDir, 9);
        var png = Shots.Keep(run.Shot("meet"), "route-meet.png");
        var between = (view.Centre(1) + view.Centre(3)) * 0.5f;
        var red = Pixels.Share(png, between, 24, IsMeetRed);
        Assert.True(red > 0.05, $"a red mark should show where the trains meet, {red:P0} there");
        Assert.True(Pixels.Share(Png.Load(run.Shot("meet-before")), between, 24, IsMeetRed) < 0.01, "the mark was there before the preview");
        MarkReads(png, between, 12, "the meeting mark");
        Assert.Contains(ContrastTests.ReadMap(run.Shot("meet")), i => i.Name == "txtHintNote" && i.State == "open");

        var stopView = BoardView.Of(stopRun.ContentDir, 10);
        var stopPng = Shots.Keep(stopRun.Shot("stop"), "route-stop.png");
        // The route ends on cell 1: a dark ring round its end, wider than the end dot.
        var ringAt = stopView.Centre(1) + new Vector2(18, 0);
        Assert.True(Pixels.Share(stopPng, stopView.Centre(1), 26, IsStopRing) > 0.04, "a dark stop ring should show round the route's end");
        MarkReads(stopPng, ringAt, 8, "the stop ring");
        ContrastTests.CheckShots(run, "meet");
        ContrastTests.CheckShots(stopRun, "stop");
    }

    [WindowFact]
    public void A_tap_on_a_fixed_switch_says_it_is_fixed_and_the_nudge_reads_on_the_board()
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 30
            screenshot {run.Shot("before")}
            tap cell 8
            frames 4
            screenshot {run.Shot("fixed")}
            frames 200
            key H
            frames 30
            screenshot {run.Shot("nudge")}
            quit
            """, "--start-scene", "2GamePlay", "--level", "11", "--ui-map", "--uncapped");
        Shots.Keep(run.Shot("fixed"), "fixed-piece.png");
        Assert.Contains(ContrastTests.ReadMap(run.Shot("fixed")), i => i.Name == "txtCaption" && i.State == "open");
        Assert.DoesNotContain(ContrastTests.ReadMap(run.Shot("before")), i => i.Name == "txtCaption" && i.State == "open");
        ContrastTests.CheckShots(run, "fixed", "nudge");

        // The fixed switch's bolts read against its darker base.
        var level = BoardView.Of(GameBinary.ShippedContent, 11);
        var before = Png.Load(run.Shot("before"));
        MarkReads(before, level.At(8, -36, -36), 7, "a bolt of the fixed switch");
        MarkReads(before, level.At(8, 36, 36), 7, "a bolt of the fixed switch");

        // The nudge's ring on its cell reads against the tile.
        var board = Switchyard.Automation.LevelPar.StartBoard(GameBinary.ShippedContent, 11);
        var answer = Switchyard.Game.Rules.HintAnswer.Solve(board, new Switchyard.Game.Rules.SolverOptions());
        var view = BoardView.Of(GameBinary.ShippedContent, 11);
        var corner = view.Corners(answer.NudgeCell)[0];
        MarkReads(Png.Load(run.Shot("nudge")), corner, 10, "the nudge's ring");
    }
}

/// <summary>The editor's line in the window: what the level lacks in plain words, the start rail offered under a train on open ground.</summary>
public class EditorWordsTests
{
    [WindowFact]
    public void The_editor_says_what_the_level_lacks_and_offers_a_start_rail_in_words_that_read()
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 10
            button btEditor
            frames 10
            screenshot {run.Shot("lacks")}
            key 5
            tap cell 7
            frames 5
            button btToolRail
            tap cell 27
            button btToolTarget
            tap cell 27
            frames 5
            screenshot {run.Shot("offer")}
            key L
            frames 5
            screenshot {run.Shot("laid")}
            button btPiece108
            tap cell 12
            button btPiece103
            frames 5
            screenshot {run.Shot("palette")}
            quit
            """, "--ui-map", "--uncapped");
        Shots.Keep(run.Shot("offer"), "editor-start-rail.png");
        Shots.Keep(run.Shot("palette"), "editor-palette.png");
        ContrastTests.CheckShots(run, "lacks", "offer", "laid", "palette");
        Assert.Equal(14, ContrastTests.ReadMap(run.Shot("palette")).Count(i => i.Name.StartsWith("btPiece", StringComparison.Ordinal) && i.State == "open"));
        foreach (var shot in new[] { "lacks", "offer", "laid" })
        {
            Assert.Contains(ContrastTests.ReadMap(run.Shot(shot)), i => i.Name == "txtStatus" && i.State == "open");
        }
        // L laid the rail under the train: the cell changed where the train stands.
        var offer = Png.Load(run.Shot("offer"));
        var laid = Png.Load(run.Shot("laid"));
        Assert.True(Pixels.Changed(offer, laid) > 200, "L laid nothing under the train");
    }
}

/// <summary>Stars in sight in the window: each won level's stars on its tile, the bulb where a hint helped, and the tally on the lobby and the Levels screen.</summary>
public class StarTallyTests
{
    [WindowFact]
    public void Won_tiles_show_their_stars_and_the_lobby_and_Levels_their_tally_in_words_that_read()
    {
        var run = new ScriptedRun();
        Directory.CreateDirectory(run.DataDir);
        var best = "{\"0\":{\"moves\":4,\"hint\":false,\"stars\":3},\"1\":{\"moves\":7,\"hint\":false,\"stars\":2},\"2\":{\"moves\":0,\"hint\":false,\"stars\":3},"
            + "\"3\":{\"moves\":0,\"hint\":true,\"stars\":2},\"4\":{\"moves\":2,\"hint\":false,\"stars\":1},\"5\":{\"moves\":5,\"hint\":false,\"stars\":3}}";
        File.WriteAllText(Path.Combine(run.DataDir, "save.json"), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["keySave"] = "{\"levelCurrent\":6,\"isOffSound\":false,\"isOffMute\":false}",
            ["keyBest"] = best,
        }));
        run.RunOk($"""
            frames 20
            screenshot {run.Shot("lobby")}
            key L
            frames 10
            screenshot {run.Shot("levels")}
            quit
            """, "--ui-map", "--uncapped");
        Shots.Keep(run.Shot("lobby"), "lobby-stars.png");
        Shots.Keep(run.Shot("levels"), "levels-stars.png");
        ContrastTests.CheckShots(run, "lobby", "levels");
        Assert.Contains(ContrastTests.ReadMap(run.Shot("lobby")), i => i.Name == "txtStars" && i.State == "open");
        var levels = ContrastTests.ReadMap(run.Shot("levels"));
        Assert.Contains(levels, i => i.Name == "txtStars" && i.State == "open");
        Assert.Equal(6, levels.Count(i => i.Name == "Stars" && i.State == "open"));
        Assert.Equal(1, levels.Count(i => i.Name == "HintBulb" && i.State == "open"));
    }
}
