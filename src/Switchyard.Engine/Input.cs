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
