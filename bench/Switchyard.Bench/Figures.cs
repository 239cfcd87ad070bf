namespace Switchyard.Bench;

/// <summary>What the bench makes of several runs of one measure.</summary>
public static class Figures
{
    /// <summary>The middle value (the mean of the two middle ones for an even count).</summary>
    public static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        if (s.Length == 0)
        {
            throw new ArgumentException("a median needs at least one value", nameof(values));
        }
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
