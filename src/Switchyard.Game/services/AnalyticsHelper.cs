namespace Switchyard.Game.Services;

/// <summary>Reports named events to the analytics service.</summary>
public static class AnalyticsHelper
{
    public static void LogEvent(string eventName, params object?[] args)
    {
    }
}
