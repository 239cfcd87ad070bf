/*
 * Builds the Controls card on a canvas of its own and hands its labels and buttons to a
 * ControlsPage component through fields and per-row lists. The Settings card and the lobby root
 * must exist first: the button that opens the page goes on that card, and its wide-window place is
 * registered with the lobby's LandscapeLayout. Row captions start empty.
 */
using Switchyard.Engine;
using Switchyard.Game.App;
using static Switchyard.Game.Scenes.UiBuild;

namespace Switchyard.Game.Scenes;

/// <summary>Settings' Controls card: a canvas of its own over the lobby, and the button on the Settings card that opens it.</summary>
public static class ControlsLayout
{
    private const float CardWidth = 500f;
    private const float CardHeight = 900f;
    /// <summary>
    /// Row i sits at RowTop + i * RowStep from the card's top edge, so row 2 is at -288. The page
    /// buttons, 236 above the foot of the 900-high card, are 664 below its top; a row at index 8
    /// would land on them, at -672.
    /// </summary>
    private const float RowTop = -160f;
    private const float RowStep = -64f;

    /// <summary>Builds the card (hidden) and puts its button on the Settings card.</summary>
    public static ControlsPage Build(Runtime rt, Image settingsCard, SceneObject lobbyRoot)
    {
        var (obj, _) = Canvas(rt, "ControlsCanvas", 20);
        var page = obj.AddComponent<ControlsPage>();
        var shade = Panel(rt, obj.Transform, "objControls", V(0.5f, 0.5f), V(0, 0), V(0, 0), Color.Black.WithAlpha(0.5f), ImageShape.Rect);
        shade.GetComponent<UiRect>()!.Stretch();
        shade.BlocksPointer = true;
        // The page gets the shade, the card's parent, so one object stands for both.
        page.objCard = shade.SceneObject;
        var card = Panel(rt, shade.Transform, "ControlsCard", V(0.5f, 0.5f), V(0, 0), V(CardWidth, CardHeight), Paper);
        var tr = card.Transform;
        Text(rt, tr, "ControlsTitle", "Controls", V(0.5f, 1f), V(0, -52), V(400, 56), 42, Ink);
        Text(rt, tr, "ControlsKeysHead", "Keys", V(0f, 1f), V(300, -108), V(150, 34), 24, InkSoft);
        Text(rt, tr, "ControlsPadHead", "Pad", V(0f, 1f), V(435, -108), V(110, 34), 24, InkSoft);
        page.btClose = IconButton(rt, tr, "btControlsClose", "close", V(1f, 1f), V(-20, -20), V(64, 64), Danger, Color.White, ImageShape.Circle);
        // The three lists grow together: one index means the same row in each.
        for (var i = 0; i < ControlsPage.RowsPerPage; i++)
        {
            var y = RowTop + i * RowStep;
            page.listName.Add(Text(rt, tr, "ControlName" + i, "", V(0f, 1f), V(122, y), V(200, 50), 22, Ink, TextAlign.Left));
            page.listKey.Add(TextButton(rt, tr, "btControlKey" + i, "", V(0f, 1f), V(300, y), V(150, 54), Sky, Color.White, 21));
            page.listPad.Add(TextButton(rt, tr, "btControlPad" + i, "", V(0f, 1f), V(435, y), V(110, 54), Sky, Color.White, 18));
        }
        page.btPrev = TextButton(rt, tr, "btControlsPrev", "<", V(0.5f, 0f), V(-150, 236), V(72, 58), Sky, Color.White, 32);
        page.txtPage = Text(rt, tr, "txtControlsPage", "", V(0.5f, 0f), V(0, 236), V(200, 40), 24, Ink);
        page.btNext = TextButton(rt, tr, "btControlsNext", ">", V(0.5f, 0f), V(150, 236), V(72, 58), Sky, Color.White, 32);
        page.txtMessage = Text(rt, tr, "txtControlsMessage", "", V(0.5f, 0f), V(0, 160), V(460, 70), 22, Ink);
        page.btDefaults = TextButton(rt, tr, "btControlsDefaults", "Defaults", V(0.5f, 0f), V(0, 72), V(240, 70), Danger, Color.White, 30);

        // The button on the Settings card, above Reset progress; in a wide window, at the foot of its left half.
        var open = TextButton(rt, settingsCard.Transform, "btControls", "Controls", V(0.5f, 0f), V(0, 245), V(320, 60), Sky, Color.White, 28);
        open.AddListener(page.Open);
        // Place records the button's present placement as the portrait one, so it must follow the
        // button's creation.
        LandscapeLayout.Of(lobbyRoot).Place(open, V(0.5f, 0f), V(-220, 60), V(320, 60));
        return page;
    }
}
