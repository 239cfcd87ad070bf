/*
 * Builds the editor screen: a camera framed to leave room for the bars, then a canvas whose root
 * carries the LevelEditor that receives the widgets through its fields and lists. Build lays
 * everything out for a tall window first, then adds the Open card, and last calls Landscape, which
 * registers a second placement for the widgets that move in a wide one. Landscape finds some
 * widgets by name and others by their place among the root's children, so names and build order
 * both matter.
 */
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Editor;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using static Switchyard.Game.Scenes.UiBuild;

namespace Switchyard.Game.Scenes;

/// <summary>The editor screen: the play screen's camera and board art, a top bar with Back, Undo and Redo, and the palette below.</summary>
public static class EditorLayout
{
    /// <summary>The files the Open card lists at once.</summary>
    public const int FileRows = 8;

    /// <summary>The width of the palette's column at the right of a wide window, in the landscape canvas's UI units.</summary>
    public const float LandscapePalette = 560f;

    /// <summary>The top bar's height in a wide window: the status line sits in it, under the title.</summary>
    private const float LandscapeTopBar = 190f;

    /// <summary>
    /// Position in this array is the EditorTool value: Build casts the index to name the button, so
    /// captions must follow the enum's order.
    /// </summary>
    private static readonly string[] ToolCaptions = { "Open", "Block", "Hole", "Rail", "Train", "Target" };

    public static void Build(Runtime rt)
    {
        var camObj = new SceneObject(rt, "Main Camera");
        camObj.AddComponent<Camera>().Background = Look.Grass;
        var framing = camObj.AddComponent<BoardFraming>();
        framing.topMargin = 0.2f;
        framing.bottomMargin = 0.485f;
        framing.exitRoom = 0.3f;
        framing.landscapeExitRoom = 0.3f;
        // A share of the reference height: (190 + 12) / 800 = 0.2525, the bar and a gap of 12. The
        // right side takes the palette's width in UI units instead.
        framing.landscapeTopMargin = (LandscapeTopBar + 12) / LandscapeLayout.LandscapeReference.Y;
        framing.landscapeBottomMargin = 0.03f;
        framing.landscapeLeft = 20f;
        framing.landscapeRight = LandscapePalette;

        var (root, _) = Canvas(rt, "EditorCanvas", 10);
        var tr = root.Transform;
        var ed = root.AddComponent<LevelEditor>();
        ed.objCursor = Templates.Cursor(rt);
        var top = V(0.5f, 1f);
        var bottom = V(0.5f, 0f);

        // Only the height of 112 survives StretchAcross, which resets the anchors, pivot, width
        // and position. The bar's buttons and title are children of the canvas root, not of the
        // bar, so moving the bar does not carry them along.
        var bar = Panel(rt, tr, "TopBar", top, V(0, -56), V(0, 112), Paper, ImageShape.Rect);
        HudLayout.StretchAcross(bar, 1f);
        ed.btBack = IconButton(rt, tr, "btBack", "back", V(0f, 1f), V(62, -56), V(84, 84), Sky, Color.White);
        Text(rt, tr, "Title", "Editor", top, V(-40, -56), V(180, 70), 44, Ink);
        ed.btUndo = TextButton(rt, tr, "btUndo", "Undo", V(1f, 1f), V(-150, -56), V(88, 76), Sky, Color.White, 24);
        ed.btRedo = TextButton(rt, tr, "btRedo", "Redo", V(1f, 1f), V(-54, -56), V(88, 76), Sky, Color.White, 24);
        var status = Panel(rt, tr, "StatusCard", top, V(0, -146), V(524, 56), Color.White);
        ed.txtStatus = Text(rt, status.Transform, "txtStatus", "", V(0.5f, 0.5f), V(0, 0), V(510, 50), 17, Ink);

        var palette = Panel(rt, tr, "Palette", bottom, V(0, 226), V(0, 452), Paper, ImageShape.Rect);
        HudLayout.StretchAcross(palette, 0f);
        ed.colorTool = Color.White;
        ed.colorToolLit = Accent;
        // The row is centred by 2.5, half of the last index 5, so the buttons run from -215 to
        // 215. Another caption needs a new centre and a narrower step.
        for (var i = 0; i < ToolCaptions.Length; i++)
        {
            var b = TextButton(rt, tr, "btTool" + ((EditorTool)i).ToString(), ToolCaptions[i], bottom, V((i - 2.5f) * 86, 372), V(82, 56), Color.White, Ink, 22);
            ed.listToolButton.Add(b);
        }
        ed.txtTool = Text(rt, tr, "txtTool", "", bottom, V(0, 328), V(524, 30), 17, InkSoft);
        // The fourteen rail pieces over the tools: a tap picks the rail tool's piece (and turns the last rail laid to it).
        var pieces = Rect(rt, tr, "PiecePalette", bottom, V(0, 426), V(524, 36));
        // Button k stands for the rail value HORIZONTAL + k, which also names the button and its
        // icon, so the enum's values must run on from there without a gap. Centring by 6.5 puts
        // the first at -240.5 and the last at 240.5; both numbers depend on the count of 14.
        for (var k = 0; k < 14; k++)
        {
            var value = (int)DirectionRail.HORIZONTAL + k;
            var name = "btPiece" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ed.listPieceButton.Add(IconButton(rt, pieces.Transform, name, "piece." + value.ToString(System.Globalization.CultureInfo.InvariantCulture),
                V(0.5f, 0.5f), V((k - 6.5f) * 37, 0), V(34, 34), Color.White, Ink));
        }

        (ed.btQuotaDown, ed.txtQuota, ed.btQuotaUp) = Stepper(rt, tr, "Quota", "Moves", -172);
        (ed.btRowsDown, ed.txtRows, ed.btRowsUp) = Stepper(rt, tr, "Rows", "Rows", 0);
        (ed.btColumnsDown, ed.txtColumns, ed.btColumnsUp) = Stepper(rt, tr, "Columns", "Cols", 172);

        ed.btSolve = TextButton(rt, tr, "btSolve", "Solve", bottom, V(-206, 214), V(110, 56), Sky, Color.White, 26);
        ed.txtPar = Text(rt, tr, "txtPar", "", bottom, V(-40, 214), V(210, 56), 17, Ink);
        ed.btQuotaPar = TextButton(rt, tr, "btQuotaPar", "= par", bottom, V(116, 214), V(96, 56), Sky, Color.White, 22);
        // The caption is made from LevelEditor.Slack, so it follows that value.
        ed.btQuotaSlack = TextButton(rt, tr, "btQuotaSlack", "par + " + LevelEditor.Slack.ToString(System.Globalization.CultureInfo.InvariantCulture),
            bottom, V(214, 214), V(92, 56), Sky, Color.White, 20);

        ed.btTest = TextButton(rt, tr, "btTest", "Test", bottom, V(-176, 148), V(160, 60), Go, Color.White, 30);
        ed.btSave = TextButton(rt, tr, "btSave", "Save", bottom, V(0, 148), V(160, 60), Go, Color.White, 30);
        ed.btOpen = TextButton(rt, tr, "btOpen", "Open", bottom, V(176, 148), V(160, 60), Sky, Color.White, 30);

        ed.btCopy = TextButton(rt, tr, "btCopy", "Copy code", bottom, V(-194, 76), V(134, 56), Sky, Color.White, 21);
        var codeCard = Panel(rt, tr, "CodeCard", bottom, V(70, 76), V(380, 62), Color.White);
        // Two labels of height 26, offset by 13 up and down, meet at the card's middle as two
        // lines.
        ed.txtCode = Text(rt, codeCard.Transform, "txtCode", "", V(0.5f, 0.5f), V(0, 13), V(372, 26), 14, Ink);
        ed.txtCode2 = Text(rt, codeCard.Transform, "txtCode2", "", V(0.5f, 0.5f), V(0, -13), V(372, 26), 14, Ink);
        var pasteNote = Text(rt, tr, "PasteNote", "Ctrl+V plays a code; Ctrl+Z / Ctrl+Y undo and redo", bottom, V(0, 24), V(524, 26), 16, InkSoft);
        var prompt = pasteNote.SceneObject.AddComponent<ControlPrompt>();
        prompt.keyboardText = "{Paste} plays a code; {Undo} / {Redo} undo and redo";
        prompt.padText = "{Confirm} taps, {TurnRail} turns the rail; {Undo} / {Redo} undo and redo; {Back} backs out";

        // The Open card comes before Landscape, which looks up its path, its close button and its
        // file rows; Child throws when a name is missing. It also comes after the palette's
        // widgets, because objOpen ends the walk over them.
        BuildOpenCard(rt, tr, ed);
        Landscape(root, ed);
    }

