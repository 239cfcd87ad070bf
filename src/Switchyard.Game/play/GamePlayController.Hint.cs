using Switchyard.Game.App;
using Switchyard.Game.Rules;
using Switchyard.Game.Services;

namespace Switchyard.Game.Play;

/// <summary>Hints and par, handed to their own classes: <see cref="HintMarks"/> shows the hints, <see cref="ParWatch"/> works out the par.</summary>
public sealed partial class GamePlayController
{
    /// <summary>The analytics event of a hint, with the level index, the hint's number in this attempt and its step.</summary>
    public const string EVENT_HINT = "Hint";

    /// <summary>The hints of this attempt; null until a board is loaded.</summary>
    public HintMarks? hints;

    /// <summary>The flips counted and the fixed pieces refused in this attempt; null until a board is loaded.</summary>
    public TouchCues? touchCues;

    /// <summary>Switches flipped in this attempt, shown on the win card apart from the moves.</summary>
    public int flipCount => touchCues?.Flips ?? 0;

    /// <summary>The par of the level being played, worked out on a worker.</summary>
    public readonly ParWatch par = new();

    /// <summary>The solver's settings for hints and par (its time budget above all).</summary>
    public SolverOptions hintOptions = new();

    /// <summary>How many hints this attempt asked for.</summary>
    public int hintCount => hints?.Count ?? 0;

    /// <summary>The par of the level being played, once the solver has found it.</summary>
    public int? levelPar => par.Par;

    /// <summary>What the hint on show points at; null when none shows.</summary>
    public HintAnswer? hintShown => hints?.Shown;

    /// <summary>True while the solver works on a hint.</summary>
    public bool IsHintPending => hints?.IsPending ?? false;

    /// <summary>Starts working out the par from the board the level starts with, off the frame loop.</summary>
    private void StartParSolve()
    {
        if (map is null || SolverSnapshot.Take(this) is not { } board)
        {
            return;
        }
        hints = new HintMarks(Runtime, map, uiGamePlay, handTemplate, posYHand) { Options = hintOptions };
        touchCues = Model is null ? null : new TouchCues(Runtime, map, Model, uiGamePlay, () => TutorialCaptions.For(this), () =>
        {
            var audio = AudioManager.Instance;
            audio?.PlaySoundEffect(audio.railRefuse);
        });
        par.Start(board, hintOptions);
        if (par.Work is { } work)
        {
            // A frame at rest sleeps; the par's answer wakes it to show the par.
            Runtime.WakeWhenDone(work);
        }
    }

    private (int? Par, bool Pending) parShown = (null, false);

    /// <summary>The hint button: each press for the same board shows one step more of the next action.</summary>
    public void ClickBtHint()
    {
        if (stateCurrent is not (StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL) || hints is null || SolverSnapshot.Take(this) is not { } board)
        {
            return;
        }
        hints.Options = hintOptions;
        if (hints.Ask(board, BoardStamp()) is not { } step)
        {
            return;
        }
        // A nudge keeps the third star; the next piece and the whole action give part of the answer away.
        usedHint |= step >= HintStep.Piece;
        AnalyticsHelper.LogEvent(EVENT_HINT, levelCurrent, hints.Count, (int)step);
    }

    /// <summary>Each frame: picks up the solver's answers when they are ready.</summary>
    private void UpdateHint()
    {
        if (par.Poll())
        {
            ParKnown();
        }
        if (parShown != (par.Par, par.IsPending))
        {
            parShown = (par.Par, par.IsPending);
            uiGamePlay?.ShowPar(par.Par, par.IsPending);
        }
        hints?.Update(stateCurrent is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL, BoardStamp());
        touchCues?.Update();
    }

    /// <summary>Stars for a number of moves against a par.</summary>
    public static int Stars(int moves, int par) => WinResult.StarsFor(moves, par);

    /// <summary>The win card's view of this win as it stands now.</summary>
    public WinResult ResultOfWin(BestResult? bestBefore) => new()
    {
        Moves = Math.Max(0, movesSpent),
        Flips = flipCount,
        Par = par.Par,
        ParPending = par.IsPending,
        UsedHint = usedHint,
        NudgedOnly = !usedHint && hintCount > 0,
        Best = bestBefore,
        Last = !IsCustom && levelPlaying >= Rules.GameConfig.levelMax,
        WayOnCaption = IsCustom ? CustomWayOnCaption() : null,
        WayOnScene = IsCustom ? CustomWayOnScene() : null,
        TallyStars = DataGame.instance?.Progress?.StarTally() ?? 0,
    };

    private BestResult? bestBeforeWin;
    private bool winCardShown;

    /// <summary>Keeps the win as the level's best when it beats the stored one, and the stars the best earns once the par is known.</summary>
    private void RecordBest(LevelProgress? progress)
    {
        if (progress is null)
        {
            return;
        }
        bestBeforeWin = progress.Best(levelPlaying);
        progress.RecordWin(levelPlaying, new BestResult { Moves = Math.Max(0, movesSpent), UsedHint = usedHint });
        KeepStars(progress);
    }

    /// <summary>The stored best's stars, from its moves against the par; nothing while the par is pending.</summary>
    private void KeepStars(LevelProgress progress)
    {
        if (!IsCustom && par.Par is int p && progress.Best(levelPlaying) is { } b)
        {
            progress.SetStars(levelPlaying, WinResult.Earned(b.Moves, p, b.UsedHint));
        }
    }

    /// <summary>The win content, from this win's result view.</summary>
    private void ShowWinCard()
    {
        winCardShown = true;
        uiGamePlay?.ShowWinResult(ResultOfWin(bestBeforeWin));
    }

    /// <summary>The par came in: the best's stars are kept, and a win card already up fills in.</summary>
    private void ParKnown()
    {
        if (DataGame.instance?.Progress is { } progress)
        {
            KeepStars(progress);
        }
        if (par.Par is int p)
        {
            // A custom level's best, won now or before, keeps its stars too.
            Custom?.ParProven(p);
        }
        if (winCardShown)
        {
            uiGamePlay?.ShowWinResult(ResultOfWin(bestBeforeWin));
        }
    }

    /// <summary>The stars of this win, once the par is known; null while pending.</summary>
    public int? StarsOfWin() => ResultOfWin(null).Stars;

    private int BoardStamp() => map?.Board?.State.GetHashCode() ?? 0;

    /// <summary>Takes the hint off the board: the player did it, or did something else.</summary>
    public void HideHint() => hints?.Hide();
}
