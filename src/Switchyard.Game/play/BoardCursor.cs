using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;

namespace Switchyard.Game.Play;

/// <summary>A step of a board cursor: a row up (toward the top of the screen), down, a column left or right.</summary>
public enum CursorStep
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>Where a cursor step leads.</summary>
public static class CursorSteps
{
    /// <summary>The row and column one step away (rows count up from the bottom); null off a board of that size.</summary>
    public static (int Row, int Column)? From(int row, int column, CursorStep step, int rows, int columns)
    {
        var (r, c) = step switch
        {
            CursorStep.Up => (row + 1, column),
            CursorStep.Down => (row - 1, column),
            CursorStep.Left => (row, column - 1),
            _ => (row, column + 1),
        };
        return r < 0 || c < 0 || r >= rows || c >= columns ? null : (r, c);
    }
}

/// <summary>
/// The keyboard's and the gamepad's hand on the board: a marked cell that the arrows, WASD, the d-pad and the
/// stick move. A tap (Enter, Space) is a press and a release on its cell; moving with Shift held, or with the
/// pad's A held, is a drag through every cell it crosses. Each goes through the gesture the pointer's press,
/// drag and release go through, so pieces, joins and moves come out as a pointer's
/// would: the level's one gesture (<see cref="Rules.LevelPlay.Gesture"/>). The cursor shows while the keyboard or the pad was used last and hides when the pointer is.
/// </summary>
public sealed class BoardCursor : Component
{
    /// <summary>The marker drawn over the cursor's cell.</summary>
    public SceneObject? objCursor;

    /// <summary>Who holds the gesture the cursor started: nobody, Shift on the keyboard, or the pad's A.</summary>
    private enum Holder
    {
        None,
        Shift,
        Pad,
    }

    private Holder holder;

    /// <summary>The controller whose board the cursor moves over.</summary>
    public GamePlayController? controller;

    /// <summary>The cursor's cell: row from the bottom, column from the left.</summary>
    public int Row { get; private set; } = -1;

    public int Column { get; private set; } = -1;

    /// <summary>The cursor's cell index, or -1 before the board is built.</summary>
    public int Cell => controller?.map is { } m && Row >= 0 ? Row * m.numberColumn + Column : -1;

    /// <summary>True once a key or the pad moved the cursor, until the pointer is used.</summary>
    public bool Shown { get; private set; }

    /// <summary>True while a drag the cursor started is held.</summary>
    public bool Dragging => holder != Holder.None;

    private bool Editing => controller is { stateCurrent: GamePlayController.StateGame.PUSH_RAIL or GamePlayController.StateGame.REMOVE_RAIL };

    /// <summary>
    /// One step. The first step only shows the cursor where it is; a step off the board stays at the edge. With
    /// <paramref name="drag"/> the step is part of a drag: it starts one on the cell it leaves when none is held.
    /// </summary>
    public bool Move(CursorStep step, bool drag, bool byPad)
    {
        if (!Editing || controller?.map is not { } map)
        {
            return false;
        }
        if (ShowFirst(map))
        {
            return true;
        }
        if (CursorSteps.From(Row, Column, step, map.numberRow, map.numberColumn) is not { } to)
        {
            return true;
        }
        var (r, c) = to;
        if (drag && holder == Holder.None && Pressable(map, Cell) is { } from && controller.Model is { } model)
        {
            holder = byPad ? Holder.Pad : Holder.Shift;
            model.Gesture.Press(from.indexInMap);
        }
        Row = r;
        Column = c;
        // A cell the pointer could not point at (a hole) is crossed without a touch, as a pointer drag crosses it.
        if (holder != Holder.None && Pressable(map, Cell) is { } onto)
        {
            controller.Model?.Gesture.Enter(onto.indexInMap);
        }
        ShowMarker();
        return true;
    }

    /// <summary>A tap on the cursor's cell: a press and a release there. The first one only shows the cursor.</summary>
    public bool Tap()
    {
        if (!Shown || !Editing || controller?.map is not { } map)
        {
            return false;
        }
        EndDrag();
        if (Pressable(map, Cell) is { } cell && controller.Model is { } model)
        {
            model.Gesture.Tap(cell.indexInMap);
            controller.SetActiveFocus(false, null);
        }
        return true;
    }

    /// <summary>The pad's A went down: a press on the cursor's cell, held until A comes up (a drag when the cursor moves meanwhile).</summary>
    public bool PadPress()
    {
        if (!Editing || controller?.map is not { } map)
        {
            return false;
        }
        if (ShowFirst(map))
        {
            return true;
        }
        EndDrag();
        if (Pressable(map, Cell) is { } cell && controller.Model is { } model)
        {
            holder = Holder.Pad;
            model.Gesture.Press(cell.indexInMap);
        }
        return true;
    }

    protected override void Update(GameTime time)
    {
        var pointer = Runtime.Pointer;
        if (holder == Holder.Shift && !Keys.Held(GameKey.Shift)
            || holder == Holder.Pad && !Pad.Held(ControlBindings.For(Runtime).PadOf(Command.Confirm)))
        {
            EndDrag();
        }
        if (pointer.Pressed && holder != Holder.None)
        {
            // The pointer took the board: its press has started a gesture of its own.
            holder = Holder.None;
        }
        if (Shown && (Runtime.LastDevice == InputDevice.Pointer || !Editing))
        {
            EndDrag();
            Shown = false;
        }
        objCursor?.SetActive(Shown);
    }

    private void EndDrag()
    {
        if (holder == Holder.None)
        {
            return;
        }
        holder = Holder.None;
        if (Editing && controller?.Model is { } model)
        {
            model.Gesture.Release();
            controller.SetActiveFocus(false, null);
        }
    }

    /// <summary>The first key only shows the cursor where it is: true when this one did.</summary>
    private bool ShowFirst(Map map)
    {
        PlaceAtStart(map);
        if (Shown)
        {
            return false;
        }
        Shown = true;
        ShowMarker();
        return true;
    }

    /// <summary>The cursor starts in the middle of the board.</summary>
    private void PlaceAtStart(Map map)
    {
        if (Row >= 0 && Row < map.numberRow && Column >= 0 && Column < map.numberColumn)
        {
            return;
        }
        Row = map.numberRow / 2;
        Column = map.numberColumn / 2;
    }

    private static Cell? Pressable(Map map, int index) =>
        map.CellAt(index) is { } c && c.SceneObject.ActiveInHierarchy ? c : null;

    private void ShowMarker()
    {
        if (objCursor is null || controller?.map?.CellAt(Cell) is not { } cell)
        {
            return;
        }
        objCursor.SetActive(true);
        var p = cell.Transform.Position;
        objCursor.Transform.Position = new Vector3(p.X, 0.12f, p.Z);
    }
}
