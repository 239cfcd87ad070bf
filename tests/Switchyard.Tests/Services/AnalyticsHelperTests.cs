/*
 * Checks how the loose arguments of an event become named parameters, and when an event is dropped
 * instead. The helper is static and sends to the service held in its Sdk property, so the
 * constructor puts a recording service there and Dispose takes it out again. The tests log events
 * and then read what the recorder received.
 */
using Switchyard.Game.Services;

namespace Switchyard.Tests.Services;

public sealed class AnalyticsHelperTests : IDisposable
{
    private readonly RecordingAnalytics sdk = new();

    public AnalyticsHelperTests()
    {
        AnalyticsHelper.Sdk = sdk;
    }

    public void Dispose() => AnalyticsHelper.Sdk = null;

    /// <summary>
    /// Each row pairs arguments with the expected parameters. An int or a long goes out as an
    /// integer, while double, float, bool and even short go out as text, so (short)4 becomes "4".
    /// Names count up from Param0 in argument order, and the row of twelve shows that they go on
    /// past Param9.
    /// </summary>
    public static TheoryData<object?[], AnalyticsParameter[]> Arguments => new()
    {
        { new object?[] { 3 }, new[] { AnalyticsParameter.Int("Param0", 3) } },
        {
            new object?[] { 7, 7L, "abc" },
            new[] { AnalyticsParameter.Int("Param0", 7), AnalyticsParameter.Int("Param1", 7), AnalyticsParameter.Str("Param2", "abc") }
        },
        { new object?[] { 2.5 }, new[] { AnalyticsParameter.Str("Param0", "2.5") } },
        { new object?[] { true, 1.25f, (short)4 }, new[] { AnalyticsParameter.Str("Param0", "True"), AnalyticsParameter.Str("Param1", "1.25"), AnalyticsParameter.Str("Param2", "4") } },
        { new object?[] { long.MaxValue, int.MinValue }, new[] { AnalyticsParameter.Int("Param0", long.MaxValue), AnalyticsParameter.Int("Param1", int.MinValue) } },
        { Array.Empty<object?>(), Array.Empty<AnalyticsParameter>() },
        {
            Enumerable.Range(0, 12).Cast<object?>().ToArray(),
            Enumerable.Range(0, 12).Select(i => AnalyticsParameter.Int("Param" + i, i)).ToArray()
        },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void ArgumentsBecomeParametersInOrder(object?[] args, AnalyticsParameter[] expected)
    {
        // The array fills the params list itself, so its items arrive as separate arguments.
        AnalyticsHelper.LogEvent("Win", args);

        var (name, parameters) = Assert.Single(sdk.Events);
        Assert.Equal("Win", name);
        Assert.Equal(expected, parameters);
    }

    /// <summary>
    /// The number 7 and the text "7" look alike when printed, so the kind is checked along with the
    /// value.
    /// </summary>
    [Fact]
    public void IntegersAndTextsAreTold()
    {
        AnalyticsHelper.LogEvent("LOSE", 7, "7");

        var parameters = Assert.Single(sdk.Events).Parameters;
        Assert.True(parameters[0].IsInteger);
        Assert.Equal(7L, parameters[0].Integer);
        Assert.False(parameters[1].IsInteger);
        Assert.Equal("7", parameters[1].Text);
    }

    [Fact]
    public void AnEventWithoutArgumentsIsSent()
    {
        AnalyticsHelper.LogEvent("Show Rv More Move Success");

        var (name, parameters) = Assert.Single(sdk.Events);
        Assert.Equal("Show Rv More Move Success", name);
        Assert.Empty(parameters);
    }

    /// <summary>
    /// One null drops the whole event instead of leaving a gap in the numbering. The second call
    /// passes null as the argument array itself, which is a different case from an array that holds
    /// a null.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AMissingArgumentAnywhereSendsNothing(int at)
    {
        var args = new object?[] { 1, "two", 3 };
        args[at] = null;

        AnalyticsHelper.LogEvent("Win", args);
        AnalyticsHelper.LogEvent("Win", (object?[])null!);

        Assert.Empty(sdk.Events);
    }

    /// <summary>
    /// The exception stays inside LogEvent and the event is lost, not kept for later: the recorder
    /// ends up with the 4 alone. One failure must not switch the helper off.
    /// </summary>
    [Fact]
    public void AFailingServiceNeverReachesTheCaller()
    {
        sdk.Throws = true;

        AnalyticsHelper.LogEvent("Win", 3);

        sdk.Throws = false;
        AnalyticsHelper.LogEvent("Win", 4);
        Assert.Equal(4L, Assert.Single(sdk.Events).Parameters[0].Integer);
    }

    /// <summary>
    /// Having no service is a normal state, so the call returns without an exception.
    /// </summary>
    [Fact]
    public void WithoutAServiceNothingIsSent()
    {
        AnalyticsHelper.Sdk = null;

        AnalyticsHelper.LogEvent("Win", 3);

        Assert.Empty(sdk.Events);
    }
}
