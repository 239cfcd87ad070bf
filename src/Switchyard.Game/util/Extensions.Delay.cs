using System.Collections;
using Switchyard.Engine;

namespace Switchyard.Game.Util;

/// <summary>Delayed actions on routines owned by a component, and a toolbox of formatting and geometry functions.</summary>
public static partial class Extensions
{
    /// <summary>Runs the action once after some seconds of game time, unless the owner is switched off now or before then.</summary>
    public static void StartDelayAction(this Component owner, float time, Action callback)
    {
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            DebugCustom.Log("StartDelayAction on an inactive owner");
            return;
        }
        owner.StartRoutine(Delay(callback, time));
    }

    /// <summary>Runs the action once at the end of the current frame.</summary>
    public static void StartActionEndOfFrame(this Component owner, Action callback) =>
        owner.StartRoutine(DelayEndOfFrame(callback));

    public static IEnumerator Delay(Action callBack, float time)
    {
        yield return Yielder.Get(time);
        callBack();
    }

    public static IEnumerator DelayEndOfFrame(Action callBack)
    {
        yield return WaitEndOfFrame.Instance;
        callBack();
    }
}
