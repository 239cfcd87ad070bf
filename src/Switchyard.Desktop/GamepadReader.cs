using Raylib_cs;
using Switchyard.Engine;

namespace Switchyard.Desktop;

/// <summary>
/// Reads the first connected gamepad each frame into the engine's pad state: its face buttons, shoulders,
/// Start and Back, the d-pad, and the left stick as a second d-pad. A pad plugged in or pulled out at any
/// time is simply found or missed in the next frame; pulling it out lets go of whatever it held.
/// </summary>
internal sealed class GamepadReader
{
    private const int MaxPads = 4;
    private readonly StickToPad stick = new();
    private PadButton heldBefore;
    private int pad = -1;

    private static readonly (GamepadButton Button, PadButton As)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
    ];

    private bool seenOne;

    /// <summary>
    /// The longest the window may rest between frames for the pad's sake: a pad sends the window no events, so
    /// a connected one is looked at 30 times a second, and once one was seen, twice a second a pad plugged in
    /// again is looked for. Before any pad was seen the window rests as long as it likes: a pad plugged in then
    /// is found at the next frame, which any key, pointer move or change of the game brings.
    /// </summary>
    public double LongestRest => pad >= 0 ? 1 / 30.0 : seenOne ? 0.5 : double.PositiveInfinity;

    /// <summary>The pad's state in this frame; a frame without a pad holds nothing.</summary>
    public PadState Read()
    {
        if (pad < 0 || !Raylib.IsGamepadAvailable(pad))
        {
            pad = -1;
            for (var i = 0; i < MaxPads && pad < 0; i++)
            {
                if (Raylib.IsGamepadAvailable(i))
                {
                    pad = i;
                    seenOne = true;
                }
            }
        }
        var held = PadButton.None;
        if (pad >= 0)
        {
            foreach (var (button, value) in Buttons)
            {
                if (Raylib.IsGamepadButtonDown(pad, button))
                {
                    held |= value;
                }
            }
            held |= stick.Read(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }
        var state = PadState.From(pad >= 0, heldBefore, held);
        heldBefore = held;
        return state;
    }
}
