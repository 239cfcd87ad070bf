using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>A key with the modifiers that must be held with it: Z, Ctrl+Z, Ctrl+Shift+Z.</summary>
public readonly record struct Chord(GameKey Key, GameKey Modifiers = GameKey.None)
{
    /// <summary>True when the key went down in this frame with exactly these modifiers (or, when <paramref name="anyShift"/>, with Shift besides).</summary>
    public bool WentDown(bool anyShift = false)
    {
        if (Key == GameKey.None)
        {
            return false;
        }
        return Keys.Chord(Key, Modifiers) || (anyShift && (Modifiers & GameKey.Shift) == 0 && Keys.Chord(Key, Modifiers | GameKey.Shift));
    }

    /// <summary>True when the key, held with these modifiers (or with Shift besides, when <paramref name="anyShift"/>), repeats in this frame.</summary>
    public bool Repeats(bool anyShift = false)
    {
        if (Key == GameKey.None)
        {
            return false;
        }
        return Keys.RepeatChord(Key, Modifiers) || (anyShift && (Modifiers & GameKey.Shift) == 0 && Keys.RepeatChord(Key, Modifiers | GameKey.Shift));
    }

    public override string ToString()
    {
        var s = new StringBuilder();
        if ((Modifiers & GameKey.Ctrl) != 0)
        {
            s.Append("Ctrl+");
        }
        if ((Modifiers & GameKey.Shift) != 0)
        {
            s.Append("Shift+");
        }
        return s.Append(KeyNames.Name(Key)).ToString();
    }

    /// <summary>Reads "Ctrl+Shift+Z", "Space", "Up"; false for anything else.</summary>
    public static bool TryParse(string text, out Chord chord)
    {
        chord = default;
        var parts = text.Split('+', StringSplitOptions.TrimEntries);
        var modifiers = GameKey.None;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            var m = parts[i].ToLowerInvariant() switch
            {
                "ctrl" => GameKey.Ctrl,
                "shift" => GameKey.Shift,
                _ => GameKey.None,
            };
            if (m == GameKey.None || (modifiers & m) != 0)
            {
                return false;
            }
            modifiers |= m;
        }
        // "Plus" is spelled out, so the last part is never empty for a sound chord.
        if (!KeyNames.TryKey(parts[^1], out var key))
        {
            return false;
        }
        chord = new Chord(key, modifiers);
        return true;
    }
}

/// <summary>The names keys go by in the README, the Controls page and the saved bindings.</summary>
public static class KeyNames
{
    private static readonly (GameKey Key, string Name)[] Table = Build();

    private static (GameKey, string)[] Build()
    {
        var list = new List<(GameKey, string)>
        {
            (GameKey.Space, "Space"), (GameKey.Escape, "Esc"), (GameKey.Tab, "Tab"), (GameKey.Enter, "Enter"),
            (GameKey.Up, "Up"), (GameKey.Down, "Down"), (GameKey.Left, "Left"), (GameKey.Right, "Right"),
            (GameKey.PageUp, "Page Up"), (GameKey.PageDown, "Page Down"), (GameKey.Plus, "Plus"), (GameKey.Minus, "Minus"),
            (GameKey.Backspace, "Backspace"), (GameKey.Delete, "Delete"),
        };
        for (var d = 0; d < 6; d++)
        {
            list.Add(((GameKey)((long)GameKey.Digit1 << d), (d + 1).ToString(CultureInfo.InvariantCulture)));
        }
        foreach (var letter in "ABCDEFGHIJKLMNOPQRSTUVWXYZ")
        {
            if (Enum.TryParse<GameKey>(letter.ToString(), out var k) && Enum.IsDefined(k))
            {
                list.Add((k, letter.ToString()));
            }
        }
        return list.ToArray();
    }

    /// <summary>Every key a command can be bound to.</summary>
    public static IEnumerable<GameKey> Bindable => Table.Select(t => t.Key);

    public static string Name(GameKey key)
    {
        foreach (var (k, n) in Table)
        {
            if (k == key)
            {
                return n;
            }
        }
        return key.ToString();
    }

