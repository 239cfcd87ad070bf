using System.Globalization;
using Switchyard.Engine;

namespace Switchyard.Game.Services;

/// <summary>Reports named game events to the analytics service, with the arguments as generic parameters "Param0", "Param1", ...</summary>
public static class AnalyticsHelper
{
    /// <summary>
    /// The analytics service events go to: the current game's own (<see cref="Use"/>), else the one set here for
    /// the thread of control that set it (and the work that thread starts). Null sends nothing. Two games run
    /// side by side thus report each to its own.
    /// </summary>
    public static IAnalyticsSdk? Sdk
    {
        get => Runtime.CurrentSingle<GameSdk>()?.Sdk ?? sdk.Value;
        set => sdk.Value = value;
    }

    private static readonly AsyncLocal<IAnalyticsSdk?> sdk = new();

    /// <summary>A game's own analytics service.</summary>
    private sealed record GameSdk(IAnalyticsSdk Sdk);

    /// <summary>Makes a service the one a game's events go to, or (null) leaves the game without one of its own.</summary>
    public static void Use(Runtime game, IAnalyticsSdk? service)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.SetSingle(service is null ? null : new GameSdk(service));
    }

    /// <summary>The game's own analytics service, or null.</summary>
    public static IAnalyticsSdk? Of(Runtime game) => game?.Single<GameSdk>()?.Sdk;

    /// <summary>
    /// Sends the event with one parameter per argument: whole numbers (32 or 64 bits) as integers, anything
    /// else as its text. A null argument or a failing service drops the whole event; the caller never sees a failure.
    /// </summary>
    public static void LogEvent(string eventName, params object?[] args)
    {
        try
        {
            var sdk = Sdk;
            if (sdk is null)
            {
                return;
            }
            var parameters = new List<AnalyticsParameter>(args.Length);
            for (var i = 0; i < args.Length; i++)
            {
                var name = "Param" + i.ToString(CultureInfo.InvariantCulture);
                switch (args[i])
                {
                    case null:
                        return;
                    case int n:
                        parameters.Add(AnalyticsParameter.Int(name, n));
                        break;
                    case long n:
                        parameters.Add(AnalyticsParameter.Int(name, n));
                        break;
                    case var other:
                        parameters.Add(AnalyticsParameter.Str(name, Convert.ToString(other, CultureInfo.InvariantCulture) ?? ""));
                        break;
                }
            }
            sdk.LogEvent(eventName, parameters);
        }
        catch (Exception)
        {
            // Reports are best effort: the game's flow never depends on one being delivered.
        }
    }
}
