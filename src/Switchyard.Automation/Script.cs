using System.Globalization;
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Automation;

/// <summary>What one line of a play script does.</summary>
public enum ScriptStepKind
{
    Wait,
    Frames,
    Press,
    Move,
    Release,
    PressCell,
    MoveCell,
    TapCell,
    DragCells,
    Button,
    Key,
    Pad,
    Screenshot,
    Quit,
}

/// <summary>One step of a play script, with the line it came from.</summary>
public sealed class ScriptStep
{
    internal ScriptStep(int line, ScriptStepKind kind)
    {
        Line = line;
        Kind = kind;
    }

    /// <summary>Line number in the script file, from 1.</summary>
    public int Line { get; }

    public ScriptStepKind Kind { get; }

    /// <summary>Seconds of a wait.</summary>
    public float Seconds { get; internal init; }

    /// <summary>Frames of a frames step.</summary>
    public int Frames { get; internal init; }

    /// <summary>Window pixel of a press or move.</summary>
    public Vector2 Point { get; internal init; }

    /// <summary>Cell indices of a cell step: one, or the whole path of a drag.</summary>
    public IReadOnlyList<int> Cells { get; internal init; } = Array.Empty<int>();

    /// <summary>Button name or screenshot file.</summary>
    public string Text { get; internal init; } = "";

    public GameKey Key { get; internal init; }

    /// <summary>
    /// The pad button of a pad step. Its motion, as a key step's: down (held from this frame on), up, or both
    /// (a pad step's press of two frames, a key step's press of one frame).
    /// </summary>
    public PadButton PadButton { get; internal init; }

    public PadMotion PadMotion { get; internal init; }
}

/// <summary>What a pad or key step does with its button or key.</summary>
public enum PadMotion
{
    Press,
    Down,
    Up,
}

/// <summary>A script could not be read or could not go on; the message names the file and line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string source, int line, string problem)
        : base(line > 0 ? $"{source}:{line}: {problem}" : $"{source}: {problem}")
    {
        ScriptName = source;
        Line = line;
        Problem = problem;
    }

    /// <summary>The script file (or the name it was given).</summary>
    public string ScriptName { get; }

    /// <summary>The line at fault, from 1; 0 when the file itself could not be read.</summary>
    public int Line { get; }

    public string Problem { get; }
}

/// <summary>
/// A play script: one step a line, '#' starts a comment. It drives the pointer and keys of the game the
/// same way in the window and headless, so a stored script is also a replayable level solution.
/// </summary>
public sealed class Script
{
    /// <summary>The steps a script understands, as the error for an unknown one lists them.</summary>
    public const string StepNames =
        "wait, frames, press, move, release, tap, drag, button, key, pad, screenshot, quit";

    private Script(string source, IReadOnlyList<ScriptStep> steps)
    {
        Source = source;
        Steps = steps;
    }

    /// <summary>The file the script came from, used in its messages.</summary>
    public string Source { get; }

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>A script of steps made in code, as the driver's gestures are.</summary>
    internal static Script Of(string source, params ScriptStep[] steps) => new(source, steps);

