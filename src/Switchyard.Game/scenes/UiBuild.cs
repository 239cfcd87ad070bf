using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Game.Scenes;

/// <summary>Small helpers that build UI widgets the way the scene layouts need them.</summary>
public static class UiBuild
{
    // Every text and icon stands at least 4.5:1 against what is behind it: white goes on the dark fills
    // (Go, Sky, Danger), ink on the light ones (Paper, Accent, the cards).
    public static readonly Color Ink = Color.Rgb(44, 52, 64);
    public static readonly Color Paper = Color.Rgb(250, 246, 236);
    public static readonly Color Accent = Color.Rgb(255, 178, 56);
    public static readonly Color Go = Color.Rgb(30, 122, 54);
    public static readonly Color Danger = Color.Rgb(188, 48, 42);
    public static readonly Color Sky = Color.Rgb(28, 98, 178);

    /// <summary>The lit laying icon and the moves card's icon: a deep amber that reads on white.</summary>
    public static readonly Color LayLit = Color.Rgb(165, 85, 0);

    /// <summary>Ink as the quieter texts and the dim icons use it; still 4.5:1 on the light fills.</summary>
    public static readonly Color InkSoft = Color.Rgb(84, 92, 104);

    /// <summary>A canvas root object that fills the window.</summary>
    public static (SceneObject obj, UiRect rect) Canvas(Runtime rt, string name, int sortOrder)
    {
        var obj = new SceneObject(rt, name);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        var rect = obj.AddComponent<UiRect>();
        rect.Stretch();
        return (obj, rect);
    }

    /// <summary>An empty rectangle under a parent.</summary>
    public static UiRect Rect(Runtime rt, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var obj = new SceneObject(rt, name);
        obj.Transform.SetParent(parent, false);
        return obj.AddComponent<UiRect>().Place(anchor, pos, size);
    }

    /// <summary>A filled shape under a parent.</summary>
    public static Image Panel(Runtime rt, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        ImageShape shape = ImageShape.RoundedRect, float roundness = 0.3f)
    {
        var rect = Rect(rt, parent, name, anchor, pos, size);
        var img = rect.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.Roundness = roundness;
        return img;
    }

    /// <summary>A procedural icon under a parent.</summary>
    public static Image Icon(Runtime rt, Transform parent, string name, string icon, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var img = Panel(rt, parent, name, anchor, pos, size, color, ImageShape.Icon);
        img.Icon = icon;
        return img;
    }

    /// <summary>A text under a parent.</summary>
    public static Label Text(Runtime rt, Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var rect = Rect(rt, parent, name, anchor, pos, size);
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        return label;
    }

    /// <summary>A button with a background shape; its icon or text goes on top as children.</summary>
    public static Button Button(Runtime rt, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        ImageShape shape = ImageShape.RoundedRect)
    {
        var img = Panel(rt, parent, name, anchor, pos, size, color, shape, 0.35f);
        return img.SceneObject.AddComponent<Button>();
    }

    /// <summary>A button with an icon in its middle.</summary>
    public static Button IconButton(Runtime rt, Transform parent, string name, string icon, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, Color iconColor, ImageShape shape = ImageShape.RoundedRect)
    {
        var b = Button(rt, parent, name, anchor, pos, size, color, shape);
        Icon(rt, b.Transform, name + ".icon", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.58f, iconColor);
        return b;
    }

    /// <summary>A button with an icon at its left and a caption beside it.</summary>
    public static Button IconTextButton(Runtime rt, Transform parent, string name, string icon, string caption, Vector2 anchor, Vector2 pos,
        Vector2 size, Color color, Color inkColor, float fontSize = 28)
    {
        var b = Button(rt, parent, name, anchor, pos, size, color);
        var side = size.Y * 0.5f;
        Icon(rt, b.Transform, name + ".icon", icon, new Vector2(0f, 0.5f), new Vector2(side * 0.9f, 0), new Vector2(side, side), inkColor);
        Text(rt, b.Transform, name + ".text", caption, new Vector2(1f, 0.5f), new Vector2(-(size.X - side * 1.6f) * 0.5f - 6, 0),
            new Vector2(size.X - side * 1.6f, size.Y), fontSize, inkColor);
        return b;
    }

    /// <summary>A button with a caption.</summary>
    public static Button TextButton(Runtime rt, Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, Color textColor, float fontSize = 34)
    {
        var b = Button(rt, parent, name, anchor, pos, size, color);
        Text(rt, b.Transform, name + ".text", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, textColor);
        return b;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
