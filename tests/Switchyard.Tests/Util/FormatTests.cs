/*
 * Checks the text helpers for lettered numbers, percentages, grouped digits, durations, colours
 * and dates, mostly with tables of input and expected text. Results that depend on the current
 * culture are tested inside a CultureScope, which lasts until the end of the test method and then
 * restores the old culture. Several tests also convert a value to text or milliseconds and back,
 * so the two directions have to change together.
 */
using Switchyard.Engine;
using Switchyard.Game.Util;

namespace Switchyard.Tests.Util;

public class LetterNumberTests
{
    /// <summary>
    /// There is no zero digit, so Z is followed by AA: 27 is 1*26+1 and 703 is 1*676+1*26+1. Zero
    /// and negative numbers have no letters, and the largest int checks that the arithmetic does
    /// not overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(-5, "")]
    [InlineData(1, "A")]
    [InlineData(26, "Z")]
    [InlineData(27, "AA")]
    [InlineData(52, "AZ")]
    [InlineData(53, "BA")]
    [InlineData(702, "ZZ")]
    [InlineData(703, "AAA")]
    [InlineData(int.MaxValue, "FXSHRXW")]
    public void GetLetter_counts_in_bijective_base_26(int index, string expected) =>
        Assert.Equal(expected, Extensions.GetLetter(index));

    /// <summary>
    /// Each letter stands for one more division by 1000, with at most two decimals kept. The letter
    /// is chosen before rounding: 999999 becomes 999.999A and is then written as 1000A, not 1B.
    /// Negative numbers get no letter.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(12.345678, "12.35")]
    [InlineData(1000, "1A")]
    [InlineData(1500, "1.5A")]
    [InlineData(2500000, "2.5B")]
    [InlineData(1e6, "1B")]
    [InlineData(999999, "1000A")]
    [InlineData(-4200, "-4200")]
    public void ToLetter_shortens_thousands(double number, string expected)
    {
        // Fixes the decimal point; on a machine set to a comma culture the expected texts would
        // not match.
        using var _ = CultureScope.Invariant();
        Assert.Equal(expected, number.ToLetter());
    }

    [Fact]
    public void ToLetter_takes_any_numeric_type()
    {
        using var _ = CultureScope.Invariant();
        Assert.Equal("1.5A", 1500.ToLetter());
        Assert.Equal("1.5A", 1500L.ToLetter());
        Assert.Equal("1.5A", 1500f.ToLetter());
        Assert.Equal("1.5A", 1500m.ToLetter());
        Assert.Equal("3", ((short)3).ToLetter());
        Assert.Equal("3B", 3_000_000u.ToLetter());
    }

    [Fact]
    public void ToLetter_writes_decimals_in_the_current_culture()
    {
        using var _ = CultureScope.CommaDecimals();
        Assert.Equal("1,5A", 1500.ToLetter());
        Assert.Equal("25,6%", 0.256.ToStringRate(false));
    }

    [Fact]
    public void ToLetter_leaves_infinity_and_nan_unlettered()
    {
        using var _ = CultureScope.Invariant();
        // Builds the expected text with the same format instead of spelling out the symbols, whose
        // form is up to the runtime.
        Assert.Equal(double.PositiveInfinity.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture), double.PositiveInfinity.ToLetter());
        Assert.Equal(double.NaN.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture), double.NaN.ToLetter());
    }

    /// <summary>
    /// The letters give the power of 1000 by their bijective index, so AA is 27 and 1AA is 1000^27,
    /// or 1e81. A lettered number is also found inside other text. The tolerance scales with the
    /// expected value, since a fixed one would mean nothing at 1e81.
    /// </summary>
    [Theory]
    [InlineData("1.5A", 1500)]
    [InlineData("2B", 2000000)]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData("1000A", 1000000)]
    [InlineData("1AA", 1e81)]
    [InlineData("about 3.25A left", 3250)]
    public void ToNumber_reads_integers_and_lettered_numbers(string text, double expected) =>
        Assert.Equal(expected, text.ToNumber(), 1e-9 * Math.Abs(expected));

    /// <summary>
    /// A plain number is accepted only as an integer, so 1.5 without a letter is refused, and so is
    /// a letter without digits.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("A")]
    public void ToNumber_without_a_lettered_number_says_so(string text)
    {
        var e = Assert.Throws<FormatException>(() => text.ToNumber());
        Assert.Equal("The input is not in a correct format.", e.Message);
    }

    [Fact]
    public void ToNumber_leaves_a_malformed_mantissa_to_the_number_parser()
    {
        // This text passes as a lettered number, so the failure comes later from parsing 1.2.3,
        // and the parser's own message must reach the caller.
        var e = Assert.Throws<FormatException>(() => "1.2.3A".ToNumber());
        Assert.NotEqual("The input is not in a correct format.", e.Message);
    }

    /// <summary>
    /// The samples need no more than two decimals once shortened, as in 7.25C; other values would
    /// come back rounded.
    /// </summary>
    [Theory]
    [InlineData(1500)]
    [InlineData(2500000)]
    [InlineData(7.25e9)]
    [InlineData(512)]
    public void ToNumber_reads_back_ToLetter(double number)
    {
        using var _ = CultureScope.Invariant();
        Assert.Equal(number, number.ToLetter().ToNumber(), 1e-6 * number);
    }
}

