namespace Switchyard.Game.Services;

/// <summary>A named parameter of an analytics event, holding either a 64-bit integer or a text.</summary>
public sealed record AnalyticsParameter
{
    private AnalyticsParameter(string name, long? integer, string? text)
    {
        Name = name;
        Integer = integer;
        Text = text;
    }

    public string Name { get; }

    /// <summary>The integer value, or null for a text parameter.</summary>
    public long? Integer { get; }

    /// <summary>The text value, or null for an integer parameter.</summary>
    public string? Text { get; }

    public bool IsInteger => Integer.HasValue;

    public static AnalyticsParameter Int(string name, long value) => new(name, value, null);

    public static AnalyticsParameter Str(string name, string value) => new(name, null, value);
}

/// <summary>An analytics service that receives named events.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Sends one event with its parameters, in order.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
