using Switchyard.Engine;

namespace Switchyard.Game.Util;

/// <summary>Wait objects cached by delay, so repeated delays allocate nothing.</summary>
public static class Yielder
{
    private static readonly Dictionary<float, WaitSeconds> yields = new();
    private static readonly Dictionary<float, WaitSecondsRealtime> realtimeYields = new();

    /// <summary>The game-time wait for a delay in seconds.</summary>
    public static WaitSeconds Get(float delay)
    {
        if (!yields.TryGetValue(delay, out var w))
        {
            w = new WaitSeconds(delay);
            yields[delay] = w;
        }
        return w;
    }

    /// <summary>The real-time wait for a delay in seconds.</summary>
    public static WaitSecondsRealtime GetRealtime(float delay)
    {
        if (!realtimeYields.TryGetValue(delay, out var w))
        {
            w = new WaitSecondsRealtime(delay);
            realtimeYields[delay] = w;
        }
        return w;
    }
}
