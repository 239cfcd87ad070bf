/*
 * Checks the glyph atlas's arithmetic on plain arrays, with no window or texture. One test packs
 * several sets of picture sizes and rebuilds each glyph's cell from its returned place, to compare
 * it with the texture and the other cells. Another follows the order Pack, Clear, Put, Mipmaps on
 * a byte buffer and walks its levels, and the last checks the two-byte pixel form. The cell
 * helpers are shared, so they must describe the same layout as Pack.
 */
using Switchyard.Desktop.Rendering;

namespace Switchyard.Desktop.Tests;

/// <summary>The font atlas's layout and mipmaps, checked without a window.</summary>
public class GlyphAtlasTests
{
    /// <summary>
    /// Goes both to Pack and into Cell; with two different values the rebuilt cells would not be
    /// the packed ones.
    /// </summary>
    private const int Margin = 8;

    /// <summary>Glyph-like pictures: a space's blank box, thin and wide letters, accented capitals taller than the rest, and a few odd ones.</summary>
    public static TheoryData<string, (int, int)[]> Sets()
    {
        // The fixed seed repeats the same sizes, and upper bounds are exclusive: widths 4 to 89,
        // heights 8 to 95.
        var random = new Random(16);
        var letters = Enumerable.Range(0, 200).Select(_ => (random.Next(4, 90), random.Next(8, 96))).ToArray();
        return new TheoryData<string, (int, int)[]>
        {
            { "200 letters at 96 px", letters },
            { "one glyph", [(57, 70)] },
            { "a blank space beside empty pictures", [(27, 96), (0, 0), (0, 12), (40, 1)] },
            { "one glyph far wider than the rest", [(900, 40), .. letters[..20]] },
        };
    }

    /// <summary>
    /// A place is the picture's corner, so the cell starts one margin up and left of it, and its
    /// size, margins included, grows to whole grid steps.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) Cell((int X, int Y) place, (int W, int H) size) =>
        (place.X - Margin, place.Y - Margin, place.X - Margin + RoundUp(size.W + 2 * Margin), place.Y - Margin + RoundUp(size.H + 2 * Margin));

    /// <summary>
    /// Integer division drops the remainder, so a multiple of Align stays as it is.
    /// </summary>
    private static int RoundUp(int n) => (n + GlyphAtlas.Align - 1) / GlyphAtlas.Align * GlyphAtlas.Align;

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_glyph_gets_an_aligned_cell_of_its_own_inside_a_tight_texture(string set, (int, int)[] sizes)
    {
        var layout = GlyphAtlas.Pack(sizes, Margin);
        Assert.True(layout.Width % 32 == 0 && layout.Height % 32 == 0, $"{set}: {layout.Width}x{layout.Height}");
        var cells = sizes.Select((s, i) => Cell(layout.Places[i], s)).ToArray();
        foreach (var (c, i) in cells.Select((c, i) => (c, i)))
        {
            Assert.True(c.X0 >= 0 && c.Y0 >= 0 && c.X1 <= layout.Width && c.Y1 <= layout.Height, $"{set}: glyph {i}'s cell {c} is off the {layout.Width}x{layout.Height} texture");
            Assert.True(c.X0 % GlyphAtlas.Align == 0 && c.Y0 % GlyphAtlas.Align == 0, $"{set}: glyph {i}'s cell {c} is off the grid");
            for (var j = i + 1; j < cells.Length; j++)
            {
                var d = cells[j];
                // Ends are exclusive: cells that only share an edge pass.
                Assert.False(c.X0 < d.X1 && d.X0 < c.X1 && c.Y0 < d.Y1 && d.Y0 < c.Y1, $"{set}: the cells of glyphs {i} {c} and {j} {d} overlap");
            }
        }
        // Rows of mixed heights waste some room, but not half the texture (raylib's own rows of the full font size did).
        var used = cells.Sum(c => (long)(c.X1 - c.X0) * (c.Y1 - c.Y0));
        var widest = cells.Max(c => c.X1 - c.X0);
        // The second bound is the smallest 32-step texture holding the widest and the tallest
        // cell, so one long glyph is not failed for room it forces. The long casts keep the
        // products from overflowing.
        Assert.True(layout.Width * (long)layout.Height <= Math.Max(2 * used, (long)RoundUp32(widest) * RoundUp32(cells.Max(c => c.Y1 - c.Y0))), $"{set}: {layout.Width}x{layout.Height} for {used} pixels of cells");
    }

