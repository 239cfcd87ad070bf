namespace Switchyard.Desktop.Tests;

/// <summary>
/// Headless games opened inside this test process, one at a time: the game keeps single instances in static
/// fields, so two opened at once by tests running side by side would read each other's board.
/// </summary>
public static class HeadlessGame
{
    private static readonly object Gate = new();

    /// <summary>Runs <paramref name="use"/>, which opens, reads and closes a headless game, while no other test does.</summary>
    public static T Alone<T>(Func<T> use)
    {
        lock (Gate)
        {
            return use();
        }
    }
}
