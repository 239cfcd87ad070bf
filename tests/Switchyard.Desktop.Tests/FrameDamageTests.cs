using Switchyard.Desktop.Rendering;

namespace Switchyard.Desktop.Tests;

/// <summary>How the boxes a frame draws again are put together: none overlaps or touches another, and there are few.</summary>
public class FrameDamageTests
{
    private static PixelBox[] Merged(params PixelBox[] boxes)
    {
        var list = new PixelBox[boxes.Length + 1];
        boxes.CopyTo(list, 0);
        var count = FrameDamage.Merge(list, boxes.Length);
        return list[..count].OrderBy(b => b.X0).ThenBy(b => b.Y0).ToArray();
    }

    [Fact]
    public void Boxes_apart_stay_apart_and_boxes_that_overlap_or_touch_become_one()
    {
        Assert.Equal([new(0, 0, 10, 10), new(50, 50, 60, 60)], Merged(new(0, 0, 10, 10), new(50, 50, 60, 60)));
        Assert.Equal([new(0, 0, 15, 12)], Merged(new(0, 0, 10, 10), new(5, 5, 15, 12)));
        // Edge to edge: drawn apart, the clip of one would reach the other's pixels.
        Assert.Equal([new(0, 0, 20, 10)], Merged(new(0, 0, 10, 10), new(10, 0, 20, 10)));
        // A merge can bring two others together: the first pair's box reaches the third.
        Assert.Equal([new(0, 0, 40, 10)], Merged(new(0, 0, 10, 10), new(30, 0, 40, 10), new(8, 0, 32, 4)));
    }

    [Fact]
    public void More_boxes_than_a_frame_draws_are_merged_where_merging_grows_them_least()
    {
        // Six boxes in two rows far apart: the close neighbours merge first, the rows stay apart.
        var merged = Merged(
            new(0, 0, 10, 10), new(12, 0, 22, 10), new(24, 0, 34, 10),
            new(0, 500, 10, 510), new(12, 500, 22, 510), new(24, 500, 34, 510));
        Assert.True(merged.Length <= FrameDamage.MaxBoxes);
        Assert.DoesNotContain(merged, b => b.Y0 < 100 && b.Y1 > 400);
        for (var i = 0; i < merged.Length; i++)
        {
            for (var j = i + 1; j < merged.Length; j++)
            {
                Assert.False(merged[i].Touches(merged[j]), $"{merged[i]} touches {merged[j]}");
            }
        }
    }
}
