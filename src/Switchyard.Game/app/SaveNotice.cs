using Switchyard.Engine;
using Switchyard.Game.Scenes;

namespace Switchyard.Game.App;

/// <summary>
/// A small notice over every screen that tells the player a save failed, so that progress not being kept
/// is never a surprise found only on the terminal. It shows at once, holds, then fades away; each further
/// failure shows it afresh. It takes no pointer.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Seconds the notice stays fully shown, then the seconds it takes to fade.</summary>
    public const float HoldSeconds = 3f;
    public const float FadeSeconds = 1.5f;

    public const string Title = "Progress is not being saved";

    private static readonly Color Back = Color.Rgb(60, 40, 40).WithAlpha(0.88f);

    private Image? panel;
    private Label? title;
    private Label? detail;
    private float shownFor = float.PositiveInfinity;
    private bool showing;
    private KeyValueStore? store;

    /// <summary>Whether the notice is on screen now.</summary>
    public bool IsShown => panel is not null && panel.SceneObject.ActiveSelf;

    /// <summary>How opaque the notice is now, 0 to 1.</summary>
    public float Opacity { get; private set; }

    /// <summary>The second line of the notice: what went wrong, in short.</summary>
    public string Detail => detail?.Text ?? "";

    /// <summary>Builds the notice on a canvas of its own above every screen and listens to the store.</summary>
    public static SaveNotice Create(Runtime rt)
    {
        var (root, _) = UiBuild.Canvas(rt, "SaveNoticeCanvas", 1000);
        rt.DontDestroyOnLoad(root);
        var notice = root.AddComponent<SaveNotice>();
        notice.panel = UiBuild.Panel(rt, root.Transform, "SaveNotice", UiBuild.V(0.5f, 1f), UiBuild.V(0, -190), UiBuild.V(500, 92), Back);
        notice.title = UiBuild.Text(rt, notice.panel.Transform, "Title", Title, UiBuild.V(0.5f, 1f), UiBuild.V(0, -28), UiBuild.V(480, 36), 28, Color.White);
        notice.detail = UiBuild.Text(rt, notice.panel.Transform, "Detail", "", UiBuild.V(0.5f, 0f), UiBuild.V(0, 26), UiBuild.V(480, 30), 20, Color.White.WithAlpha(0.8f));
        notice.panel.SceneObject.SetActive(false);
        notice.store = rt.Store;
        rt.Store.WriteFailed += notice.OnWriteFailed;
        return notice;
    }

    protected override void Start()
    {
        if (store?.WritesBlocked is { } why)
        {
            Show(why);
        }
    }

    protected override void OnDestroy()
    {
        if (store is not null)
        {
            store.WriteFailed -= OnWriteFailed;
        }
    }

    private void OnWriteFailed(string why) => Show(why);

    /// <summary>Shows the notice afresh, with the reason in short on its second line.</summary>
    public void Show(string why)
    {
        if (panel is null)
        {
            return;
        }
        detail!.Text = Shorten(why);
        shownFor = 0f;
        showing = true;
        panel.SceneObject.SetActive(true);
        SetOpacity(1f);
    }

    protected override void Update(GameTime time)
    {
        if (panel is null || !panel.SceneObject.ActiveSelf)
        {
            return;
        }
        // Real time: the notice fades even while the game's clock stands still. The hold starts with the
        // frame after the one the failure came in: that frame's time went by before the failure was told (a
        // window that rested passes its rest in one tick, which would otherwise eat the hold or the notice).
        if (showing)
        {
            showing = false;
        }
        else
        {
            shownFor += time.UnscaledDelta;
        }
        if (shownFor >= HoldSeconds + FadeSeconds)
        {
            panel.SceneObject.SetActive(false);
            Opacity = 0f;
            return;
        }
        SetOpacity(shownFor <= HoldSeconds ? 1f : 1f - (shownFor - HoldSeconds) / FadeSeconds);
        // Held, it next changes as the fade begins; fading, every frame.
        Runtime.WakeIn(shownFor < HoldSeconds ? HoldSeconds - shownFor : 0);
    }

    private void SetOpacity(float a)
    {
        Opacity = a;
        panel!.Color = Back.WithAlpha(Back.A * a);
        title!.Color = Color.White.WithAlpha(a);
        detail!.Color = Color.White.WithAlpha(0.8f * a);
    }

    /// <summary>The reason without the program's prefix and the path, which the terminal line carries in full.</summary>
    private static string Shorten(string why)
    {
        var text = why.StartsWith("switchyard: ", StringComparison.Ordinal) ? why["switchyard: ".Length..] : why;
        if (text.Contains("not a regular file", StringComparison.Ordinal))
        {
            return "the save file is not a regular file";
        }
        if (text.Contains("cannot read", StringComparison.Ordinal) || text.Contains("could not be moved aside", StringComparison.Ordinal))
        {
            return "the save file cannot be read";
        }
        if (text.Contains("the disk is full", StringComparison.Ordinal))
        {
            return "the disk is full";
        }
        if (text.Contains("another copy of the game has held", StringComparison.Ordinal) || text.Contains("another copy of the game holds", StringComparison.Ordinal))
        {
            return "another copy of the game holds the save; trying again";
        }
        if (text.Contains("symbolic link", StringComparison.Ordinal))
        {
            return "the save file is a link that leads nowhere";
        }
        return "the save folder cannot be written";
    }
}
