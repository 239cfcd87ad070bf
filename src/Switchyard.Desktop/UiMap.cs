using System.Globalization;
using System.Text;
using Switchyard.Desktop.Rendering;
using Switchyard.Engine;

namespace Switchyard.Desktop;

/// <summary>
/// Writes what the UI shows at a screenshot: one line per visible text and icon, "kind, name, x, y, width,
/// height, state, font size" in window pixels, tab-separated, so a test can measure each one's contrast in the
/// picture. The state is "open", "covered" (a card that takes the pointer lies over its middle) or "disabled"
/// (it belongs to a button that is switched off), the two a reader is not asked to read. The font size is the
/// size a text's glyphs are drawn at on screen, after the text size option and any shrinking to fit its box
/// ("-" for an icon).
/// </summary>
internal static class UiMap
{
    public static bool Write(Runtime runtime, UiRenderer ui, string path, Action<string> say)
    {
        var text = new StringBuilder();
        var canvases = runtime.Ui.SortedCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            Walk(runtime, ui, UiRenderer.TextScaleOf(canvases[i]), canvases[i].Transform, text);
        }
        try
        {
            File.WriteAllText(path, text.ToString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say($"switchyard: cannot write the UI map '{path}': {e.Message}");
            return false;
        }
    }

    private static void Walk(Runtime runtime, UiRenderer ui, float scale, Transform t, StringBuilder text)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        if (obj.GetComponent<UiRect>() is { Enabled: true } rect)
        {
            if (obj.GetComponent<Label>() is { Enabled: true } label && label.Text.Length > 0 && label.Color.A > 0.01f)
            {
                var (x, y, w, h) = rect.ScreenRect();
                var size = ui.DrawnSize(label, new Raylib_cs.Rectangle(x, y, w, h), scale);
                Line(text, "text", obj.Name, rect, State(runtime, rect), size.ToString("0.0", CultureInfo.InvariantCulture));
            }
            else if (obj.GetComponent<Image>() is { Enabled: true, Shape: ImageShape.Icon } icon && icon.Color.A > 0.01f)
            {
                Line(text, "icon", obj.Name, rect, State(runtime, rect), "-");
            }
        }
        for (var i = 0; i < t.Children.Count; i++)
        {
            Walk(runtime, ui, scale, t.Children[i], text);
        }
    }

    private static string State(Runtime runtime, UiRect rect)
    {
        for (var p = rect.Transform; p is not null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Selectable>() is { Enabled: true, Interactable: false })
            {
                return "disabled";
            }
        }
        var (x, y, w, h) = rect.ScreenRect();
        // What takes the pointer there may be a card, or a button on a card: either way the card covers it.
        if (runtime.Ui.HitTest(new System.Numerics.Vector2(x + w * 0.5f, y + h * 0.5f)) is { } top
            && CardOf(top.Transform) is { } card && !IsWithin(rect.Transform, card))
        {
            return "covered";
        }
        return "open";
    }

    /// <summary>The nearest object at or above <paramref name="t"/> whose image takes the pointer, or null.</summary>
    private static Transform? CardOf(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Image>() is { Enabled: true, BlocksPointer: true })
            {
                return p;
            }
        }
        return null;
    }

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    private static void Line(StringBuilder text, string kind, string name, UiRect rect, string state, string fontSize)
    {
        var (x, y, w, h) = rect.ScreenRect();
        text.Append(kind).Append('\t').Append(name).Append('\t')
            .Append(((int)MathF.Round(x)).ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(((int)MathF.Round(y)).ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(((int)MathF.Round(w)).ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(((int)MathF.Round(h)).ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(state).Append('\t')
            .Append(fontSize).Append('\n');
    }
}
