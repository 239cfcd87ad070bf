using System.Reflection;

namespace Switchyard.Desktop;

/// <summary>What the build says of itself: the version set in the project file.</summary>
internal static class BuildInfo
{
    /// <summary>The game's version, such as 1.0.0.</summary>
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BuildInfo).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";

    /// <summary>The window's title.</summary>
    public static string Title { get; } = "Switchyard " + Version;
}
