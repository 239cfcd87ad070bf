using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Play;

namespace Switchyard.Automation;

/// <summary>Something a script asks of its host besides input.</summary>
public enum ScriptAction
{
    None,

    /// <summary>Save a picture of this frame to <see cref="ScriptFrame.Path"/>.</summary>
    Screenshot,

    /// <summary>Stop after this frame.</summary>
    Quit,
}

/// <summary>The input a script gives one frame, and what it asks of the host.</summary>
public readonly record struct ScriptFrame(PointerState Pointer, GameKey Keys, ScriptAction Action, string? Path, PadState Pad = default, GameKey Held = GameKey.None);

/// <summary>
/// Plays a script one frame at a time: each call of <see cref="Next"/> gives the pointer and keys of the
/// frame that is about to run. Cell and button steps aim at what the game shows at that moment (through
/// the live camera and the live UI), so the same script drives the window and a headless run alike.
/// </summary>
public sealed class ScriptPlayer
{
    /// <summary>Frames spent on each cell a drag moves onto (the move, then a frame held there).</summary>
    public const int FramesPerDragCell = 2;

    private readonly Script script;
    private readonly Runtime runtime;
    private readonly Func<int, Vector3?> cellWorldPoint;
    private readonly List<Selectable> buttons = new();
    private int stepIndex;
    private int phase;
    private double waited;
    private bool held;
    private bool heldBefore;
    private Vector2 position;

    /// <param name="cellWorldPoint">The top centre of a cell of the open board in world coordinates, or null when there is none.</param>
    public ScriptPlayer(Script script, Runtime runtime, Func<int, Vector3?> cellWorldPoint)
    {
        this.script = script;
        this.runtime = runtime;
        this.cellWorldPoint = cellWorldPoint;
    }

    /// <summary>A player that goes on from a pointer already held or moved, as the driver's gestures do.</summary>
    internal ScriptPlayer(Script script, Runtime runtime, Func<int, Vector3?> cellWorldPoint, bool heldAtStart, Vector2 positionAtStart)
        : this(script, runtime, cellWorldPoint)
    {
        held = heldAtStart;
        heldBefore = heldAtStart;
        position = positionAtStart;
    }

    /// <summary>True once every step has run (or a quit step was reached).</summary>
    public bool Finished { get; private set; }

    /// <summary>The line of the step that produced the last frame, for messages.</summary>
    public int CurrentLine { get; private set; }

    /// <summary>Where the pointer is now, in window pixels.</summary>
    public Vector2 Position => position;

    private PadButton padHeld;
    private PadButton padBefore;
    private GameKey keysHeld;

    /// <summary>Whether the pointer is held down now.</summary>
    public bool Held => held;

    /// <summary>
    /// The input of the next frame. <paramref name="delta"/> is the frame's length in seconds (waits count it).
    /// A step that cannot be carried out (no such button, a cell off the board) raises <see cref="ScriptException"/>.
    /// </summary>
    public ScriptFrame Next(float delta)
    {
        var keys = GameKey.None;
        var action = ScriptAction.None;
        string? path = null;
        var steps = script.Steps;
        while (true)
        {
            if (Finished || stepIndex >= steps.Count)
            {
                Finished = true;
                break;
            }
            var step = steps[stepIndex];
            CurrentLine = step.Line;
            if (RunStep(step, delta, ref keys, ref action, ref path))
            {
                break;
            }
        }
        // A key pressed alone holds its modifiers for its frame; a key held down holds itself and its modifiers.
        var keysHeldNow = keysHeld | (keys & Engine.Keys.Modifiers);
        var frame = new ScriptFrame(PointerState.From(heldBefore, held, position), keys, action, path, PadState.From(true, padBefore, padHeld), keysHeldNow);
        heldBefore = held;
        padBefore = padHeld;
        return frame;
    }