    public static bool TryKey(string name, out GameKey key)
    {
        foreach (var (k, n) in Table)
        {
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                key = k;
                return true;
            }
        }
        key = GameKey.None;
        return false;
    }

    /// <summary>How a pad button is called on screen and in the README.</summary>
    public static string PadName(PadButton b) => b switch
    {
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.RightStick => "R3",
        PadButton.Up => "D-pad up",
        PadButton.Down => "D-pad down",
        PadButton.Left => "D-pad left",
        PadButton.Right => "D-pad right",
        _ => b.ToString(),
    };

    public static bool TryPad(string name, out PadButton button)
    {
        foreach (var b in Enum.GetValues<PadButton>())
        {
            if (b != PadButton.None && string.Equals(PadName(b), name, StringComparison.OrdinalIgnoreCase))
            {
                button = b;
                return true;
            }
        }
        button = PadButton.None;
        return false;
    }
}

/// <summary>What a key or pad button asks for; each screen's map says what a command does there.</summary>
public enum Command
{
    MoveUp,
    MoveDown,
    MoveLeft,
    MoveRight,
    Confirm,
    Back,
    FocusNext,
    FocusPrevious,
    Play,
    Mode,
    Reset,
    Undo,
    Redo,
    Route,
    Speed,
    EditTrack,
    Hint,
    Levels,
    PagePrevious,
    PageNext,
    ToolOpen,
    ToolBlock,
    ToolHole,
    ToolRail,
    ToolTrain,
    ToolTarget,
    TurnRail,
    QuotaUp,
    QuotaDown,
    Copy,
    Paste,
    TurnRailBack,
    LayStartRail,
    BonusMoves,
}

/// <summary>A command's name on the Controls page and its keys and pad button before the player changes them.</summary>
public sealed record CommandDefaults(Command Command, string Name, Chord[] Keys, PadButton Pad);

/// <summary>One row of a screen's key map: a command and what it does on that screen.</summary>
public sealed record KeyMapEntry(Command Command, string Does);

/// <summary>The shortcuts of one screen, in the order the dispatcher offers a key to them.</summary>
public sealed record KeyMap(string Screen, IReadOnlyList<KeyMapEntry> Entries)
{
    public bool Has(Command command) => Entries.Any(e => e.Command == command);
}

/// <summary>Every command's defaults, and each screen's map: the one table the README's controls are checked against.</summary>
public static class KeyMaps
{
    private static Chord K(GameKey key, GameKey modifiers = GameKey.None) => new(key, modifiers);

    public static readonly IReadOnlyList<CommandDefaults> Defaults =
    [
        new(Command.MoveUp, "Move up", [K(GameKey.Up), K(GameKey.W)], PadButton.Up),
        new(Command.MoveDown, "Move down", [K(GameKey.Down), K(GameKey.S)], PadButton.Down),
        new(Command.MoveLeft, "Move left", [K(GameKey.Left), K(GameKey.A)], PadButton.Left),
        new(Command.MoveRight, "Move right", [K(GameKey.Right), K(GameKey.D)], PadButton.Right),
        new(Command.Confirm, "Tap / choose", [K(GameKey.Enter), K(GameKey.Space)], PadButton.A),
        new(Command.Back, "Back", [K(GameKey.Escape)], PadButton.B),
        new(Command.FocusNext, "Next control", [K(GameKey.Tab)], PadButton.None),
        new(Command.FocusPrevious, "Previous control", [K(GameKey.Tab, GameKey.Shift)], PadButton.None),
        new(Command.Play, "Play", [K(GameKey.P), K(GameKey.Space)], PadButton.Start),
        new(Command.Mode, "Lay / remove", [K(GameKey.Tab)], PadButton.X),
        new(Command.Reset, "Reset", [K(GameKey.R)], PadButton.Select),
        new(Command.Undo, "Undo", [K(GameKey.Z, GameKey.Ctrl)], PadButton.LeftShoulder),
        new(Command.Redo, "Redo", [K(GameKey.Y, GameKey.Ctrl), K(GameKey.Z, GameKey.Ctrl | GameKey.Shift)], PadButton.RightShoulder),
        new(Command.Route, "Route preview", [K(GameKey.V)], PadButton.LeftTrigger),
        new(Command.Speed, "Run speed", [K(GameKey.F)], PadButton.RightStick),
        new(Command.EditTrack, "Edit track", [K(GameKey.E)], PadButton.None),
        new(Command.Hint, "Hint", [K(GameKey.H)], PadButton.Y),
        new(Command.Levels, "Levels", [K(GameKey.L)], PadButton.None),
        new(Command.PagePrevious, "Page before", [K(GameKey.PageUp)], PadButton.LeftShoulder),
        new(Command.PageNext, "Page after", [K(GameKey.PageDown)], PadButton.RightShoulder),
        new(Command.ToolOpen, "Tool: open", [K(GameKey.Digit1)], PadButton.None),
        new(Command.ToolBlock, "Tool: block", [K(GameKey.Digit2)], PadButton.None),
        new(Command.ToolHole, "Tool: hole", [K(GameKey.Digit3)], PadButton.None),
        new(Command.ToolRail, "Tool: rail", [K(GameKey.Digit4)], PadButton.None),
        new(Command.ToolTrain, "Tool: train", [K(GameKey.Digit5)], PadButton.None),
        new(Command.ToolTarget, "Tool: target", [K(GameKey.Digit6)], PadButton.None),
        new(Command.TurnRail, "Turn the rail", [K(GameKey.R)], PadButton.X),
        new(Command.QuotaUp, "Moves +", [K(GameKey.Plus)], PadButton.None),
        new(Command.QuotaDown, "Moves -", [K(GameKey.Minus)], PadButton.None),
        new(Command.Copy, "Copy code", [K(GameKey.C, GameKey.Ctrl)], PadButton.None),
        new(Command.Paste, "Play a pasted code", [K(GameKey.V, GameKey.Ctrl)], PadButton.None),
        new(Command.TurnRailBack, "Turn the rail back", [K(GameKey.R, GameKey.Shift)], PadButton.None),
        new(Command.LayStartRail, "Rail under a train", [K(GameKey.L)], PadButton.None),
        new(Command.BonusMoves, "Bonus moves", [K(GameKey.M)], PadButton.RightTrigger),
    ];

