using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Play;
using static Switchyard.Game.Scenes.UiBuild;

namespace Switchyard.Game.Scenes;

/// <summary>The play screen's HUD template: a top bar, the move counter, the bottom bar with the mode switch and Play, and the result panel.</summary>
public static class HudLayout
{
    public static readonly Template Hud = new("UIGamePlay", Build);

    /// <summary>Height of the lose card, open, for a number of cause lines; folded it keeps its title bar.</summary>
    /// <remarks>With one line the card, less what reaches below the screen, is exactly the bottom bar's height.</remarks>
    public static float LoseCardHeight(int lines) => 156f + 28f * Math.Clamp(lines, 0, LoseCauseLines);

    public const float LoseCardFoldedHeight = 80f;

    /// <summary>How far the lose card reaches below the bottom of the screen, so that it covers the bottom bar to its edge.</summary>
    public const float LoseCardBelow = 24f;

    /// <summary>The width of each of the HUD's side columns in a wide window, in the landscape canvas's UI units.</summary>
    public const float LandscapeColumn = 300f;

    /// <summary>Lines of the lose card that name a failed train each.</summary>
    public const int LoseCauseLines = 4;
    /// <summary>The hint button's pale yellow: a bulb's light, and unlike the orange of the bonus-move button that shares its place.</summary>
    public static readonly Color HintPale = Color.Rgb(255, 232, 150);

