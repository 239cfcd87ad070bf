/*
 * Checks that a false assertion throws AssertionFailedException with the message it was given,
 * formatted if arguments follow, and that a true one does nothing.
 */
using Switchyard.Game.Util;

namespace Switchyard.Tests.Util;

public class DebugCustomTests
{
    [Fact]
    public void A_false_assertion_raises_with_its_message()
    {
        Assert.Throws<AssertionFailedException>(() => DebugCustom.Assert(false));
        Assert.Equal("cell out of range", Assert.Throws<AssertionFailedException>(() => DebugCustom.Assert(false, "cell out of range")).Message);
        Assert.Equal("cell 3 of 7 at 1.5",
            Assert.Throws<AssertionFailedException>(() => DebugCustom.Assert(false, "cell {0} of {1} at {2}", 3, 7, 1.5)).Message);
    }

    [Fact]
    public void A_message_without_arguments_is_not_read_as_a_format()
    {
        // A formatter would throw on this text, as placeholder 0 has no argument.
        Assert.Equal("braces {0} stay", Assert.Throws<AssertionFailedException>(() => DebugCustom.Assert(false, "braces {0} stay")).Message);
    }

    [Fact]
    public void A_true_assertion_passes_silently()
    {
        // No check is needed here, since an exception would fail the test.
        DebugCustom.Assert(true);
        DebugCustom.Assert(true, "unused");
        DebugCustom.Assert(true, "{0} {1}", 1, 2);
    }
}
