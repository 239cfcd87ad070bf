using System.Globalization;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Series;
using static Switchyard.Game.Scenes.UiBuild;

namespace Switchyard.Game.Scenes;

/// <summary>The second line's screen, the endless screen, and their entries in the lobby and on the Levels screen.</summary>
public static class SeriesLayout
{
    /// <summary>A locked tile's grey, the Levels screen's own.</summary>
    public static readonly Color LevelTileLocked = Color.Rgb(204, 208, 214);

    private const int LineColumns = 5;
    private const int LineRows = 4;

    private static void Camera(Runtime rt)
    {
        var camObj = new SceneObject(rt, "Main Camera");
        camObj.AddComponent<Camera>().Background = Look.Grass;
        camObj.Transform.Position = new Vector3(0, 6, -4);
        camObj.Transform.EulerAngles = new Vector3(56, 0, 0);
    }

    private static Transform TopBar(Runtime rt, string canvas, string title, out Button back)
    {
        var (root, _) = Canvas(rt, canvas, 0);
        var tr = root.Transform;
        var bar = Panel(rt, tr, "TopBar", V(0.5f, 1f), V(0, -56), V(0, 112), Paper, ImageShape.Rect);
        HudLayout.StretchAcross(bar, 1f);
        back = IconButton(rt, tr, "btBack", "back", V(0f, 1f), V(62, -56), V(84, 84), Sky, Color.White);
        Text(rt, tr, "Title", title, V(0.5f, 1f), V(0, -56), V(300, 70), 40, Ink);
        return tr;
    }

    /// <summary>Tiles in a row of the second line in a wide window: two rows of ten make the page.</summary>
    private const int LineLandscapeColumns = 10;

    /// <summary>The second line: a page of tiles, 20 at a time, with its pager at the bottom; a wide window lays the page out in two long rows.</summary>
    public static void BuildLine(Runtime rt)
    {
        Camera(rt);
        var tr = TopBar(rt, "LineCanvas", "Second line", out var back);
        var screen = tr.SceneObject.AddComponent<LineSelect>();
        var wide = LandscapeLayout.Of(tr.SceneObject);
        var top = V(0.5f, 1f);
        screen.btBack = back;
        screen.txtProgress = Text(rt, tr, "txtProgress", "", V(1f, 1f), V(-70, -56), V(130, 60), 30, Ink);
        for (var i = 0; i < LineColumns * LineRows; i++)
        {
            var x = (i % LineColumns - (LineColumns - 1) * 0.5f) * 100f;
            var y = -190f - i / LineColumns * 124f;
            var button = Button(rt, tr, "Line" + i.ToString(CultureInfo.InvariantCulture), top, V(x, y), V(90, 112), Paper);
            wide.Place(button, top, V((i % LineLandscapeColumns - (LineLandscapeColumns - 1) * 0.5f) * 118f, -228f - i / LineLandscapeColumns * 152f), V(104, 130));
            var tile = button.SceneObject.AddComponent<LineTile>();
            tile.button = button;
            tile.background = button.GetComponent<Image>();
            tile.colorLocked = LevelTileLocked;
            tile.colorNext = Accent;
            tile.colorWon = Paper;
            tile.txtNumber = Text(rt, button.Transform, "Number", "", V(0.5f, 1f), V(0, -30), V(88, 46), 36, Ink);
            tile.txtPar = Text(rt, button.Transform, "Par", "", V(0.5f, 0.5f), V(0, -6), V(88, 24), 17, Ink);
            tile.icLock = Icon(rt, button.Transform, "Lock", "lock", V(0.5f, 0f), V(0, 22), V(28, 28), Ink);
            for (var k = 0; k < 3; k++)
            {
                tile.icStars[k] = Icon(rt, button.Transform, "Star" + (k + 1).ToString(CultureInfo.InvariantCulture), "star", V(0.5f, 0f), V(-26 + 26 * k, 22), V(26, 26), LayLit);
            }
            screen.listTile.Add(tile);
        }
        screen.btPrev = TextButton(rt, tr, "btLinePrev", "<", V(0.5f, 0f), V(-150, 80), V(80, 64), Sky, Color.White, 34);
        screen.btNext = TextButton(rt, tr, "btLineNext", ">", V(0.5f, 0f), V(150, 80), V(80, 64), Sky, Color.White, 34);
        screen.txtPage = Text(rt, tr, "txtPage", "", V(0.5f, 0f), V(0, 80), V(180, 40), 24, Ink);
        screen.txtLocked = Text(rt, tr, "txtLineLocked", SeriesSession.LineLockedNote + " the second line", V(0.5f, 0f), V(0, 180), V(480, 40), 24, Ink);
        // A wide window: the pager under the two rows, the note between them and the pager.
        wide.Place(screen.btPrev, top, V(-150, -590))
            .Place(screen.btNext, top, V(150, -590))
            .Place(screen.txtPage, top, V(0, -590))
            .Place(screen.txtLocked, top, V(0, -490));
    }

