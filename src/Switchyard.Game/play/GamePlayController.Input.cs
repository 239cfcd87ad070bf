using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>Editing: presses and drags over the board lay, join, flip and remove rail pieces.</summary>
public sealed partial class GamePlayController
{
    protected override void Update(GameTime time)
    {
        ApplyRunSpeed();
        UpdateHint();
        if (stateCurrent is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL)
        {
            UpdateClickMap();
        }
        UpdateHover();
    }

    /// <summary>
    /// The pointer over the board while editing: a press on a cell starts the level's gesture there, each cell
    /// the held pointer crosses is entered in order, and the release ends it. The gesture does the rest; its
    /// events come back through <see cref="OnCellTouched"/>.
    /// </summary>
    public void UpdateClickMap()
    {
        if (stateCurrent is not (StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL) || Model is not { } model)
        {
            return;
        }
        UpdateDrag();
        var pointer = Runtime.Pointer;
        if (pointer.Pressed)
        {
            ClearDrag();
            // A press on a button, or on a panel or video card that covers the board, is not a press on a cell.
            if (!Runtime.Ui.IsPointerOverUi(pointer.Position) && Picking.Pressed(pointer.Position) is { } cell)
            {
                dragFrom = pointer.Position;
                model.Gesture.Press(cell.indexInMap);
            }
        }
        if (pointer.Released)
        {
            model.Gesture.Release();
            ClearDrag();
            SetActiveFocus(false, null);
        }
    }

    public void UpdateDrag()
    {
        var pointer = Runtime.Pointer;
        if (!pointer.Held || Model is not { Gesture.IsHeld: true } model)
        {
            return;
        }
        // The pointer is read once a frame: every cell it crossed since the last one is met in order, as a
        // slow drag would have met them, so a quick stroke or a slow frame skips no cell.
        CellsBetween(dragFrom, pointer.Position, crossed, withEnd: true);
        dragFrom = pointer.Position;
        foreach (var index in crossed)
        {
            if (!model.Gesture.IsHeld)
            {
                break;
            }
            model.Gesture.Enter(index);
        }
    }

    /// <summary>
    /// The cells a pointer moving straight between two window pixels crosses on the board, in order, without
    /// the cell under its start (and without the one under its end, unless asked); see <see cref="BoardPicking"/>.
    /// </summary>
    public void CellsBetween(Vector2 fromScreen, Vector2 toScreen, List<int> into, bool withEnd = false) =>
        Picking.CellsBetween(fromScreen, toScreen, into, withEnd);

    /// <summary>Turns window pixels into cells of this board.</summary>
    public BoardPicking Picking => picking ??= new BoardPicking(Runtime, () => map);

    private BoardPicking? picking;
    private readonly List<int> crossed = new();
    private Vector2 dragFrom;

    /// <summary>A touch on a cell: the press of a gesture, or a drag onto it; see <see cref="LevelPlay.Gesture"/>.</summary>
    public void ClickCell(Cell cellClick, bool isClickDown)
    {
        ArgumentNullException.ThrowIfNull(cellClick);
        if (Model is not { } model)
        {
            return;
        }
        if (isClickDown)
        {
            model.Gesture.Press(cellClick.indexInMap);
        }
        else
        {
            model.Gesture.Enter(cellClick.indexInMap);
        }
    }

    /// <summary>A touch on a cell in lay mode; in remove mode it acts as the mode does.</summary>
    public void PushRail(Cell cellClick, bool isClickDown) => ClickCell(cellClick, isClickDown);

    /// <summary>What the player sees and hears of one touch of the gesture: the focus, a sound, a refusal, the tutorial's step.</summary>
    private void OnCellTouched(int index, EditOutcome outcome, bool refused)
    {
        HideHint();
        MirrorGesture();
        if (map?.CellAt(index) is not { } cell)
        {
            return;
        }
        SetActiveFocus(true, cell);
        if (outcome != EditOutcome.None)
        {
            OfferBonus();
        }
        if (outcome == EditOutcome.Laid)
        {
            var audio = AudioManager.Instance;
            audio?.PlaySoundEffect(audio.railIn);
        }
        else if (refused)
        {
            RefuseLay();
        }
        CheckTutHandMove();
    }

    public bool IsAbleToRemoveTrail(Cell cellCheck) => cellCheck.typeCell == TypeCell.NORMAL && cellCheck.railChild is not null;

    public void AddCellDrag(Cell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        Model?.Gesture.Add(cell.indexInMap);
        MirrorGesture();
    }

    private void ClearDrag()
    {
        Model?.Gesture.Clear();
        listCellDrag.Clear();
    }

    /// <summary>The board as the player has it now: pieces, joins, moves left and mode; null before a board is built.</summary>
    public BoardState? CaptureBoard() => Model?.State.Clone();

    /// <summary>
    /// Puts the board back as it was captured, with its moves and mode, while the player is laying or removing;
    /// the gesture in progress, if any, ends. False (and nothing changes) at any other time.
    /// </summary>
    public bool RestoreBoard(BoardState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (Model is not { } model || stateCurrent is not (StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL))
        {
            return false;
        }
        model.Restore(state);
        return true;
    }

    /// <summary>Adds moves to (or takes them from) the level's count; the count and the bonus offer show it.</summary>
    public void SetQuantityMove(int AddMove)
    {
        if (Model is not { } model)
        {
            return;
        }
        model.AddMoves(AddMove);
        OfferBonus();
    }

    /// <summary>The bonus offer after a change of the moves: shown from level 6 on at one move or none, gone again at three.</summary>
    private void OfferBonus()
    {
        if (numberMove <= 1)
        {
            if (levelCurrent >= 5)
            {
                uiGamePlay?.ActiveBtMoreMove(true);
            }
        }
        else if (numberMove >= 3)
        {
            uiGamePlay?.ActiveBtMoreMove(false);
        }
    }

    public void SetActiveFocus(bool isActive, Cell? cellTarget)
    {
        if (objFocus is null)
        {
            return;
        }
        if (!isActive)
        {
            objFocus.SetActive(false);
            return;
        }
        if (cellTarget is null)
        {
            return;
        }
        objFocus.SetActive(true);
        var p = cellTarget.Transform.Position;
        objFocus.Transform.Position = new Vector3(p.X, 0.1f, p.Z);
    }
}
