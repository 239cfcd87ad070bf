namespace Switchyard.Game.Editor;

/// <summary>The window's clipboard, for share codes; the desktop host gives one, a headless game may not.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}