    /// <summary>
    /// In a wide window the top bar keeps the left part, over the board; the palette becomes a column at the
    /// right with the status line under the title; the Open card's rows run its whole width.
    /// </summary>
    private static void Landscape(SceneObject root, LevelEditor ed)
    {
        var topLeft = V(0f, 1f);
        var layout = LandscapeLayout.Of(root);
        var boardWidth = LandscapeLayout.LandscapeReference.X - LandscapePalette;
        // The pivot is given because StretchAcross left it on the bar's top edge. Centred, the bar
        // of 720 by 190 sits at (360, -95) and touches the window's top; with the old pivot it
        // would hang from -95 down to -285.
        layout.Place(layout.Child("TopBar"), topLeft, V(boardWidth / 2, -LandscapeTopBar / 2), V(boardWidth, LandscapeTopBar), V(0.5f, 0.5f))
            .Place(layout.Child("Title"), topLeft, V(boardWidth / 2 - 60, -56))
            .Place(ed.btUndo!, topLeft, V(boardWidth - 150, -56))
            .Place(ed.btRedo!, topLeft, V(boardWidth - 54, -56))
            .Column(layout.Child("Palette"), 1f, LandscapePalette)
            .Place(layout.Child("StatusCard"), topLeft, V(boardWidth / 2, -146), V(boardWidth - 24, 64))
            .Place(ed.txtStatus!, V(0.5f, 0.5f), V(0, 0), V(boardWidth - 36, 58));
        // The palette's rows keep their order and spacing, moved into the column and up to its middle.
        var inPalette = false;
        foreach (var child in root.Transform.Children.ToArray())
        {
            var name = child.SceneObject.Name;
            if (name == "objOpen")
            {
                break;
            }
            if (inPalette && child.SceneObject.GetComponent<UiRect>() is { } r)
            {
                // The widgets' offsets count from the bottom centre, so the new anchor and a shift
                // of -280 centre them in the column: Save at (0, 148) goes to (-280, 338) from the
                // bottom right corner, which is 1000 across in 1280.
                layout.Shift(r, V(1f, 0f), V(-LandscapePalette / 2, 190));
            }
            inPalette |= name == "Palette";
        }
        // The Open card's rows run the card's whole width, so a long folder or message keeps its size.
        layout.Place(layout.Child("objOpen/OpenCard"), V(0.5f, 0.5f), V(0, 0), V(960, 790));
        // The card takes the window's height: its close button comes in from the corner to stay on screen.
        layout.Place(ed.btCloseOpen!, V(1f, 1f), V(-44, -44), V(64, 64));
        // Buttons and notes are paired by index. The file name needs no entry, since it is
        // anchored to its row's left edge and follows it when the row widens.
        for (var i = 0; i < ed.listFileButton.Count; i++)
        {
            layout.Place(ed.listFileButton[i], V(0.5f, 1f), V(0, -116 - i * 72), V(920, 66));
            layout.Place(ed.listFileNote[i], V(0.5f, 0.5f), V(0, -14), V(908, 26));
        }
    }

