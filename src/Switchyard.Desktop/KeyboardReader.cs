using Raylib_cs;
using Switchyard.Engine;

namespace Switchyard.Desktop;

/// <summary>Reads the keys that went down since the last frame, and the keys held now, from the window.</summary>
internal static class KeyboardReader
{
    private static readonly Dictionary<KeyboardKey, GameKey> Map = Build();

    private static Dictionary<KeyboardKey, GameKey> Build()
    {
        var map = new Dictionary<KeyboardKey, GameKey>
        {
            [KeyboardKey.Space] = GameKey.Space,
            [KeyboardKey.Escape] = GameKey.Escape,
            [KeyboardKey.Tab] = GameKey.Tab,
            [KeyboardKey.Enter] = GameKey.Enter,
            [KeyboardKey.KpEnter] = GameKey.Enter,
            [KeyboardKey.Left] = GameKey.Left,
            [KeyboardKey.Right] = GameKey.Right,
            [KeyboardKey.Up] = GameKey.Up,
            [KeyboardKey.Down] = GameKey.Down,
            [KeyboardKey.PageUp] = GameKey.PageUp,
            [KeyboardKey.PageDown] = GameKey.PageDown,
            [KeyboardKey.Equal] = GameKey.Plus,
            [KeyboardKey.KpAdd] = GameKey.Plus,
            [KeyboardKey.Minus] = GameKey.Minus,
            [KeyboardKey.KpSubtract] = GameKey.Minus,
            [KeyboardKey.Backspace] = GameKey.Backspace,
            [KeyboardKey.Delete] = GameKey.Delete,
        };
        for (var d = 0; d < 6; d++)
        {
            map[KeyboardKey.One + d] = (GameKey)((long)GameKey.Digit1 << d);
        }
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
        {
            if (Enum.TryParse<GameKey>(k.ToString(), out var g) && Enum.IsDefined(g))
            {
                map[k] = g;
            }
        }
        return map;
    }

    /// <summary>The keys pressed since the last call; F11 is told apart, as it belongs to the window.</summary>
    public static GameKey Read(out bool fullScreen)
    {
        fullScreen = false;
        var keys = GameKey.None;
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            if ((KeyboardKey)code == KeyboardKey.F11)
            {
                fullScreen = true;
            }
            else if (Map.TryGetValue((KeyboardKey)code, out var k))
            {
                keys |= k;
            }
        }
        if (keys == GameKey.None)
        {
            return keys;
        }
        // Modifiers count only beside a key that went down, so Ctrl held alone presses nothing.
        return keys | (Held() & Keys.Modifiers);
    }

    private static readonly KeyValuePair<KeyboardKey, GameKey>[] Watched = Map.ToArray();

    /// <summary>The keys and modifiers held down now: what a held key's repeats are timed by.</summary>
    public static GameKey Held()
    {
        var held = GameKey.None;
        foreach (var (key, game) in Watched)
        {
            if (Raylib.IsKeyDown(key))
            {
                held |= game;
            }
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            held |= GameKey.Ctrl;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            held |= GameKey.Shift;
        }
        return held;
    }
}