    public static CommandDefaults Of(Command c) => Defaults[(int)c];

    /// <summary>
    /// The commands a held key or pad button repeats, as in any game's menus: the four moves (the board cursor,
    /// the focus, the editor's cursor, a slider's steps). The others act once a press.
    /// </summary>
    public static bool Repeats(Command c) => c is Command.MoveUp or Command.MoveDown or Command.MoveLeft or Command.MoveRight;

    private static readonly KeyMapEntry[] Moves =
    [
        new(Command.MoveUp, "move the focus up"),
        new(Command.MoveDown, "move the focus down"),
        new(Command.MoveLeft, "move the focus left"),
        new(Command.MoveRight, "move the focus right"),
        new(Command.FocusNext, "the next button, toggle or tile"),
        new(Command.FocusPrevious, "the one before"),
    ];

    public static readonly KeyMap Play = new("Play screen",
    [
        new(Command.MoveUp, "move the board cursor a cell up (with Shift, or with A held, drag through the cells it crosses); on the win or lose card or the video card, move the focus"),
        new(Command.MoveDown, "the cursor a cell down"),
        new(Command.MoveLeft, "the cursor a cell left"),
        new(Command.MoveRight, "the cursor a cell right"),
        new(Command.Confirm, "tap the cell under the cursor (A: press, hold to drag); on the win card the focused button, else Play next (after the last level Go on to the finale, and there the Levels screen)"),
        new(Command.Play, "Play (the HUD's Play button); Space plays while the board cursor is hidden"),
        new(Command.Mode, "switch between laying and removing"),
        new(Command.Reset, "Reset the level"),
        new(Command.Back, "Home (back to the lobby)"),
        new(Command.Undo, "undo the last edit (a tap, a whole drag, a removal, a flip), the HUD's undo arrow"),
        new(Command.Redo, "redo what was undone, the HUD's redo arrow"),
        new(Command.Route, "show or hide each train's route on the board while editing, the HUD's eye button: a red mark where two trains would meet, a dark ring round the end of a route that stops short, and a line saying so (\"Trains 1 and 2 meet here\") or that every train gets home"),
        new(Command.Speed, "run speed 1x, 2x, 4x for runs and the win sequence (kept between sessions), the HUD's speed button"),
        new(Command.EditTrack, "Edit track on the lose card: back to editing with the board as it was at Play (after an endless run is lost, New run: back to the band choice)"),
        new(Command.Hint, "a hint (the HUD's bulb button), in steps: each press for the same board goes one further, from a nudge to the next piece to the whole next action of a shortest win"),
        new(Command.BonusMoves, "the bonus-move button, while it is offered (a video for more moves)"),
    ]);

