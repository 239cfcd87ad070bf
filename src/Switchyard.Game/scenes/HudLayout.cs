using Switchyard.Engine;
using Switchyard.Game.App;
using static Switchyard.Game.Scenes.UiBuild;

namespace Switchyard.Game.Scenes;

/// <summary>The play screen's HUD template: a top bar, the move counter, the bottom bar with the mode switch and Play, and the result panel.</summary>
public static class HudLayout
{
    public static readonly Template Hud = new("UIGamePlay", Build);

    /// <summary>Height of the lose card, open; folded it keeps its title bar.</summary>
    public const float LoseCardHeight = 330f;
    public const float LoseCardFoldedHeight = 80f;

    /// <summary>Lines of the lose card that name a failed train each.</summary>
    public const int LoseCauseLines = 4;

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
        hud.txtLevel = Text(rt, tr, "txtLevel", "Lvl 1", top, V(0, -56), V(260, 80), 48, Ink);

        var moves = Panel(rt, tr, "MovesPill", top, V(0, -150), V(220, 64), Color.White.WithAlpha(0.9f));
        Icon(rt, moves.Transform, "MovesIcon", "push", V(0f, 0.5f), V(40, 0), V(44, 44), Look.RailLaid);
        Text(rt, moves.Transform, "MovesCaption", "Moves", V(0.5f, 0.5f), V(10, 0), V(110, 50), 26, Ink.WithAlpha(0.7f), TextAlign.Left);
        hud.txtNumberMove = Text(rt, moves.Transform, "txtNumberMove", "0", V(1f, 0.5f), V(-40, 0), V(70, 56), 44, Ink);

        // Beside the move counter: undo and redo on its left, the route preview and the run speed on its right.
        hud.btUndo = IconButton(rt, tr, "btUndo", "undo", V(0f, 1f), V(50, -150), V(60, 60), Sky, Color.White);
        hud.btRedo = IconButton(rt, tr, "btRedo", "redo", V(0f, 1f), V(118, -150), V(60, 60), Sky, Color.White);
        hud.btRoute = IconButton(rt, tr, "btRoute", "eye", V(1f, 1f), V(-124, -150), V(60, 60), Sky, Color.White);
        hud.btFastForward = Button(rt, tr, "btFastForward", V(1f, 1f), V(-46, -150), V(76, 60), Sky);
        Icon(rt, hud.btFastForward.Transform, "btFastForward.icon", "forward", V(0f, 0.5f), V(22, 0), V(30, 30), Color.White);
        hud.txtRunSpeed = Text(rt, hud.btFastForward.Transform, "txtRunSpeed", "1x", V(1f, 0.5f), V(-22, 0), V(40, 40), 26, Color.White);

        var bottomBar = Panel(rt, tr, "BottomBar", bottom, V(0, 80), V(0, 160), Paper, ImageShape.Rect);
        StretchAcross(bottomBar, 0f);
        var modes = Panel(rt, tr, "ModeSwitch", V(0f, 0f), V(150, 80), V(240, 104), Ink.WithAlpha(0.12f));
        hud.btPush = Button(rt, modes.Transform, "btPush", V(0.25f, 0.5f), V(0, 0), V(110, 92), Color.White.WithAlpha(0f));
        hud.icLightPush = Icon(rt, hud.btPush.Transform, "icLightPush", "push", V(0.5f, 0.5f), V(0, 0), V(78, 78), Accent);
        hud.icFadePush = Icon(rt, hud.btPush.Transform, "icFadePush", "push", V(0.5f, 0.5f), V(0, 0), V(64, 64), Ink.WithAlpha(0.3f));
        hud.icFadePush.SceneObject.SetActive(false);
        hud.btRemove = Button(rt, modes.Transform, "btRemove", V(0.75f, 0.5f), V(0, 0), V(110, 92), Color.White.WithAlpha(0f));
        hud.icLightRemove = Icon(rt, hud.btRemove.Transform, "icLightRemove", "remove", V(0.5f, 0.5f), V(0, 0), V(78, 78), Danger);
        hud.icLightRemove.SceneObject.SetActive(false);
        hud.icFadeRemove = Icon(rt, hud.btRemove.Transform, "icFadeRemove", "remove", V(0.5f, 0.5f), V(0, 0), V(64, 64), Ink.WithAlpha(0.3f));
        Text(rt, modes.Transform, "ModeCaptionLay", "Lay", V(0.25f, 0f), V(0, -14), V(110, 26), 22, Ink.WithAlpha(0.7f));
        Text(rt, modes.Transform, "ModeCaptionRemove", "Remove", V(0.75f, 0f), V(0, -14), V(110, 26), 22, Ink.WithAlpha(0.7f));

