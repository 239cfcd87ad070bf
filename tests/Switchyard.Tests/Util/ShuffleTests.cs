using Switchyard.Game.Util;

namespace Switchyard.Tests.Util;

public class ShuffleTests
{
    private static Func<byte> Script(params byte[] bytes)
    {
        var queue = new Queue<byte>(bytes);
        return () => queue.Count > 0 ? queue.Dequeue() : throw new InvalidOperationException("The shuffle drew more bytes than scripted.");
    }

    [Fact]
    public void Keeps_the_same_items()
    {
        var items = new List<int> { 5, 1, 1, 9, 3, 3, 3, 0, 7, 2 };
        var list = new List<int>(items);
        list.Shuffle();
        Assert.Equal(items.Order(), list.Order());
    }

    [Fact]
    public void A_single_item_draws_no_byte()
    {
        var list = new List<string> { "only" };
        list.Shuffle(Script());
        Assert.Equal(["only"], list);
        var empty = new List<string>();
        empty.Shuffle(Script());
        Assert.Empty(empty);
    }

    [Fact]
    public void Redraws_bytes_in_the_uneven_tail()
    {
        // n = 4 accepts bytes below 252, n = 3 below 255, n = 2 below 254.
        var list = new[] { 'a', 'b', 'c', 'd' };
        var draws = 0;
        var script = Script(252, 255, 6, 255, 4, 254, 1);
        list.Shuffle(() =>
        {
            draws++;
            return script();
        });
        Assert.Equal(7, draws);
        Assert.Equal(new[] { 'a', 'd', 'b', 'c' }, list);
    }

    [Fact]
    public void Every_order_of_four_items_is_about_as_likely()
    {
        const int rounds = 24_000;
        var counts = new Dictionary<string, int>();
        var list = new char[4];
        for (var i = 0; i < rounds; i++)
        {
            "abcd".CopyTo(list);
            list.Shuffle();
            var key = new string(list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // 1000 expected per order with a spread near 31: 300 either side is far beyond chance.
        Assert.Equal(24, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 700, 1300));
    }

    [Fact]
    public void Lists_longer_than_a_byte_can_cover_still_shuffle()
    {
        var items = Enumerable.Range(0, 1000).ToList();
        var list = new List<int>(items);
        list.Shuffle();
        Assert.Equal(items, list.Order());
        Assert.NotEqual(items, list);
    }

    [Fact]
    public void Long_lists_redraw_words_in_the_uneven_tail()
    {
        // For 300 items 2^32 mod 300 = 196, so words at or above 2^32 - 196 are drawn again.
        var list = Enumerable.Range(0, 300).ToList();
        var script = new Queue<byte>([.. BitConverter.GetBytes(uint.MaxValue), .. BitConverter.GetBytes(599u)]);
        var draws = 0;
        list.Shuffle(() =>
        {
            draws++;
            return script.Count > 0 ? script.Dequeue() : (byte)0;
        });
        // 599 mod 300 picks the last item itself, so it stays; the rejected word moved nothing.
        Assert.Equal(299, list[299]);
        // Two words for 300 items, one word each for 299 down to 256, one byte each for 255 down to 2.
        Assert.Equal(8 + 44 * 4 + 254, draws);
        Assert.Equal(Enumerable.Range(0, 300), list.Order());
    }
}
