using Switchyard.Game.Rules;
using Switchyard.Game.Services;

namespace Switchyard.Game.Play;

/// <summary>
/// Hints and the par: asked of the level (<see cref="LevelPlay.AskHint"/>, <see cref="LevelPlay.AskPar()"/>),
/// which works them out on workers; the controller shows what it tells (<see cref="HintMarks"/>, the par on the
/// HUD and the win card) and never waits for them.
/// </summary>
public sealed partial class GamePlayController
{
    /// <summary>The analytics event of a hint, with the level index, the hint's number in this attempt and its step.</summary>
    public const string EVENT_HINT = "Hint";

    /// <summary>The hint's marks on the board; null until a board is loaded.</summary>
    public HintMarks? hintMarks;

    /// <summary>The hint button: each press for the same board shows one step more of the next action.</summary>
    public void ClickBtHint()
    {
        if (stateCurrent is not (StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL) || Model?.AskHint() is not { } step)
        {
            return;
        }
        AnalyticsHelper.LogEvent(EVENT_HINT, levelCurrent, Model.HintCount, (int)step);
    }

    /// <summary>Takes the hint off the board: the player did it, or did something else.</summary>
    public void HideHint() => Model?.DropHint();

    /// <summary>Stars for a number of moves against a par.</summary>
    public static int Stars(int moves, int par) => LevelPlay.StarsFor(moves, par);

    /// <summary>The hint's marks and the par's showing, made with the board; the par is asked for at once.</summary>
    private void WatchSolver(LevelPlay model)
    {
        hintMarks = new HintMarks(Runtime, map!, uiGamePlay, handTemplate, posYHand);
        model.HintReady += hintMarks.Show;
        model.HintGone += hintMarks.Hide;
        model.ParReady += ParKnown;
        // A frame at rest sleeps; a worker's answer wakes it to be shown.
        model.WorkStarted += Runtime.WakeWhenDone;
    }

    private (int? Par, bool Pending) parShown = (null, false);

    /// <summary>Each frame: the level picks up the solver's answers that are ready, and the par shows as it stands.</summary>
    private void UpdateHint()
    {
        if (Model is not { } model)
        {
            return;
        }
        model.Poll(stateCurrent is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL);
        if (parShown != (model.Par, model.ParPending))
        {
            parShown = (model.Par, model.ParPending);
            uiGamePlay?.ShowPar(model.Par, model.ParPending);
        }
    }

    /// <summary>The par came in: the best's stars are kept, and a win card already up fills in.</summary>
    private void ParKnown() => Run.ParKnown();
}
