using System.Numerics;

namespace Switchyard.Engine;

/// <summary>The primary pointer in one frame: whether it went down, is held or went up, and where it is, in window pixels.</summary>
public readonly record struct PointerState(bool Pressed, bool Held, bool Released, Vector2 Position)
{
    /// <summary>Builds a frame's state from the button held now and in the frame before.</summary>
    public static PointerState From(bool heldBefore, bool heldNow, Vector2 position) =>
        new(!heldBefore && heldNow, heldNow, heldBefore && !heldNow, position);
}

/// <summary>Reads the pointer of the frame that is running now.</summary>
public static class Input
{
    public static PointerState Pointer => Runtime.Current?.Pointer ?? default;

    public static bool GetMouseButtonDown() => Pointer.Pressed;

    public static bool GetMouseButton() => Pointer.Held;

    public static bool GetMouseButtonUp() => Pointer.Released;

    public static Vector2 mousePosition => Pointer.Position;
}

/// <summary>The keys the game listens to.</summary>
[Flags]
public enum GameKey : long
{
    None = 0,
    Space = 1,
    R = 2,
    Escape = 4,
    Tab = 8,
    Enter = 16,
    L = 32,
    H = 64,
    E = 128,
    F = 256,
    V = 512,
    Y = 1024,
    Z = 2048,

    /// <summary>A Control key was held while the frame's other keys went down.</summary>
    Ctrl = 4096,

    /// <summary>A Shift key was held while the frame's other keys went down.</summary>
    Shift = 8192,
    C = 16384,

    /// <summary>+ (or =, the same key without Shift).</summary>
    Plus = 32768,
    Minus = 65536,
    Digit1 = 131072,
    Digit2 = 262144,
    Digit3 = 524288,
    Digit4 = 1048576,
    Digit5 = 2097152,
    Digit6 = 4194304,

    /// <summary>The arrow keys.</summary>
    Left = 8388608,
    Right = 16777216,
    Up = 1L << 25,
    Down = 1L << 26,
    PageUp = 1L << 27,
    PageDown = 1L << 28,
    A = 1L << 29,
    B = 1L << 30,
    D = 1L << 31,
    G = 1L << 32,
    I = 1L << 33,
    J = 1L << 34,
    K = 1L << 35,
    M = 1L << 36,
    N = 1L << 37,
    O = 1L << 38,
    P = 1L << 39,
    Q = 1L << 40,
    S = 1L << 41,
    T = 1L << 42,
    U = 1L << 43,
    W = 1L << 44,
    X = 1L << 45,
    Backspace = 1L << 46,
    Delete = 1L << 47,
}

/// <summary>Reads the keys pressed in the frame that is running now.</summary>
public static class Keys
{
    /// <summary>True when the key went down in this frame.</summary>
    public static bool Pressed(GameKey key) => ((Runtime.Current?.KeysPressed ?? GameKey.None) & key) != 0;

    /// <summary>
    /// True when the key went down in this frame with exactly the given modifiers held (Ctrl, Shift, both or
    /// none), so Ctrl+Z and Ctrl+Shift+Z are told apart.
    /// </summary>
    public static bool Chord(GameKey key, GameKey modifiers)
    {
        var now = Runtime.Current?.KeysPressed ?? GameKey.None;
        return (now & key) != 0 && (now & Modifiers) == modifiers;
    }

    /// <summary>
    /// True when the key, held down, repeats in this frame with exactly the given modifiers held: the frames
    /// after <see cref="HoldRepeat.Delay"/> at <see cref="HoldRepeat.Rate"/> a second, not the frame it went down.
    /// </summary>
    public static bool RepeatChord(GameKey key, GameKey modifiers)
    {
        var rt = Runtime.Current;
        return rt is not null && (rt.KeysRepeated & key) != 0 && (rt.KeysHeld & Modifiers) == modifiers;
    }

    /// <summary>The modifier keys among the flags.</summary>
    public const GameKey Modifiers = GameKey.Ctrl | GameKey.Shift;

    /// <summary>True while the key (or modifier) is held down, whether or not a key went down with it.</summary>
    public static bool Held(GameKey key) => ((Runtime.Current?.KeysHeld ?? GameKey.None) & key) != 0;
}

/// <summary>
/// Turns the button transitions a window saw between two frames into one pointer state a tick, so that no
/// click is lost: a press and its release that both came within one frame reach the game as a press in one
/// tick and the release in the next, in the order they happened. A tick takes at most one transition.
/// </summary>
public sealed class PointerFeed
{
    private readonly Queue<(bool Down, Vector2 Position)> transitions = new();
    private bool held;
    private Vector2 position;

    /// <summary>Whether the button is down after every transition given so far.</summary>
    public bool HeldAfterQueue { get; private set; }

    /// <summary>Transitions waiting for a tick.</summary>
    public int Pending => transitions.Count;

    /// <summary>Records that the button went down (true) or up (false) at a window pixel; a repeat of the last state is ignored.</summary>
    public void Add(bool down, Vector2 at)
    {
        if (down == HeldAfterQueue)
        {
            return;
        }
        HeldAfterQueue = down;
        transitions.Enqueue((down, at));
    }

    /// <summary>The state for the next tick: the oldest waiting transition, else the button as it is at the pointer's position now.</summary>
    public PointerState Next(Vector2 now)
    {
        var before = held;
        if (transitions.TryDequeue(out var t))
        {
            held = t.Down;
            // While more transitions wait, the pointer stays where this one happened; the last one follows the pointer.
            position = transitions.Count > 0 ? t.Position : now;
        }
        else
        {
            position = now;
        }
        return PointerState.From(before, held, position);
    }
}
