using Switchyard.Engine;

namespace Switchyard.Game.Play;

/// <summary>The run and its result, as the scene and the HUD name them; the work is the <see cref="TrainRun"/>'s.</summary>
public sealed partial class GamePlayController
{
    /// <summary>Seconds from the win to the trains' exit, and to the win panel.</summary>
    public const float ExitDelay = TrainRun.ExitDelay;
    public const float WinPanelDelay = TrainRun.WinPanelDelay;
    public const float CameraTurnTime = TrainRun.CameraTurnTime;

    /// <summary>The analytics event of a press on the fast-forward control: the level index and the new factor.</summary>
    public const string EventFastForward = "FastForward";

    /// <summary>The run speed the fast-forward control has chosen; read from the store when the level starts.</summary>
    public RunSpeed? runSpeed;

    /// <summary>Steps the run speed to the next choice and reports it.</summary>
    public void CycleRunSpeed() => Run.CycleSpeed();

    /// <summary>The marks and causes of a loss.</summary>
    public LossMarks Loss => Run.Loss;

    /// <summary>The causes of the loss as they stand now, in train order.</summary>
    public List<LossCause> listLossCause => Loss.Causes;

    /// <summary>The marks on the board: a red ring where a train stopped, a spark where two met.</summary>
    public List<SceneObject> listLossMark => Loss.Marks;

    /// <summary>The win card's view of this win as it stands now.</summary>
    public WinResult ResultOfWin() => Run.ResultOfWin();
}
