using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Game.Scenes;

/// <summary>
/// Lays a canvas out anew while the window is wider than tall: the canvas takes a landscape reference
/// resolution and each rectangle handed over takes its landscape placement; back in a tall window every
/// one of them returns to the placement it was built with, so portrait shows exactly what it always did.
/// </summary>
public sealed class LandscapeLayout : Component
{
    /// <summary>The UI units a tall window is laid out in, and those of a wide one.</summary>
    public static readonly Vector2 PortraitReference = new(540, 960);
    public static readonly Vector2 LandscapeReference = new(1280, 800);

    /// <summary>A wide window: the board takes its height and the HUD and palettes go to its sides.</summary>
    public static bool IsLandscape(ScreenSize screen) => screen.Width > screen.Height;

    private readonly List<Entry> entries = new();
    private bool? appliedLandscape;

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        public static Placement Of(UiRect r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta);

        public void ApplyTo(UiRect r)
        {
            r.AnchorMin = AnchorMin;
            r.AnchorMax = AnchorMax;
            r.Pivot = Pivot;
            r.AnchoredPosition = Position;
            r.SizeDelta = Size;
        }
    }

    private sealed class Entry(UiRect rect, Placement portrait, Placement landscape)
    {
        public readonly UiRect Rect = rect;
        public Placement Portrait = portrait;
        public Placement Landscape = landscape;
    }

    /// <summary>The layout of the canvas an object belongs to, added to the canvas's root when it has none yet.</summary>
    public static LandscapeLayout Of(SceneObject canvasRoot) =>
        canvasRoot.GetComponent<LandscapeLayout>() ?? canvasRoot.AddComponent<LandscapeLayout>();

    /// <summary>In landscape the rectangle sits at one point of its parent: anchor, position, size (its pivot kept unless given).</summary>
    public LandscapeLayout Place(Component widget, Vector2 anchor, Vector2 position, Vector2? size = null, Vector2? pivot = null)
    {
        var r = RectOf(widget);
        var p = Placement.Of(r);
        return Add(r, p, new Placement(anchor, anchor, pivot ?? p.Pivot, position, size ?? p.Size));
    }

    /// <summary>In landscape the rectangle spans its parent's height at the left (0) or right (1) edge, with a width.</summary>
    public LandscapeLayout Column(Component widget, float edge, float width)
    {
        var r = RectOf(widget);
        return Add(r, Placement.Of(r), new Placement(new Vector2(edge, 0), new Vector2(edge, 1), new Vector2(edge, 0.5f), Vector2.Zero, new Vector2(width, 0)));
    }

    /// <summary>In landscape the rectangle stretches over its whole parent, inset by the margins.</summary>
    public LandscapeLayout Stretch(Component widget, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var r = RectOf(widget);
        var portrait = Placement.Of(r);
        r.Stretch(left, bottom, right, top);
        var landscape = Placement.Of(r);
        portrait.ApplyTo(r);
        return Add(r, portrait, landscape);
    }

    /// <summary>In landscape the rectangle keeps its size and offset but measures them from another anchor, moved by a shift.</summary>
    public LandscapeLayout Shift(Component widget, Vector2 anchor, Vector2 shift)
    {
        var r = RectOf(widget);
        var p = Placement.Of(r);
        return Add(r, p, p with { AnchorMin = anchor, AnchorMax = anchor, Position = p.Position + shift });
    }

    private LandscapeLayout Add(UiRect rect, Placement portrait, Placement landscape)
    {
        entries.Add(new Entry(rect, portrait, landscape));
        if (appliedLandscape == true)
        {
            landscape.ApplyTo(rect);
        }
        return this;
    }

    /// <summary>The rectangle of a child of the canvas root (or of a child of it, by a path of names joined by '/').</summary>
    public UiRect Child(string path)
    {
        var t = Transform;
        foreach (var name in path.Split('/'))
        {
            t = t.Find(name) ?? throw new ArgumentException($"the canvas '{SceneObject.Name}' has no '{path}' to lay out", nameof(path));
        }
        return RectOf(t.SceneObject.GetComponent<UiRect>() ?? throw new ArgumentException($"'{path}' has no UI rectangle to lay out", nameof(path)));
    }

    private static UiRect RectOf(Component widget) =>
        widget.GetComponent<UiRect>() ?? throw new ArgumentException($"'{widget.SceneObject.Name}' has no UI rectangle to lay out", nameof(widget));

    protected override void Start() => Apply();

    protected override void Update(GameTime time) => Apply();

    /// <summary>Lays the canvas out for the window's shape now, if it changed since the last time.</summary>
    public void Apply()
    {
        var landscape = IsLandscape(Runtime.Screen);
        if (appliedLandscape == landscape)
        {
            return;
        }
        // A tall window's first look is the one the canvas was built with, whatever the screen has moved since.
        var first = appliedLandscape is null;
        appliedLandscape = landscape;
        if (first && !landscape)
        {
            return;
        }
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.ReferenceResolution = landscape ? LandscapeReference : PortraitReference;
        }
        foreach (var e in entries)
        {
            // What the screen moved in the shape it leaves is kept for when the window turns back.
            if (!first)
            {
                if (landscape)
                {
                    e.Portrait = Placement.Of(e.Rect);
                }
                else
                {
                    e.Landscape = Placement.Of(e.Rect);
                }
            }
            (landscape ? e.Landscape : e.Portrait).ApplyTo(e.Rect);
        }
    }
}