    public static readonly KeyMap Lobby = new("Lobby and settings",
    [
        new(Command.MoveUp, "move the focus up"),
        new(Command.MoveDown, "move the focus down"),
        new(Command.MoveLeft, "move the focus left; on a volume slider, a step down"),
        new(Command.MoveRight, "move the focus right; on a volume slider, a step up"),
        new(Command.FocusNext, "the next button, toggle or tile"),
        new(Command.FocusPrevious, "the one before"),
        new(Command.Confirm, "the focused button or switch; with no focus shown, Play"),
        new(Command.Levels, "the Levels screen"),
        new(Command.Back, "closes the Controls card, the reset question, then the settings popup"),
    ]);

    public static readonly KeyMap Levels = new("Levels",
    [
        .. Moves,
        new(Command.Confirm, "the focused tile or button"),
        new(Command.PagePrevious, "the page of your levels before (the arrows only ever move the focus)"),
        new(Command.PageNext, "the page after"),
        new(Command.Back, "back to the lobby"),
    ]);

    public static readonly KeyMap Editor = new("Editor",
    [
        new(Command.MoveUp, "move the board cursor a cell up (with Shift, or A held, paint along); with the focus on the palette or the Open card, move the focus"),
        new(Command.MoveDown, "the cursor a cell down"),
        new(Command.MoveLeft, "the cursor a cell left"),
        new(Command.MoveRight, "the cursor a cell right"),
        new(Command.FocusNext, "the focus over the palette and the top bar"),
        new(Command.FocusPrevious, "the focus back"),
        new(Command.Confirm, "the focused button; else tap the cell under the cursor; with neither shown, Test"),
        new(Command.ToolOpen, "the Open tool"),
        new(Command.ToolBlock, "the Block tool"),
        new(Command.ToolHole, "the Hole tool"),
        new(Command.ToolRail, "the Rail tool"),
        new(Command.ToolTrain, "the Train tool"),
        new(Command.ToolTarget, "the Target tool"),
        new(Command.TurnRail, "turn the rail piece to the next of the 14"),
        new(Command.TurnRailBack, "turn it back to the one before"),
        new(Command.LayStartRail, "lay a fixed rail under a train that stands on open ground"),
        new(Command.QuotaUp, "one move more"),
        new(Command.QuotaDown, "one move less"),
        new(Command.Undo, "undo the last edit"),
        new(Command.Redo, "redo it"),
        new(Command.Copy, "Copy code"),
        new(Command.Paste, "play the share code on the clipboard"),
        new(Command.PagePrevious, "the Open card's page before"),
        new(Command.PageNext, "the Open card's page after"),
        new(Command.Back, "hides the focus, else closes the Open card, else back to the lobby"),
    ]);

    public static readonly KeyMap Line = new("Second line",
    [
        .. Moves,
        new(Command.Confirm, "the focused tile or button"),
        new(Command.PagePrevious, "the page before (the arrows only ever move the focus)"),
        new(Command.PageNext, "the page after"),
        new(Command.Back, "back to the Levels screen"),
    ]);

    public static readonly KeyMap Endless = new("Endless",
    [
        .. Moves,
        new(Command.Confirm, "the focused band or button"),
        new(Command.Back, "back"),
    ]);

    /// <summary>Every screen's map, in the README's order.</summary>
    public static readonly IReadOnlyList<KeyMap> All = [Play, Lobby, Levels, Line, Endless, Editor];

    /// <summary>A screen's map as the README's table shows it: keys, pad button, what it does, one row a command.</summary>
    public static IEnumerable<string> TableRows(KeyMap map)
    {
        yield return "| keys | gamepad | does |";
        yield return "|---|---|---|";
        foreach (var e in map.Entries)
        {
            var d = Of(e.Command);
            var pad = d.Pad == PadButton.None ? "" : KeyNames.PadName(d.Pad);
            yield return $"| {string.Join(", ", d.Keys)} | {pad} | {e.Does} |";
        }
    }
}

