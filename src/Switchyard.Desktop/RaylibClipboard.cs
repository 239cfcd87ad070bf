/*
 * Carries text between the editor's IClipboard and raylib's clipboard calls, keeping no state.
 */
using Raylib_cs;
using Switchyard.Game.Editor;

namespace Switchyard.Desktop;

/// <summary>The window's clipboard, through the window library.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        // Empty text also becomes null, so callers have one no-text case.
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
