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
