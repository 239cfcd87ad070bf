using System.Numerics;

namespace Switchyard.Engine;

/// <summary>A rectangle of the UI: anchors in its parent's rectangle, a pivot, an anchored position and a size (UI units, y up).</summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The nearest UI rectangle above this one, or null at a canvas root.</summary>
    public UiRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UiRect>();

    /// <summary>The canvas this rectangle belongs to.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Anchors at one point of the parent, with a size; the usual way to place a widget.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by the given margins.</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The rectangle in canvas units (origin bottom-left, y up): min corner and size.</summary>
    public (Vector2 min, Vector2 size) CanvasRect()
    {
        Vector2 pMin, pSize;
        var parent = ParentRect;
        if (parent is null)
        {
            var canvas = GetComponent<Canvas>() ?? Canvas;
            pMin = Vector2.Zero;
            pSize = canvas?.CanvasSize ?? new Vector2(540, 960);
            if (canvas is not null && canvas.SceneObject == SceneObject)
            {
                return (pMin, pSize);
            }
        }
        else
        {
            (pMin, pSize) = parent.CanvasRect();
        }
        var aMin = pMin + pSize * AnchorMin;
        var aMax = pMin + pSize * AnchorMax;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        return (pivotPos - size * Pivot, size);
    }

    /// <summary>The rectangle in window pixels (origin top-left, y down): x, y, width, height.</summary>
    public (float x, float y, float w, float h) ScreenRect()
    {
        var (min, size) = CanvasRect();
        var scale = Canvas?.Scale ?? 1f;
        var screenH = Runtime.Screen.Height;
        return (min.X * scale, screenH - (min.Y + size.Y) * scale, size.X * scale, size.Y * scale);
    }

    /// <summary>True when a window pixel lies inside the rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        var (x, y, w, h) = ScreenRect();
        return screenPoint.X >= x && screenPoint.X <= x + w && screenPoint.Y >= y && screenPoint.Y <= y + h;
    }

    /// <summary>Moves under another rectangle and keeps its place and size on screen (its anchored position and size delta are solved anew).</summary>
    public void SetParentKeepPlacement(UiRect newParent)
    {
        var (min, size) = CanvasRect();
        var pivotNow = min + size * Pivot;
        Transform.SetParent(newParent.Transform, false);
        var (pMin, pSize) = newParent.CanvasRect();
        var aMin = pMin + pSize * AnchorMin;
        var aMax = pMin + pSize * AnchorMax;
        // A stretched rectangle takes its size from the parent, so the size delta changes with the parent.
        SizeDelta = size - (aMax - aMin);
        AnchoredPosition = pivotNow - (aMin + (aMax - aMin) * Pivot);
    }
}

/// <summary>The root of a UI tree: a reference resolution scaled to fit the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(540, 960);

    /// <summary>Canvases with a higher order draw on top and take the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per UI unit: the reference resolution fitted inside the window.</summary>
    public float Scale
    {
        get
        {
            var s = Runtime.Screen;
            var k = MathF.Min(s.Width / ReferenceResolution.X, s.Height / ReferenceResolution.Y);
            return k <= 0 ? 1f : k;
        }
    }

    /// <summary>The window's size in UI units.</summary>
    public Vector2 CanvasSize => new(Runtime.Screen.Width / Scale, Runtime.Screen.Height / Scale);
}

/// <summary>How a label lines its text up inside its rectangle.</summary>
public enum TextAlign
{
    Center,
    Left,
    Right,
}

/// <summary>A text in a UI rectangle.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 32;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>What an image draws: a filled shape or one of the procedural icons the window knows by name.</summary>
public enum ImageShape
{
    Rect,
    RoundedRect,
    Circle,
    Icon,

    /// <summary>An outline in two tones, a dark band outside a light one: the focus ring.</summary>
    Ring,
}

/// <summary>A picture in a UI rectangle.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.RoundedRect;

    /// <summary>Name of the procedural icon when <see cref="Shape"/> is Icon ("play", "home", ...).</summary>
    public string Icon { get; set; } = "";

    /// <summary>Corner roundness, 0 to 1, for rounded rectangles.</summary>
    public float Roundness { get; set; } = 0.3f;

    /// <summary>Stops the pointer from reaching widgets under it.</summary>
    public bool BlocksPointer { get; set; }
}

