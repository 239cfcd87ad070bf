using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>
/// A label that names controls: its text is a template ("{Undo} / {Redo} undo and redo") with the keys or the
/// pad buttons of the device used last filled in, so a pad player is never told to press a key. A template of
/// its own serves the pad where the keyboard's line speaks of keys a pad has no use for.
/// </summary>
public sealed class ControlPrompt : Component
{
    public string keyboardText = "";
    public string padText = "";

    private InputDevice shownDevice = (InputDevice)(-1);
    private int shownVersion = -1;

    protected override void Update(GameTime time)
    {
        var device = Runtime.LastDevice == InputDevice.Pad ? InputDevice.Pad : InputDevice.Keyboard;
        var bindings = ControlBindings.For(Runtime);
        if (device == shownDevice && bindings.Version == shownVersion)
        {
            return;
        }
        shownDevice = device;
        shownVersion = bindings.Version;
        if (GetComponent<Label>() is { } label)
        {
            label.Text = bindings.Fill(device == InputDevice.Pad && padText.Length > 0 ? padText : keyboardText, device);
        }
    }
}
