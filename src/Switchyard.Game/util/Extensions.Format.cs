using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Switchyard.Engine;

namespace Switchyard.Game.Util;

public static partial class Extensions
{
    public const string FORMAT_PERCENT = "{0}%";
    public const string FORMAT_LETTER = "{0}{1}";
    public const string FORMAT_DECIMAL = "0.##";
    public const string minSingular = "{0} Minute";
    public const string minFormular = "{0} Minutes";
    public const string daySingular = "{0} Day";
    public const string dayFormular = "{0} Days";
    public const string hourSingular = "{0} Hour";
    public const string hourFormular = "{0} Hours";

    private const string NotLetterNumber = "The input is not in a correct format.";

    // Milliseconds count from this instant; its kind is left unspecified because callers' kinds are not consulted.
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    [GeneratedRegex("([0-9.]+)([A-Z]+)", RegexOptions.CultureInvariant)]
    private static partial Regex LetterNumberPattern();

    /// <summary>The letter code of an index in bijective base 26: 1 is A, 26 is Z, 27 is AA; 0 or less is empty.</summary>
    public static string GetLetter(int index)
    {
        if (index <= 0)
        {
            return "";
        }
        Span<char> buffer = stackalloc char[8];
        var pos = buffer.Length;
        var n = index;
        while (n > 0)
        {
            n--;
            buffer[--pos] = (char)('A' + n % 26);
            n /= 26;
        }
        return new string(buffer[pos..]);
    }

    /// <summary>A number shortened with a letter per thousand (1500 is 1.5A, 2500000 is 2.5B), decimals in the current culture.</summary>
    public static string ToLetter<T>(this T number) where T : INumber<T>
    {
        var x = double.CreateSaturating(number);
        var culture = CultureInfo.CurrentCulture;
        if (x < 1000 || !double.IsFinite(x))
        {
            return x.ToString(FORMAT_DECIMAL, culture);
        }
        var k = (int)Math.Floor(Math.Log10(x)) / 3;
        var y = x / Math.Pow(10, 3 * k);
        return string.Format(culture, FORMAT_LETTER, y.ToString(FORMAT_DECIMAL, culture), GetLetter(k));
    }

    /// <summary>Reads back a plain integer or a lettered number such as 1.5A (a point is always the decimal separator).</summary>
    public static double ToNumber(this string letterNumber)
    {
        if (int.TryParse(letterNumber, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
        {
            return whole;
        }
        var match = LetterNumberPattern().Match(letterNumber);
        if (!match.Success)
        {
            throw new FormatException(NotLetterNumber);
        }
        var mantissa = double.Parse(match.Groups[1].Value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        // A double, so that an absurdly long letter code reads as infinity rather than wrapping around.
        double thousands = 0;
        foreach (var c in match.Groups[2].Value)
        {
            thousands = thousands * 26 + (c - 'A' + 1);
        }
        return mantissa * Math.Pow(10, 3 * thousands);
    }

    /// <summary>A ratio as a percentage: 0.256 is 25.6%, or lettered when asked.</summary>
    public static string ToStringRate<T>(this T number, bool isLetter) where T : INumber<T>
    {
        var v = double.CreateSaturating(number) * 100;
        var culture = CultureInfo.CurrentCulture;
        var text = isLetter ? v.ToLetter() : v.ToString("0.#", culture);
        return string.Format(culture, FORMAT_PERCENT, text);
    }

    /// <summary>A whole number with "," between groups of three, whatever the culture: 12345.6 is 12,346.</summary>
    public static string ToStringN<T>(this T number) where T : INumber<T> =>
        number.ToString("N0", NumberFormatInfo.InvariantInfo);

    /// <summary>A countdown text: 01d 02h with days, 05:07 under an hour, 01:02:05 otherwise.</summary>
    public static string ToStringTimer<T>(this T seconds) where T : INumber<T>
    {
        var ts = TimeSpan.FromSeconds(double.CreateSaturating(seconds));
        var inv = CultureInfo.InvariantCulture;
        if (ts.Days > 0)
        {
            return string.Format(inv, "{0:00}d {1:00}h", ts.Days, ts.Hours);
        }
        if (ts.Hours <= 0)
        {
            return string.Format(inv, "{0:00}:{1:00}", ts.Minutes, ts.Seconds);
        }
        return string.Format(inv, "{0:00}:{1:00}:{2:00}", ts.Hours, ts.Minutes, ts.Seconds);
    }

    /// <summary>The total minutes of a span of seconds in the current culture, then a unit text: 90 s is 1.5 and the unit.</summary>
    public static string ToStringTimerMinus<T>(this T seconds, string sub) where T : INumber<T> =>
        TimeSpan.FromSeconds(double.CreateSaturating(seconds)).TotalMinutes.ToString(CultureInfo.CurrentCulture) + sub;

    /// <summary>Minutes and seconds, with the hours (days counted in) in front when there are any: 27:03:09.</summary>
    public static string ToStringHHMMSS(this TimeSpan ts)
    {
        var h = ts.Days * 24 + ts.Hours;
        var inv = CultureInfo.InvariantCulture;
        if (h <= 0)
        {
            return string.Format(inv, "{0:00}:{1:00}", ts.Minutes, ts.Seconds);
        }
        return string.Format(inv, "{0:00}:{1:00}:{2:00}", h, ts.Minutes, ts.Seconds);
    }

    /// <summary>The two largest of days, hours and minutes that matter: 2D 5H, 2D 30M, 5H 30M or 30M.</summary>
    public static string ToStringDDHHMM(this TimeSpan timeSpan)
    {
        var inv = CultureInfo.InvariantCulture;
        var minutes = string.Format(inv, "{0}M", timeSpan.Minutes);
        if (timeSpan.Days > 0)
        {
            var days = string.Format(inv, "{0}D", timeSpan.Days);
            return timeSpan.Hours > 0 ? days + " " + string.Format(inv, "{0}H", timeSpan.Hours) : days + " " + minutes;
        }
        if (timeSpan.Hours > 0)
        {
            return string.Format(inv, "{0}H", timeSpan.Hours) + " " + minutes;
        }
        return minutes;
    }

    /// <summary>The text wrapped in a colour tag of rich text.</summary>
    public static string ToStringColor(this string str, Color color) =>
        string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color.ToRGBHex(), str);

    /// <summary>The colour as #RRGGBB; alpha is left out.</summary>
    public static string ToRGBHex(this Color c) =>
        string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}", ToByte(c.R), ToByte(c.G), ToByte(c.B));

    /// <summary>A channel from 0..1 to 0..255, clamped and truncated: 0.5 is 127.</summary>
    public static byte ToByte(this float f)
    {
        if (float.IsNaN(f))
        {
            return 0;
        }
        return (byte)(Math.Clamp(f, 0f, 1f) * 255f);
    }

    /// <summary>Parses a date in exactly the given format, the same on every device.</summary>
    public static DateTime ToDateTime(this string str, string format) =>
        DateTime.ParseExact(str, format, CultureInfo.InvariantCulture, DateTimeStyles.None);

    /// <summary>Milliseconds from 1970-01-01 00:00:00 to the date, read as written whatever its kind.</summary>
    public static double ToMiliseconds(this DateTime time) => (time - Epoch).TotalMilliseconds;

    /// <summary>1970-01-01 00:00:00 plus a number of milliseconds.</summary>
    public static DateTime ToDateTime(this double miliseconds) => Epoch.AddMilliseconds(miliseconds);
}
