using System.Numerics;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// After a run, in the window: the marks and the card of a lost run, Edit track, the route preview, the
/// switch's set branch and fast-forward, each looked at in the pictures the game takes.
/// </summary>
public class AfterRunTests
{
    private const int Curve102 = 102, Curve103 = 103, Curve104 = 104, Curve105 = 105;

    /// <summary>The red of the ring where a failed train stopped.</summary>
    private static bool IsLossRed((byte R, byte G, byte B, byte A) p) => p.R > 170 && p.G < 90 && p.B < 90 && p.R - p.G > 110;

    /// <summary>The yellow of the spark where two trains met.</summary>
    private static bool IsSpark((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G > 150 && p.B < 110 && p.R - p.B > 120;

    /// <summary>The lose card's white.</summary>
    private static bool IsCard((byte R, byte G, byte B, byte A) p) => p.R > 245 && p.G > 245 && p.B > 245;

    public static TheoryData<string> Losses() => new() { "lose-no-start", "lose-off-end", "lose-stopped-short", "lose-circles", "lose-collided" };

    private static (FixtureLevel Level, int Marked, float Wait) LossBoard(string name) => name switch
    {
        // No joins on the start: it cannot go.
        "lose-no-start" => (new FixtureLevel(2, 2, [Rail.Horizontal, 0, Rail.Vertical, 0], [0], [Rail.HeadingUp], 2, 0), 0, 1f),
        // Up from the start along a straight that ends below an empty cell.
        "lose-off-end" => (new FixtureLevel(5, 3, [Rail.Vertical, 0, 0, Rail.Vertical, 0, 0, Rail.Vertical, 0, 0, 0, 0, 0, Rail.Vertical, 0, 0], [3], [Rail.HeadingUp], 12, 0), 6, 2f),
        // Right along two straights to an upright rail that is not joined to them.
        "lose-stopped-short" => (new FixtureLevel(3, 3, [Rail.Horizontal, Rail.Horizontal, Rail.Vertical, 0, 0, 0, Rail.Vertical, 0, 0], [0], [Rail.HeadingRight], 6, 0), 1, 2f),
        // Round a ring of four curves through the start until the loop guard ends it.
        "lose-circles" => (new FixtureLevel(2, 3, [Curve102, Curve103, 0, Curve105, Curve104, Rail.Vertical], [0], [Rail.HeadingRight], 5, 0), 1, 8f),
        // Head on along the bottom row.
        _ => (new FixtureLevel(3, 6, [Rail.Horizontal, Rail.Horizontal, Rail.Horizontal, Rail.Horizontal, Rail.Horizontal, 0, 0, 0, 0, 0, 0, Rail.Vertical, 0, 0, 0, 0, 0, Rail.Vertical],
            [0, 4], [Rail.HeadingRight, Rail.HeadingLeft], 17, 0), -1, 3f),
    };

    [WindowTheory]
    [MemberData(nameof(Losses))]
    public void A_lost_run_marks_where_each_train_failed_and_its_card_leaves_the_marks_in_sight(string name)
    {
        var (level, marked, wait) = LossBoard(name);
        var run = new ScriptedRun();
        level.Write(run.ContentDir, 9);
        run.RunOk($"""
            frames 5
            button btPlay
            wait {wait.ToString(System.Globalization.CultureInfo.InvariantCulture)}
            frames 60
            screenshot {run.Shot("lost")}
            quit
            """, "--content", run.ContentDir, "--start-scene", "2GamePlay", "--level", "9", "--uncapped");

        var view = BoardView.Of(run.ContentDir, 9);
        var png = Shots.Keep(run.Shot("lost"), name + ".png");
        Assert.True(CardUp(png), "the lose card should be up, at the top or the bottom");
        // At the default window size the card leaves the whole board in sight, its bottom row too.
        for (var c = 0; c < level.Columns; c++)
        {
            Assert.True(Pixels.Share(png, view.Centre(c), 12, IsCard) < 0.2, $"the card covers cell {c} of the bottom row");
        }
        if (marked >= 0)
        {
            var ring = Pixels.Share(png, view.Centre(marked), 30, IsLossRed);
            Assert.True(ring > 0.04, $"a red ring should show on cell {marked}, {ring:P0} red there");
            Assert.True(Pixels.Share(png, view.Centre(marked), 12, IsCard) < 0.2, "the card should not cover the ring");
        }
        else
        {
            var between = (view.Centre(1) + view.Centre(3)) * 0.5f;
            var spark = Pixels.Share(png, between, 40, IsSpark);
            Assert.True(spark > 0.02, $"a spark should show where the trains met, {spark:P0} there");
        }
    }

    [WindowFact]
    public void Edit_track_brings_back_the_board_of_the_Play_and_the_route_and_the_set_switch_show_on_it()
    {
        // The target above the start, a gap between them: the run stops short; Edit track, close the gap, win.
        var cells = new int[5 * 3];
        cells[1] = Rail.Vertical;
        cells[13] = Rail.Vertical;
        var level = new FixtureLevel(5, 3, cells, [1], [Rail.HeadingUp], 13, Moves: 6);
        var run = new ScriptedRun();
        level.Write(run.ContentDir, 9);
        run.RunOk($"""
            frames 5
            drag cell 4 7
            drag cell 6 7 8
            key V
            frames 5
            screenshot {run.Shot("route")}
            tap cell 7
            frames 5
            screenshot {run.Shot("route-flipped")}
            key V
            frames 3
            screenshot {run.Shot("at-play")}
            button btPlay
            wait 3
            frames 40
            screenshot {run.Shot("lost")}
            key E
            frames 5
            screenshot {run.Shot("edit")}
            key Ctrl+Z
            frames 5
            screenshot {run.Shot("undone")}
            quit
            """, "--content", run.ContentDir, "--start-scene", "2GamePlay", "--level", "9", "--uncapped");

        var view = BoardView.Of(run.ContentDir, 9);
        var route = Shots.Keep(run.Shot("route"), "route.png");
        var flipped = Shots.Keep(run.Shot("route-flipped"), "route-flipped.png");
        var lost = Png.Load(run.Shot("lost"));
        var edit = Shots.Keep(run.Shot("edit"), "edit-track.png");
        var undone = Png.Load(run.Shot("undone"));

        // Edit track: the board as it was at Play, the card and the marks gone.
        var board = Enumerable.Range(0, 15).Select(c => view.Corners(c, inset: 4)).ToList();
        // The start arrow slides over the start cell and the one above it, and the pointer's frame sits on the
        // edges of the cell under it: those are left out of the comparison.
        var still = Enumerable.Range(0, 15).Where(c => c is not (1 or 4)).Select(c => view.Corners(c, inset: 14)).ToList();
        var atPlay = Png.Load(run.Shot("at-play"));
        var changed = Pixels.Changed(atPlay, edit, (x, y) => still.Any(q => Pixels.InConvex(q, new Vector2(x, y))));
        Assert.True(Enumerable.Range(0, 15).Any(c => Pixels.Share(lost, view.Centre(c), 30, IsLossRed) > 0.04), "the lost run should be marked");
        Assert.True(CardUp(lost), "the lose card should be up after the run");
        Assert.False(CardUp(edit), "the card should be gone after Edit track");
        Assert.True(changed < 150, $"{changed} pixels of the board differ from the board at Play");

        // The route line runs in train 1's blue up from the start; the flip moves where it goes from the switch.
        var onRoute = Pixels.Share(route, view.Centre(4), 10, IsRouteBlue);
        Assert.True(onRoute > 0.1, $"the route line should cross cell 4: {onRoute:P0}");
        Assert.True(Pixels.Changed(route, flipped, (x, y) => board.Any(q => Pixels.InConvex(q, new Vector2(x, y)))) > 200, "the flip should redraw the route");

        // Ctrl+Z after Edit track takes back the last edit before Play: the flip.
        Assert.True(Pixels.Changed(edit, undone) > 100, "Ctrl+Z should take back the flip");
    }

    /// <summary>The lose card is up: the white right of its first cause line, where the card sits at the bottom or at the top.</summary>
    private static bool CardUp(Png png) =>
        Pixels.Share(png, new Vector2(517, png.Height - 85), 8, IsCard) > 0.8 || Pixels.Share(png, new Vector2(517, 195), 8, IsCard) > 0.8;

    /// <summary>Train 1's blue, as its route line shows it.</summary>
    private static bool IsRouteBlue((byte R, byte G, byte B, byte A) p) => p.B > 150 && p.B - p.R > 80 && p.G < 160;

    [WindowFact]
    public void At_4x_the_win_panel_comes_four_times_sooner()
    {
        var cells = new int[3 * 2];
        cells[0] = Rail.Vertical;
        cells[2] = Rail.Vertical;
        cells[4] = Rail.Vertical;
        var level = new FixtureLevel(3, 2, cells, [0], [Rail.HeadingUp], 4, Moves: 0);
        var run = new ScriptedRun();
        level.Write(run.ContentDir, 9);
        // Run 1.5 s and panel 4 s of game time: at 4x the panel is up 1.375 s after Play, at 1x after 5.5 s.
        run.RunOk($"""
            frames 5
            key F
            key F
            frames 2
            button btPlay
            wait 0.3
            screenshot {run.Shot("running")}
            wait 0.8
            screenshot {run.Shot("before")}
            wait 0.6
            screenshot {run.Shot("after")}
            quit
            """, "--content", run.ContentDir, "--start-scene", "2GamePlay", "--level", "9", "--uncapped");
        Shots.Keep(run.Shot("running"), "fast-forward.png");
        var before = Png.Load(run.Shot("before"));
        var after = Png.Load(run.Shot("after"));
        // The win darkens the board behind its card.
        var darkBefore = Pixels.Share(before, new Vector2(22, 480), 10, p => p.G < 120);
        var darkAfter = Pixels.Share(after, new Vector2(22, 480), 10, p => p.G < 120);
        Assert.True(darkBefore < 0.5 && darkAfter > 0.9, $"the win panel should come between 1.1 s and 1.7 s at 4x ({darkBefore:P0}, {darkAfter:P0} dark)");
    }
}
