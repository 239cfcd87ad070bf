namespace Switchyard.Engine;

/// <summary>One frame's view of time, handed to every step of the frame.</summary>
public readonly record struct GameTime(
    long Frame,
    float Delta,
    float UnscaledDelta,
    double Time,
    double RealTime,
    float TimeScale)
{
    /// <summary>The fixed length of one physics step, in seconds.</summary>
    public const float FixedDelta = 0.02f;
}

/// <summary>Reads the time of the frame that is running now.</summary>
public static class Time
{
    /// <summary>The time of the current frame of the running engine.</summary>
    public static GameTime Current => Runtime.Current?.TimeNow ?? default;

    /// <summary>Seconds of game time since the last frame.</summary>
    public static float deltaTime => Current.Delta;

    /// <summary>Seconds of game time since start-up.</summary>
    public static float time => (float)Current.Time;

    /// <summary>The length of the physics step, in seconds.</summary>
    public static float fixedDeltaTime => GameTime.FixedDelta;
}
