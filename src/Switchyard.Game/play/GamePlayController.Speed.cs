using Switchyard.Engine;
using Switchyard.Game.Services;

namespace Switchyard.Game.Play;

/// <summary>Fast-forward: runs and the win sequence play at the chosen speed, everything else at 1x.</summary>
public sealed partial class GamePlayController
{
    /// <summary>The run speed the fast-forward control has chosen; read from the store when the level starts.</summary>
    public RunSpeed? runSpeed;

    /// <summary>The level was won: the win sequence runs at the run speed too.</summary>
    private bool isWon;

    /// <summary>Steps the run speed to the next choice and reports it.</summary>
    public void CycleRunSpeed()
    {
        runSpeed ??= RunSpeed.Load(Runtime.Store, Console.Error.WriteLine);
        var factor = runSpeed.Cycle();
        ApplyRunSpeed();
        AnalyticsHelper.LogEvent(EventFastForward, levelCurrent, factor);
    }

    /// <summary>The analytics event of a press on the fast-forward control: the level index and the new factor.</summary>
    public const string EventFastForward = "FastForward";

    /// <summary>Sets the engine's time scale: the run speed while trains run or leave after a win, else 1.</summary>
    private void ApplyRunSpeed()
    {
        var running = stateCurrent == StateGame.TRAIN_MOVE || (stateCurrent == StateGame.END_GAME && isWon);
        var scale = running && runSpeed is not null ? runSpeed.Factor : 1f;
        if (Runtime.TimeScale != scale)
        {
            Runtime.TimeScale = scale;
        }
    }

    private void ResetRunSpeed()
    {
        // The lobby, the next level and the editor always run at 1x.
        if (Runtime.TimeScale != 1f)
        {
            Runtime.TimeScale = 1f;
        }
    }
}
