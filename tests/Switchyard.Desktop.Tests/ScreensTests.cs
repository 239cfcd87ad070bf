using System.Numerics;

namespace Switchyard.Desktop.Tests;

/// <summary>The lobby and its settings popup, in pictures.</summary>
public class LobbyScreensTests
{
    [WindowFact]
    public void The_lobby_shows_its_badges_and_Play_and_the_settings_popup_opens_over_it()
    {
        var run = new ScriptedRun();
        // btClose after the picture: the run fails if the popup's close button is not on screen.
        run.RunOk($"""
            frames 20
            screenshot {run.Shot("lobby")}
            button btSetting
            frames 30
            screenshot {run.Shot("settings")}
            button btClose
            frames 30
            screenshot {run.Shot("closed")}
            quit
            """, "--uncapped");
        var lobby = Shots.Keep(run.Shot("lobby"), "lobby.png");
        var settings = Shots.Keep(run.Shot("settings"), "settings.png");
        var closed = Png.Load(run.Shot("closed"));

        // The lobby's ground is green, its Play button a stronger green below the badges.
        var ground = lobby[20, 500];
        Assert.True(ground.G > ground.R + 30 && ground.G > ground.B + 30, $"lobby ground {ground}");
        var play = lobby[270, lobby.Height - 130];
        Assert.True(play.G > play.R + 60 && play.G > play.B + 60, $"Play button {play}");
        // The popup: a pale card over the darkened lobby; closing it gives the lobby back as it was.
        var card = settings[110, 770];
        Assert.True(card.R > 230 && card.G > 230 && card.B > 220, $"settings card {card}");
        var shaded = settings[20, 500];
        Assert.True(shaded.G < ground.G - 40, $"the lobby behind the popup should be darkened: {shaded} against {ground}");
        Assert.True(Pixels.Changed(lobby, closed) < 200, "the lobby should look as before once the popup is closed");
    }
}

/// <summary>The play screen's HUD in its two editing modes.</summary>
public class PlayScreensTests
{
    // The lit Lay icon is a deep amber, the lit Remove icon a deep red; the dim ones are grey.
    private static readonly Func<(byte R, byte G, byte B, byte A), bool> LitLay = p => Math.Abs(p.R - 165) < 22 && Math.Abs(p.G - 85) < 22 && p.B < 40;
    private static readonly Func<(byte R, byte G, byte B, byte A), bool> LitRemove = p => p.R > 160 && p.G < 80 && p.B < 75;