    private static SceneObject Build(Runtime rt)
    {
        var (root, rect) = Canvas(rt, "UIGamePlay", 10);
        var hud = root.AddComponent<UIGamePlay>();
        var top = V(0.5f, 1f);
        var bottom = V(0.5f, 0f);
        var tr = root.Transform;

        var bar = Panel(rt, tr, "TopBar", top, V(0, -56), V(0, 112), Paper, ImageShape.Rect);
        StretchAcross(bar, 1f);
        hud.btHome = IconButton(rt, tr, "btHome", "home", V(0f, 1f), V(62, -56), V(84, 84), Sky, Color.White);
        hud.btReset = IconButton(rt, tr, "btReset", "reset", V(1f, 1f), V(-62, -56), V(84, 84), Sky, Color.White);
        hud.txtLevel = Text(rt, tr, "txtLevel", "Lvl 1", top, V(-84, -48), V(160, 64), 44, Ink);
        // The par under the level, beside the moves card, once the solver has proven it.
        hud.txtPar = Text(rt, tr, "txtPar", "", top, V(-84, -92), V(150, 26), 21, InkSoft);
        hud.txtPar.SceneObject.SetActive(false);

        // The moves card sits in the top bar, so nothing of the board, the head train or the exit track hides under it.
        var moves = Panel(rt, tr, "MovesPill", top, V(82, -56), V(146, 80), Color.White);
        hud.imgMovesCard = moves;
        Icon(rt, moves.Transform, "MovesIcon", "push", V(0f, 0.5f), V(36, 0), V(44, 44), LayLit);
        hud.txtNumberMove = Text(rt, moves.Transform, "txtNumberMove", "0", V(1f, 0.5f), V(-42, 8), V(76, 50), 42, Ink);
        Text(rt, moves.Transform, "MovesCaption", "moves", V(1f, 0f), V(-42, 14), V(80, 22), 18, InkSoft);

        var caption = Panel(rt, tr, "objCaption", top, V(0, -144), V(512, 50), Ink.WithAlpha(0.94f));
        hud.objCaption = caption.SceneObject;
        hud.txtCaption = Text(rt, caption.Transform, "txtCaption", "", V(0.5f, 0.5f), V(0, 0), V(492, 44), 24, Color.White);
        caption.SceneObject.SetActive(false);

        // Beside the move counter: undo and redo on its left, the route preview and the run speed on its right.
        hud.btUndo = IconButton(rt, tr, "btUndo", "undo", V(0f, 1f), V(50, UIGamePlay.ControlRowY), V(60, 60), Ink, Color.White);
        hud.btRedo = IconButton(rt, tr, "btRedo", "redo", V(0f, 1f), V(118, UIGamePlay.ControlRowY), V(60, 60), Ink, Color.White);
        hud.btRoute = IconButton(rt, tr, "btRoute", "eye", V(1f, 1f), V(-124, UIGamePlay.ControlRowY), V(60, 60), Ink, Color.White);
        hud.btFastForward = Button(rt, tr, "btFastForward", V(1f, 1f), V(-46, UIGamePlay.ControlRowY), V(76, 60), Ink);
        Icon(rt, hud.btFastForward.Transform, "btFastForward.icon", "forward", V(0f, 0.5f), V(22, 0), V(30, 30), Color.White);
        hud.txtRunSpeed = Text(rt, hud.btFastForward.Transform, "txtRunSpeed", "1x", V(1f, 0.5f), V(-22, 0), V(40, 40), 26, Color.White);

        var bottomBar = Panel(rt, tr, "BottomBar", bottom, V(0, 80), V(0, 160), Paper, ImageShape.Rect);
        StretchAcross(bottomBar, 0f);
        var modes = Panel(rt, tr, "ModeSwitch", V(0f, 0f), V(150, 80), V(240, 104), Color.White);
        hud.btPush = Button(rt, modes.Transform, "btPush", V(0.25f, 0.5f), V(0, 0), V(110, 92), Color.White.WithAlpha(0f));
        hud.icLightPush = Icon(rt, hud.btPush.Transform, "icLightPush", "push", V(0.5f, 0.5f), V(0, 0), V(78, 78), LayLit);
        hud.icFadePush = Icon(rt, hud.btPush.Transform, "icFadePush", "push", V(0.5f, 0.5f), V(0, 0), V(60, 60), InkSoft);
        hud.icFadePush.SceneObject.SetActive(false);
        hud.btRemove = Button(rt, modes.Transform, "btRemove", V(0.75f, 0.5f), V(0, 0), V(110, 92), Color.White.WithAlpha(0f));
        hud.icLightRemove = Icon(rt, hud.btRemove.Transform, "icLightRemove", "remove", V(0.5f, 0.5f), V(0, 0), V(78, 78), Danger);
        hud.icLightRemove.SceneObject.SetActive(false);
        hud.icFadeRemove = Icon(rt, hud.btRemove.Transform, "icFadeRemove", "remove", V(0.5f, 0.5f), V(0, 0), V(60, 60), InkSoft);
        Text(rt, modes.Transform, "ModeCaptionLay", "Lay", V(0.25f, 0f), V(0, -14), V(110, 26), 22, Ink);
        Text(rt, modes.Transform, "ModeCaptionRemove", "Remove", V(0.75f, 0f), V(0, -14), V(110, 26), 22, Ink);

        hud.btPlay = IconButton(rt, tr, "btPlay", "play", V(1f, 0f), V(-96, 84), V(128, 128), Go, Color.White, ImageShape.Circle);
        // The hint sits between the mode switch and Play, where the bonus-move button shows when it is offered.
        hud.btHint = IconButton(rt, tr, "btHint", "bulb", V(0.5f, 0f), UIGamePlay.HintPlace, V(92, 92), HintPale, Ink, ImageShape.Circle);
        hud.btAddMove = IconButton(rt, tr, "btAddMove", "video", V(0.5f, 0f), V(50, 84), V(104, 92), Accent, Ink);
        Text(rt, hud.btAddMove.Transform, "btAddMove.caption", "+5", V(0.5f, 0f), V(0, 12), V(100, 30), 26, Ink);

        var hintNote = Panel(rt, tr, "objHintNote", bottom, V(0, 196), V(480, 48), Ink.WithAlpha(0.94f));
        hud.objHintNote = hintNote.SceneObject;
        hud.txtHintNote = Text(rt, hintNote.Transform, "txtHintNote", "", V(0.5f, 0.5f), V(0, 0), V(460, 42), 22, Color.White);
        hintNote.SceneObject.SetActive(false);

        // The hand hangs over its button and points down at it.
        var hand = Icon(rt, tr, "rectTransHand", "hand.down", V(0.5f, 0.5f), V(0, 0), V(84, 84), Ink);
        hud.rectTransHand = hand.GetComponent<UiRect>();
        hand.SceneObject.SetActive(false);

        var end = Panel(rt, tr, "objEndGame", V(0.5f, 0.5f), V(0, -56), V(0, 0), Color.Black.WithAlpha(0.55f), ImageShape.Rect);
        end.GetComponent<UiRect>()!.Stretch(0, 0, 0, 112);
        end.BlocksPointer = true;
        hud.objEndGame = end.SceneObject;

        var win = Panel(rt, end.Transform, "objWin", V(0.5f, 0.5f), V(0, 40), V(460, 530), Paper);
        hud.objWin = win.SceneObject;
        hud.icWinTick = Icon(rt, win.Transform, "WinTick", "check", V(0.5f, 1f), V(0, -78), V(110, 110), Go);
        hud.icFinale = Icon(rt, win.Transform, "FinaleStar", "star", V(0.5f, 1f), V(0, -78), V(120, 120), LayLit);
        hud.icFinale.SceneObject.SetActive(false);
        hud.txtWinTitle = Text(rt, win.Transform, "WinTitle", UIGamePlay.WinTitle, V(0.5f, 0.5f), V(0, 118), V(430, 56), 38, Ink);
        // Under the title: the moves against par, what each star needs, and what the hints cost.
        hud.txtWinNote = Text(rt, win.Transform, "WinNote", "", V(0.5f, 0.5f), V(0, 70), V(440, 36), 25, Ink);
        hud.txtWinStars = Text(rt, win.Transform, "WinStars", "", V(0.5f, 0.5f), V(0, 32), V(440, 32), 23, LayLit);
        hud.txtWinHint = Text(rt, win.Transform, "WinHint", "", V(0.5f, 0.5f), V(0, -4), V(440, 30), 20, InkSoft);
        hud.txtWinTally = Text(rt, win.Transform, "WinTally", "", V(0.5f, 0.5f), V(0, 28), V(440, 40), 30, LayLit);
        // Three stars against par in the tick's place; a win that used a hint shows the bulb in the third.
        for (var i = 0; i < 3; i++)
        {
            var star = Icon(rt, win.Transform, i == 0 ? "WinStar" : "WinStar" + (i + 1), "star", V(0.5f, 1f), V(-96 + 96 * i, -78), V(88, 88), LayLit);
            star.SceneObject.SetActive(false);
            hud.icStars[i] = star;
        }
        hud.icHintUsed = Icon(rt, win.Transform, "WinHintBulb", "bulb", V(0.5f, 1f), V(96, -78), V(88, 88), LayLit);
        hud.icHintUsed.SceneObject.SetActive(false);
        hud.btPlayNext = TextButton(rt, win.Transform, "btPlayNext", UIGamePlay.PlayNextCaption, V(0.5f, 0f), V(0, 150), V(300, 84), Go, Color.White, 38);
        // The finale's way to the editor takes Play next's place.
        hud.btEditorWin = TextButton(rt, win.Transform, "btEditorWin", "Make a level", V(0.5f, 0f), V(-90, 150), V(170, 76), Go, Color.White, 24);
        hud.btEditorWin.SceneObject.SetActive(false);
        // And on to the second line of levels, which the last level opens.
        hud.btLineWin = TextButton(rt, win.Transform, "btLineWin", "Line 2", V(0.5f, 0f), V(90, 150), V(170, 76), Go, Color.White, 28);
        hud.btLineWin.SceneObject.SetActive(false);
        hud.btNextWin = IconTextButton(rt, win.Transform, "btNextWin", "home", "Home", V(0.5f, 0f), V(-90, 56), V(170, 76), Sky, Color.White);
        hud.btLevelsWin = IconTextButton(rt, win.Transform, "btLevelsWin", "levels", "Levels", V(0.5f, 0f), V(90, 56), V(170, 76), Sky, Color.White);

        // The lose content is a card that leaves the board in sight: it takes the top or the bottom of the
        // screen, whichever the marks of the failed trains leave free, and folds down to its title bar.
        var lose = Rect(rt, end.Transform, "objLose", V(0.5f, 0.5f), V(0, 0), V(0, 0));
        lose.Stretch(0, 0, 0, 0);
        hud.objLose = lose.SceneObject;
        var card = Panel(rt, lose.Transform, "LoseCard", V(0.5f, 0f), V(0, LoseCardHeight(1) / 2 - LoseCardBelow), V(520, LoseCardHeight(1)), Color.White, ImageShape.RoundedRect, 0.16f);
        card.BlocksPointer = true;
        hud.rectLoseCard = card.GetComponent<UiRect>();
        Icon(rt, card.Transform, "LoseMark", "close", V(0f, 1f), V(40, -30), V(36, 36), Danger);
        // The title names the cause: the first failed train's.
        hud.txtLoseTitle = Text(rt, card.Transform, "LoseTitle", LoseCard.Untold, V(0f, 1f), V(250, -30), V(370, 44), 30, Ink, TextAlign.Left);
        hud.btFoldLose = IconButton(rt, card.Transform, "btFoldLose", "fold", V(1f, 1f), V(-40, -30), V(56, 44), Ink.WithAlpha(0.12f), Ink);
        hud.txtLoseCauses = new List<Label>();
        for (var i = 0; i < LoseCauseLines; i++)
        {
            hud.txtLoseCauses.Add(Text(rt, card.Transform, "txtLoseCause" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "",
                V(0.5f, 1f), V(0, -68 - i * 28), V(470, 26), 22, Ink, TextAlign.Left));
        }
        hud.objLoseBody = Rect(rt, card.Transform, "LoseButtons", V(0.5f, 0f), V(0, 64), V(500, 66)).SceneObject;
        var body = hud.objLoseBody.Transform;
        hud.btHomeLose = IconButton(rt, body, "btHomeLose", "home", V(0.5f, 0.5f), V(-175, 0), V(120, 64), Sky, Color.White);
        hud.btEditLose = TextButton(rt, body, "btEditLose", "Edit track", V(0.5f, 0.5f), V(0, 0), V(200, 64), Accent, Ink, 30);
        hud.btResetLose = IconButton(rt, body, "btResetLose", "reset", V(0.5f, 0.5f), V(175, 0), V(120, 64), Go, Color.White);

        var errorCard = Panel(rt, tr, "LoadErrorCard", V(0.5f, 0.5f), V(0, 0), V(500, 420), Ink.WithAlpha(0.92f));
        Text(rt, errorCard.Transform, "LoadErrorTitle", "This level cannot be played", V(0.5f, 1f), V(0, -40), V(460, 50), 30, Accent);
        hud.txtLoadError = Text(rt, errorCard.Transform, "txtLoadError", "", V(0.5f, 0.5f), V(0, -20), V(460, 320), 22, Color.White);
        errorCard.SceneObject.SetActive(false);
        _ = rect;
        Landscape(root, hud, bar, bottomBar, modes, moves, caption, hintNote, end);
        return root;
    }

