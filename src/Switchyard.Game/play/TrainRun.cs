using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Rules;
using Switchyard.Game.Services;
using Switchyard.Game.Util;
using StateGame = Switchyard.Game.Play.GamePlayController.StateGame;

namespace Switchyard.Game.Play;

/// <summary>
/// The run and its result on the play screen: Play starts the trains; their reports decide the win or the
/// loss; a win is kept in the progress with the level's best, the trains leave behind the head train and the
/// win card shows the level's result (filled in again when the par comes); a loss is explained, and Edit track
/// puts new trains on their starts. The level-play state itself is the controller's to set: each step here
/// runs after the controller entered the state it belongs to.
/// </summary>
public sealed class TrainRun
{
    /// <summary>Seconds from the win to the trains' exit, and to the win panel.</summary>
    public const float ExitDelay = 2f;
    public const float WinPanelDelay = 4f;
    public const float CameraTurnTime = 3f;

    private readonly GamePlayController c;
    private BestResult? bestBeforeWin;
    private bool winCardShown;
    private LossMarks? lossMarks;

    public TrainRun(GamePlayController controller) => c = controller ?? throw new ArgumentNullException(nameof(controller));

    /// <summary>The level was won: the win sequence runs at the run speed too.</summary>
    public bool IsWon { get; private set; }

    /// <summary>The marks and causes of a loss.</summary>
    public LossMarks Loss => lossMarks ??= new LossMarks(c.Runtime);

    private Runtime Runtime => c.Runtime;

    /// <summary>The engine's time scale: the run speed while trains run or leave after a win, else 1.</summary>
    public void ApplySpeed()
    {
        var state = c.stateCurrent;
        var running = state == StateGame.TRAIN_MOVE || (state == StateGame.END_GAME && IsWon);
        if (c.runSpeed is null)
        {
            RunSpeed.Reset(Runtime);
            return;
        }
        c.runSpeed.Apply(Runtime, running);
    }

    /// <summary>Steps the run speed to the next choice and reports it.</summary>
    public void CycleSpeed()
    {
        c.runSpeed ??= RunSpeed.Load(Runtime.Store, Console.Error.WriteLine);
        var factor = c.runSpeed.Cycle();
        ApplySpeed();
        AnalyticsHelper.LogEvent(GamePlayController.EventFastForward, c.levelCurrent, factor);
    }

    /// <summary>The trains set off, in order; one that cannot start ends the level before the whistle.</summary>
    public void Start()
    {
        ApplySpeed();
        var trains = c.listTrain;
        for (var i = 0; i < trains.Count; i++)
        {
            var t = trains[i];
            if (t is not null && !t.SceneObject.IsDestroyed)
            {
                t.StartMove();
            }
        }
        c.uiGamePlay?.OffHand();
        c.uiGamePlay?.ShowCaption(null);
        if (c.stateCurrent == StateGame.END_GAME)
        {
            // A train could not start and the level is already lost: no whistle, and no rolling loop under the lose panel.
            return;
        }
        var audio = c.Audio;
        audio?.PlaySoundEffect(audio.trainStartMove);
        audio?.PlaySoundTrainMove();
    }

    /// <summary>
    /// A train reached the end of its route: every stopped train on its own target wins; a stopped one off it,
    /// whose route does not end there, loses (once for each such train and check).
    /// </summary>
    public void Check()
    {
        var map = c.map!;
        var trains = c.listTrain;
        var onTarget = 0;
        for (var i = 0; i < trains.Count; i++)
        {
            var t = trains[i];
            if (t is null || t.SceneObject.IsDestroyed || t.isMove)
            {
                continue;
            }
            if (Vector3.DistanceSquared(t.Transform.Position, map.GetPosCell(t.indexTarget)) < 1e-10f)
            {
                onTarget++;
            }
            else if (t.listCellMove.Count == 0 || t.listCellMove[^1] != map.GetCell(t.indexTarget))
            {
                c.EndGame(false);
            }
        }
        // A level already lost stays lost: a train that could not start may still stand on its own target.
        if (onTarget == trains.Count && c.stateCurrent != StateGame.END_GAME)
        {
            c.EndGame(true);
        }
    }

