using System.Numerics;
using Raylib_cs;
using Switchyard.Engine;
using EColor = Switchyard.Engine.Color;
using EImage = Switchyard.Engine.Image;
using RColor = Raylib_cs.Color;
using Transform = Switchyard.Engine.Transform;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// Draws every canvas after the world, lowest sort order first, each tree depth first: images, the
/// look of buttons and toggles by their state, and labels, in the rectangles the engine lays out.
/// </summary>
internal sealed class UiRenderer
{
    private static readonly EColor ToggleOn = EColor.Rgb(88, 196, 110);
    private static readonly EColor ToggleOff = EColor.Rgb(150, 156, 166);

    private readonly TextCache text;
    private readonly Action<string> say;
    private readonly HashSet<string> unknownIcons = new(StringComparer.Ordinal);
    private readonly Dictionary<WrapKey, Wrapped> wraps = new();

    private const float LineHeight = 1.18f;
    private const int MaxWraps = 256;

    /// <summary>A label's text laid out for one box and font size.</summary>
    private readonly record struct WrapKey(string Text, int Width, int Height, int Size);

    private sealed class Wrapped(string[] lines, float size)
    {
        public readonly string[] Lines = lines;
        public readonly float Size = size;
    }

    public UiRenderer(TextCache text, Action<string> say)
    {
        this.text = text;
        this.say = say;
    }

    /// <summary>How a subtree is shown: pressed buttons darken it, disabled ones grey and fade it.</summary>
    internal readonly record struct Look(float Shade, float Grey, float Alpha)
    {
        public static readonly Look Normal = new(1f, 0f, 1f);

        public EColor Apply(EColor c)
        {
            var grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
            var r = (c.R + (grey - c.R) * Grey) * Shade;
            var g = (c.G + (grey - c.G) * Grey) * Shade;
            var b = (c.B + (grey - c.B) * Grey) * Shade;
            return new EColor(r, g, b, c.A * Alpha);
        }
    }

    /// <summary>
    /// Draws every canvas; with <paramref name="clip"/> (the scissor set to it) only the elements whose item
    /// (<paramref name="items"/>, this frame's, one an element in the walk's order) reaches into it.
    /// </summary>
    public void Draw(Runtime runtime, PixelBox? clip = null, ReadOnlySpan<FrameDamage.Item> items = default)
    {
        var drawing = new Drawing(this, clip, items);
        Walk(runtime, ref drawing);
    }

    /// <summary>What a walk of the canvases meets that the UI draws, with the rectangle and look it is drawn in.</summary>
    internal interface IVisitor
    {
        void Toggle(Toggle toggle, Rectangle r, Look look);

        void Image(EImage image, Rectangle r, Look look);

        void Label(Label label, Rectangle r, float scale, Look look);
    }

