using System.Globalization;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// Every text and icon the screens show stands at least 4.5:1 against what is behind it, measured in the
/// window's own pictures as the web's accessibility guidelines define contrast: the game lists each text and
/// icon with its rectangle beside every screenshot (--ui-map); the background is the commonest colour on the
/// rectangle's rim, the foreground the pixel inside that stands out from it the most.
/// </summary>
public class ContrastTests
{
    private const double Required = 4.5;

    /// <summary>One text or icon of a UI map.</summary>
    internal sealed record Item(string Kind, string Name, int X, int Y, int W, int H, string State);

    internal static List<Item> ReadMap(string shot)
    {
        var path = Path.ChangeExtension(shot, ".ui.tsv");
        Assert.True(File.Exists(path), $"no UI map beside {shot}");
        var items = new List<Item>();
        foreach (var line in File.ReadAllLines(path))
        {
            var f = line.Split('\t');
            int N(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            items.Add(new Item(f[0], f[1], N(2), N(3), N(4), N(5), f[6]));
        }
        return items;
    }

    /// <summary>The relative luminance of an sRGB colour.</summary>
    public static double Luminance((byte R, byte G, byte B, byte A) p)
    {
        // Undoes the sRGB encoding: a straight line for dark values and a power curve above. A
        // value of 10 is 0.039 and takes the line, 11 is 0.043 and takes the curve.
        static double Channel(byte v)
        {
            var c = v / 255.0;
            return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        // The weights add up to 1, so black gives 0 and white 1. Alpha plays no part.
        return 0.2126 * Channel(p.R) + 0.7152 * Channel(p.G) + 0.0722 * Channel(p.B);
    }

    public static double Ratio((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        // Putting the lighter colour on top makes the order of the arguments irrelevant and the
        // result at least 1. The 0.05 keeps the divisor above zero: white on black is 1.05 / 0.05
        // = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The contrast of one item in a picture, and the two colours it was measured between.</summary>
    private static (double Ratio, (byte R, byte G, byte B, byte A) Back, (byte R, byte G, byte B, byte A) Fore) Measure(Png png, Item item) =>
        Measure(png, item.X, item.Y, item.W, item.H);

    /// <summary>The contrast inside a rectangle of a picture: the pixel that stands out most from the commonest colour of its rim.</summary>
    internal static (double Ratio, (byte R, byte G, byte B, byte A) Back, (byte R, byte G, byte B, byte A) Fore) Measure(Png png, int rx, int ry, int rw, int rh)
    {
        var x0 = Math.Max(0, rx);
        var y0 = Math.Max(0, ry);
        var x1 = Math.Min(png.Width - 1, rx + rw - 1);
        var y1 = Math.Min(png.Height - 1, ry + rh - 1);
        var rim = new Dictionary<(byte, byte, byte, byte), int>();
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (x - x0 < 2 || x1 - x < 2 || y - y0 < 2 || y1 - y < 2)
                {
                    var p = png[x, y];
                    rim[p] = rim.GetValueOrDefault(p) + 1;
                }
            }
        }
        var back = rim.MaxBy(kv => kv.Value).Key;
        var best = 1.0;
        var fore = back;
        for (var x = x0 + 2; x <= x1 - 2; x++)
        {
            for (var y = y0 + 2; y <= y1 - 2; y++)
            {
                var r = Ratio(png[x, y], back);
                if (r > best)
                {
                    best = r;
                    fore = png[x, y];
                }
            }
        }
        return (best, back, fore);
    }

    /// <summary>Checks every open item of each shot; returns how many were measured.</summary>
    internal static int CheckShots(ScriptedRun run, params string[] shots)
    {
        var failures = new List<string>();
        var measured = 0;
        foreach (var shot in shots)
        {
            var png = Png.Load(run.Shot(shot));
            foreach (var item in ReadMap(run.Shot(shot)).Where(i => i.State == "open"))
            {
                var (ratio, back, fore) = Measure(png, item);
                measured++;
                if (ratio < Required)
                {
                    failures.Add($"{shot}: {item.Kind} {item.Name} at {item.X},{item.Y} {item.W}x{item.H}: {ratio:F2}:1 ({fore} on {back})");
                }
            }
        }
        Assert.True(failures.Count == 0, "under 4.5:1:\n" + string.Join('\n', failures));
        return measured;
    }

    /// <summary>The HUD hand hangs over its button's icon, palm up and finger down toward it.</summary>
    private static void HandPointsDownAt(ScriptedRun run, string shot, string target)
    {
        var map = ReadMap(run.Shot(shot));
        // Single also fails when the map lists no hand or more than one.
        var hand = map.Single(i => i.Name == "rectTransHand");
        var icon = map.First(i => i.Name == target);
        var png = Png.Load(run.Shot(shot));
        // Counts the dark pixels across the hand's full width, from row y0 up to but not including
        // y1.
        int Dark(int y0, int y1)
        {
            var n = 0;
            for (var x = hand.X; x < hand.X + hand.W; x++)
            {
                for (var y = y0; y < y1; y++)
                {
                    var p = png[x, y];
                    if (p.R < 70 && p.G < 80 && p.B < 90)
                    {
                        n++;
                    }
                }
            }
            return n;
        }
        // The division rounds down and the bottom part takes the rest: a height of 50 gives 16
        // rows on top and 18 at the bottom.
        var third = hand.H / 3;
        var palm = Dark(hand.Y, hand.Y + third);
        var finger = Dark(hand.Y + 2 * third, hand.Y + hand.H);
        // A palm is wide and a finger narrow, so a hand pointing up would reverse the counts. The
        // floor of 20 keeps a bottom third with no finger in it from passing.
        Assert.True(palm > finger * 2 && finger > 20, $"the hand should point down: {palm} dark pixels in its top third, {finger} in its bottom third");
        var handMiddle = hand.X + hand.W / 2;
        Assert.InRange(handMiddle, icon.X, icon.X + icon.W);
        // The hand may reach up to 10 pixels into the icon's rectangle.
        Assert.True(hand.Y + hand.H <= icon.Y + 10, $"the hand should hang above {target}: its bottom {hand.Y + hand.H}, the icon's top {icon.Y}");
    }

    /// <summary>
    /// Only open items count, so a name missing here may still be in the map as covered. Repeated
    /// names fall together, and callers test for a subset, so further items don't fail them.
    /// </summary>
    private static HashSet<string> Names(ScriptedRun run, string shot) =>
        ReadMap(run.Shot(shot)).Where(i => i.State == "open").Select(i => i.Name).ToHashSet();

    [Fact]
    public void The_measure_follows_the_guidelines_formula()
    {
        Assert.Equal(21.0, Ratio((0, 0, 0, 255), (255, 255, 255, 255)), 2);
        Assert.Equal(1.0, Ratio((120, 30, 200, 255), (120, 30, 200, 255)), 6);
        // The old Play label, white on the old green, read 2.5:1.
        Assert.Equal(2.5, Ratio((255, 255, 255, 255), (76, 186, 96, 255)), 1);
    }

    /// <summary>
    /// One session visits four screens. The reset question is opened from the settings card and
    /// cancelled, then the card is closed, so that the L key reaches the lobby. The frames between
    /// steps let each screen appear before its shot.
    /// </summary>
    [WindowFact]
    public void The_lobby_settings_and_levels_screens_read_at_four_and_a_half_to_one()
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 20
            screenshot {run.Shot("lobby")}
            button btSetting
            frames 5
            screenshot {run.Shot("settings")}
            button btResetProgress
            frames 5
            screenshot {run.Shot("confirm")}
            button btCancelReset
            button btClose
            frames 5
            key L
            frames 10
            screenshot {run.Shot("levels")}
            quit
            """, "--ui-map", "--uncapped");
        var measured = CheckShots(run, "lobby", "settings", "confirm", "levels");
        Shots.Keep(run.Shot("confirm"), "reset-progress.png");
        // Empty or nearly empty maps would pass CheckShots without a failure; this floor catches
        // them.
        Assert.True(measured > 60, $"only {measured} texts and icons measured");
        Assert.Superset(new HashSet<string> { "txtProgress", "btPlay.text", "btLevels.icon", "btSetting.icon", "Number" }, Names(run, "lobby"));
        Assert.Superset(new HashSet<string> { "togleMusic.caption", "togleFullScreen.icon", "btResetProgress.text", "btClose.icon" }, Names(run, "settings"));
        Assert.Contains("btConfirmReset.text", Names(run, "confirm"));
        // Under the question the card's own texts are covered and not asked to be read.
        Assert.DoesNotContain("togleMusic.caption", Names(run, "confirm"));
        Assert.Superset(new HashSet<string> { "Lock", "Best", "btBack.icon", "Title" }, Names(run, "levels"));
    }

    /// <summary>
    /// The first level is built and won, which leads to the next one; there Play is pressed with no
    /// rail laid, to bring up the losing panel.
    /// </summary>
    [WindowFact]
    public void The_play_screen_its_caption_hand_and_result_panels_read_at_four_and_a_half_to_one()
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 20
            screenshot {run.Shot("tutorial")}
            drag cell 1 2 3 4
            frames 5
            screenshot {run.Shot("built")}
            button btPlay
            wait 8
            screenshot {run.Shot("win")}
            button btPlayNext
            frames 20
            button btRemove
            frames 5
            screenshot {run.Shot("remove")}
            button btPlay
            frames 20
            screenshot {run.Shot("lose")}
            quit
            """, "--ui-map", "--uncapped", "--start-scene", "2GamePlay");
        var measured = CheckShots(run, "tutorial", "built", "win", "remove", "lose");
        Shots.Keep(run.Shot("built"), "tutorial-1-play.png");

        // The measure saw what it should: the HUD's texts and icons, the caption and the hand, the cards' contents.
        Assert.True(measured > 45, $"only {measured} texts and icons measured");
        Assert.Superset(new HashSet<string> { "txtLevel", "txtNumberMove", "MovesIcon", "MovesCaption", "btPlay.icon", "btHome.icon", "btReset.icon", "icLightPush", "icFadeRemove", "ModeCaptionLay", "txtCaption" }, Names(run, "tutorial"));
        Assert.Contains("rectTransHand", Names(run, "built"));
        HandPointsDownAt(run, "built", "btPlay.icon");
        Assert.Superset(new HashSet<string> { "btPlayNext.text", "btNextWin.icon", "btLevelsWin.icon", "WinTitle", "WinNote" }, Names(run, "win"));
        // Pressing btRemove swaps the lit and faded icons: the tutorial shot has icLightPush and
        // icFadeRemove instead.
        Assert.Superset(new HashSet<string> { "icLightRemove", "icFadePush" }, Names(run, "remove"));
        Assert.Superset(new HashSet<string> { "LoseTitle", "LoseMark", "btHomeLose.icon", "btResetLose.icon" }, Names(run, "lose"));
    }

