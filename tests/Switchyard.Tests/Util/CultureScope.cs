using System.Globalization;

namespace Switchyard.Tests.Util;

/// <summary>Runs a block under a given current culture and puts the old one back.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo previous;

    public CultureScope(CultureInfo culture)
    {
        previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
    }

    public static CultureScope Invariant() => new(CultureInfo.InvariantCulture);

    /// <summary>A culture that writes "." between digit groups and "," before decimals.</summary>
    public static CultureScope CommaDecimals()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        return new CultureScope(c);
    }

    public void Dispose() => CultureInfo.CurrentCulture = previous;
}
