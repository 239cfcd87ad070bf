using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Rules;
using Switchyard.Game.Services;
using Switchyard.Game.Util;

namespace Switchyard.Game.Play;

/// <summary>The run and its result: Play starts the trains; their reports decide the win or the loss.</summary>
public sealed partial class GamePlayController
{
    /// <summary>Seconds from the win to the trains' exit, and to the win panel.</summary>
    public const float ExitDelay = 2f;
    public const float WinPanelDelay = 4f;
    public const float CameraTurnTime = 3f;

    /// <summary>The run speed the fast-forward control has chosen; read from the store when the level starts.</summary>
    public RunSpeed? runSpeed;

    /// <summary>The level was won: the win sequence runs at the run speed too.</summary>
    private bool isWon;

    /// <summary>The analytics event of a press on the fast-forward control: the level index and the new factor.</summary>
    public const string EventFastForward = "FastForward";

    /// <summary>Steps the run speed to the next choice and reports it.</summary>
    public void CycleRunSpeed()
    {
        runSpeed ??= RunSpeed.Load(Runtime.Store, Console.Error.WriteLine);
        var factor = runSpeed.Cycle();
        ApplyRunSpeed();
        AnalyticsHelper.LogEvent(EventFastForward, levelCurrent, factor);
    }

    /// <summary>The engine's time scale: the run speed while trains run or leave after a win, else 1.</summary>
    private void ApplyRunSpeed()
    {
        var running = stateCurrent == StateGame.TRAIN_MOVE || (stateCurrent == StateGame.END_GAME && isWon);
        if (runSpeed is null)
        {
            RunSpeed.Reset(Runtime);
            return;
        }
        runSpeed.Apply(Runtime, running);
    }

    /// <summary>The marks and causes of a loss.</summary>
    public LossMarks Loss => lossMarks ??= new LossMarks(Runtime);

    private LossMarks? lossMarks;

    /// <summary>The causes of the loss as they stand now, in train order.</summary>
    public List<LossCause> listLossCause => Loss.Causes;

    /// <summary>The marks on the board: a red ring where a train stopped, a spark where two met.</summary>
    public List<SceneObject> listLossMark => Loss.Marks;

    private void ExplainLoss()
    {
        if (map is not null)
        {
            Loss.Explain(listTrain, map, uiGamePlay);
        }
    }

    public void StartMoveTrain()
    {
        KeepBoardAtPlay();
        HideHint();
        stateCurrent = StateGame.TRAIN_MOVE;
        ApplyRunSpeed();
        for (var i = 0; i < listTrain.Count; i++)
        {
            var t = listTrain[i];
            if (t is not null && !t.SceneObject.IsDestroyed)
            {
                t.StartMove();
            }
        }
        uiGamePlay?.OffHand();
        uiGamePlay?.ShowCaption(null);
        if (stateCurrent == StateGame.END_GAME)
        {
            // A train could not start and the level is already lost: no whistle, and no rolling loop under the lose panel.
            return;
        }
        var audio = AudioManager.Instance;
        audio?.PlaySoundEffect(audio.trainStartMove);
        audio?.PlaySoundTrainMove();
    }

    public void CheckEndGame()
    {
        var onTarget = 0;
        for (var i = 0; i < listTrain.Count; i++)
        {
            var t = listTrain[i];
            if (t is null || t.SceneObject.IsDestroyed || t.isMove)
            {
                continue;
            }
            if (Vector3.DistanceSquared(t.Transform.Position, map!.GetPosCell(t.indexTarget)) < 1e-10f)
            {
                onTarget++;
            }
            else if (t.listCellMove.Count == 0 || t.listCellMove[^1] != map.GetCell(t.indexTarget))
            {
                EndGame(false);
            }
        }
        // A level already lost stays lost: a train that could not start may still stand on its own target.
        if (onTarget == listTrain.Count && stateCurrent != StateGame.END_GAME)
        {
            EndGame(true);
        }
    }