    [WindowFact]
    public void The_finale_and_the_hand_at_the_Remove_button_read_at_four_and_a_half_to_one()
    {
        // The last level, as a board of three cells, so the finale comes quickly.
        var run = new ScriptedRun();
        (FixtureLevel.Open(3, 1, start: 0, target: 2, moves: 1) with { Level = 21 }).Write(run.ContentDir, 21);
        DataFolder.WriteProgress(run.DataDir, 21);
        run.RunOk($"""
            tap cell 1
            button btPlay
            wait 6.5
            screenshot {run.Shot("last-result")}
            key Enter
            frames 10
            screenshot {run.Shot("finale")}
            key Enter
            frames 10
            screenshot {run.Shot("all-won")}
            quit
            """, "--ui-map", "--uncapped", "--start-scene", "2GamePlay", "--content", run.ContentDir);
        var tut = new ScriptedRun();
        tut.RunOk($"""
            frames 20
            screenshot {tut.Shot("hand")}
            quit
            """, "--ui-map", "--uncapped", "--start-scene", "2GamePlay", "--level", "5");

        CheckShots(run, "last-result", "finale", "all-won");
        Shots.Keep(run.Shot("last-result"), "win-last.png");
        Shots.Keep(run.Shot("finale"), "finale.png");
        // The last level's own result comes first, with its stars against par; Go on brings the finale.
        Assert.Superset(new HashSet<string> { "WinStar", "WinTitle", "WinNote", "WinStars", "btPlayNext.text" }, Names(run, "last-result"));
        Assert.Contains("WinTally", Names(run, "finale"));
        Assert.Contains("btEditorWin.text", Names(run, "finale"));
        Assert.Contains("btLineWin.text", Names(run, "finale"));
        CheckShots(tut, "hand");
        Assert.Superset(new HashSet<string> { "FinaleStar", "WinTitle", "WinNote", "btLevelsWin.icon", "btNextWin.icon" }, Names(run, "finale"));
        Assert.DoesNotContain("btPlayNext.text", Names(run, "finale"));
        Assert.Contains("Won", Names(run, "all-won"));
        Assert.Superset(new HashSet<string> { "rectTransHand", "txtCaption" }, Names(tut, "hand"));
    }
}