        hud.btPlay = IconButton(rt, tr, "btPlay", "play", V(1f, 0f), V(-96, 84), V(128, 128), Go, Color.White, ImageShape.Circle);
        hud.btAddMove = IconButton(rt, tr, "btAddMove", "video", V(0.5f, 0f), V(50, 84), V(104, 92), Accent, Color.White);
        Text(rt, hud.btAddMove.Transform, "btAddMove.caption", "+5", V(0.5f, 0f), V(0, 12), V(100, 30), 26, Color.White);

        var hand = Icon(rt, tr, "rectTransHand", "hand", V(0.5f, 0.5f), V(0, 0), V(96, 96), Color.White);
        hud.rectTransHand = hand.GetComponent<UiRect>();
        hand.SceneObject.SetActive(false);

        var end = Panel(rt, tr, "objEndGame", V(0.5f, 0.5f), V(0, -56), V(0, 0), Color.Black.WithAlpha(0.55f), ImageShape.Rect);
        end.GetComponent<UiRect>()!.Stretch(0, 0, 0, 112);
        end.BlocksPointer = true;
        hud.objEndGame = end.SceneObject;

        var win = Panel(rt, end.Transform, "objWin", V(0.5f, 0.5f), V(0, 40), V(420, 420), Paper);
        hud.objWin = win.SceneObject;
        Icon(rt, win.Transform, "WinStar", "check", V(0.5f, 1f), V(0, -100), V(120, 120), Go);
        Text(rt, win.Transform, "WinTitle", "Level complete!", V(0.5f, 0.5f), V(0, 10), V(400, 60), 42, Ink);
        hud.btNextWin = TextButton(rt, win.Transform, "btNextWin", "Next", V(0.5f, 0f), V(0, 80), V(240, 88), Go, Color.White, 40);

        // The lose content is a card that leaves the board in sight: it takes the top or the bottom of the
        // screen, whichever the marks of the failed trains leave free, and folds down to its title bar.
        var lose = Rect(rt, end.Transform, "objLose", V(0.5f, 0.5f), V(0, 0), V(0, 0));
        lose.Stretch(0, 0, 0, 0);
        hud.objLose = lose.SceneObject;
        var card = Panel(rt, lose.Transform, "LoseCard", V(0.5f, 0f), V(0, 16 + LoseCardHeight / 2), V(520, LoseCardHeight), Paper, ImageShape.RoundedRect, 0.16f);
        card.BlocksPointer = true;
        hud.rectLoseCard = card.GetComponent<UiRect>();
        Icon(rt, card.Transform, "LoseMark", "close", V(0f, 1f), V(46, -40), V(46, 46), Danger);
        Text(rt, card.Transform, "LoseTitle", "Off the rails!", V(0f, 1f), V(200, -40), V(260, 52), 34, Ink, TextAlign.Left);
        hud.btFoldLose = IconButton(rt, card.Transform, "btFoldLose", "fold", V(1f, 1f), V(-42, -40), V(56, 52), Ink.WithAlpha(0.12f), Ink);
        hud.txtLoseCauses = new List<Label>();
        for (var i = 0; i < LoseCauseLines; i++)
        {
            hud.txtLoseCauses.Add(Text(rt, card.Transform, "txtLoseCause" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "",
                V(0.5f, 1f), V(0, -88 - i * 32), V(470, 30), 24, Ink, TextAlign.Left));
        }
        hud.objLoseBody = Rect(rt, card.Transform, "LoseButtons", V(0.5f, 0f), V(0, 60), V(500, 90)).SceneObject;
        var body = hud.objLoseBody.Transform;
        hud.btHomeLose = IconButton(rt, body, "btHomeLose", "home", V(0.5f, 0.5f), V(-175, 0), V(120, 84), Sky, Color.White);
        hud.btEditLose = TextButton(rt, body, "btEditLose", "Edit track", V(0.5f, 0.5f), V(0, 0), V(200, 84), Accent, Color.White, 32);
        hud.btResetLose = IconButton(rt, body, "btResetLose", "reset", V(0.5f, 0.5f), V(175, 0), V(120, 84), Go, Color.White);

        var errorCard = Panel(rt, tr, "LoadErrorCard", V(0.5f, 0.5f), V(0, 0), V(500, 420), Ink.WithAlpha(0.92f));
        Text(rt, errorCard.Transform, "LoadErrorTitle", "This level cannot be played", V(0.5f, 1f), V(0, -40), V(460, 50), 30, Accent);
        hud.txtLoadError = Text(rt, errorCard.Transform, "txtLoadError", "", V(0.5f, 0.5f), V(0, -20), V(460, 320), 22, Color.White);
        errorCard.SceneObject.SetActive(false);
        _ = rect;
        return root;
    }

    /// <summary>Makes a bar span the whole width of the window at the top (1) or bottom (0), keeping its height.</summary>
    private static void StretchAcross(Image bar, float edge)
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
