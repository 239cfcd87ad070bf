using Raylib_cs;
using Switchyard.Engine;

namespace Switchyard.Desktop;

/// <summary>What the reader asks of the window library about gamepads: which are there, their buttons, their sticks.</summary>
internal interface IPadSource
{
    bool IsAvailable(int pad);

    bool IsDown(int pad, GamepadButton button);

    /// <summary>An axis in -1..1 (a stick's x right positive, y down positive).</summary>
    float Axis(int pad, GamepadAxis axis);
}

/// <summary>The window library's gamepads.</summary>
internal sealed class RaylibPads : IPadSource
{
    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public bool IsDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);

    public float Axis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}

/// <summary>
/// Reads the first connected gamepad each frame into the engine's pad state: its face buttons, shoulders,
/// triggers, Start and Back, the right stick's click, the d-pad, and the left stick as a second d-pad. A pad
/// plugged in or pulled out at any time is found or missed in the next frame; pulling it out lets go of
/// whatever it held.
/// </summary>
internal sealed class GamepadReader
{
    private const int MaxPads = 4;
    private readonly IPadSource source;
    private readonly StickToPad stick = new();
    private PadButton heldBefore;
    private int pad = -1;

    /// <summary>Which of the window library's buttons is which of the game's: the face buttons by their place (A below, B right, X left, Y above).</summary>
    internal static readonly (GamepadButton Button, PadButton As)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.RightThumb, PadButton.RightStick),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
    ];

    private bool seenOne;

    public GamepadReader(IPadSource? source = null)
    {
        this.source = source ?? new RaylibPads();
    }

    /// <summary>The pad read now (0 to 3), or -1 while none is connected.</summary>
    public int PadIndex => pad;

    /// <summary>
    /// Set when something tells the window at once that a device was plugged in (<see cref="PadWatch"/>): then a
    /// window without a pad rests as long as it likes, and the watch wakes it for a new one.
    /// </summary>
    public bool PlugsWatched { get; set; }

    /// <summary>
    /// The longest the window may rest between frames for the pad's sake: a pad sends the window no events, so
    /// a connected one is looked at 30 times a second. Without one, where plugging in is watched, the watch
    /// wakes the window; where it is not, once a pad was seen a pad plugged in again is looked for twice a
    /// second, and before any was seen one is found at the next frame (any key, pointer move or change).
    /// </summary>
    public double LongestRest => pad >= 0 ? 1 / 30.0 : !PlugsWatched && seenOne ? 0.5 : double.PositiveInfinity;

    /// <summary>The pad's state in this frame; a frame without a pad holds nothing.</summary>
    public PadState Read()
    {
        if (pad < 0 || !source.IsAvailable(pad))
        {
            pad = -1;
            for (var i = 0; i < MaxPads && pad < 0; i++)
            {
                if (source.IsAvailable(i))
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
                if (source.IsDown(pad, button))
                {
                    held |= value;
                }
            }
            held |= stick.Read(source.Axis(pad, GamepadAxis.LeftX), source.Axis(pad, GamepadAxis.LeftY));
        }
        else
        {
            // A stick held as the pad went away is let go of: plugged in again, it presses afresh.
            stick.Read(0, 0);
        }
        var state = PadState.From(pad >= 0, heldBefore, held);
        heldBefore = held;
        return state;
    }
}
