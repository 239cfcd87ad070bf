using Switchyard.Game.Services;

namespace Switchyard.Tests.Result;

/// <summary>Stands in for the analytics service while a test runs: it keeps every event as "Name(arg, ...)".</summary>
public sealed class EventLog : IAnalyticsSdk, IDisposable
{
    public EventLog()
    {
        AnalyticsHelper.Sdk = this;
    }

    public List<string> Events { get; } = new();

    /// <summary>The result events only ("Win" and "LOSE"), in order.</summary>
    public List<string> Results => Events.Where(e => e.StartsWith("Win(", StringComparison.Ordinal) || e.StartsWith("LOSE(", StringComparison.Ordinal)).ToList();

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Events.Add($"{name}({string.Join(", ", parameters.Select(p => $"{p.Name}={p.Integer?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? p.Text}"))})");

    public void Dispose()
    {
        if (ReferenceEquals(AnalyticsHelper.Sdk, this))
        {
            AnalyticsHelper.Sdk = null;
        }
    }
}