    /// <summary>The result, once the controller has entered the end; <paramref name="decided"/> when an earlier report already decided it.</summary>
    public void End(bool isWin, bool decided)
    {
        IsWon |= isWin;
        ApplySpeed();
        if (decided)
        {
            // A run shows its result once, with one panel and one jingle; each further loss decision of its
            // trains is still reported.
            if (!isWin)
            {
                LogResult(false);
                if (!IsWon)
                {
                    // Another train failed after the loss was shown: the card and the marks name it too.
                    ExplainLoss();
                }
            }
            return;
        }
        if (isWin)
        {
            c.tempHeadTrain.Z += c.posZ * c.stepMoveNext;
            var headPos = c.headTrain?.Transform.Position ?? c.tempHeadTrain;
            var distance = Vector3.Distance(headPos, c.tempHeadTrain);
            var cam = Runtime.MainCamera;
            if (cam is not null)
            {
                var framing = cam.GetComponent<BoardFraming>();
                if (framing is not null)
                {
                    framing.Enabled = false;
                }
                // The camera turns to watch the train leave, unless the player asked for less motion.
                if (!Runtime.Display.ReducedMotion)
                {
                    Runtime.Tweens.LookAt(cam.Transform, headPos, CameraTurnTime);
                }
            }
            var exit = c.tempHeadTrain;
            c.StartDelayAction(ExitDelay, () => StartExit(exit, distance));
            c.StartDelayAction(WinPanelDelay, ShowWinPanel);
            RecordWin();
        }
        else
        {
            c.uiGamePlay?.ShowEndGame(false);
            ExplainLoss();
            c.Custom?.RecordLoss(Runtime, c.uiGamePlay);
        }
        var audio = c.Audio;
        audio?.StopSoundTrainMove();
        audio?.PlaySoundEffect(isWin ? audio.win : audio.lose);
        LogResult(isWin);
    }

    private void ExplainLoss()
    {
        if (c.map is not null)
        {
            Loss.Explain(c.listTrain, c.map, c.uiGamePlay);
        }
    }

    /// <summary>
    /// Reports a result: a shipped level's with its progress index; a player's own level (the editor's Test, a
    /// custom file, a share code) under events of its own with where it came from, so that it never reads as
    /// a win or loss of the shipped level whose index the progress holds.
    /// </summary>
    private void LogResult(bool isWin)
    {
        if (c.Custom is { } custom)
        {
            AnalyticsHelper.LogEvent(isWin ? GamePlayController.EventCustomWin : GamePlayController.EventCustomLose, custom.OriginName);
            return;
        }
        AnalyticsHelper.LogEvent(isWin ? GameConfig.EVENT_WIN : GameConfig.EVENT_LOSE, c.levelCurrent);
    }

    /// <summary>This attempt as a best: the moves it spent, and whether a hint past the nudge helped.</summary>
    private BestResult Attempt(LevelPlay level) => new() { Moves = Math.Max(0, level.MovesSpent), UsedHint = level.UsedHint };

    /// <summary>
    /// The progress after a win: the saved index advances as it always has, or, for a level chosen on the
    /// Levels screen, becomes the larger of itself and the next level; the level's best is kept beside it.
    /// </summary>
    private void RecordWin()
    {
        var level = c.Model!;
        if (c.Custom is { } custom)
        {
            custom.RecordWin(Attempt(level), level.Par);
            return;
        }
        var data = c.Data;
        if (data is null)
        {
            return;
        }
        if (data.Progress?.LevelChosen is int chosen)
        {
            data.SetLevelWon(chosen);
        }
        else
        {
            data.SetNextLevel();
        }
        if (data.Progress is { } progress)
        {
            // Kept when it beats the stored best; its stars once the par is known.
            bestBeforeWin = progress.Best(c.levelPlaying);
            progress.RecordWin(c.levelPlaying, Attempt(level));
            KeepStars(progress);
        }
    }