    /// <summary>Runs the current step for one frame; false when the step took no frame and the next one should run now.</summary>
    private bool RunStep(ScriptStep step, float delta, ref GameKey keys, ref ScriptAction action, ref string? path)
    {
        if (WaitsForBoard(step) || WaitsForWork())
        {
            return true;
        }
        switch (step.Kind)
        {
            case ScriptStepKind.Wait:
                // A small tolerance, so that 60 frames of 1/60 s make one second despite rounding.
                if (waited >= step.Seconds - 1e-4)
                {
                    Advance();
                    return false;
                }
                waited += delta;
                return true;
            case ScriptStepKind.Frames:
                if (phase >= step.Frames)
                {
                    Advance();
                    return false;
                }
                phase++;
                return true;
            case ScriptStepKind.Press:
                position = step.Point;
                held = true;
                Advance();
                return true;
            case ScriptStepKind.Move:
                position = step.Point;
                Advance();
                return true;
            case ScriptStepKind.Release:
                held = false;
                Advance();
                return true;
            case ScriptStepKind.PressCell:
                position = CellOnScreen(step, step.Cells[0]);
                held = true;
                Advance();
                return true;
            case ScriptStepKind.MoveCell:
                position = CellOnScreen(step, step.Cells[0]);
                Advance();
                return true;
            case ScriptStepKind.TapCell:
                if (phase == 0)
                {
                    position = CellOnScreen(step, step.Cells[0]);
                    held = true;
                }
                else if (phase == 2)
                {
                    held = false;
                    Advance();
                    return true;
                }
                phase++;
                return true;
            case ScriptStepKind.DragCells:
                return DragFrame(step);
            case ScriptStepKind.Button:
                if (phase == 0)
                {
                    position = ButtonCentre(step);
                    held = true;
                    phase++;
                }
                else
                {
                    held = false;
                    Advance();
                }
                return true;
            case ScriptStepKind.Key:
                if (step.PadMotion == PadMotion.Up)
                {
                    // Exactly the keys named come up: "key up Right" leaves a held Shift held.
                    keysHeld &= ~step.Key;
                }
                else
                {
                    keys |= step.Key;
                    if (step.PadMotion == PadMotion.Down)
                    {
                        keysHeld |= step.Key;
                    }
                }
                Advance();
                return true;
            case ScriptStepKind.Pad:
                if (step.PadMotion == PadMotion.Up || (step.PadMotion == PadMotion.Press && phase == 1))
                {
                    padHeld &= ~step.PadButton;
                    Advance();
                    return true;
                }
                padHeld |= step.PadButton;
                if (step.PadMotion == PadMotion.Down)
                {
                    Advance();
                }
                else
                {
                    phase++;
                }
                return true;
            case ScriptStepKind.Screenshot:
                action = ScriptAction.Screenshot;
                path = step.Text;
                Advance();
                return true;
            case ScriptStepKind.Quit:
                action = ScriptAction.Quit;
                Advance();
                Finished = true;
                return true;
            default:
                throw new ScriptException(script.Source, step.Line, $"step {step.Kind} cannot be played");
        }
    }

    private bool DragFrame(ScriptStep step)
    {
        var cells = step.Cells;
        var moveFrames = (cells.Count - 1) * FramesPerDragCell;
        if (phase == 0)
        {
            position = CellOnScreen(step, cells[0]);
            held = true;
        }
        else if (phase <= moveFrames)
        {
            if ((phase - 1) % FramesPerDragCell == 0)
            {
                position = CellOnScreen(step, cells[1 + (phase - 1) / FramesPerDragCell]);
            }
        }
        else
        {
            held = false;
            Advance();
            return true;
        }
        phase++;
        return true;
    }

    /// <summary>The longest a step waits, in real time, for work the script asked for.</summary>
    public static readonly TimeSpan WorkPatience = TimeSpan.FromSeconds(60);

    private System.Diagnostics.Stopwatch? workWaited;
    private int workFrames;
    private readonly List<Game.Series.EndlessSelect> endlessScreens = new();

    /// <summary>
    /// True while work the script asked for is under way off the frame loop: a hint (the hint button or H), the
    /// editor's solve, today's daily level after Daily, an endless run's level after its band was chosen. Work
    /// nobody asked for (the par, the lobby's early making of today's level) holds no step.
    /// </summary>
    private bool AskedWorkPending()
    {
        if (GamePlayController.instance is { Model.HintPending: true }
            || Game.Editor.LevelEditor.instance is { Solving: true }
            || Game.Series.SeriesSession.instance is { DailyAwaited: true })
        {
            return true;
        }
        if (runtime.Scenes.ActiveScene != Game.Series.EndlessSelect.SceneName)
        {
            return false;
        }
        endlessScreens.Clear();
        runtime.FindObjectsOfType(endlessScreens);
        var awaiting = endlessScreens.Exists(static e => e.Awaiting);
        endlessScreens.Clear();
        return awaiting;
    }