/// <summary>A widget that reacts to the pointer.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The pointer went down on this widget and is still held.</summary>
    public bool IsPressed { get; internal set; }

    internal abstract void Click();

    /// <summary>Clicks the widget as the pointer would (a button runs its handlers, a toggle flips); a disabled one ignores it.</summary>
    public void Activate()
    {
        if (Interactable && IsLive)
        {
            Click();
        }
    }
}

/// <summary>A button: a click (press and release over it) runs its handlers unless it is disabled.</summary>
public sealed class Button : Selectable
{
    private readonly List<Action> onClick = new();

    /// <summary>Adds a click handler.</summary>
    public void AddListener(Action handler) => onClick.Add(handler);

    public void RemoveAllListeners() => onClick.Clear();

    /// <summary>Clicks the button as the pointer would; a disabled button ignores it.</summary>
    public void Press()
    {
        if (Interactable && IsLive)
        {
            Click();
        }
    }

    internal override void Click()
    {
        for (var i = 0; i < onClick.Count; i++)
        {
            onClick[i]();
        }
    }
}

/// <summary>A switch: a click flips it; setting its value calls the handlers when the value changes.</summary>
public sealed class Toggle : Selectable
{
    private readonly List<Action<bool>> onValueChanged = new();
    private bool isOn = true;

    public void AddListener(Action<bool> handler) => onValueChanged.Add(handler);

    /// <summary>The value; setting a new one calls the value-changed handlers.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }
            isOn = value;
            for (var i = 0; i < onValueChanged.Count; i++)
            {
                onValueChanged[i](value);
            }
        }
    }

    internal override void Click() => IsOn = !IsOn;
}

/// <summary>Hit-tests the pointer against the UI and turns press-release pairs into clicks.</summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private Selectable? pressed;

    internal UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
        Focus = new UiFocus(runtime);
    }

    /// <summary>The keyboard and gamepad focus.</summary>
    public UiFocus Focus { get; }

    /// <summary>The canvases of live objects in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        canvases.Clear();
        runtime.FindObjectsOfType(canvases);
        // Insertion sort: stable and allocation-free for a handful of canvases.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
        return canvases;
    }

    /// <summary>The topmost widget under a window pixel that takes the pointer (a selectable, or a blocking image), or null.</summary>
    public Component? HitTest(Vector2 point)
    {
        Component? top = null;
        var list = SortedCanvases();
        for (var i = 0; i < list.Count; i++)
        {
            Walk(list[i].Transform, point, ref top);
        }
        return top;
    }

    private static void Walk(Transform t, Vector2 point, ref Component? top)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        var rect = obj.GetComponent<UiRect>();
        if (rect is not null && rect.Enabled)
        {
            var sel = obj.GetComponent<Selectable>();
            if (sel is not null && sel.Enabled && rect.Contains(point))
            {
                top = sel;
            }
            else
            {
                var img = obj.GetComponent<Image>();
                if (img is not null && img.Enabled && img.BlocksPointer && rect.Contains(point))
                {
                    top = img;
                }
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], point, ref top);
        }
    }

    internal void ProcessPointer(PointerState p)
    {
        if (p.Pressed)
        {
            pressed = HitTest(p.Position) as Selectable;
            if (pressed is not null && (!pressed.Interactable || !pressed.IsLive))
            {
                pressed = null;
            }
            if (pressed is not null)
            {
                pressed.IsPressed = true;
            }
        }
        if (p.Released && pressed is not null)
        {
            var target = pressed;
            pressed.IsPressed = false;
            pressed = null;
            if (target.IsLive && target.Interactable && HitTest(p.Position) == target)
            {
                target.Click();
            }
        }
        if (pressed is not null && !pressed.IsLive)
        {
            pressed.IsPressed = false;
            pressed = null;
        }
    }

    /// <summary>True when the pointer is over a widget that takes it.</summary>
    public bool IsPointerOverUi(Vector2 point) => HitTest(point) is not null;

    /// <summary>True when a canvas drawn above the given one takes the pointer at the middle of the window (a card over everything).</summary>
    public bool IsCoveredAbove(Canvas canvas)
    {
        var centre = new Vector2(runtime.Screen.Width * 0.5f, runtime.Screen.Height * 0.5f);
        var top = HitTest(centre);
        var topCanvas = top is null ? null : top.GetComponent<UiRect>()?.Canvas;
        return topCanvas is not null && topCanvas != canvas && topCanvas.SortOrder > canvas.SortOrder;
    }
}
