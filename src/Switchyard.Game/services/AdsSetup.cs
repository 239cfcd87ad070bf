using Switchyard.Engine;

namespace Switchyard.Game.Services;

/// <summary>Builds the root scene's ad controller over the desktop's ad network and the JSON-lines reports, and closes the reports at exit.</summary>
public static class AdsSetup
{
    /// <summary>The report files of one game.</summary>
    private sealed class Reports(JsonlAttribution attribution, JsonlAnalytics analytics)
    {
        public JsonlAttribution Attribution { get; } = attribution;

        public JsonlAnalytics Analytics { get; } = analytics;
    }

    /// <summary>
    /// Makes the ad controller with the desktop network, revenue reports to ad_revenue.jsonl and analytics
    /// events (through <see cref="AnalyticsHelper.Sdk"/>) to analytics.jsonl in the data folder. Both objects
    /// survive scene changes; the network starts at the controller's start. The first trouble writing the
    /// reports goes to <paramref name="report"/> (stderr unless given), and only the first.
    /// </summary>
    public static AdNetworkController CreateController(Runtime rt, AdSettings settings, string dataDir, Action<string>? report = null)
    {
        Shutdown(rt);
        // Both files sit in the same folder, so one trouble with it is told once, not once per file.
        var told = 0;
        var tell = report ?? (static m => Console.Error.WriteLine(m));
        void ReportOnce(string message)
        {
            if (Interlocked.Exchange(ref told, 1) == 0)
            {
                tell(message);
            }
        }
        var attribution = new JsonlAttribution(dataDir, ReportOnce);
        var analytics = new JsonlAnalytics(dataDir, ReportOnce);
        rt.SetSingle(new Reports(attribution, analytics));
        AnalyticsHelper.Use(rt, analytics);
        rt.SetSingle<MediationAds>(null);
        var reports = attribution;
        return rt.Build(() =>
        {
            var network = new SceneObject(rt, "DesktopAds").AddComponent<DesktopAdMediation>();
            network.Mode = settings.Mode;
            network.CountdownSeconds = settings.CountdownSeconds;
            var controller = new SceneObject(rt, "AdNetworkController").AddComponent<AdNetworkController>();
            controller.apiKeyAndroid = settings.AppKey;
            controller.Mediation = network;
            controller.Attribution = reports;
            return controller;
        });
    }

    /// <summary>Writes out the queued reports and closes their files; analytics events are no longer sent.</summary>
    public static void Shutdown()
    {
        if (Runtime.Current is { } rt)
        {
            Shutdown(rt);
        }
    }

    /// <summary>Writes out and closes one game's reports.</summary>
    public static void Shutdown(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (rt.Single<Reports>() is not { } reports)
        {
            return;
        }
        if (ReferenceEquals(AnalyticsHelper.Of(rt), reports.Analytics))
        {
            AnalyticsHelper.Use(rt, null);
        }
        reports.Attribution.Dispose();
        reports.Analytics.Dispose();
        rt.SetSingle<Reports>(null);
    }
}
