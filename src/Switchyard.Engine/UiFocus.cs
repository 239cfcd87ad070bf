using System.Numerics;

namespace Switchyard.Engine;

/// <summary>A direction the focus moves in, on screen.</summary>
public enum FocusMove
{
    Up,
    Down,
    Left,
    Right,
    Next,
    Previous,
}

/// <summary>
/// The keyboard and gamepad focus over the UI: one button, toggle or tile at a time, among those a pointer
/// could press now (live, enabled, on screen and not under a card), moved in reading order or by direction,
/// activated as a click would. It shows as a ring around the widget from the first move until the pointer is
/// used again; the ring is a UI image of its own, drawn over every canvas, in two tones so that one of them
/// stands out against whatever lies behind.
/// </summary>
public sealed class UiFocus
{
    /// <summary>UI units between a widget's edge and its ring.</summary>
    public const float RingGap = 10f;

    private readonly Runtime runtime;
    private readonly List<Selectable> all = new();
    private readonly List<Selectable> candidates = new();
    private SceneObject? ringObject;
    private UiRect? ring;
    private Canvas? ringCanvas;

    internal UiFocus(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>The widget that has the focus, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>True while the ring is shown: the focus was moved and the pointer has not been used since.</summary>
    public bool Shown { get; private set; }

    /// <summary>The ring's rectangle, for the window's checks; null while the ring is hidden.</summary>
    public UiRect? Ring => Shown ? ring : null;

    /// <summary>
    /// Moves the focus (and shows it). With nothing focused yet, or the focused widget gone, the first move only
    /// shows the focus on <paramref name="preferred"/> when it can be pressed, else on the first widget in
    /// reading order. False when nothing on screen can take the focus.
    /// </summary>
    public bool Move(FocusMove move, Selectable? preferred = null)
    {
        Collect();
        if (candidates.Count == 0)
        {
            Clear();
            return false;
        }
        if (Focused is null || !candidates.Contains(Focused) || !Shown)
        {
            Focused = Focused is not null && candidates.Contains(Focused) ? Focused
                : preferred is not null && candidates.Contains(preferred) ? preferred : candidates[0];
        }
        else
        {
            Focused = move switch
            {
                FocusMove.Next => candidates[(candidates.IndexOf(Focused) + 1) % candidates.Count],
                FocusMove.Previous => candidates[(candidates.IndexOf(Focused) + candidates.Count - 1) % candidates.Count],
                _ => Nearest(Focused, move) ?? Focused,
            };
        }
        Shown = true;
        Place();
        return true;
    }

    /// <summary>Puts the focus on a widget and shows it, when a pointer could press that widget now.</summary>
    public bool Set(Selectable widget)
    {
        Collect();
        if (!candidates.Contains(widget))
        {
            return false;
        }
        Focused = widget;
        Shown = true;
        Place();
        return true;
    }

    /// <summary>Clicks the focused widget as the pointer would; false when no focus is shown.</summary>
    public bool Activate()
    {
        if (!Shown || Focused is not { } f || !Reachable(f))
        {
            return false;
        }
        f.Activate();
        return true;
    }

    /// <summary>Hides the ring; the next move starts from the widget that had the focus.</summary>
    public void Hide()
    {
        Shown = false;
        ringObject?.SetActive(false);
    }

    /// <summary>Forgets the focus.</summary>
    public void Clear()
    {
        Focused = null;
        Hide();
    }

    /// <summary>Once a frame, after the screens ran: the pointer hides the ring; a widget that went away takes it along.</summary>
    internal void Update()
    {
        if (!Shown)
        {
            return;
        }
        if (runtime.LastDevice == InputDevice.Pointer || Focused is not { } f || !Reachable(f))
        {
            Hide();
            return;
        }
        Place();
    }

    private void Collect()
    {
        all.Clear();
        candidates.Clear();
        runtime.FindObjectsOfType(all);
        foreach (var s in all)
        {
            if (Reachable(s))
            {
                candidates.Add(s);
            }
        }
        all.Clear();
        // Reading order: rows from the top, a row from the left; centres within a few pixels count as one row.
        candidates.Sort((a, b) =>
        {
            var ca = Centre(a);
            var cb = Centre(b);
            return MathF.Abs(ca.Y - cb.Y) > 8f ? ca.Y.CompareTo(cb.Y) : ca.X.CompareTo(cb.X);
        });
    }

    /// <summary>A widget the pointer could press now: live, enabled, with a rectangle on screen whose middle it would reach.</summary>
    private bool Reachable(Selectable s)
    {
        if (!s.IsLive || !s.Enabled || !s.Interactable || s.GetComponent<UiRect>() is not { Enabled: true } rect)
        {
            return false;
        }
        var (x, y, w, h) = rect.ScreenRect();
        var screen = runtime.Screen;
        if (w <= 0 || h <= 0 || x + w <= 0 || y + h <= 0 || x >= screen.Width || y >= screen.Height)
        {
            return false;
        }
        return runtime.Ui.HitTest(new Vector2(x + w * 0.5f, y + h * 0.5f)) == s;
    }

    private static Vector2 Centre(Selectable s)
    {
        var (x, y, w, h) = s.GetComponent<UiRect>()!.ScreenRect();
        return new Vector2(x + w * 0.5f, y + h * 0.5f);
    }

    /// <summary>The widget nearest in a direction: along it counts once, across it twice, so a neighbour in line wins.</summary>
    private Selectable? Nearest(Selectable from, FocusMove move)
    {
        var c = Centre(from);
        var axis = move switch
        {
            FocusMove.Up => new Vector2(0, -1),
            FocusMove.Down => new Vector2(0, 1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Selectable? best = null;
        var bestCost = float.MaxValue;
        foreach (var s in candidates)
        {
            if (s == from)
            {
                continue;
            }
            var d = Centre(s) - c;
            var along = Vector2.Dot(d, axis);
            if (along <= 1f)
            {
                continue;
            }
            var across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            var cost = along + 2f * across;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = s;
            }
        }
        return best;
    }

    /// <summary>Puts the ring around the focused widget, in a canvas of its own over all others.</summary>
    private void Place()
    {
        if (Focused?.GetComponent<UiRect>() is not { } target || target.Canvas is not { } canvas)
        {
            Hide();
            return;
        }
        if (ringObject is null || ringObject.IsDestroyed)
        {
            ringObject = new SceneObject(runtime, "FocusRing");
            ringCanvas = ringObject.AddComponent<Canvas>();
            ringCanvas.SortOrder = int.MaxValue / 2;
            ringObject.AddComponent<UiRect>();
            var child = new SceneObject(runtime, "FocusRing.ring");
            child.Transform.SetParent(ringObject.Transform, false);
            ring = child.AddComponent<UiRect>();
            var image = child.AddComponent<Image>();
            image.Shape = ImageShape.Ring;
            image.Color = Color.White;
            image.Roundness = 0.35f;
            runtime.DontDestroyOnLoad(ringObject);
        }
        ringCanvas!.ReferenceResolution = canvas.ReferenceResolution;
        var (min, size) = target.CanvasRect();
        // The ring stays wholly on screen: round a widget at the window's edge it closes in over the widget there.
        var from = Vector2.Max(min - new Vector2(RingGap), Vector2.Zero);
        var to = Vector2.Min(min + size + new Vector2(RingGap), canvas.CanvasSize);
        ring!.Place(Vector2.Zero, from, Vector2.Max(to - from, Vector2.Zero), Vector2.Zero);
        ringObject.SetActive(true);
    }
}
