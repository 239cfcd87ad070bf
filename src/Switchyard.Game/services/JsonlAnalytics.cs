namespace Switchyard.Game.Services;

/// <summary>The desktop's analytics service: every event becomes a line of analytics.jsonl in the data folder.</summary>
public sealed class JsonlAnalytics : IAnalyticsSdk, IDisposable
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Records into analytics.jsonl under the data folder; write errors are reported once.</summary>
    public JsonlAnalytics(string dataDir, Action<string>? report = null)
    {
        Recorder = new JsonlRecorder(Path.Combine(dataDir, FileName), report);
    }

    public JsonlRecorder Recorder { get; }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var time = DateTime.UtcNow;
        Recorder.Append(json =>
        {
            json.WriteString("event", name);
            json.WriteStartArray("params");
            foreach (var p in parameters)
            {
                json.WriteStartObject();
                json.WriteString("name", p.Name);
                if (p.Integer is { } n)
                {
                    json.WriteString("type", "int");
                    json.WriteNumber("value", n);
                }
                else
                {
                    json.WriteString("type", "string");
                    json.WriteString("value", p.Text);
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteString("time", time);
        });
    }

    /// <summary>Waits until every event sent so far is in the file.</summary>
    public bool Flush() => Recorder.Flush();

    public void Dispose() => Recorder.Dispose();
}
