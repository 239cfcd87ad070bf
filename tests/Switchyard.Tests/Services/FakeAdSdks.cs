/*
 * Stands in for the ad network, attribution and analytics services, so that tests can drive an
 * AdNetworkController without a real SDK. The events of ScriptedAdSdk go through Add and Remove,
 * which log the subscription and keep the combined delegate in one dictionary under the event's
 * name; the Raise methods look up the same name and invoke what they find. RecordingAttribution
 * and RecordingAnalytics keep what they are sent in lists for later assertions. In AdKit,
 * NewRuntime comes first, and StartController then builds a controller over the given services and
 * steps one frame.
 */
using Switchyard.Engine;
using Switchyard.Game.Services;

namespace Switchyard.Tests.Services;

/// <summary>An ad network driven by the test: it writes every call and subscription into <see cref="Calls"/> and raises notifications on demand.</summary>
internal sealed class ScriptedAdSdk : IAdMediationSdk
{
    /// <summary>
    /// Keyed by event name. A value turns null when the last handler is removed, because
    /// Delegate.Remove then returns null, so HandlerCount and Get have to accept null.
    /// </summary>
    private readonly Dictionary<string, Delegate?> handlers = new();

    /// <summary>
    /// Subscriptions ("+Name", "-Name") and SDK calls share this list in the order they happen, so
    /// a test can check that a handler was attached before Init ran. Asking
    /// IsRewardedVideoAvailable leaves no entry.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>What <see cref="IsRewardedVideoAvailable"/> answers.</summary>
    public bool VideoAvailable { get; set; } = true;

    /// <summary>
    /// An event with its own accessors has no backing field and cannot be invoked directly, even in
    /// this class. Raising it goes through Get, with the delegate type declared here.
    /// </summary>
    public event Action<string>? ConsentViewAccepted { add => Add(nameof(ConsentViewAccepted), value); remove => Remove(nameof(ConsentViewAccepted), value); }
    public event Action<string, AdError>? ConsentViewFailedToLoad { add => Add(nameof(ConsentViewFailedToLoad), value); remove => Remove(nameof(ConsentViewFailedToLoad), value); }
    public event Action<string>? ConsentViewLoaded { add => Add(nameof(ConsentViewLoaded), value); remove => Remove(nameof(ConsentViewLoaded), value); }
    public event Action<string, AdError>? ConsentViewFailedToShow { add => Add(nameof(ConsentViewFailedToShow), value); remove => Remove(nameof(ConsentViewFailedToShow), value); }
    public event Action<string>? ConsentViewShown { add => Add(nameof(ConsentViewShown), value); remove => Remove(nameof(ConsentViewShown), value); }
    public event Action? InterstitialReady { add => Add(nameof(InterstitialReady), value); remove => Remove(nameof(InterstitialReady), value); }
    public event Action<AdError>? InterstitialLoadFailed { add => Add(nameof(InterstitialLoadFailed), value); remove => Remove(nameof(InterstitialLoadFailed), value); }
    public event Action<AdError>? InterstitialShowFailed { add => Add(nameof(InterstitialShowFailed), value); remove => Remove(nameof(InterstitialShowFailed), value); }
    public event Action? InterstitialClosed { add => Add(nameof(InterstitialClosed), value); remove => Remove(nameof(InterstitialClosed), value); }
    public event Action? RewardedVideoClosed { add => Add(nameof(RewardedVideoClosed), value); remove => Remove(nameof(RewardedVideoClosed), value); }
    public event Action<AdPlacement>? RewardedVideoRewarded { add => Add(nameof(RewardedVideoRewarded), value); remove => Remove(nameof(RewardedVideoRewarded), value); }
    public event Action<AdError>? RewardedVideoShowFailed { add => Add(nameof(RewardedVideoShowFailed), value); remove => Remove(nameof(RewardedVideoShowFailed), value); }
    public event Action? BannerLoaded { add => Add(nameof(BannerLoaded), value); remove => Remove(nameof(BannerLoaded), value); }
    public event Action<AdError>? BannerLoadFailed { add => Add(nameof(BannerLoadFailed), value); remove => Remove(nameof(BannerLoadFailed), value); }
    public event Action<ImpressionData?>? ImpressionDataReady { add => Add(nameof(ImpressionDataReady), value); remove => Remove(nameof(ImpressionDataReady), value); }

    /// <summary>How many handlers are subscribed now, over all notifications.</summary>
    public int HandlerCount => handlers.Values.Sum(static d => d?.GetInvocationList().Length ?? 0);

    public void SetUserId(string userId) => Calls.Add($"SetUserId '{userId}'");

    /// <summary>
    /// The units are joined by commas without spaces. With no units the entry still ends in the
    /// space after the quoted key, which an exact comparison has to include.
    /// </summary>
    public void Init(string appKey, params AdUnit[] adUnits) => Calls.Add($"Init '{appKey}' {string.Join(",", adUnits)}");

    public void ValidateIntegration() => Calls.Add("ValidateIntegration");

    public void LoadInterstitial() => Calls.Add("LoadInterstitial");

    public void LoadBanner(BannerSize size, BannerPosition position) => Calls.Add($"LoadBanner {size} {position}");

    public bool IsRewardedVideoAvailable() => VideoAvailable;

    /// <summary>
    /// A null placement is logged as "(default)", which keeps it apart from a call that names one.
    /// </summary>
    public void ShowRewardedVideo(string? placement = null) => Calls.Add(placement is null ? "ShowRewardedVideo (default)" : $"ShowRewardedVideo {placement}");

    public void SetPause(bool paused) => Calls.Add($"SetPause {paused}");