    /// <summary>The stored best's stars, from its moves against the par; nothing while the par is pending.</summary>
    private void KeepStars(LevelProgress progress)
    {
        if (!c.IsCustom && c.Model?.Par is int p && progress.Best(c.levelPlaying) is { } b)
        {
            progress.SetStars(c.levelPlaying, LevelPlay.Earned(b.Moves, p, b.UsedHint));
        }
    }

    /// <summary>The par came in: the best's stars are kept, and a win card already up fills in.</summary>
    public void ParKnown()
    {
        if (c.Data?.Progress is { } progress)
        {
            KeepStars(progress);
        }
        if (c.Model?.Par is int p)
        {
            // A custom level's best, won now or before, keeps its stars too.
            c.Custom?.ParProven(p);
        }
        if (winCardShown)
        {
            c.uiGamePlay?.ShowWinResult(ResultOfWin());
        }
    }

    /// <summary>The win card's view of this win as it stands now: the level's facts, the best before it and the way on.</summary>
    public WinResult ResultOfWin()
    {
        var level = c.Model!;
        return new WinResult
        {
            Moves = Math.Max(0, level.MovesSpent),
            Flips = level.Flips,
            Par = level.Par,
            ParPending = level.ParPending,
            UsedHint = level.UsedHint,
            NudgedOnly = !level.UsedHint && level.HintCount > 0,
            Best = bestBeforeWin,
            Last = !c.IsCustom && c.levelPlaying >= GameConfig.levelMax,
            WayOnCaption = c.IsCustom ? c.CustomWayOnCaption() : null,
            WayOnScene = c.IsCustom ? c.CustomWayOnScene() : null,
            TallyStars = c.Data?.Progress?.StarTally() ?? 0,
        };
    }

    /// <summary>The win panel, with this win's result; after the last level it carries the finale instead of the way on.</summary>
    private void ShowWinPanel()
    {
        c.uiGamePlay?.ShowEndGame(true);
        winCardShown = true;
        c.uiGamePlay?.ShowWinResult(ResultOfWin());
    }

    /// <summary>The head train leaves along the exit track and the trains queue behind it.</summary>
    private void StartExit(Vector3 exit, float distance)
    {
        if (c.headTrain is not null)
        {
            Runtime.Tweens.MoveTo(c.headTrain.Transform, exit, distance / c.speed);
        }
        var trains = c.listTrain;
        for (var i = 0; i < trains.Count; i++)
        {
            var t = trains[i];
            if (t is null || t.SceneObject.IsDestroyed)
            {
                continue;
            }
            var p = t.Transform.Position;
            var to = new Vector3(exit.X, p.Y, exit.Z - (c.posZ + i));
            Runtime.Tweens.MoveTo(t.Transform, to, Vector3.Distance(p, to) / c.speed);
            if (t.transModel is not null)
            {
                // A train may stop on its target across the board (its target below the first is met from the
                // side): it turns to face the exit as it pulls away, rather than sliding up the track broadside.
                Runtime.Tweens.LocalRotateTo(t.transModel, t.rotaintionUp, 0.4f);
            }
        }
        c.Audio?.PlaySoundTrainMove();
    }

    /// <summary>
    /// Before Edit track puts the board of Play back: the loss's marks and card go, and new trains stand on their
    /// starts, as a new attempt has them; the old ones and their route nodes go.
    /// </summary>
    public void Reset()
    {
        Loss.Clear();
        var trains = c.listTrain;
        foreach (var t in trains)
        {
            if (t is null || t.SceneObject.IsDestroyed)
            {
                continue;
            }
            if (t.spline is not null)
            {
                Runtime.Destroy(t.spline.SceneObject);
            }
            Runtime.Destroy(t.SceneObject);
        }
        trains.Clear();
        c.CreateTrains();
        c.ColourTrains();
        c.Audio?.StopSoundTrainMove();
        c.uiGamePlay?.HideEndGame();
    }
}
