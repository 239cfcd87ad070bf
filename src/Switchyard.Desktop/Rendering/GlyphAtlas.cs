using Switchyard.Game.Rules;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// The font's glyph pictures on one texture with its mipmaps. Each glyph has a cell of its own: the picture
/// with a see-through margin all round, its sides and corner on multiples of <see cref="Align"/> pixels. The
/// mipmaps are plain 2x2 averages, so down to the level where a cell is a few texels wide no texel mixes
/// two cells, and small text shows no specks of its neighbours in the atlas. Rows are filled tallest first,
/// over a range of widths, and the smallest texture is kept; its sides are multiples of 32, so the first
/// five levels halve exactly.
/// </summary>
internal static class GlyphAtlas
{
    public const int Align = 8;
    private const int Side = 32;
    private const int MaxSide = 4096;

    public readonly record struct Layout(int Width, int Height, (int X, int Y)[] Places);

    /// <summary>Where each picture's top-left pixel goes, with at least <paramref name="margin"/> free pixels round it, and the texture's size.</summary>
    public static Layout Pack(IReadOnlyList<(int Width, int Height)> sizes, int margin)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(margin);
        // Plain loops, not queries: this runs while the game starts, before anything else would load the query library.
        var cells = new (int W, int H)[sizes.Count];
        var order = new int[sizes.Count];
        var widest = 0;
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = (RoundUp(sizes[i].Width + 2 * margin, Align), RoundUp(sizes[i].Height + 2 * margin, Align));
            widest = Math.Max(widest, cells[i].W);
            order[i] = i;
        }
        // Tallest first, then widest; cells alike keep their order, so the layout is the same every time.
        Array.Sort(order, (a, b) => cells[a].H != cells[b].H ? cells[b].H.CompareTo(cells[a].H)
            : cells[a].W != cells[b].W ? cells[b].W.CompareTo(cells[a].W)
            : a.CompareTo(b));
        Layout? best = null;
        for (var width = RoundUp(Math.Max(widest, 1), Side); width <= MaxSide; width += Side)
        {
            var places = new (int X, int Y)[cells.Length];
            int x = 0, y = 0, rowHeight = 0;
            foreach (var i in order)
            {
                if (x + cells[i].W > width)
                {
                    x = 0;
                    y += rowHeight;
                    rowHeight = 0;
                }
                places[i] = (x + margin, y + margin);
                x += cells[i].W;
                rowHeight = Math.Max(rowHeight, cells[i].H);
            }
            var height = RoundUp(Math.Max(y + rowHeight, 1), Side);
            if (height <= MaxSide && (best is not { } b || (long)width * height < (long)b.Width * b.Height))
            {
                best = new Layout(width, height, places);
            }
        }
        return best ?? throw new ArgumentException($"the glyphs do not fit on a {MaxSide}x{MaxSide} texture", nameof(sizes));
    }

    /// <summary>The number of levels from the full size down to 1x1, halving each side (rounded down) as the GPU does.</summary>
    public static int LevelCount(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    /// <summary>The bytes of all levels of a texture of 1-byte pixels (as the upload reads them: level after level).</summary>
    public static int Bytes(int width, int height)
    {
        var total = 0;
        foreach (var (w, h) in Levels(width, height))
        {
            total += w * h;
        }
        return total;
    }

    /// <summary>
    /// Makes level 0 see-through everywhere. A pixel is one byte, the coverage: the texture reads it as the
    /// alpha of white (<see cref="TextCache"/>), so a tint colours the text and filtering at a glyph's edge
    /// blends toward see-through white, never toward black.
    /// </summary>
    public static void Clear(Span<byte> pixels, int width, int height) => pixels[..(width * height)].Clear();

    /// <summary>Puts a glyph's picture (one byte of coverage a pixel, row after row) into level 0 at its place.</summary>
    public static void Put(Span<byte> pixels, int width, (int X, int Y) place, ReadOnlySpan<byte> picture, int pictureWidth, int pictureHeight)
    {
        for (var row = 0; row < pictureHeight; row++)
        {
            picture.Slice(row * pictureWidth, pictureWidth).CopyTo(pixels.Slice((place.Y + row) * width + place.X, pictureWidth));
        }
    }

    /// <summary>
    /// Fills levels 1 and on from level 0, all in one buffer level after level, of coverage pixels (one
    /// byte each); each texel is the average of the 2x2 below it.
    /// </summary>
    public static void Mipmaps(Span<byte> pixels, int width, int height)
    {
        var levels = Levels(width, height);
        var offset = 0;
        for (var l = 1; l < levels.Length; l++)
        {
            var (pw, ph) = levels[l - 1];
            var (w, h) = levels[l];
            var below = pixels.Slice(offset, pw * ph);
            offset += pw * ph;
            var level = pixels.Slice(offset, w * h);
            for (var y = 0; y < h; y++)
            {
                // A side of 1 stays 1 while the other still halves: its one row (or column) is used twice.
                var y0 = Math.Min(2 * y, ph - 1);
                var y1 = Math.Min(2 * y + 1, ph - 1);
                for (var x = 0; x < w; x++)
                {
                    var x0 = Math.Min(2 * x, pw - 1);
                    var x1 = Math.Min(2 * x + 1, pw - 1);
                    var sum = below[y0 * pw + x0] + below[y0 * pw + x1] + below[y1 * pw + x0] + below[y1 * pw + x1];
                    level[y * w + x] = (byte)((sum + 2) / 4);
                }
            }
        }
    }

    /// <summary>Coverage pixels as two-byte pixels of white (the grey, then the alpha), for a library that cannot read one channel as the alpha.</summary>
    public static void WhiteWithAlpha(ReadOnlySpan<byte> coverage, Span<byte> into)
    {
        for (var k = 0; k < coverage.Length; k++)
        {
            into[k * 2] = 255;
            into[k * 2 + 1] = coverage[k];
        }
    }

    private static (int Width, int Height)[] Levels(int width, int height)
    {
        var levels = new (int Width, int Height)[LevelCount(width, height)];
        for (var l = 0; l < levels.Length; l++)
        {
            levels[l] = (width, height);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return levels;
    }

    private static int RoundUp(int n, int step) => (n + step - 1) / step * step;
}
