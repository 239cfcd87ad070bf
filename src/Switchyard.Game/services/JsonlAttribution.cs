namespace Switchyard.Game.Services;

/// <summary>The desktop's attribution service: every ad-revenue report becomes a line of ad_revenue.jsonl in the data folder.</summary>
public sealed class JsonlAttribution : IAttributionSdk, IDisposable
{
    public const string FileName = "ad_revenue.jsonl";

    /// <summary>Records into ad_revenue.jsonl under the data folder; write errors are reported once.</summary>
    public JsonlAttribution(string dataDir, Action<string>? report = null)
    {
        Recorder = new JsonlRecorder(Path.Combine(dataDir, FileName), report);
    }

    public JsonlRecorder Recorder { get; }

    public AdRevenue MakeAdRevenue(string source) => new(source);

    public void TrackAdRevenue(AdRevenue record)
    {
        var time = DateTime.UtcNow;
        Recorder.Append(json =>
        {
            json.WriteString("source", record.Source);
            if (record.Revenue is { } revenue)
            {
                json.WriteNumber("revenue", revenue);
            }
            else
            {
                json.WriteNull("revenue");
            }
            json.WriteString("currency", record.Currency);
            json.WriteString("network", record.AdRevenueNetwork);
            json.WriteString("adUnit", record.AdRevenueUnit);
            json.WriteString("placement", record.AdRevenuePlacement);
            json.WriteString("time", time);
        });
    }

    /// <summary>Waits until every report sent so far is in the file.</summary>
    public bool Flush() => Recorder.Flush();

    public void Dispose() => Recorder.Dispose();
}