public class NumberTextTests
{
    /// <summary>
    /// The number is multiplied by 100 first and lettered afterwards, so 25 becomes 2500 and then
    /// 2.5A. At most one decimal is kept.
    /// </summary>
    [Theory]
    [InlineData(0.256, false, "25.6%")]
    [InlineData(0.256, true, "25.6%")]
    [InlineData(0.5, false, "50%")]
    [InlineData(0.12345, false, "12.3%")]
    [InlineData(25, true, "2.5A%")]
    [InlineData(25, false, "2500%")]
    public void ToStringRate_writes_a_percentage(double number, bool isLetter, string expected)
    {
        using var _ = CultureScope.Invariant();
        Assert.Equal(expected, number.ToStringRate(isLetter));
    }

    [Theory]
    [InlineData(12345.6, "12,346")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(999, "999")]
    [InlineData(-2500.4, "-2,500")]
    public void ToStringN_groups_by_three_with_commas(double number, string expected)
    {
        Assert.Equal(expected, number.ToStringN());
        // Repeats the check under a culture that swaps comma and point, to show that the grouping
        // ignores the current culture.
        using var _ = CultureScope.CommaDecimals();
        Assert.Equal(expected, number.ToStringN());
    }

    [Fact]
    public void ToStringN_keeps_the_precision_of_its_type()
    {
        // This is 2^53+1, which a double cannot hold; a detour through double would end in 992.
        Assert.Equal("9,007,199,254,740,993", 9_007_199_254_740_993L.ToStringN());
        Assert.Equal("12,346", 12345.6m.ToStringN());
    }
}

public class TimeTextTests
{
    /// <summary>
    /// The largest unit picks the layout: a day or more gives days and hours and drops the rest, an
    /// hour or more gives three parts, anything less gives two. Fractions are cut off, so 65.9
    /// still reads 01:05.
    /// </summary>
    [Theory]
    [InlineData(307, "05:07")]
    [InlineData(65, "01:05")]
    [InlineData(0, "00:00")]
    [InlineData(65.9, "01:05")]
    [InlineData(3725, "01:02:05")]
    [InlineData(86400 + 3600 + 60 + 1, "01d 01h")]
    [InlineData(86400 + 2 * 3600, "01d 02h")]
    [InlineData(12 * 86400 + 23 * 3600 + 59 * 60, "12d 23h")]
    public void ToStringTimer_picks_days_minutes_or_hours(double seconds, string expected) =>
        Assert.Equal(expected, seconds.ToStringTimer());

    [Fact]
    public void ToStringTimer_takes_integer_seconds() => Assert.Equal("05:07", 307.ToStringTimer());

    [Fact]
    public void ToStringTimerMinus_writes_total_minutes_then_the_unit()
    {
        using var _ = CultureScope.Invariant();
        // The unit is appended as given, so a space before it is up to the caller.
        Assert.Equal("1.5 min", 90.ToStringTimerMinus(" min"));
        Assert.Equal("125m", 7500.0.ToStringTimerMinus("m"));
    }

    /// <summary>
    /// Days are folded into hours, as 24+3 makes 27, and the hours part is left out when the total
    /// is below one hour.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3, 9, "27:03:09")]
    [InlineData(0, 0, 5, 7, "05:07")]
    [InlineData(0, 1, 0, 0, "01:00:00")]
    [InlineData(4, 0, 0, 0, "96:00:00")]
    public void ToStringHHMMSS_counts_days_into_hours(int days, int hours, int minutes, int seconds, string expected) =>
        Assert.Equal(expected, new TimeSpan(days, hours, minutes, seconds).ToStringHHMMSS());