    [WindowFact]
    public void The_mode_switch_lights_Lay_then_Remove()
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 30
            screenshot {run.Shot("lay")}
            button btRemove
            frames 10
            screenshot {run.Shot("remove")}
            quit
            """, "--start-scene", "2GamePlay", "--level", "3", "--uncapped");
        var lay = Shots.Keep(run.Shot("lay"), "play.png");
        var remove = Shots.Keep(run.Shot("remove"), "play-remove.png");
        // The mode switch sits in the bottom bar's left half: the Lay icon left, the Remove icon right of it.
        var layIcon = new Vector2(90, lay.Height - 80);
        var removeIcon = new Vector2(210, lay.Height - 80);
        Assert.True(Pixels.Share(lay, layIcon, 25, LitLay) > 0.1, "laying: the Lay icon should be lit");
        Assert.True(Pixels.Share(lay, removeIcon, 25, LitRemove) < 0.01, "laying: the Remove icon should be dim");
        Assert.True(Pixels.Share(remove, layIcon, 25, LitLay) < 0.01, "removing: the Lay icon should be dim");
        Assert.True(Pixels.Share(remove, removeIcon, 25, LitRemove) > 0.1, "removing: the Remove icon should be lit");
        // The board is the same in both modes.
        Assert.True(Pixels.Changed(lay, remove, (_, y) => y > 200 && y < lay.Height - 200) < 300, "the board should not change with the mode");
    }
}

/// <summary>The tutorials' pointing hands, in pictures of tutorials 1, 3 and 6 (level indices 0, 2 and 5).</summary>
public class TutorialScreensTests
{
    /// <summary>The pale skin of the hand model, told from the sand tiles and the white labels.</summary>
    private static bool IsHand((byte R, byte G, byte B, byte A) p) =>
        p.R > 224 && p.G > 210 && p.B > 195 && p.B < 225 && p.R - p.B >= 18 && p.R - p.B <= 40;

    [WindowTheory]
    [InlineData(0, "", "tutorial-1.png", new[] { 1, 2, 3, 4 })]
    [InlineData(2, "", "tutorial-3.png", new[] { 9 })]
    [InlineData(5, "button btRemove\nframes 20", "tutorial-6.png", new[] { 5, 6, 11 })]
    [InlineData(3, "", null, new int[0])]
    public void A_tutorial_shows_its_hand_over_the_cells_it_teaches(int level, string steps, string? docsName, int[] cells)
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 40
            {steps}
            screenshot {run.Shot("tutorial")}
            quit
            """, "--start-scene", "2GamePlay", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--uncapped");
        var png = docsName is null ? Png.Load(run.Shot("tutorial")) : Shots.Keep(run.Shot("tutorial"), docsName);
        var view = BoardView.Of(GameBinary.ShippedContent, level);
        if (cells.Length == 0)
        {
            // Tutorial 4 teaches with switches laid in advance and shows no hand.
            var board = new[] { new Vector2(0, 110), new Vector2(png.Width, 110), new Vector2(png.Width, png.Height - 165), new Vector2(0, png.Height - 165) };
            var hand = Pixels.Inside(png, board, IsHand).Count;
            Assert.True(hand < 20, $"level {level} should show no hand, but {hand} pixels look like one");
        }
        else if (cells.Length == 1 || level == 5)
        {
            // Pointing hands stand over their cells (a little up the screen, as they hover).
            foreach (var cell in cells)
            {
                var hand = Pixels.Inside(png, HoverArea(view, cell), IsHand).Count;
                Assert.True(hand > 60, $"level {level}: no hand over cell {cell} ({hand} hand pixels)");
            }
        }
        else
        {
            // The walking hand is somewhere along its path.
            var hand = cells.Sum(c => Pixels.Inside(png, HoverArea(view, c), IsHand).Count);
            Assert.True(hand > 60, $"level {level}: no hand along cells {string.Join(' ', cells)} ({hand} hand pixels)");
        }
    }

    /// <summary>The cell's square and the one above it on screen, where a hovering hand shows.</summary>
    private static Vector2[] HoverArea(BoardView view, int cell) =>
        [view.At(cell, -50, -50), view.At(cell, 50, -50), view.At(cell, 50, 120), view.At(cell, -50, 120)];
}

/// <summary>Later levels open and show their boards.</summary>
public class LevelScreensTests
{
    [WindowTheory]
    [InlineData(10)]
    [InlineData(15)]
    [InlineData(21)]
    public void A_later_level_opens_with_its_board_and_trains(int level)
    {
        var run = new ScriptedRun();
        var r = run.RunOk($"""
            frames 30
            screenshot {run.Shot("level")}
            quit
            """, "--start-scene", "2GamePlay", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--uncapped");
        Assert.True(r.Stderr.Trim().Length == 0, r.ToString());
        var png = Shots.Keep(run.Shot("level"), $"level-{level}.png");
        var view = BoardView.Of(GameBinary.ShippedContent, level);
        // Every cell that shows on the board is drawn where its camera puts it: sand, stone, rail or a
        // train's start tile, never the green ground.
        var cells = 0;
        for (var cell = 0; cell < 400; cell++)
        {
            Vector2 centre;
            try
            {
                centre = view.Centre(cell);
            }
            catch (ArgumentException)
            {
                continue;
            }
            cells++;
            var p = png[(int)centre.X, (int)centre.Y];
            Assert.False(p.G > p.R + 30 && p.G > p.B + 30, $"level {level}: cell {cell} at {centre} shows the ground colour {p}");
        }
        Assert.True(cells >= 4, $"level {level} shows only {cells} cells");
    }
}
