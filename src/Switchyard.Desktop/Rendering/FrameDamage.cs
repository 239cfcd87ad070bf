using System.Numerics;
using Switchyard.Engine;
using EColor = Switchyard.Engine.Color;
using EImage = Switchyard.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Switchyard.Desktop.Rendering;

/// <summary>A box of the window in pixels from its bottom left, ends excluded.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public PixelBox Union(PixelBox o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelBox Intersect(PixelBox o) =>
        new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public bool Touches(PixelBox o) => !IsEmpty && !o.IsEmpty && X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;

    public (int X0, int Y0, int X1, int Y1) Tuple => (X0, Y0, X1, Y1);

    /// <summary>The pixels a rectangle of the screen covers on a window of <paramref name="height"/> rows, scaled and widened by <paramref name="margin"/>.</summary>
    public static PixelBox FromScreen(float left, float top, float right, float bottom, float scaleX, float scaleY, int height, int margin) => new(
        (int)MathF.Floor(left * scaleX) - margin,
        height - (int)MathF.Ceiling(bottom * scaleY) - margin,
        (int)MathF.Ceiling(right * scaleX) + margin,
        height - (int)MathF.Floor(top * scaleY) + margin);
}

/// <summary>
/// Which parts of the window a frame has to draw. Each thing drawn over the board at rest (the renderers
/// drawn alone, the see-through ones, world labels) and each UI element is an item: a fingerprint of what
/// it draws (its place in the drawing order among them) and the box it can colour. The frame target still
/// holds the last frame; where an item differs from the last frame's item at its place, its old and new
/// boxes are drawn again, everything that reaches into them drawn there in the frame's order and clipped to
/// them, and the rest of the picture stays. No box at all repeats the last picture. The whole frame is
/// drawn when the view, the window, the board at rest or anything without a box (a particle burst) changed,
/// or when the boxes would cover most of the window.
/// <para>
/// What a renderer reads of a component to draw it must be in its item's fingerprint, and what it can
/// colour inside the item's box; the window tests compare frames drawn in parts with frames drawn whole.
/// </para>
/// </summary>
internal sealed class FrameDamage
{
    /// <summary>Boxes a frame is drawn in at most: each one draws everything over the board again, clipped.</summary>
    public const int MaxBoxes = 4;

    /// <summary>Beyond this share of the window in boxes the whole frame is drawn: fewer passes, the same pixels.</summary>
    public const double WholeShare = 0.55;

    /// <summary>Pixels added around each UI element's rectangle, for its edge samples and rounding.</summary>
    private const int UiMargin = 3;

    public enum Kind
    {
        /// <summary>Draw the whole frame.</summary>
        Whole,

        /// <summary>Draw only <see cref="Boxes"/>.</summary>
        Part,

        /// <summary>Nothing changed: the held picture is this frame's.</summary>
        None,
    }

    /// <summary>One thing drawn: what it draws, and where (null box: it can colour anywhere).</summary>
    internal readonly record struct Item(ulong Print, PixelBox Box, bool Anywhere);

    /// <summary>
    /// A growing list of items that, once grown, allocates nothing; made room for the busiest screens at
    /// once, so that it does not grow in the middle of play.
    /// </summary>
    internal sealed class Items
    {
        private Item[] items = new Item[512];

        public int Count { get; private set; }

        public ReadOnlySpan<Item> Span => items.AsSpan(0, Count);

        public void Clear() => Count = 0;

        public void Add(in Item item)
        {
            if (Count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }
            items[Count++] = item;
        }
    }

    // The items of the frame decided last (the target's picture once it is drawn), and this frame's while they are gathered.
    private Items heldWorld = new();
    private Items heldUi = new();
    private Items world = new();
    private Items ui = new();
    private ulong previousKey;
    private bool held;
    private readonly PixelBox[] boxes = new PixelBox[MaxBoxes + 1];
    private readonly PixelBox[] raw = new PixelBox[256];
    private int rawCount;

    /// <summary>The boxes of a <see cref="Kind.Part"/> frame, at most <see cref="MaxBoxes"/>, apart from each other.</summary>
    public ReadOnlySpan<PixelBox> Boxes => boxes.AsSpan(0, BoxCount);

    public int BoxCount { get; private set; }

    /// <summary>The things over the board at rest in the frame decided last, in the world's drawing order (<see cref="WorldRenderer.AddItems"/>).</summary>
    public ReadOnlySpan<Item> WorldItems => heldWorld.Span;

