using Switchyard.Engine;
using Switchyard.Game.Play;

namespace Switchyard.Game.App;

/// <summary>
/// What the play screen's keys and pad buttons do (<see cref="KeyMaps.Play"/>): each presses the HUD's own
/// button, so a disabled button ignores its key too; the moves and taps go to the board cursor while editing
/// and to the focus while the win or lose card is up.
/// </summary>
public sealed class PlayScreenKeys
{
    private readonly UIGamePlay hud;
    private readonly Func<Command, bool, bool> handle;

    public PlayScreenKeys(UIGamePlay hud)
    {
        this.hud = hud;
        handle = Handle;
    }

    private readonly Func<Command, bool, bool> handleCovered = (command, _) => Covered(command);

    /// <summary>Offers this frame's keys and pad buttons to the play screen's map; under a card over the HUD (the rewarded video) they only work its buttons.</summary>
    public void Update(Runtime runtime, bool covered) => KeyDispatch.Run(runtime, KeyMaps.Play, covered ? handleCovered : handle);

    private static bool Covered(Command command)
    {
        var focus = Runtime.Current?.Ui.Focus;
        return focus is not null && command switch
        {
            Command.MoveUp or Command.MoveDown or Command.MoveLeft or Command.MoveRight => focus.Move(ToFocus(command)),
            Command.Confirm => focus.Activate() || focus.Move(FocusMove.Next),
            _ => false,
        };
    }

    private BoardCursor? Cursor => hud.controller?.GetComponent<BoardCursor>();

    private bool CardUp => hud.objEndGame is { ActiveInHierarchy: true };

    /// <summary>The button the focus starts on when a card comes up: the way on.</summary>
    private Selectable? CardDefault =>
        hud.objWin is { ActiveInHierarchy: true }
            ? (hud.btPlayNext is { SceneObject.ActiveSelf: true } ? hud.btPlayNext : hud.btLevelsWin)
            : hud.btEditLose is { IsLive: true } ? hud.btEditLose : hud.btResetLose;

    private bool Handle(Command command, bool byPad)
    {
        var runtime = hud.Runtime;
        switch (command)
        {
            case Command.MoveUp or Command.MoveDown or Command.MoveLeft or Command.MoveRight:
                if (CardUp)
                {
                    return runtime.Ui.Focus.Move(ToFocus(command), CardDefault);
                }
                var drag = byPad ? Pad.Held(ControlBindings.For(runtime).PadOf(Command.Confirm)) : Keys.Held(GameKey.Shift);
                return Cursor?.Move(ToStep(command), drag, byPad) ?? false;
            case Command.Confirm:
                if (CardUp)
                {
                    if (runtime.Ui.Focus.Activate())
                    {
                        return true;
                    }
                    // On the win content Enter goes on: to the next level, or after the last one to the Levels screen.
                    if (hud.objWin is { ActiveInHierarchy: true })
                    {
                        (hud.btPlayNext is { SceneObject.ActiveSelf: true } ? hud.btPlayNext : hud.btLevelsWin)?.Press();
                        return true;
                    }
                    return runtime.Ui.Focus.Move(FocusMove.Next, CardDefault);
                }
                return byPad ? Cursor?.PadPress() ?? false : Cursor?.Tap() ?? false;
            case Command.Play:
                hud.btPlay?.Press();
                return true;
            case Command.Mode:
                (hud.isPush ? hud.btRemove : hud.btPush)?.Press();
                return true;
            case Command.Reset:
                hud.btReset?.Press();
                return true;
            case Command.Back:
                hud.btHome?.Press();
                return true;
            case Command.Undo:
                hud.btUndo?.Press();
                return true;
            case Command.Redo:
                hud.btRedo?.Press();
                return true;
            case Command.Route:
                hud.btRoute?.Press();
                return true;
            case Command.Speed:
                hud.btFastForward?.Press();
                return true;
            case Command.EditTrack:
                hud.btEditLose?.Press();
                return true;
            case Command.BonusMoves:
                hud.btAddMove?.Press();
                return true;
            case Command.Hint:
                // The bonus-move button may sit in the hint button's place: the key still asks for a hint.
                hud.ClickBtHint();
                return true;
            default:
                return false;
        }
    }

    /// <summary>The focus direction of a move command.</summary>
    /// <summary>
    /// The focus walk every menu screen shares: the arrows and Tab move the focus (from <paramref name="start"/>
    /// when none shows yet), Enter presses the control under it or shows the focus. Null for any other command.
    /// </summary>
    public static bool? WalkFocus(UiFocus focus, Command command, Selectable? start = null) => command switch
    {
        Command.MoveUp or Command.MoveDown or Command.MoveLeft or Command.MoveRight or Command.FocusNext or Command.FocusPrevious
            => focus.Move(ToFocus(command), start),
        Command.Confirm => focus.Activate() || focus.Move(FocusMove.Next, start),
        _ => null,
    };

    public static FocusMove ToFocus(Command c) => c switch
    {
        Command.MoveUp => FocusMove.Up,
        Command.MoveDown => FocusMove.Down,
        Command.MoveLeft => FocusMove.Left,
        Command.MoveRight => FocusMove.Right,
        Command.FocusPrevious => FocusMove.Previous,
        _ => FocusMove.Next,
    };

    /// <summary>The cursor step of a move command.</summary>
    public static CursorStep ToStep(Command c) => c switch
    {
        Command.MoveUp => CursorStep.Up,
        Command.MoveDown => CursorStep.Down,
        Command.MoveLeft => CursorStep.Left,
        _ => CursorStep.Right,
    };
}
