using System.Globalization;

namespace Switchyard.Game.Services;

/// <summary>Reports named game events to the analytics service, with the arguments as generic parameters "Param0", "Param1", ...</summary>
public static class AnalyticsHelper
{
    /// <summary>The analytics service events go to; the app sets it at start. Null sends nothing.</summary>
    public static IAnalyticsSdk? Sdk { get; set; }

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
