using Switchyard.Engine;

namespace Switchyard.Automation;

/// <summary>One frame of keyboard or pad input: the keys that go down (with the modifiers held), the pad buttons held, or a wait.</summary>
public readonly record struct InputFrame(GameKey Keys, GameKey Held, PadButton Pad, float Wait = 0)
{
    public override string ToString() => Wait > 0 ? $"wait {Wait}" : $"keys {Keys} held {Held} pad {Pad}";
}

/// <summary>Which hand plays a solution: the keyboard's board cursor, or the gamepad's.</summary>
public enum CursorDevice
{
    Keyboard,
    Pad,
}

/// <summary>
/// A level solution played with the board cursor instead of the pointer: the cursor walks (arrows, or the d-pad)
/// to each tapped cell and taps it (Enter, or A), walks to the first cell of a drag and draws the drag through
/// its cells with Shift (or A) held, and the buttons are their keys (P, or Start, for Play; Tab, or X, for the
/// mode). The cursor starts in the middle of the board, and its first key only shows it.
/// </summary>
public static class CursorRoute
{
    /// <summary>The frames that play the solution on a board of that size.</summary>
    public static List<InputFrame> Frames(LevelSolution solution, int rows, int columns, CursorDevice device)
    {
        ArgumentNullException.ThrowIfNull(solution);
        var frames = new List<InputFrame>();
        var row = rows / 2;
        var column = columns / 2;
        // The first step shows the cursor without moving it.
        Step(frames, device, GameKey.Up, PadButton.Up, drag: false);
        foreach (var step in solution.Steps)
        {
            switch (step.Kind)
            {
                case SolutionStepKind.Tap:
                    Walk(frames, device, ref row, ref column, step.Cells[0], columns);
                    if (device == CursorDevice.Keyboard)
                    {
                        frames.Add(new InputFrame(GameKey.Enter, GameKey.None, PadButton.None));
                    }
                    else
                    {
                        frames.Add(new InputFrame(GameKey.None, GameKey.None, PadButton.A));
                        frames.Add(new InputFrame(GameKey.None, GameKey.None, PadButton.None));
                    }
                    break;
                case SolutionStepKind.Drag:
                    Walk(frames, device, ref row, ref column, step.Cells[0], columns);
                    if (device == CursorDevice.Pad)
                    {
                        frames.Add(new InputFrame(GameKey.None, GameKey.None, PadButton.A));
                    }
                    for (var k = 1; k < step.Cells.Count; k++)
                    {
                        var (r, c) = (step.Cells[k] / columns, step.Cells[k] % columns);
                        var (key, pad) = (r - row, c - column) switch
                        {
                            (1, 0) => (GameKey.Up, PadButton.Up),
                            (-1, 0) => (GameKey.Down, PadButton.Down),
                            (0, -1) => (GameKey.Left, PadButton.Left),
                            (0, 1) => (GameKey.Right, PadButton.Right),
                            _ => throw new SolutionException($"{solution.Source}:{step.Line}: cell {step.Cells[k]} is not next to cell {step.Cells[k - 1]}: a cursor drag goes cell by cell"),
                        };
                        Step(frames, device, key, pad, drag: true);
                        (row, column) = (r, c);
                    }
                    // Letting go of Shift (or A) ends the drag.
                    frames.Add(new InputFrame(GameKey.None, GameKey.None, PadButton.None));
                    break;
                case SolutionStepKind.Button:
                    var (playKey, playPad) = step.Name == "btPlay" ? (GameKey.P, PadButton.Start) : (GameKey.Tab, PadButton.X);
                    frames.Add(device == CursorDevice.Keyboard
                        ? new InputFrame(playKey, GameKey.None, PadButton.None)
                        : new InputFrame(GameKey.None, GameKey.None, playPad));
                    frames.Add(new InputFrame(GameKey.None, GameKey.None, PadButton.None));
                    break;
                default:
                    frames.Add(new InputFrame(GameKey.None, GameKey.None, PadButton.None, step.Seconds));
                    break;
            }
        }
        return frames;
    }

    /// <summary>Walks the cursor to a cell without drawing: rows first, then columns.</summary>
    private static void Walk(List<InputFrame> frames, CursorDevice device, ref int row, ref int column, int cell, int columns)
    {
        var (r, c) = (cell / columns, cell % columns);
        for (; row < r; row++)
        {
            Step(frames, device, GameKey.Up, PadButton.Up, drag: false);
        }
        for (; row > r; row--)
        {
            Step(frames, device, GameKey.Down, PadButton.Down, drag: false);
        }
        for (; column < c; column++)
        {
            Step(frames, device, GameKey.Right, PadButton.Right, drag: false);
        }
        for (; column > c; column--)
        {
            Step(frames, device, GameKey.Left, PadButton.Left, drag: false);
        }
    }

    /// <summary>One cursor step: a key (with Shift while drawing), or a d-pad press and its release (with A held while drawing).</summary>
    private static void Step(List<InputFrame> frames, CursorDevice device, GameKey key, PadButton pad, bool drag)
    {
        if (device == CursorDevice.Keyboard)
        {
            frames.Add(drag ? new InputFrame(key | GameKey.Shift, GameKey.Shift, PadButton.None) : new InputFrame(key, GameKey.None, PadButton.None));
            return;
        }
        var a = drag ? PadButton.A : PadButton.None;
        frames.Add(new InputFrame(GameKey.None, GameKey.None, pad | a));
        frames.Add(new InputFrame(GameKey.None, GameKey.None, a));
    }
}