/// <summary>
/// The keys and pad buttons each command is bound to now: the defaults, with the player's choices over them,
/// saved under their own store key. A choice that another command on one of the same screens already uses is
/// refused with a message saying which.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>The store key of the player's choices.</summary>
    public const string StoreKey = "keyControls";

    private static readonly ConditionalWeakTable<Runtime, ControlBindings> PerRuntime = new();

    private readonly KeyValueStore? store;
    private readonly Chord[][] keys = new Chord[KeyMaps.Defaults.Count][];
    private readonly PadButton[] pads = new PadButton[KeyMaps.Defaults.Count];

    public ControlBindings(KeyValueStore? store)
    {
        this.store = store;
        ResetInMemory();
        Load();
    }

    /// <summary>The bindings of the running game, read from its store on first use.</summary>
    public static ControlBindings For(Runtime runtime) => PerRuntime.GetValue(runtime, static rt => new ControlBindings(rt.Store));

    /// <summary>Counts the changes, so that what shows a binding knows when to show it anew.</summary>
    public int Version { get; private set; }

    /// <summary>What the saved choices could not be read as, or null.</summary>
    public string? LoadProblem { get; private set; }

    public IReadOnlyList<Chord> KeysOf(Command c) => keys[(int)c];

    public PadButton PadOf(Command c) => pads[(int)c];

    /// <summary>
    /// The key of that command that went down in this frame (or, for a command that repeats, that repeats in
    /// this frame, held), else a chord of no key.
    /// </summary>
    public Chord KeyDown(Command c)
    {
        var moves = KeyMaps.Repeats(c);
        foreach (var k in keys[(int)c])
        {
            if (k.WentDown(moves) || (moves && k.Repeats(anyShift: true)))
            {
                return k;
            }
        }
        return default;
    }

    /// <summary>Binds a command to one key in place of its keys; the message why not when another command on a shared screen has that key.</summary>
    public string? Rebind(Command c, Chord chord)
    {
        foreach (var other in Shared(c))
        {
            if (keys[(int)other].Contains(chord))
            {
                return $"{chord} already does \"{KeyMaps.Of(other).Name}\"";
            }
        }
        keys[(int)c] = [chord];
        Version++;
        Save();
        return null;
    }

    /// <summary>Binds a command to a pad button; the message why not when another command on a shared screen has it.</summary>
    public string? Rebind(Command c, PadButton button)
    {
        foreach (var other in Shared(c))
        {
            if (pads[(int)other] == button)
            {
                return $"{KeyNames.PadName(button)} already does \"{KeyMaps.Of(other).Name}\"";
            }
        }
        pads[(int)c] = button;
        Version++;
        Save();
        return null;
    }

    /// <summary>Every key and button back to its default, and the saved choices dropped.</summary>
    public void ResetDefaults()
    {
        ResetInMemory();
        Version++;
        if (store is not null)
        {
            store.DeleteKey(StoreKey);
            store.Save();
        }
    }

    /// <summary>How a command is reached on a device: its first key, or its pad button; "none" when it has neither.</summary>
    public string NameFor(Command c, InputDevice device)
    {
        if (device == InputDevice.Pad)
        {
            return pads[(int)c] == PadButton.None ? "none" : KeyNames.PadName(pads[(int)c]);
        }
        return keys[(int)c].Length == 0 ? "none" : keys[(int)c][0].ToString();
    }

    /// <summary>
    /// A prompt with the controls of the device used last filled in: "{Undo}" becomes "Ctrl+Z" after a key and
    /// "LB" after a pad button. The pointer counts as the keyboard.
    /// </summary>
    public string Fill(string template, InputDevice device)
    {
        var s = new StringBuilder(template.Length + 16);
        var i = 0;
        while (i < template.Length)
        {
            var open = template.IndexOf('{', i);
            var close = open < 0 ? -1 : template.IndexOf('}', open);
            if (close < 0)
            {
                s.Append(template, i, template.Length - i);
                break;
            }
            s.Append(template, i, open - i);
            var name = template.Substring(open + 1, close - open - 1);
            s.Append(Enum.TryParse<Command>(name, out var c) && Enum.IsDefined(c) ? NameFor(c, device) : template.Substring(open, close - open + 1));
            i = close + 1;
        }
        return s.ToString();
    }

    /// <summary>The other commands that share a screen with this one.</summary>
    private static IEnumerable<Command> Shared(Command c) =>
        KeyMaps.All.Where(m => m.Has(c)).SelectMany(m => m.Entries).Select(e => e.Command).Where(o => o != c).Distinct();

    private void ResetInMemory()
    {
        foreach (var d in KeyMaps.Defaults)
        {
            keys[(int)d.Command] = d.Keys;
            pads[(int)d.Command] = d.Pad;
        }
    }

    /// <summary>
    /// Reads the saved choices: one line a command, "Undo=Ctrl+Z|LB" (keys split by commas, after the bar the pad
    /// button). A line that cannot be read keeps that command's defaults and is reported, the others still count.
    /// </summary>
    private void Load()
    {
        var text = store?.GetString(StoreKey, "") ?? "";
        if (text.Length == 0)
        {
            return;
        }
        var problems = new List<string>();
        foreach (var raw in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = raw.IndexOf('=');
            var bar = raw.IndexOf('|');
            if (eq <= 0 || bar < eq || !Enum.TryParse<Command>(raw[..eq], out var c) || !Enum.IsDefined(c))
            {
                problems.Add($"\"{raw}\"");
                continue;
            }
            var chords = new List<Chord>();
            var ok = true;
            foreach (var part in raw[(eq + 1)..bar].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (Chord.TryParse(part, out var chord))
                {
                    chords.Add(chord);
                }
                else
                {
                    ok = false;
                }
            }
            var padText = raw[(bar + 1)..].Trim();
            var pad = PadButton.None;
            ok &= padText.Length == 0 || KeyNames.TryPad(padText, out pad);
            if (!ok)
            {
                problems.Add($"\"{raw}\"");
                continue;
            }
            keys[(int)c] = chords.ToArray();
            pads[(int)c] = pad;
        }
        LoadProblem = problems.Count == 0 ? null : $"{StoreKey}: cannot read {string.Join(", ", problems)}; those controls keep their defaults";
    }

    private void Save()
    {
        if (store is null)
        {
            return;
        }
        var s = new StringBuilder();
        foreach (var d in KeyMaps.Defaults)
        {
            var now = keys[(int)d.Command];
            var pad = pads[(int)d.Command];
            if (now.SequenceEqual(d.Keys) && pad == d.Pad)
            {
                continue;
            }
            s.Append(d.Command).Append('=').AppendJoin(',', now).Append('|');
            if (pad != PadButton.None)
            {
                s.Append(KeyNames.PadName(pad));
            }
            s.Append('\n');
        }
        if (s.Length == 0)
        {
            store.DeleteKey(StoreKey);
        }
        else
        {
            store.SetString(StoreKey, s.ToString());
        }
        // Written off the frame loop; the game's close waits for it.
        store.Save();
    }
}