    /// <summary>The UI elements of the frame decided last, in the walk's order.</summary>
    public ReadOnlySpan<Item> UiItems => heldUi.Span;

    /// <summary>Frames drawn in parts so far, and their boxes and the share of the window they drew, summed.</summary>
    public (long Frames, long Boxes, double Share) Parts { get; private set; }

    /// <summary>
    /// What this frame must draw, after the world has been prepared. <paramref name="partsDrawable"/>: the
    /// board at rest can be drawn into a box as it is (its kept picture current, or no picture kept).
    /// </summary>
    public Kind Next(Runtime runtime, WorldRenderer worldRenderer, UiRenderer uiRenderer, int width, int height, bool partsDrawable)
    {
        world.Clear();
        ui.Clear();
        var scaleX = width / (float)Math.Max(1, runtime.Screen.Width);
        var scaleY = height / (float)Math.Max(1, runtime.Screen.Height);
        worldRenderer.AddItems(world, scaleX, scaleY, height);
        var collect = new UiCollect(ui, uiRenderer, scaleX, scaleY, height);
        UiRenderer.Walk(runtime, ref collect);
        var key = Key(runtime, worldRenderer, width, height);
        var kind = held && partsDrawable && key == previousKey ? Compare(width, height) : Kind.Whole;
        previousKey = key;
        (heldWorld, world) = (world, heldWorld);
        (heldUi, ui) = (ui, heldUi);
        if (kind == Kind.Part)
        {
            var share = 0.0;
            foreach (var b in Boxes)
            {
                share += b.Area / ((double)width * height);
            }
            Parts = (Parts.Frames + 1, Parts.Boxes + BoxCount, Parts.Share + share);
        }
        return kind;
    }

    /// <summary>The frame was drawn into the target as decided (or repeated): the target holds this frame's picture.</summary>
    public void Drawn() => held = true;

    /// <summary>The target does not hold the last decided frame (it was drawn elsewhere or refused): the next one is drawn whole.</summary>
    public void Lost() => held = false;

    /// <summary>What, if it changes, changes the whole picture: the window, the view and the board at rest.</summary>
    private static ulong Key(Runtime runtime, WorldRenderer worldRenderer, int width, int height)
    {
        var h = new Print();
        h.Add(width);
        h.Add(height);
        h.Add(runtime.Screen.Width);
        h.Add(runtime.Screen.Height);
        if (runtime.MainCamera is { } cam)
        {
            h.Add(cam.Transform.Position);
            h.Add(cam.Transform.Rotation);
            h.Add(cam.FieldOfView);
            h.Add(cam.Background);
        }
        var plan = worldRenderer.Plan;
        h.Add((int)plan.Rebuilds);
        var chunks = plan.Chunks;
        for (var i = 0; i < chunks.Count; i++)
        {
            // A square to rebuild: the board at rest changes this frame.
            h.Add(chunks[i].Dirty ? 1 : 0);
        }
        h.Add(chunks.Count);
        return h.Value;
    }

    private Kind Compare(int width, int height)
    {
        rawCount = 0;
        if (!Differences(heldWorld.Span, world.Span) || !Differences(heldUi.Span, ui.Span))
        {
            return Kind.Whole;
        }
        var window = new PixelBox(0, 0, width, height);
        BoxCount = 0;
        for (var i = 0; i < rawCount; i++)
        {
            var b = raw[i].Intersect(window);
            if (!b.IsEmpty)
            {
                raw[BoxCount++] = b;
            }
        }
        var count = Merge(raw, BoxCount);
        if (count == 0)
        {
            BoxCount = 0;
            return Kind.None;
        }
        long area = 0;
        for (var i = 0; i < count; i++)
        {
            area += raw[i].Area;
        }
        if (area > WholeShare * width * height)
        {
            BoxCount = 0;
            return Kind.Whole;
        }
        raw.AsSpan(0, count).CopyTo(boxes);
        BoxCount = count;
        return Kind.Part;
    }

