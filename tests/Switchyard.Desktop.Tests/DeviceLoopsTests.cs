/*
 * Checks two parts of DeviceLoops: Fill, which copies a looping clip into a buffer and returns the
 * next cursor, and the slots handed out by Take and given back by Free. The slots are static state
 * shared by the whole process, so the slot test must return what it takes.
 */
namespace Switchyard.Desktop.Tests;

/// <summary>How the device's thread copies a loop: from its cursor, wrapping at the clip's end.</summary>
public class DeviceLoopsTests
{
    /// <summary>
    /// The next cursor is (cursor + frames) % 5: from 4, twelve frames end at 16 % 5 = 1. A cursor
    /// past the end wraps first, so 7 starts at index 2.
    /// </summary>
    public static TheoryData<int, int, short[], int> Fills => new()
    {
        // cursor, frames asked, what comes out, the next cursor (clip: 1 2 3 4 5)
        { 0, 3, [1, 2, 3], 3 },
        { 3, 2, [4, 5], 0 },
        { 3, 4, [4, 5, 1, 2], 2 },
        { 4, 12, [5, 1, 2, 3, 4, 5, 1, 2, 3, 4, 5, 1], 1 },
        { 7, 2, [3, 4], 4 },
        { 2, 0, [], 2 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_loop_is_copied_from_its_cursor_and_wraps_at_the_end_of_the_clip(int cursor, int frames, short[] expected, int next)
    {
        short[] clip = [1, 2, 3, 4, 5];
        var into = new short[frames];
        Assert.Equal(next, DeviceLoops.Fill(clip, cursor, into));
        Assert.Equal(expected, into);
    }

    [Fact]
    public void An_empty_clip_gives_silence()
    {
        // Filled with nines, so the zeros must have been written by Fill.
        var into = new short[] { 9, 9, 9 };
        Assert.Equal(0, DeviceLoops.Fill([], 5, into));
        Assert.Equal(new short[3], into);
    }

    [Fact]
    public void Slots_are_taken_until_none_is_left_and_can_be_taken_again_once_freed()
    {
        var taken = Enumerable.Range(0, DeviceLoops.Count).Select(_ => DeviceLoops.Take()).ToArray();
        try
        {
            Assert.Equal(Enumerable.Range(0, DeviceLoops.Count), taken.Order());
            Assert.Equal(-1, DeviceLoops.Take());
            // With all the others held, the freed slot is the only one Take can return.
            DeviceLoops.Free(taken[3]);
            Assert.Equal(taken[3], DeviceLoops.Take());
        }
        finally
        {
            foreach (var slot in taken)
            {
                DeviceLoops.Free(slot);
            }
        }
    }
}