    /// <summary>Reads a script file; a missing file or a bad line raises <see cref="ScriptException"/>.</summary>
    public static Script Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(path, 0, $"cannot read the script: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Parses a script's text; <paramref name="source"/> names it in messages.</summary>
    public static Script Parse(string text, string source)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }
            line = line.Trim();
            if (line.Length == 0)
            {
                continue;
            }
            steps.Add(ParseLine(line, source, i + 1));
        }
        return new Script(source, steps);
    }

    private static ScriptStep ParseLine(string line, string source, int lineNo)
    {
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var verb = words[0];
        var args = words.AsSpan(1);

        ScriptException Bad(string problem) => new(source, lineNo, problem);

        float Number(string what, string word, bool allowNegative)
        {
            if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                throw Bad($"'{verb}' needs {what} as a number, got '{word}'");
            }
            if (!allowNegative && v < 0)
            {
                throw Bad($"'{verb}' needs {what} of 0 or more, got '{word}'");
            }
            return v;
        }

        int Whole(string what, string word)
        {
            if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var v))
            {
                throw Bad($"'{verb}' needs {what} as a whole number of 0 or more, got '{word}'");
            }
            return v;
        }

        void Count(ReadOnlySpan<string> got, int want, string usage)
        {
            if (got.Length != want)
            {
                throw Bad($"'{verb}' is written '{usage}'");
            }
        }

        // A key or pad step's "down" or "up" before its name; a press without.
        PadMotion Motion(ReadOnlySpan<string> got, string usage, string kinds)
        {
            if (got.Length is < 1 or > 2)
            {
                throw Bad(usage);
            }
            return got.Length == 1 ? PadMotion.Press
                : got[0].ToLowerInvariant() switch
                {
                    "down" => PadMotion.Down,
                    "up" => PadMotion.Up,
                    _ => throw Bad($"'{got[0]}': {kinds}"),
                };
        }

        string Rest()
        {
            var rest = line[verb.Length..].Trim();
            if (rest.Length == 0)
            {
                throw Bad($"'{verb}' needs a name");
            }
            return rest;
        }

        switch (verb)
        {
            case "wait":
                Count(args, 1, "wait SECONDS");
                return new ScriptStep(lineNo, ScriptStepKind.Wait) { Seconds = Number("seconds", args[0], false) };
            case "frames":
                Count(args, 1, "frames N");
                return new ScriptStep(lineNo, ScriptStepKind.Frames) { Frames = Whole("a frame count", args[0]) };
            case "press":
            case "move":
                if (args.Length >= 1 && args[0] == "cell")
                {
                    Count(args, 2, $"{verb} cell N");
                    return new ScriptStep(lineNo, verb == "press" ? ScriptStepKind.PressCell : ScriptStepKind.MoveCell)
                    {
                        Cells = new[] { Whole("a cell index", args[1]) },
                    };
                }
                Count(args, 2, $"{verb} X Y' or '{verb} cell N");
                return new ScriptStep(lineNo, verb == "press" ? ScriptStepKind.Press : ScriptStepKind.Move)
                {
                    Point = new Vector2(Number("x", args[0], false), Number("y", args[1], false)),
                };
            case "release":
                Count(args, 0, "release");
                return new ScriptStep(lineNo, ScriptStepKind.Release);
            case "tap":
                if (args.Length != 2 || args[0] != "cell")
                {
                    throw Bad("'tap' is written 'tap cell N'");
                }
                return new ScriptStep(lineNo, ScriptStepKind.TapCell) { Cells = new[] { Whole("a cell index", args[1]) } };
            case "drag":
                if (args.Length < 3 || args[0] != "cell")
                {
                    throw Bad("'drag' is written 'drag cell A B ...' with at least two cells");
                }
                var cells = new int[args.Length - 1];
                for (var k = 1; k < args.Length; k++)
                {
                    cells[k - 1] = Whole("cell indices", args[k]);
                }
                return new ScriptStep(lineNo, ScriptStepKind.DragCells) { Cells = cells };
            case "button":
                return new ScriptStep(lineNo, ScriptStepKind.Button) { Text = Rest() };
            case "key":
                {
                    var motion = Motion(args, "key takes a key, or down or up and a key: key Right, key down Shift+Right, key up Right", "a key step is key NAME, key down NAME or key up NAME");
                    // A modifier alone is held or let go of ("key up Shift"), never pressed by itself.
                    var key = (motion, args[^1].ToLowerInvariant()) switch
                    {
                        (not PadMotion.Press, "shift") => GameKey.Shift,
                        (not PadMotion.Press, "ctrl" or "control") => GameKey.Ctrl,
                        _ => ParseKey(args[^1]) ?? throw Bad($"unknown key '{args[^1]}' (keys: {KeyNames})"),
                    };
                    return new ScriptStep(lineNo, ScriptStepKind.Key) { Key = key, PadMotion = motion };
                }
            case "pad":
                {
                    var motion = Motion(args, "pad takes a button, or down or up and a button: pad A, pad down A, pad up A", "a pad step is pad BUTTON, pad down BUTTON or pad up BUTTON");
                    var name = args[^1];
                    if (!Enum.TryParse<PadButton>(name, true, out var button) || button == PadButton.None || !Enum.IsDefined(button))
                    {
                        throw Bad($"unknown pad button '{name}' (buttons: {string.Join(", ", Enum.GetNames<PadButton>().Skip(1))})");
                    }
                    return new ScriptStep(lineNo, ScriptStepKind.Pad) { PadButton = button, PadMotion = motion };
                }
            case "screenshot":
                return new ScriptStep(lineNo, ScriptStepKind.Screenshot) { Text = Rest() };
            case "quit":
                Count(args, 0, "quit");
                return new ScriptStep(lineNo, ScriptStepKind.Quit);
            default:
                throw Bad($"unknown step '{verb}' (steps: {StepNames})");
        }
    }

    /// <summary>The keys a script can press, as the error for an unknown one lists them.</summary>
    public const string KeyNames = "Space, Escape, Tab, Enter, the letters, Plus, Minus, 1 to 6, Up, Down, Left, Right, PageUp, PageDown, Backspace, Delete, with Ctrl+ or Shift+ in front (Ctrl+Z, Ctrl+Shift+Z), and Shift or Ctrl alone after key down or key up";

    /// <summary>A key with its modifiers: "Z", "Ctrl+Z", "Ctrl+Shift+Z"; null for anything else.</summary>
    private static GameKey? ParseKey(string name)
    {
        var parts = name.Split('+');
        var modifiers = GameKey.None;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            var m = parts[i].ToLowerInvariant() switch
            {
                "ctrl" or "control" => GameKey.Ctrl,
                "shift" => GameKey.Shift,
                _ => GameKey.None,
            };
            if (m == GameKey.None || (modifiers & m) != 0)
            {
                return null;
            }
            modifiers |= m;
        }
        GameKey? key = parts[^1].ToLowerInvariant() switch
        {
            "space" => GameKey.Space,
            "r" => GameKey.R,
            "escape" or "esc" => GameKey.Escape,
            "tab" => GameKey.Tab,
            "enter" or "return" => GameKey.Enter,
            "l" => GameKey.L,
            "h" => GameKey.H,
            "e" => GameKey.E,
            "f" => GameKey.F,
            "v" => GameKey.V,
            "y" => GameKey.Y,
            "z" => GameKey.Z,
            "c" => GameKey.C,
            "plus" => GameKey.Plus,
            "minus" => GameKey.Minus,
            "1" => GameKey.Digit1,
            "2" => GameKey.Digit2,
            "3" => GameKey.Digit3,
            "4" => GameKey.Digit4,
            "5" => GameKey.Digit5,
            "6" => GameKey.Digit6,
            "left" => GameKey.Left,
            "right" => GameKey.Right,
            "pageup" => GameKey.PageUp,
            "pagedown" => GameKey.PageDown,
            var other => Game.App.KeyNames.TryKey(other, out var k) ? k : null,
        };
        return key | modifiers;
    }
}