/// <summary>
/// The one dispatcher: offers this frame's keys and pad buttons to a screen's map, row by row, and runs the
/// screen's handler for each command whose key or button went down. A handler that returns true takes the key:
/// the rows after it do not see that key again this frame (so Space taps at the cursor, or else plays).
/// </summary>
public static class KeyDispatch
{
    /// <summary>Runs the map against this frame's input; <paramref name="handle"/> gets the command and whether a pad button sent it.</summary>
    public static void Run(Runtime runtime, KeyMap map, Func<Command, bool, bool> handle)
    {
        if (!runtime.HasKeyInput)
        {
            return;
        }
        var pressed = runtime.Pad.Pressed;
        var repeated = runtime.PadRepeated;
        var bindings = ControlBindings.For(runtime);
        var taken = GameKey.None;
        var padTaken = PadButton.None;
        foreach (var entry in map.Entries)
        {
            var chord = bindings.KeyDown(entry.Command);
            if (chord.Key != GameKey.None && (taken & chord.Key) == 0 && handle(entry.Command, false))
            {
                taken |= chord.Key;
            }
            var button = bindings.PadOf(entry.Command);
            var pad = KeyMaps.Repeats(entry.Command) ? pressed | repeated : pressed;
            if (button != PadButton.None && (pad & button) != 0 && (padTaken & button) == 0 && handle(entry.Command, true))
            {
                padTaken |= button;
            }
        }
    }
}