    /// <summary>
    /// While work the script asked for is under way, the next step waits for it in real time, up to
    /// <see cref="WorkPatience"/>, without running frames meanwhile: however long a busy machine takes over it,
    /// no simulated time passes (a notice's hold, a wait, a train's run are where they were), and a script that
    /// asks for a hint and then looks at the board sees the hint on any machine. The frame after the work ends
    /// takes its answer in.
    /// </summary>
    private bool WaitsForWork()
    {
        if (!AskedWorkPending())
        {
            workWaited = null;
            workFrames = 0;
            return false;
        }
        workWaited ??= System.Diagnostics.Stopwatch.StartNew();
        var left = WorkPatience - workWaited.Elapsed;
        if (left <= TimeSpan.Zero)
        {
            return false;
        }
        if (!runtime.AwaitWork(left))
        {
            // The work has ended and its answer is taken in a frame or two; work that never woke the game
            // is given frames, a few at most.
            return ++workFrames <= BoardWaitFrames;
        }
        return true;
    }

    /// <summary>How many frames a cell step waits for the board to open, and a button step for its button (the scene it needs may still be loading).</summary>
    public const int BoardWaitFrames = 120;

    private int boardWaited;

    /// <summary>
    /// A cell step at its start, while no board is open yet, and a button step while its button is not on
    /// screen yet, spend the frame waiting, for a little while: a script started with the game may begin
    /// before the scene it needs has been built.
    /// </summary>
    private bool WaitsForBoard(ScriptStep step)
    {
        if (phase != 0)
        {
            return false;
        }
        bool ready;
        if (step.Kind is ScriptStepKind.PressCell or ScriptStepKind.MoveCell or ScriptStepKind.TapCell or ScriptStepKind.DragCells)
        {
            ready = cellWorldPoint(step.Cells[0]) is not null;
        }
        else if (step.Kind == ScriptStepKind.Button)
        {
            ready = FindButton(step.Text, out _) is not null;
        }
        else
        {
            return false;
        }
        if (ready || boardWaited >= BoardWaitFrames)
        {
            boardWaited = 0;
            return false;
        }
        boardWaited++;
        return true;
    }

    private void Advance()
    {
        stepIndex++;
        phase = 0;
        waited = 0;
    }

    private Vector2 CellOnScreen(ScriptStep step, int cell)
    {
        var world = cellWorldPoint(cell)
            ?? throw new ScriptException(script.Source, step.Line, $"cell {cell} is not on the open board");
        var camera = runtime.MainCamera
            ?? throw new ScriptException(script.Source, step.Line, $"there is no camera to aim at cell {cell}");
        var p = camera.WorldToScreen(world, runtime.Screen);
        if (p.Z <= camera.NearClip)
        {
            throw new ScriptException(script.Source, step.Line, $"cell {cell} is behind the camera");
        }
        return new Vector2(p.X, p.Y);
    }

    private Vector2 ButtonCentre(ScriptStep step)
    {
        if (FindButton(step.Text, out var centre) is null)
        {
            throw new ScriptException(script.Source, step.Line, $"no button named '{step.Text}' is on screen");
        }
        return centre;
    }

    /// <summary>The live button or toggle of that name a press would reach, with its centre; null when none is on screen.</summary>
    private Selectable? FindButton(string name, out Vector2 centre)
    {
        centre = default;
        buttons.Clear();
        runtime.FindObjectsOfType(buttons);
        Selectable? found = null;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.IsLive || b.SceneObject.Name != name || b.GetComponent<UiRect>() is not { } rect)
            {
                continue;
            }
            var (x, y, w, h) = rect.ScreenRect();
            var at = new Vector2(x + w * 0.5f, y + h * 0.5f);
            // Of two buttons with one name, aim at the one a press would reach (not one under a popup).
            if (found is null || runtime.Ui.HitTest(at) == b)
            {
                found = b;
                centre = at;
            }
        }
        buttons.Clear();
        return found;
    }
}
