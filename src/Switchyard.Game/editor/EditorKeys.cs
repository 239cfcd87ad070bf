using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Play;

namespace Switchyard.Game.Editor;

/// <summary>
/// What the editor's keys and pad buttons do (<see cref="KeyMaps.Editor"/>), and its board cursor: the arrows
/// (or the d-pad) move a marked cell, Enter or Space (or A) taps it with the tool, and a move with Shift (or A)
/// held paints along as a pointer's drag does. Tab moves the focus over the palette and the top bar; Esc
/// gives the board back. So a whole level can be built from the keyboard alone.
/// </summary>
public sealed class EditorKeys
{
    private readonly LevelEditor editor;
    private readonly Func<Command, bool, bool> handle;
    private bool held;
    private bool heldByPad;

    public EditorKeys(LevelEditor editor)
    {
        this.editor = editor;
        handle = Handle;
    }

    /// <summary>The cursor's cell: row from the bottom, column from the left.</summary>
    public int Row { get; private set; } = -1;

    public int Column { get; private set; } = -1;

    /// <summary>The cursor's cell index.</summary>
    public int Cell => Row * editor.Draft.Columns + Column;

    /// <summary>True while the cursor shows: a key or the pad moved it, and the pointer has not been used since.</summary>
    public bool Shown { get; private set; }

    private Runtime Runtime => editor.Runtime;

    private bool OpenCardUp => editor.objOpen is { ActiveSelf: true };

    public void Update()
    {
        if (held && (heldByPad ? !Pad.Held(ControlBindings.For(Runtime).PadOf(Command.Confirm)) : !Keys.Held(GameKey.Shift)))
        {
            held = false;
            editor.EndStroke();
        }
        if (Runtime.LastDevice == InputDevice.Pointer)
        {
            Shown = false;
        }
        KeyDispatch.Run(Runtime, KeyMaps.Editor, handle);
    }

    /// <summary>Places the marker over the cursor's cell (the board may have been built anew), or hides it.</summary>
    public void ShowCursor()
    {
        if (editor.objCursor is not { } marker)
        {
            return;
        }
        var show = Shown && !OpenCardUp && editor.map?.CellAt(Cell) is not null;
        marker.SetActive(show);
        if (show && editor.map!.CellAt(Cell) is { } c)
        {
            var p = c.Transform.Position;
            marker.Transform.Position = new Vector3(p.X, 0.12f, p.Z);
        }
    }

    private bool Handle(Command command, bool byPad)
    {
        var focus = Runtime.Ui.Focus;
        switch (command)
        {
            case Command.MoveUp or Command.MoveDown or Command.MoveLeft or Command.MoveRight:
                if (OpenCardUp || focus.Shown)
                {
                    return focus.Move(PlayScreenKeys.ToFocus(command));
                }
                var drag = byPad ? Pad.Held(ControlBindings.For(Runtime).PadOf(Command.Confirm)) : Keys.Held(GameKey.Shift);
                return Move(PlayScreenKeys.ToStep(command), drag, byPad);
            case Command.FocusNext or Command.FocusPrevious:
                return focus.Move(PlayScreenKeys.ToFocus(command));
            case Command.Confirm:
                if (focus.Activate())
                {
                    return true;
                }
                if (OpenCardUp)
                {
                    return focus.Move(FocusMove.Next);
                }
                if (Shown)
                {
                    Tap(byPad);
                    return true;
                }
                if (byPad)
                {
                    Shown = true;
                    PlaceAtStart();
                    ShowCursor();
                    return true;
                }
                editor.btTest?.Press();
                return true;
            case Command.PagePrevious when OpenCardUp:
                editor.btOpenPrev?.Press();
                return true;
            case Command.PageNext when OpenCardUp:
                editor.btOpenNext?.Press();
                return true;
            case Command.Back:
                if (focus.Shown && !OpenCardUp)
                {
                    focus.Hide();
                }
                else
                {
                    (OpenCardUp ? editor.btCloseOpen : editor.btBack)?.Press();
                }
                return true;
            case var _ when OpenCardUp:
                return false;
            case Command.ToolOpen or Command.ToolBlock or Command.ToolHole or Command.ToolRail or Command.ToolTrain or Command.ToolTarget:
                var index = command - Command.ToolOpen;
                if (index < editor.listToolButton.Count)
                {
                    editor.listToolButton[index].Press();
                }
                return true;
            case Command.TurnRail:
                editor.TurnRail();
                return true;
            case Command.TurnRailBack:
                editor.TurnRailBack();
                return true;
            case Command.LayStartRail:
                editor.LayStartRail();
                return true;
            case Command.QuotaUp:
                editor.btQuotaUp?.Press();
                return true;
            case Command.QuotaDown:
                editor.btQuotaDown?.Press();
                return true;
            case Command.Undo:
                editor.btUndo?.Press();
                return true;
            case Command.Redo:
                editor.btRedo?.Press();
                return true;
            case Command.Copy:
                editor.btCopy?.Press();
                return true;
            case Command.Paste:
                editor.PasteFromClipboard();
                return true;
            default:
                return false;
        }
    }

    /// <summary>One step of the cursor; the first only shows it. With <paramref name="drag"/> a press starts on the cell it leaves and paints along.</summary>
    public bool Move(CursorStep step, bool drag, bool byPad)
    {
        PlaceAtStart();
        if (!Shown)
        {
            Shown = true;
            ShowCursor();
            return true;
        }
        if (CursorSteps.From(Row, Column, step, editor.Draft.Rows, editor.Draft.Columns) is not { } to)
        {
            return true;
        }
        var (r, c) = to;
        if (drag && !held)
        {
            held = true;
            heldByPad = byPad;
            editor.PressCell(Cell);
        }
        Row = r;
        Column = c;
        if (held)
        {
            editor.PaintOnto(Cell);
        }
        ShowCursor();
        return true;
    }

    /// <summary>A tap of the tool on the cursor's cell; with the pad's A, a press held until A comes up.</summary>
    private void Tap(bool byPad)
    {
        if (held)
        {
            held = false;
            editor.EndStroke();
        }
        PlaceAtStart();
        editor.PressCell(Cell);
        if (byPad)
        {
            held = true;
            heldByPad = true;
        }
        else
        {
            editor.EndStroke();
        }
    }

    /// <summary>The cursor starts in the middle of the board and stays on it when the board shrinks.</summary>
    private void PlaceAtStart()
    {
        var rows = editor.Draft.Rows;
        var columns = editor.Draft.Columns;
        if (Row < 0 || Column < 0)
        {
            Row = rows / 2;
            Column = columns / 2;
        }
        Row = Math.Clamp(Row, 0, rows - 1);
        Column = Math.Clamp(Column, 0, columns - 1);
    }
}