    /// <summary>Adds the boxes of the items that differ at their place; false when one of them has no box, or there are too many.</summary>
    private bool Differences(ReadOnlySpan<Item> before, ReadOnlySpan<Item> now)
    {
        var both = Math.Min(before.Length, now.Length);
        for (var i = 0; i < Math.Max(before.Length, now.Length); i++)
        {
            var a = i < before.Length ? before[i] : default;
            var b = i < now.Length ? now[i] : default;
            // What can colour anywhere is drawn whole, changed or not: its fingerprint need not follow it.
            if (i < both && a == b && !b.Anywhere)
            {
                continue;
            }
            if ((i < before.Length && a.Anywhere) || (i < now.Length && b.Anywhere))
            {
                return false;
            }
            if ((i < before.Length && !AddRaw(a.Box)) || (i < now.Length && !AddRaw(b.Box)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Adds a box to merge; false once there are more than a frame is drawn in parts for (the whole frame is drawn then).</summary>
    private bool AddRaw(PixelBox box)
    {
        if (box.IsEmpty)
        {
            return true;
        }
        if (rawCount == raw.Length)
        {
            return false;
        }
        raw[rawCount++] = box;
        return true;
    }

    /// <summary>
    /// Merges boxes that touch into one until none touch, then the pair that grows least by merging until
    /// at most <see cref="MaxBoxes"/> are left; returns how many are left at the start of <paramref name="list"/>.
    /// </summary>
    internal static int Merge(PixelBox[] list, int count)
    {
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = 0; i < count && !merged; i++)
            {
                for (var j = i + 1; j < count; j++)
                {
                    if (list[i].Touches(list[j]))
                    {
                        list[i] = list[i].Union(list[j]);
                        list[j] = list[--count];
                        merged = true;
                        break;
                    }
                }
            }
        }
        while (count > MaxBoxes)
        {
            var (bi, bj, growth) = (0, 1, long.MaxValue);
            for (var i = 0; i < count; i++)
            {
                for (var j = i + 1; j < count; j++)
                {
                    var g = list[i].Union(list[j]).Area - list[i].Area - list[j].Area;
                    if (g < growth)
                    {
                        (bi, bj, growth) = (i, j, g);
                    }
                }
            }
            list[bi] = list[bi].Union(list[bj]);
            list[bj] = list[--count];
            // A merged box can reach another one now.
            count = Merge(list, count);
        }
        return count;
    }

    /// <summary>Each UI element as an item: its look and rectangle, in the walk's order.</summary>
    private struct UiCollect(Items into, UiRenderer renderer, float scaleX, float scaleY, int height) : UiRenderer.IVisitor
    {
        private int order;

        public void Toggle(Toggle toggle, Rectangle r, UiRenderer.Look look)
        {
            var h = Start(4, r, look);
            h.Add(toggle.IsOn ? 1 : 0);
            Add(h, r);
        }

        public void Image(EImage image, Rectangle r, UiRenderer.Look look)
        {
            var h = Start(5, r, look);
            h.Add((int)image.Shape);
            h.Add(image.Color);
            h.Add(image.Roundness);
            h.Add(image.Icon);
            Add(h, r);
        }

        public void Label(Label label, Rectangle r, float scale, UiRenderer.Look look)
        {
            var h = Start(6, r, look);
            h.Add(scale);
            h.Add(label.Text);
            h.Add(label.Color);
            h.Add(label.FontSize);
            h.Add((int)label.Align);
            Add(h, renderer.LabelBounds(label, r, scale));
        }

        private Print Start(int what, Rectangle r, UiRenderer.Look look)
        {
            var h = new Print();
            h.Add(order++);
            h.Add(what);
            h.Add(new Vector4(r.X, r.Y, r.Width, r.Height));
            h.Add(new Vector3(look.Shade, look.Grey, look.Alpha));
            return h;
        }

        private readonly void Add(Print h, Rectangle bounds) =>
            into.Add(new Item(h.Value, PixelBox.FromScreen(bounds.X, bounds.Y, bounds.X + bounds.Width, bounds.Y + bounds.Height, scaleX, scaleY, height, UiMargin), false));
    }

    /// <summary>A 64-bit running hash (FNV-1a over 32-bit words, mixed at the end) of what an item draws.</summary>
    internal struct Print()
    {
        private ulong value = 14695981039346656037UL;

        public readonly ulong Value
        {
            get
            {
                var v = value;
                v ^= v >> 33;
                v *= 0xff51afd7ed558ccdUL;
                v ^= v >> 33;
                return v;
            }
        }

        public void Add(int v) => value = (value ^ (uint)v) * 1099511628211UL;

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(string s)
        {
            Add(s.Length);
            foreach (var c in s)
            {
                Add(c);
            }
        }

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Vector4 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
            Add(v.W);
        }

        public void Add(Quaternion q) => Add(new Vector4(q.X, q.Y, q.Z, q.W));

        public void Add(EColor c) => Add(new Vector4(c.R, c.G, c.B, c.A));

        public void Add(in Matrix4x4 m)
        {
            Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
            Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
            Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
            Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
        }
    }
}