    /// <summary>
    /// Builds one caption, minus, value and plus group around x; the name gives the parts theirs,
    /// so "Rows" makes btRowsDown, txtRows and btRowsUp.
    /// </summary>
    private static (Button down, Label value, Button up) Stepper(Runtime rt, Transform tr, string name, string caption, float x)
    {
        var bottom = V(0.5f, 0f);
        Text(rt, tr, name + "Caption", caption, bottom, V(x - 56, 280), V(62, 40), 18, Ink);
        var down = TextButton(rt, tr, "bt" + name + "Down", "-", bottom, V(x - 4, 280), V(42, 46), Sky, Color.White, 30);
        var value = Text(rt, tr, "txt" + name, "", bottom, V(x + 32, 280), V(32, 40), 26, Ink);
        var up = TextButton(rt, tr, "bt" + name + "Up", "+", bottom, V(x + 68, 280), V(42, 46), Sky, Color.White, 30);
        return (down, value, up);
    }

    private static void BuildOpenCard(Runtime rt, Transform tr, LevelEditor ed)
    {
        var cover = Panel(rt, tr, "objOpen", V(0.5f, 0.5f), V(0, 0), V(0, 0), Color.Black.WithAlpha(0.5f), ImageShape.Rect);
        cover.GetComponent<UiRect>()!.Stretch();
        cover.BlocksPointer = true;
        var card = Panel(rt, cover.Transform, "OpenCard", V(0.5f, 0.5f), V(0, 0), V(500, 840), Paper);
        Text(rt, card.Transform, "OpenTitle", "Open a level", V(0.5f, 1f), V(0, -50), V(400, 56), 38, Ink);
        ed.btCloseOpen = IconButton(rt, card.Transform, "btCloseOpen", "close", V(1f, 1f), V(-20, -20), V(64, 64), Danger, Color.White, ImageShape.Circle);
        // Each pass adds one button, name and note, keeping the three lists in step. The eighth
        // row sits at -130 - 7 * 78 = -676; a ninth, at -754, would run into the page label, 734
        // below the top of the 840-high card.
        for (var i = 0; i < FileRows; i++)
        {
            var row = Button(rt, card.Transform, "btFile" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), V(0.5f, 1f), V(0, -130 - i * 78), V(460, 70), Color.White);
            ed.listFileButton.Add(row);
            ed.listFileName.Add(Text(rt, row.Transform, "FileName", "", V(0f, 0.5f), V(86, 12), V(150, 34), 24, Ink, TextAlign.Left));
            ed.listFileNote.Add(Text(rt, row.Transform, "FileNote", "", V(0.5f, 0.5f), V(0, -16), V(448, 26), 15, InkSoft));
        }
        ed.btNew = TextButton(rt, card.Transform, "btNew", "New level", V(0.5f, 0f), V(0, 54), V(240, 68), Go, Color.White, 30);
        ed.btOpenPrev = TextButton(rt, card.Transform, "btOpenPrev", "<", V(0.5f, 0f), V(-186, 54), V(72, 68), Sky, Color.White, 34);
        ed.btOpenNext = TextButton(rt, card.Transform, "btOpenNext", ">", V(0.5f, 0f), V(186, 54), V(72, 68), Sky, Color.White, 34);
        ed.txtOpenPage = Text(rt, card.Transform, "txtOpenPage", "", V(0.5f, 0f), V(0, 106), V(240, 30), 18, InkSoft);
        // The editor gets the cover, which holds the card, so both go by one object.
        ed.objOpen = cover.SceneObject;
    }
}