    private static int RoundUp32(int n) => (n + 31) / 32 * 32;

    [Fact]
    public void Mipmaps_are_2x2_averages_and_keep_each_glyph_inside_its_cell_down_to_a_texel_a_grid_square()
    {
        var random = new Random(7);
        var sizes = Enumerable.Range(0, 60).Select(_ => (random.Next(3, 70), random.Next(5, 80))).ToArray();
        var layout = GlyphAtlas.Pack(sizes, Margin);
        var (w, h) = (layout.Width, layout.Height);
        // Each glyph is drawn alone, so every nonzero texel must come from it.
        foreach (var glyph in new[] { 0, 17, 59 })
        {
            var pixels = new byte[GlyphAtlas.Bytes(w, h)];
            // Starts the buffer dirty: a 99 left outside the cell fails the check below.
            Array.Fill(pixels, (byte)99);
            GlyphAtlas.Clear(pixels, w, h);
            var (x, y) = layout.Places[glyph];
            var (pw, ph) = sizes[glyph];
            // Values run from 255 down to 249, never 0, and differ between neighbours. Row 1,
            // column 2 holds 255 - 3 = 252, which exposes a shifted or transposed copy.
            var picture = Enumerable.Range(0, pw * ph).Select(k => (byte)(255 - (k / pw + k % pw) % 7)).ToArray();
            GlyphAtlas.Put(pixels, w, (x, y), picture, pw, ph);
            Assert.Equal(picture[pw + 2], pixels[(y + 1) * w + x + 2]);
            GlyphAtlas.Mipmaps(pixels, w, h);
            var cell = Cell(layout.Places[glyph], sizes[glyph]);
            var (offset, lw, lh) = (0, w, h);
            for (var level = 0; level < GlyphAtlas.LevelCount(w, h); level++)
            {
                if (level == 1)
                {
                    var at = y / 2 * lw + x / 2;
                    var below = new[] { (x & ~1, y & ~1), ((x & ~1) + 1, y & ~1), (x & ~1, (y & ~1) + 1), ((x & ~1) + 1, (y & ~1) + 1) }
                        .Sum(p => pixels[p.Item2 * w + p.Item1]);
                    // Allows rounding either way: a sum of 1010, mean 252.5, accepts 252 to 253.
                    Assert.InRange(pixels[offset + at], (below - 2) / 4, (below + 5) / 4);
                }
                var scale = 1 << level;
                for (var ty = 0; ty < lh; ty++)
                {
                    for (var tx = 0; tx < lw; tx++)
                    {
                        var texel = offset + ty * lw + tx;
                        // Beyond Align a texel spans more than one grid square, so it may reach
                        // past its cell.
                        if (scale <= GlyphAtlas.Align && pixels[texel] != 0)
                        {
                            Assert.True(tx * scale >= cell.X0 && (tx + 1) * scale <= cell.X1 && ty * scale >= cell.Y0 && (ty + 1) * scale <= cell.Y1,
                                $"level {level}: texel ({tx},{ty}) of glyph {glyph} lies outside its cell {cell}");
                        }
                    }
                }
                // Levels lie back to back, and a side that reaches 1 stays there while the other
                // still halves.
                offset += lw * lh;
                (lw, lh) = (Math.Max(1, lw / 2), Math.Max(1, lh / 2));
            }
            // The levels fill the buffer exactly, down to one texel, as the upload reads them.
            Assert.Equal(pixels.Length, offset);
            Assert.Equal((1, 1), (lw, lh));
        }
    }

    [Fact]
    public void Coverage_becomes_white_with_the_coverage_as_alpha_where_one_channel_cannot_be_read_as_alpha()
    {
        byte[] coverage = [0, 1, 128, 255];
        var into = new byte[coverage.Length * 2];
        GlyphAtlas.WhiteWithAlpha(coverage, into);
        Assert.Equal(new byte[] { 255, 0, 255, 1, 255, 128, 255, 255 }, into);
    }
}