    /// <summary>The endless screen: the four bands, each with its best run, and the run's status; in a wide window the bands stand in a row.</summary>
    public static void BuildEndless(Runtime rt)
    {
        Camera(rt);
        var tr = TopBar(rt, "EndlessCanvas", "Endless", out var back);
        var screen = tr.SceneObject.AddComponent<EndlessSelect>();
        var wide = LandscapeLayout.Of(tr.SceneObject);
        var top = V(0.5f, 1f);
        screen.btBack = back;
        Text(rt, tr, "EndlessNote", "Generated levels, one after another, each with a proven par.", top, V(0, -170), V(480, 60), 22, Ink);
        wide.Place(wide.Child("EndlessNote"), top, V(0, -180), V(900, 40));
        string[] names = { "Easy", "Medium", "Hard", "Expert" };
        for (var i = 0; i < names.Length; i++)
        {
            var y = -280f - i * 130f;
            var band = TextButton(rt, tr, "btBand" + names[i], names[i], top, V(0, y), V(360, 90), i < 2 ? Go : Sky, Color.White, 38);
            var best = Text(rt, tr, "txtBest" + names[i], "", top, V(0, y - 58), V(360, 26), 20, Ink);
            var x = (i - (names.Length - 1) * 0.5f) * 290f;
            wide.Place(band, top, V(x, -320), V(260, 110))
                .Place(best, top, V(x, -400), V(260, 26));
            screen.listBand.Add(band);
            screen.listBest.Add(best);
        }
        var card = Panel(rt, tr, "StatusCard", V(0.5f, 0f), V(0, 96), V(460, 92), Paper);
        screen.txtStatus = Text(rt, card.Transform, "txtStatus", "", V(0.5f, 0.5f), V(0, 0), V(440, 80), 26, Ink);
        wide.Place(card, top, V(0, -540), V(720, 80))
            .Place(screen.txtStatus, V(0.5f, 0.5f), V(0, 0), V(700, 56));
    }

    /// <summary>The lobby's Daily and Endless buttons, on either side of the line of badges.</summary>
    public static void AddToLobby(Runtime rt, Transform tr)
    {
        var entries = tr.SceneObject.AddComponent<SeriesEntries>();
        entries.btDaily = Button(rt, tr, "btDaily", V(0.5f, 0.5f), V(-170, 180), V(150, 100), Sky);
        Text(rt, entries.btDaily.Transform, "btDaily.text", "Daily", V(0.5f, 1f), V(0, -32), V(140, 40), 32, Color.White);
        entries.txtDaily = Text(rt, entries.btDaily.Transform, "txtDaily", "", V(0.5f, 0f), V(0, 24), V(144, 28), 19, Color.White);
        entries.btEndless = TextButton(rt, tr, "btEndless", "Endless", V(0.5f, 0.5f), V(170, 180), V(150, 100), Sky, Color.White, 30);
        // A wide window: the two sit between the subtitle and Play, on the lobby's left half.
        var centre = V(0.5f, 0.5f);
        LandscapeLayout.Of(tr.SceneObject)
            .Place(entries.btDaily, centre, V(-385, 66), V(150, 86))
            .Place(entries.btEndless, centre, V(-215, 66), V(150, 86));
    }

    /// <summary>
    /// The Levels screen's tiles of the second line and today's daily puzzle, in the two places after the last
    /// level's tile: <paramref name="slot"/> gives a place's position in a tall window and in a wide one.
    /// </summary>
    public static void AddToLevels(Runtime rt, Transform tr, int first, Func<int, (Vector2 Tall, Vector2 Wide)> slot, Vector2 size)
    {
        var entries = tr.SceneObject.AddComponent<SeriesEntries>();
        var anchor = V(0.5f, 1f);
        entries.btLine = Button(rt, tr, "btLine", anchor, slot(first).Tall, size, Accent);
        Text(rt, entries.btLine.Transform, "btLine.text", "Line 2", V(0.5f, 1f), V(0, -32), V(100, 36), 27, Ink);
        entries.txtLine = Text(rt, entries.btLine.Transform, "txtLine", "", V(0.5f, 0f), V(0, 22), V(96, 26), 19, Ink);
        // Until level 22 is won the tile is grey, like a locked level's, and says what opens it.
        entries.colorLineOpen = Accent;
        entries.colorLineLocked = LevelTileLocked;
        entries.txtLineLocked = Text(rt, entries.btLine.Transform, "txtLineLocked", SeriesSession.LineLockedNote, V(0.5f, 0f), V(0, 28), V(96, 44), 15, Ink);
        entries.btDaily = Button(rt, tr, "btDailyTile", anchor, slot(first + 1).Tall, size, Sky);
        Text(rt, entries.btDaily.Transform, "btDaily.text", "Daily", V(0.5f, 1f), V(0, -32), V(100, 36), 27, Color.White);
        entries.txtDaily = Text(rt, entries.btDaily.Transform, "txtDaily", "", V(0.5f, 0f), V(0, 22), V(98, 26), 16, Color.White);
        LandscapeLayout.Of(tr.SceneObject)
            .Place(entries.btLine, anchor, slot(first).Wide)
            .Place(entries.btDaily, anchor, slot(first + 1).Wide);
    }
}