    /// <summary>
    /// Meets every toggle, image and label the UI draws, canvas by canvas, each tree depth first, under the
    /// conditions it is drawn and in the look its buttons give it; allocates nothing.
    /// </summary>
    public static void Walk<T>(Runtime runtime, ref T visitor)
        where T : struct, IVisitor, allows ref struct
    {
        var canvases = runtime.Ui.SortedCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            Walk(canvas.Transform, TextScaleOf(canvas), Look.Normal, ref visitor);
        }
    }

    /// <summary>Window pixels per font unit of a canvas's labels: its scale, times the player's text size.</summary>
    public static float TextScaleOf(Canvas canvas) => canvas.Scale * canvas.Runtime.Display.TextScale;

    /// <summary>The size, in window pixels, that a label's glyphs are drawn at: shrunk or wrapped to fit its box as it is drawn.</summary>
    public float DrawnSize(Label label, Rectangle r, float scale) => FitSize(label, r, LaidOutScale(label, r, scale));

    /// <summary>
    /// The scale a label is laid out at. A larger text size never draws a text smaller than its laid-out
    /// size does: where the larger text would have to shrink or wrap below that, the laid-out size is kept.
    /// </summary>
    private float LaidOutScale(Label label, Rectangle r, float scale)
    {
        var textScale = label.Runtime.Display.TextScale;
        if (textScale <= 1f)
        {
            return scale;
        }
        var laidOut = scale / textScale;
        return FitSize(label, r, scale) >= FitSize(label, r, laidOut) ? scale : laidOut;
    }

    private float FitSize(Label label, Rectangle r, float scale)
    {
        var size = label.FontSize * scale;
        var measured = text.Measure(label.Text, size);
        if (measured.X > r.Width && r.Width > 0)
        {
            return WrapsIn(label, r, size) ? WrappedFor(label, r, size).Size : size * r.Width / measured.X;
        }
        return size;
    }

    private static bool WrapsIn(Label label, Rectangle r, float size) => r.Height >= size * LineHeight * 2 && label.Text.Contains(' ');

    private static void Walk<T>(Transform t, float scale, Look look, ref T visitor)
        where T : struct, IVisitor, allows ref struct
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        var rect = obj.GetComponent<UiRect>();
        if (rect is not null && rect.Enabled)
        {
            var selectable = obj.GetComponent<Selectable>();
            if (selectable is { Enabled: true })
            {
                if (!selectable.Interactable)
                {
                    look = look with { Grey = 0.75f, Alpha = look.Alpha * 0.5f };
                }
                else if (selectable.IsPressed)
                {
                    look = look with { Shade = look.Shade * 0.78f };
                }
            }
            var (x, y, w, h) = rect.ScreenRect();
            var r = new Rectangle(x, y, w, h);
            if (selectable is Toggle { Enabled: true } toggle)
            {
                visitor.Toggle(toggle, r, look);
            }
            else if (obj.GetComponent<EImage>() is { Enabled: true } image)
            {
                visitor.Image(image, r, look);
            }
            if (obj.GetComponent<Label>() is { Enabled: true } label && label.Text.Length > 0)
            {
                visitor.Label(label, r, scale, look);
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], scale, look, ref visitor);
        }
    }

    private ref struct Drawing(UiRenderer ui, PixelBox? clip, ReadOnlySpan<FrameDamage.Item> items) : IVisitor
    {
        private readonly ReadOnlySpan<FrameDamage.Item> items = items;
        private int index;

        public void Toggle(Toggle toggle, Rectangle r, Look look)
        {
            if (Reaches())
            {
                DrawToggle(toggle, r, look);
            }
        }

        public void Image(EImage image, Rectangle r, Look look)
        {
            if (Reaches())
            {
                ui.DrawImage(image, r, look);
            }
        }

        public void Label(Label label, Rectangle r, float scale, Look look)
        {
            if (Reaches())
            {
                ui.DrawLabel(label, r, scale, look);
            }
        }

        private bool Reaches()
        {
            var i = index++;
            return clip is not { } c || i >= items.Length || items[i].Box.Touches(c);
        }
    }

    private void DrawImage(EImage image, Rectangle r, Look look)
    {
        var color = look.Apply(image.Color);
        if (color.A <= 0.001f || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        var c = WorldRenderer.ToRaylib(color);
        switch (image.Shape)
        {
            case ImageShape.Rect:
                Raylib.DrawRectangleRec(r, c);
                break;
            case ImageShape.RoundedRect:
                Raylib.DrawRectangleRounded(r, Math.Clamp(image.Roundness, 0f, 1f), 12, c);
                break;
            case ImageShape.Circle:
                Raylib.DrawCircleV(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), MathF.Min(r.Width, r.Height) * 0.5f, c);
                break;
            case ImageShape.Ring:
                DrawRing(r, Math.Clamp(image.Roundness, 0f, 1f), c);
                break;
            case ImageShape.Icon:
                if (!Icons.Draw(image.Icon, r, c) && unknownIcons.Add(image.Icon))
                {
                    say($"switchyard: no icon named '{image.Icon}' (on '{image.SceneObject.Name}')");
                }
                break;
        }
    }

    /// <summary>The focus ring's dark band, outside its light one: near black beside white reads on any ground.</summary>
    private static readonly RColor RingDark = new(14, 20, 34, 255);

    /// <summary>
    /// Two bands side by side inside the rectangle, dark outside and light (the image's colour) inside. A rounded
    /// outline is drawn outward from the rectangle it is given, so each band is given one inset by its own width:
    /// nothing falls outside the image's rectangle, where a frame drawn in parts would not clear it again.
    /// </summary>
    private static void DrawRing(Rectangle r, float roundness, RColor light)
    {
        var t = Math.Clamp(MathF.Min(r.Width, r.Height) * 0.06f, 3f, 5f);
        for (var band = 1; band <= 2; band++)
        {
            var inset = t * band;
            var rect = new Rectangle(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
            if (rect.Width > 0 && rect.Height > 0)
            {
                Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, t, band == 1 ? RingDark : light);
            }
        }
    }

    /// <summary>A sliding switch: a pill track, green when on, with the knob at the right when on and the left when off.</summary>
    private static void DrawToggle(Toggle toggle, Rectangle r, Look look)
    {
        var h = MathF.Min(r.Height, r.Width * 0.5f);
        var w = MathF.Min(r.Width, h * 2.1f);
        var track = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        var on = toggle.IsOn;
        Raylib.DrawRectangleRounded(track, 1f, 16, WorldRenderer.ToRaylib(look.Apply(on ? ToggleOn : ToggleOff)));
        var knobR = h * 0.5f - MathF.Max(2f, h * 0.08f);
        var knobX = on ? track.X + track.Width - h * 0.5f : track.X + h * 0.5f;
        var centre = new Vector2(knobX, track.Y + h * 0.5f);
        Raylib.DrawCircleV(centre + new Vector2(0, h * 0.04f), knobR, WorldRenderer.ToRaylib(look.Apply(new EColor(0, 0, 0, 0.25f))));
        Raylib.DrawCircleV(centre, knobR, WorldRenderer.ToRaylib(look.Apply(EColor.White)));
    }

    private void DrawLabel(Label label, Rectangle r, float scale, Look look)
    {
        var color = look.Apply(label.Color);
        if (color.A <= 0.001f)
        {
            return;
        }
        scale = LaidOutScale(label, r, scale);
        var c = WorldRenderer.ToRaylib(color);
        var size = label.FontSize * scale;
        var measured = text.Measure(label.Text, size);
        if (measured.X > r.Width && r.Width > 0)
        {
            // A long text in a box with room for lines is wrapped; otherwise it shrinks to fit the width.
            if (WrapsIn(label, r, size))
            {
                DrawWrapped(label, r, size, c);
                return;
            }
            var k = r.Width / measured.X;
            size *= k;
            measured *= k;
        }
        DrawLine(label.Text, label.Align, r, r.Y + (r.Height - measured.Y) * 0.5f, size, measured.X, c);
    }

    private void DrawLine(string line, TextAlign align, Rectangle r, float y, float size, float width, RColor c)
    {
        var x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - width,
            _ => r.X + (r.Width - width) * 0.5f,
        };
        text.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, c);
    }

    /// <summary>
    /// Where a label's text can colour, laid out as <see cref="DrawLabel"/> lays it out: its rectangle, and
    /// beyond it where the text is taller or wider than the rectangle, with room for glyphs that reach past
    /// the measured line.
    /// </summary>
    public Rectangle LabelBounds(Label label, Rectangle r, float scale)
    {
        scale = LaidOutScale(label, r, scale);
        var size = label.FontSize * scale;
        var measured = text.Measure(label.Text, size);
        var width = measured.X;
        var height = measured.Y;
        if (measured.X > r.Width && r.Width > 0)
        {
            if (WrapsIn(label, r, size))
            {
                // No line is wider than the whole text.
                var wrapped = WrappedFor(label, r, size);
                height = wrapped.Size * LineHeight * wrapped.Lines.Length;
            }
            else
            {
                width = r.Width;
                height *= r.Width / measured.X;
            }
        }
        // Left, centred or right: the text starts at the left edge, or ends at the right one, or is centred.
        var left = MathF.Min(r.X, Math.Min(r.X + r.Width - width, r.X + (r.Width - width) * 0.5f));
        var right = MathF.Max(r.X + r.Width, r.X + width);
        var top = MathF.Min(r.Y, r.Y + (r.Height - height) * 0.5f);
        var bottom = MathF.Max(r.Y + r.Height, r.Y + (r.Height + height) * 0.5f);
        var pad = 1f + size * 0.2f;
        return new Rectangle(left - pad, top - pad, right - left + 2 * pad, bottom - top + 2 * pad);
    }

    private Wrapped WrappedFor(Label label, Rectangle r, float size)
    {
        var key = new WrapKey(label.Text, (int)r.Width, (int)r.Height, (int)(size * 4));
        if (!wraps.TryGetValue(key, out var wrapped))
        {
            if (wraps.Count >= MaxWraps)
            {
                wraps.Clear();
            }
            wrapped = Wrap(label.Text, r.Width, r.Height, size);
            wraps[key] = wrapped;
        }
        return wrapped;
    }

    private void DrawWrapped(Label label, Rectangle r, float size, RColor c)
    {
        var wrapped = WrappedFor(label, r, size);
        var lineStep = wrapped.Size * LineHeight;
        var y = r.Y + (r.Height - lineStep * wrapped.Lines.Length + (lineStep - wrapped.Size)) * 0.5f;
        for (var i = 0; i < wrapped.Lines.Length; i++)
        {
            var line = wrapped.Lines[i];
            DrawLine(line, label.Align, r, y + i * lineStep, wrapped.Size, text.Measure(line, wrapped.Size).X, c);
        }
    }

    /// <summary>Breaks a text into lines at spaces, shrinking the size until the lines fit the box.</summary>
    private Wrapped Wrap(string value, float width, float height, float size)
    {
        var words = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var lines = new List<string>();
        for (var attempt = 0; attempt < 12; attempt++)
        {
            lines.Clear();
            var current = "";
            var widest = 0f;
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && text.MeasureOnce(candidate, size).X > width)
                {
                    lines.Add(current);
                    widest = MathF.Max(widest, text.MeasureOnce(current, size).X);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            lines.Add(current);
            widest = MathF.Max(widest, text.MeasureOnce(current, size).X);
            var k = MathF.Min(width / widest, height / (lines.Count * size * LineHeight));
            if (k >= 0.999f)
            {
                break;
            }
            size *= MathF.Max(k, 0.85f);
        }
        return new Wrapped(lines.ToArray(), size);
    }
}
