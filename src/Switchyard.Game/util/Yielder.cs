using System.Collections.Concurrent;
using Switchyard.Engine;

namespace Switchyard.Game.Util;

/// <summary>Wait objects cached by delay, so repeated delays allocate nothing; games running side by side share them.</summary>
public static class Yielder
{
    private static readonly ConcurrentDictionary<float, WaitSeconds> yields = new();
    private static readonly ConcurrentDictionary<float, WaitSecondsRealtime> realtimeYields = new();

    /// <summary>The game-time wait for a delay in seconds.</summary>
    public static WaitSeconds Get(float delay) => yields.GetOrAdd(delay, static d => new WaitSeconds(d));

    /// <summary>The real-time wait for a delay in seconds.</summary>
    public static WaitSecondsRealtime GetRealtime(float delay) => realtimeYields.GetOrAdd(delay, static d => new WaitSecondsRealtime(d));
}
