using System.Globalization;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Series;

/// <summary>
/// The daily puzzle: one medium level a UTC date, made from the date alone (its seed is the date written as
/// yyyymmdd), so every player on every system gets the same level with no server.
/// </summary>
public static class DailyPuzzle
{
    /// <summary>The record's level number: past the tutorials, and the same for every day.</summary>
    public const int Level = 22;

    /// <summary>The seed of a date: 2027-01-01 is 20270101.</summary>
    public static ulong SeedOf(DateOnly date) => (ulong)(date.Year * 10000 + date.Month * 100 + date.Day);

    /// <summary>The date as the store and the events write it, "2027-01-01".</summary>
    public static string Key(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Today's date in UTC.</summary>
    public static DateOnly Today() => DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>Makes the level of a date; null only when no candidate of the date's seed was kept.</summary>
    public static GeneratedLevel? Make(DateOnly date, LevelGenerator? generator = null) =>
        (generator ?? new LevelGenerator()).Generate(SeedOf(date), new GeneratorRequest(LevelBand.Medium) { Level = Level });

    /// <summary>
    /// The days won in a row up to today: counted back from today when today is won, else from yesterday (a
    /// streak is not lost before the day is over).
    /// </summary>
    public static int Streak(IReadOnlySet<DateOnly> won, DateOnly today)
    {
        var day = won.Contains(today) ? today : today.AddDays(-1);
        var n = 0;
        while (won.Contains(day))
        {
            n++;
            day = day.AddDays(-1);
        }
        return n;
    }
}