    /// <summary>
    /// In a wide window the top bar becomes the left column (home, level, the control row, the moves card and
    /// Reset, a tutorial's caption) and the bottom bar the right one (the mode switch, the hint, Play).
    /// </summary>
    private static void Landscape(SceneObject root, UIGamePlay hud, Image bar, Image bottomBar, Image modes, Image moves, Image caption,
        Image hintNote, Image end)
    {
        var topLeft = V(0f, 1f);
        var topRight = V(1f, 1f);
        var half = LandscapeColumn / 2;
        var layout = LandscapeLayout.Of(root)
            .Column(bar, 0f, LandscapeColumn)
            .Place(hud.btHome!, topLeft, V(62, -56))
            .Place(hud.txtLevel!, topLeft, V(200, -46), V(170, 60))
            .Place(hud.txtPar!, topLeft, V(200, -92), V(170, 26))
            // The control row keeps its height, which steps down under a caption; only its place across changes.
            .Place(hud.btUndo!, topLeft, V(46, UIGamePlay.ControlRowY))
            .Place(hud.btRedo!, topLeft, V(112, UIGamePlay.ControlRowY))
            .Place(hud.btRoute!, topLeft, V(178, UIGamePlay.ControlRowY))
            .Place(hud.btFastForward!, topLeft, V(254, UIGamePlay.ControlRowY))
            .Place(moves, topLeft, V(96, -296))
            .Place(hud.btReset!, topLeft, V(238, -296))
            .Place(caption, topLeft, V(half, -430), V(LandscapeColumn - 20, 150))
            .Place(hud.txtCaption!, V(0.5f, 0.5f), V(0, 0), V(LandscapeColumn - 36, 138))
            .Column(bottomBar, 1f, LandscapeColumn)
            .Place(modes, topRight, V(-half, -84))
            .Place(hud.btHint!, topRight, V(-half, -250))
            .Place(hud.btAddMove!, topRight, V(-half, -250))
            .Place(hintNote, topRight, V(-half, -400), V(LandscapeColumn - 20, 120))
            .Place(hud.txtHintNote!, V(0.5f, 0.5f), V(0, 0), V(LandscapeColumn - 36, 108))
            .Place(hud.btPlay!, V(1f, 0f), V(-half, 110))
            .Stretch(end);
        _ = layout;
    }

    /// <summary>Makes a bar span the whole width of the window at the top (1) or bottom (0), keeping its height.</summary>
    internal static void StretchAcross(Image bar, float edge)
    {
        var r = bar.GetComponent<UiRect>()!;
        var h = r.SizeDelta.Y;
        r.AnchorMin = V(0, edge);
        r.AnchorMax = V(1, edge);
        r.Pivot = V(0.5f, edge);
        r.SizeDelta = V(0, h);
        r.AnchoredPosition = V(0, 0);
    }
}