    /// <summary>
    /// Handlers run synchronously, so their effects are visible when this returns. With nobody
    /// subscribed Get gives null and nothing happens.
    /// </summary>
    public void RaiseRewarded() => Get<Action<AdPlacement>>(nameof(RewardedVideoRewarded))?.Invoke(new AdPlacement("AddMove", "Moves", 1));

    public void RaiseClosed() => Get<Action>(nameof(RewardedVideoClosed))?.Invoke();

    /// <summary>
    /// The scripted errors carry different codes, 1 to 6, so a test can tell which failure reached
    /// the controller.
    /// </summary>
    public void RaiseShowFailed() => Get<Action<AdError>>(nameof(RewardedVideoShowFailed))?.Invoke(new AdError(1, "scripted"));

    public void RaiseInterstitialReady() => Get<Action>(nameof(InterstitialReady))?.Invoke();

    public void RaiseInterstitialLoadFailed() => Get<Action<AdError>>(nameof(InterstitialLoadFailed))?.Invoke(new AdError(2, "scripted"));

    public void RaiseInterstitialShowFailed() => Get<Action<AdError>>(nameof(InterstitialShowFailed))?.Invoke(new AdError(3, "scripted"));

    public void RaiseInterstitialClosed() => Get<Action>(nameof(InterstitialClosed))?.Invoke();

    public void RaiseBannerLoaded() => Get<Action>(nameof(BannerLoaded))?.Invoke();

    public void RaiseBannerLoadFailed() => Get<Action<AdError>>(nameof(BannerLoadFailed))?.Invoke(new AdError(4, "scripted"));

    public void RaiseImpression(ImpressionData? data) => Get<Action<ImpressionData?>>(nameof(ImpressionDataReady))?.Invoke(data);

    /// <summary>
    /// Raises success and failure alike in one go, so it exercises the handlers and does not
    /// imitate a real consent flow.
    /// </summary>
    public void RaiseConsentViews()
    {
        Get<Action<string>>(nameof(ConsentViewAccepted))?.Invoke("pre");
        Get<Action<string, AdError>>(nameof(ConsentViewFailedToLoad))?.Invoke("pre", new AdError(5, "scripted"));
        Get<Action<string>>(nameof(ConsentViewLoaded))?.Invoke("pre");
        Get<Action<string, AdError>>(nameof(ConsentViewFailedToShow))?.Invoke("pre", new AdError(6, "scripted"));
        Get<Action<string>>(nameof(ConsentViewShown))?.Invoke("pre");
    }

    private void Add(string name, Delegate? handler)
    {
        Calls.Add("+" + name);
        // Combine accepts null on either side, so the first subscription needs no special case.
        // Subscribing the same handler twice keeps it twice, and HandlerCount then says 2.
        handlers[name] = Delegate.Combine(handlers.GetValueOrDefault(name), handler);
    }

    private void Remove(string name, Delegate? handler)
    {
        Calls.Add("-" + name);
        // Takes out the last matching handler. If none matches, the delegate stays as it was, yet
        // the "-" entry above has been logged.
        handlers[name] = Delegate.Remove(handlers.GetValueOrDefault(name), handler);
    }

    /// <summary>
    /// The cast gives null for a missing name and also for a delegate of another type, so T must
    /// match the event's declaration or the Raise method silently does nothing.
    /// </summary>
    private T? Get<T>(string name) where T : Delegate => handlers.GetValueOrDefault(name) as T;
}

/// <summary>An attribution service that keeps the reports it is sent.</summary>
internal sealed class RecordingAttribution : IAttributionSdk
{
    public List<AdRevenue> Tracked { get; } = new();

    /// <summary>
    /// The new record does not appear in Tracked until it is passed to TrackAdRevenue.
    /// </summary>
    public AdRevenue MakeAdRevenue(string source) => new(source);

    public void TrackAdRevenue(AdRevenue record) => Tracked.Add(record);
}

/// <summary>An analytics service that keeps the events it is sent, or fails on demand.</summary>
internal sealed class RecordingAnalytics : IAnalyticsSdk
{
    public List<(string Name, List<AnalyticsParameter> Parameters)> Events { get; } = new();

    /// <summary>
    /// Read at each LogEvent, so a test can switch the failure on and off midway. A call that
    /// throws is not recorded.
    /// </summary>
    public bool Throws { get; set; }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (Throws)
        {
            throw new InvalidOperationException("analytics is down");
        }
        // Copies the parameters, so a caller that reuses its list cannot change what was recorded.
        Events.Add((name, parameters.ToList()));
    }
}

/// <summary>A fresh engine with nothing in it, and the ad facade's cached instance forgotten.</summary>
internal static class AdKit
{
    public static Runtime NewRuntime()
    {
        // The cached instance is reached through a static class, so without this a controller from
        // an earlier test could turn up in the next one.
        MediationAds.Reset();
        return new Runtime();
    }

    /// <summary>Builds an ad controller over a network and runs the first frame, so it has started.</summary>
    public static AdNetworkController StartController(Runtime rt, IAdMediationSdk sdk, IAttributionSdk? attribution = null, string key = "key-123")
    {
        var controller = rt.Build(() =>
        {
            // Key and services are assigned inside the build callback, before the first frame is
            // stepped, so that they are in place when the controller starts.
            var c = new SceneObject(rt, "AdNetworkController").AddComponent<AdNetworkController>();
            c.apiKeyAndroid = key;
            c.Mediation = sdk;
            c.Attribution = attribution;
            return c;
        });
        rt.Step(0.016f);
        return controller;
    }
}
