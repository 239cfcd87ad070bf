using System.Globalization;
using System.Reflection;

namespace Switchyard.Game.Services;

/// <summary>
/// The ad set-up of a run: the ad network's application key and how the desktop's stand-in network behaves.
/// The key comes from the build (property AdAppKey, kept in the assembly's metadata) or else from the
/// environment variable SWITCHYARD_AD_APP_KEY; it may be empty.
/// </summary>
public sealed record AdSettings(string AppKey, AdStandInMode Mode = AdStandInMode.Normal, float CountdownSeconds = 5f)
{
    public const string AppKeyVariable = "SWITCHYARD_AD_APP_KEY";
    public const string AppKeyMetadata = "AdAppKey";

    /// <summary>The key of the build if it has one, else the one in the environment, else empty.</summary>
    public static string ResolveAppKey(string? buildKey, string? environmentKey) =>
        !string.IsNullOrEmpty(buildKey) ? buildKey : environmentKey ?? "";

    /// <summary>The key set when the game was built, or null when the build set none.</summary>
    public static string? BuildAppKey()
    {
        foreach (var meta in typeof(AdSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key == AppKeyMetadata && !string.IsNullOrEmpty(meta.Value))
            {
                return meta.Value;
            }
        }
        return null;
    }

    /// <summary>The settings of this run: the resolved key with the given stand-in behaviour.</summary>
    public static AdSettings FromEnvironment(AdStandInMode mode = AdStandInMode.Normal, float countdownSeconds = 5f) =>
        new(ResolveAppKey(BuildAppKey(), Environment.GetEnvironmentVariable(AppKeyVariable)), mode, countdownSeconds);

    /// <summary>Reads the value of an --ads option: normal, novideo or fail.</summary>
    public static AdStandInMode ParseMode(string value, string option = "--ads") =>
        value.Trim().ToLowerInvariant() switch
        {
            "normal" => AdStandInMode.Normal,
            "novideo" => AdStandInMode.NoVideo,
            "fail" => AdStandInMode.FailShow,
            _ => throw new ArgumentException($"{option}: unknown ad mode '{value}' (expected normal, novideo or fail)."),
        };

    /// <summary>Reads a countdown length in seconds (a positive number).</summary>
    public static float ParseCountdown(string value, string option)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || float.IsInfinity(seconds))
        {
            throw new ArgumentException($"{option}: the countdown must be a positive number of seconds, not '{value}'.");
        }
        return seconds;
    }
}
