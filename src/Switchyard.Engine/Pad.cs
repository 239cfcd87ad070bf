namespace Switchyard.Engine;

/// <summary>The gamepad buttons the game listens to; the stick counts as the d-pad.</summary>
[Flags]
public enum PadButton
{
    None = 0,
    A = 1,
    B = 2,
    X = 4,
    Y = 8,
    LeftShoulder = 16,
    RightShoulder = 32,
    Start = 64,
    Select = 128,
    Up = 256,
    Down = 512,
    Left = 1024,
    Right = 2048,

    /// <summary>The triggers under the shoulders, read as buttons once pressed a little way.</summary>
    LeftTrigger = 4096,
    RightTrigger = 8192,

    /// <summary>The right stick pressed in.</summary>
    RightStick = 16384,
}

/// <summary>A gamepad in one frame: whether one is connected, the buttons that went down in this frame and those held.</summary>
public readonly record struct PadState(bool Connected, PadButton Pressed, PadButton Held)
{
    /// <summary>Builds a frame's state from the buttons held now and in the frame before.</summary>
    public static PadState From(bool connected, PadButton heldBefore, PadButton heldNow) =>
        new(connected, heldNow & ~heldBefore, heldNow);
}

/// <summary>Which kind of input the player used last.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Pad,
}

/// <summary>Reads the gamepad of the frame that is running now.</summary>
public static class Pad
{
    /// <summary>True when the button went down in this frame.</summary>
    public static bool Pressed(PadButton button) => ((Runtime.Current?.Pad.Pressed ?? PadButton.None) & button) != 0;

    /// <summary>True while the button is held.</summary>
    public static bool Held(PadButton button) => ((Runtime.Current?.Pad.Held ?? PadButton.None) & button) != 0;
}

/// <summary>
/// Turns a stick's position into d-pad presses: a tilt past half way presses that direction and holds it until
/// the stick comes back near the middle, so a stick held over moves a cursor one step and then repeats as a
/// held d-pad does (<see cref="HoldRepeat"/>); a stick resting a little off the middle presses nothing.
/// </summary>
public sealed class StickToPad
{
    private const float On = 0.5f;
    private const float Off = 0.3f;
    private PadButton held;

    /// <summary>The directions the stick holds now, from its x (right positive) and y (down positive) in -1..1.</summary>
    public PadButton Read(float x, float y)
    {
        held = Axis(held, x, PadButton.Left, PadButton.Right);
        held = Axis(held, y, PadButton.Up, PadButton.Down);
        return held;
    }

    private static PadButton Axis(PadButton held, float v, PadButton negative, PadButton positive)
    {
        var both = negative | positive;
        var now = held & both;
        if (now == PadButton.None)
        {
            now = v <= -On ? negative : v >= On ? positive : PadButton.None;
        }
        else if (MathF.Abs(v) < Off || (now == negative && v > 0) || (now == positive && v < 0))
        {
            now = PadButton.None;
        }
        return (held & ~both) | now;
    }
}