    public void EndGame(bool isWin)
    {
        var decided = stateCurrent == StateGame.END_GAME;
        stateCurrent = StateGame.END_GAME;
        isWon |= isWin;
        ApplyRunSpeed();
        if (decided)
        {
            // A run shows its result once, with one panel and one jingle; each further loss decision of its
            // trains is still reported.
            if (!isWin)
            {
                LogResult(false);
                if (!isWon)
                {
                    // Another train failed after the loss was shown: the card and the marks name it too.
                    ExplainLoss();
                }
            }
            return;
        }
        if (isWin)
        {
            tempHeadTrain.Z += posZ * stepMoveNext;
            var headPos = headTrain?.Transform.Position ?? tempHeadTrain;
            var distance = Vector3.Distance(headPos, tempHeadTrain);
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
            var exit = tempHeadTrain;
            this.StartDelayAction(ExitDelay, () => StartExit(exit, distance));
            this.StartDelayAction(WinPanelDelay, ShowWinPanel);
            RecordWin();
        }
        else
        {
            uiGamePlay?.ShowEndGame(false);
            ExplainLoss();
            Custom?.RecordLoss(Runtime, uiGamePlay);
        }
        var audio = AudioManager.Instance;
        audio?.StopSoundTrainMove();
        audio?.PlaySoundEffect(isWin ? audio.win : audio.lose);
        LogResult(isWin);
    }

    /// <summary>
    /// Reports a result: a shipped level's with its progress index; a player's own level (the editor's Test, a
    /// custom file, a share code) under events of its own with where it came from, so that it never reads as
    /// a win or loss of the shipped level whose index the progress holds.
    /// </summary>
    private void LogResult(bool isWin)
    {
        if (Custom is { } custom)
        {
            AnalyticsHelper.LogEvent(isWin ? EventCustomWin : EventCustomLose, custom.OriginName);
            return;
        }
        AnalyticsHelper.LogEvent(isWin ? GameConfig.EVENT_WIN : GameConfig.EVENT_LOSE, levelCurrent);
    }

    /// <summary>
    /// The progress after a win: the saved index advances as it always has, or, for a level chosen on the
    /// Levels screen, becomes the larger of itself and the next level; the level's best is kept beside it.
    /// </summary>
    private void RecordWin()
    {
        if (Custom is { } custom)
        {
            custom.RecordWin(new BestResult { Moves = Math.Max(0, movesSpent), UsedHint = usedHint }, par.Par);
            return;
        }
        var data = DataGame.instance;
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
        RecordBest(data.Progress);
    }

    /// <summary>The win panel; after the last level it carries the finale instead of the way on.</summary>
    private void ShowWinPanel()
    {
        uiGamePlay?.ShowEndGame(true);
        ShowWinCard();
    }

    /// <summary>The head train leaves along the exit track and the trains queue behind it.</summary>
    private void StartExit(Vector3 exit, float distance)
    {
        if (headTrain is not null)
        {
            Runtime.Tweens.MoveTo(headTrain.Transform, exit, distance / speed);
        }
        for (var i = 0; i < listTrain.Count; i++)
        {
            var t = listTrain[i];
            if (t is null || t.SceneObject.IsDestroyed)
            {
                continue;
            }
            var p = t.Transform.Position;
            var to = new Vector3(exit.X, p.Y, exit.Z - (posZ + i));
            Runtime.Tweens.MoveTo(t.Transform, to, Vector3.Distance(p, to) / speed);
            if (t.transModel is not null)
            {
                // A train may stop on its target across the board (its target below the first is met from the
                // side): it turns to face the exit as it pulls away, rather than sliding up the track broadside.
                Runtime.Tweens.LocalRotateTo(t.transModel, t.rotaintionUp, 0.4f);
            }
        }
        AudioManager.Instance?.PlaySoundTrainMove();
    }
}