    /// <summary>
    /// Minutes are dropped when both days and hours are present, but take the place of hours that
    /// are zero. An empty span still gives 0M.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 30, "2D 5H")]
    [InlineData(2, 0, 30, "2D 30M")]
    [InlineData(0, 5, 30, "5H 30M")]
    [InlineData(0, 0, 30, "30M")]
    [InlineData(0, 0, 0, "0M")]
    public void ToStringDDHHMM_keeps_the_two_parts_that_matter(int days, int hours, int minutes, string expected) =>
        Assert.Equal(expected, new TimeSpan(days, hours, minutes, 0).ToStringDDHHMM());
}

public class ColourTextTests
{
    [Fact]
    public void ToRGBHex_drops_alpha()
    {
        // Half of 255 is 127.5 and is cut to 127, hence 7F and not 80.
        Assert.Equal("#FF7F00", new Color(1f, 0.5f, 0f, 0.3f).ToRGBHex());
        Assert.Equal("#0A141E", Color.Rgb(10, 20, 30).ToRGBHex());
    }

    [Fact]
    public void ToStringColor_wraps_the_text_in_a_colour_tag() =>
        Assert.Equal("<color=#FF7F00>Win</color>", "Win".ToStringColor(new Color(1f, 0.5f, 0f, 0.3f)));

    /// <summary>
    /// Values outside 0 to 1 are clamped before the cast, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 127)]
    [InlineData(-0.2f, 0)]
    [InlineData(0f, 0)]
    [InlineData(2f, 255)]
    [InlineData(float.NaN, 0)]
    public void ToByte_clamps_and_truncates(float f, byte expected) => Assert.Equal(expected, f.ToByte());
}

public class DateTests
{
    [Theory]
    [InlineData("2024-03-15 13:45:30", "yyyy-MM-dd HH:mm:ss")]
    [InlineData("15/03/2024 13:45:30", "dd/MM/yyyy HH:mm:ss")]
    [InlineData("Fri, 15 Mar 2024 13:45:30", "ddd, dd MMM yyyy HH:mm:ss")]
    public void ToDateTime_parses_exactly_in_the_format(string text, string format) =>
        Assert.Equal(new DateTime(2024, 3, 15, 13, 45, 30), text.ToDateTime(format));

    /// <summary>
    /// The rows fail for a missing time, a different layout and a month 13.
    /// </summary>
    [Theory]
    [InlineData("2024-03-15", "yyyy-MM-dd HH:mm:ss")]
    [InlineData("15/03/2024", "yyyy-MM-dd")]
    [InlineData("2024-13-01", "yyyy-MM-dd")]
    public void ToDateTime_refuses_a_text_that_does_not_fit(string text, string format) =>
        Assert.Throws<FormatException>(() => text.ToDateTime(format));

    [Fact]
    public void Milliseconds_count_from_1970()
    {
        Assert.Equal(0, new DateTime(1970, 1, 1).ToMiliseconds());
        Assert.Equal(86_400_000, new DateTime(1970, 1, 2).ToMiliseconds());
        // Dates before 1970 count downward, so one second earlier is -1000.
        Assert.Equal(-1000, new DateTime(1969, 12, 31, 23, 59, 59).ToMiliseconds());
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, 500), 1500.0.ToDateTime());
    }

    [Fact]
    public void Milliseconds_ignore_the_kind_of_the_date()
    {
        var utc = new DateTime(2024, 3, 15, 13, 45, 30, DateTimeKind.Utc);
        var local = new DateTime(2024, 3, 15, 13, 45, 30, DateTimeKind.Local);
        // Both dates show the same clock time, and that alone decides the count; no time zone
        // shift is applied.
        Assert.Equal(utc.ToMiliseconds(), local.ToMiliseconds());
    }

    [Theory]
    [InlineData(2024, 3, 15, 13, 45, 30, 123)]
    [InlineData(1999, 12, 31, 23, 59, 59, 999)]
    [InlineData(1900, 1, 1, 0, 0, 0, 1)]
    [InlineData(2100, 2, 28, 12, 0, 0, 0)]
    public void Milliseconds_round_trip(int y, int mo, int d, int h, int mi, int s, int ms)
    {
        var date = new DateTime(y, mo, d, h, mi, s, ms);
        // DateTime equality compares ticks and ignores Kind, so this proves the instant's digits
        // but says nothing of the Kind that comes back.
        Assert.Equal(date, date.ToMiliseconds().ToDateTime());
    }

    [Fact]
    public void Text_dates_round_trip_through_milliseconds()
    {
        const string format = "yyyy-MM-dd'T'HH:mm:ss.fff";
        var date = "2031-07-04T08:09:10.011".ToDateTime(format);
        Assert.Equal("2031-07-04T08:09:10.011",
            date.ToMiliseconds().ToDateTime().ToString(format, System.Globalization.CultureInfo.InvariantCulture));
    }
}
