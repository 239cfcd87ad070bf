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
public enum GameKey
{
    None = 0,
    Space = 1,
    R = 2,
    Escape = 4,
    Tab = 8,
    Enter = 16,
    L = 32,
    E = 64,
    F = 128,
    V = 256,
    Y = 512,
    Z = 1024,

    /// <summary>A Control key was held while the frame's other keys went down.</summary>
    Ctrl = 2048,

    /// <summary>A Shift key was held while the frame's other keys went down.</summary>
    Shift = 4096,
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

    /// <summary>The modifier keys among the flags.</summary>
    public const GameKey Modifiers = GameKey.Ctrl | GameKey.Shift;
}
