using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// The UI font and, per distinct text, its UTF-8 copy and its measured size at the font's base size, so a
/// frame draws and lines up text without allocating or measuring again.
/// </summary>
internal sealed unsafe class TextCache : IDisposable
{
    // Dashes, the ellipsis, a bullet, the times sign, arrows, a star and a tick, beside ASCII.
    private static readonly int[] ExtraCodepoints = [0x2013, 0x2014, 0x2026, 0x2022, 0x00D7, 0x2190, 0x2192, 0x2605, 0x2713];

    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const int LoadSize = 96;
    private const int GlyphPadding = 4;
    private const int MaxEntries = 2048;

    /// <summary>
    /// The side, in texels, of the spot the shapes sample. Next to nothing: a thin sliver of a shape (a fan's
    /// slice, an outline) then still has texture coordinates that barely change across it, so the sampler
    /// stays on the full-size level, where the block is white.
    /// </summary>
    private const float WhiteSpot = 1f / 64;

    /// <summary>Letter spacing as a share of the font size.</summary>
    private const float SpacingShare = 0.02f;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly bool ownsFont;

    private readonly struct Entry(IntPtr utf8, Vector2 size)
    {
        public readonly IntPtr Utf8 = utf8;
        public readonly Vector2 Size = size;
    }

    private static Task<Atlas?>? prepared;

    /// <summary>The font's glyphs and atlas image, made on the CPU; only the texture upload needs the window.</summary>
    private readonly struct Atlas(Font font, Image image, Rectangle white)
    {
        public readonly Font Font = font;
        public readonly Image Image = image;

        /// <summary>A few texels inside the atlas's solid white block, for the shapes (see <see cref="ShareWithShapes"/>).</summary>
        public readonly Rectangle White = white;
    }

    public TextCache(Action<string> say)
    {
        var atlas = prepared is { } task ? task.GetAwaiter().GetResult() : Prepare();
        prepared = null;
        if (atlas is { } a)
        {
            var font = a.Font;
            font.Texture = Raylib.LoadTextureFromImage(a.Image);
            if (font.Texture.Id != 0 && !Gl.ReadAsAlphaOfWhite(font.Texture.Id))
            {
                // Read as it is, the one channel would be grey on opaque.
                Raylib.UnloadTexture(font.Texture);
                font.Texture = UploadWhiteWithAlpha(a.Image);
            }
            Raylib.UnloadImage(a.Image);
            Font = font;
            ownsFont = Raylib.IsFontValid(Font);
        }
        if (ownsFont)
        {
            Raylib.SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
            ShareWithShapes(atlas!.Value.White);
        }
        else
        {
            say($"switchyard: {FontPath} not found; using the built-in font");
            Font = Raylib.GetFontDefault();
        }
    }

    /// <summary>
    /// Starts making the font's glyphs and atlas on a worker while the window opens (25-40 ms of CPU work);
    /// the next cache takes them from there and only uploads the texture.
    /// </summary>
    public static void StartPreparing() => prepared ??= Task.Run(() =>
    {
        var atlas = Prepare();
        StartupTrace.MarkWorker("font atlas made");
        return atlas;
    });

    private static Atlas? Prepare() => File.Exists(FontPath) ? LoadWithMipmaps(FontPath, Codepoints()) : null;

    /// <summary>
    /// Loads the font's glyphs and packs them into an atlas of its own, with the mipmaps made on the CPU
    /// before the upload: making them on the GPU took ~80 ms of the start-up with a software renderer.
    /// </summary>
    private static Atlas? LoadWithMipmaps(string path, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var font = new Font { BaseSize = LoadSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            font.Glyphs = Raylib.LoadFontData(d, data.Length, LoadSize, cp, codepoints.Length, FontType.Default);
        }
        if (font.Glyphs == null)
        {
            return null;
        }
        var glyphs = new Span<GlyphInfo>(font.Glyphs, codepoints.Length);
        var sizes = new (int Width, int Height)[glyphs.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        }
        // The margin holds the padding drawn round each glyph and half a grid square more, so that where a
        // texel is a whole grid square the texels under a glyph's edge are still its own see-through margin.
        var layout = GlyphAtlas.Pack([.. sizes, (GlyphAtlas.Align, GlyphAtlas.Align)], GlyphPadding + GlyphAtlas.Align / 2);
        font.Recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * glyphs.Length));
        var bytes = GlyphAtlas.Bytes(layout.Width, layout.Height);
        var image = new Image
        {
            Width = layout.Width,
            Height = layout.Height,
            Mipmaps = GlyphAtlas.LevelCount(layout.Width, layout.Height),
            // One byte a pixel, the coverage: the texture reads it as the alpha of white (half the memory of
            // a grey and an alpha a pixel, the same picture).
            Format = PixelFormat.UncompressedGrayscale,
            Data = Raylib.MemAlloc((uint)bytes),
        };
        var pixels = new Span<byte>(image.Data, bytes);
        GlyphAtlas.Clear(pixels, layout.Width, layout.Height);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var (w, h) = sizes[i];
            font.Recs[i] = new Rectangle(layout.Places[i].X, layout.Places[i].Y, w, h);
            if (glyphs[i].Image is { Data: not null, Format: PixelFormat.UncompressedGrayscale } picture)
            {
                GlyphAtlas.Put(pixels, layout.Width, layout.Places[i], new ReadOnlySpan<byte>(picture.Data, w * h), w, h);
            }
            // The window draws from the atlas alone; each glyph's own picture would stay in memory unused.
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        // The last place is the white block: one grid square, so its texel stays white down to the level
        // where a texel is a grid square; the shapes sample its middle two by two texels.
        var block = layout.Places[^1];
        var white = new byte[GlyphAtlas.Align * GlyphAtlas.Align];
        Array.Fill(white, (byte)255);
        GlyphAtlas.Put(pixels, layout.Width, block, white, GlyphAtlas.Align, GlyphAtlas.Align);
        GlyphAtlas.Mipmaps(pixels, layout.Width, layout.Height);
        var middle = GlyphAtlas.Align / 2f;
        return new Atlas(font, image, new Rectangle(block.X + middle - WhiteSpot / 2, block.Y + middle - WhiteSpot / 2, WhiteSpot, WhiteSpot));
    }

    public Font Font { get; }

    /// <summary>The atlas uploaded as white with the coverage as alpha, two bytes a pixel.</summary>
    private static Texture2D UploadWhiteWithAlpha(Image coverage)
    {
        var bytes = GlyphAtlas.Bytes(coverage.Width, coverage.Height);
        var image = coverage;
        image.Format = PixelFormat.UncompressedGrayAlpha;
        image.Data = Raylib.MemAlloc((uint)(bytes * 2));
        try
        {
            GlyphAtlas.WhiteWithAlpha(new ReadOnlySpan<byte>(coverage.Data, bytes), new Span<byte>(image.Data, bytes * 2));
            return Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.MemFree(image.Data);
        }
    }

    /// <summary>Printable ASCII, Latin-1 and a few signs a label may use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange(ExtraCodepoints);
        return list.ToArray();
    }

    private Entry Get(string text)
    {
        if (entries.TryGetValue(text, out var e))
        {
            return e;
        }
        if (entries.Count >= MaxEntries)
        {
            Clear();
        }
        var bytes = Encoding.UTF8.GetByteCount(text);
        var ptr = Marshal.AllocHGlobal(bytes + 1);
        var span = new Span<byte>((void*)ptr, bytes + 1);
        Encoding.UTF8.GetBytes(text, span);
        span[bytes] = 0;
        var size = Raylib.MeasureTextEx(Font, (sbyte*)ptr, Font.BaseSize, Font.BaseSize * SpacingShare);
        e = new Entry(ptr, size);
        entries[text] = e;
        return e;
    }

    /// <summary>The size of a text drawn at a font size in pixels.</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        var e = Get(text);
        return e.Size * (fontSize / Font.BaseSize);
    }

    /// <summary>Measures a text once, without keeping it (for laying out wrapped lines, which are kept elsewhere).</summary>
    public Vector2 MeasureOnce(string text, float fontSize) =>
        Raylib.MeasureTextEx(Font, text, Font.BaseSize, Font.BaseSize * SpacingShare) * (fontSize / Font.BaseSize);

    /// <summary>Draws a text with its top-left corner at a pixel.</summary>
    public void Draw(string text, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        var e = Get(text);
        Raylib.DrawTextEx(Font, (sbyte*)e.Utf8, topLeft, fontSize, fontSize * SpacingShare, color);
    }

    /// <summary>Draws a text centred on a pixel with a dark rim <paramref name="r"/> pixels wide, readable over any background.</summary>
    public void DrawOutlined(string text, Vector2 centre, float fontSize, Raylib_cs.Color color, Raylib_cs.Color rim, float r)
    {
        var size = Measure(text, fontSize);
        var topLeft = centre - size * 0.5f;
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            Draw(text, topLeft + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r, fontSize, rim);
        }
        Draw(text, topLeft, fontSize, color);
    }

    private void Clear()
    {
        foreach (var e in entries.Values)
        {
            Marshal.FreeHGlobal(e.Utf8);
        }
        entries.Clear();
    }

    /// <summary>
    /// Has raylib's shapes (rectangles, circles, the icons' triangles) sample the atlas's white block instead of
    /// a texture of their own, so text and shapes draw from one texture: a screen of buttons and labels is one
    /// batch, not one a change between a shape and a text, and the renderer readies one texture's sampling
    /// for the first frame, not two.
    /// </summary>
    private void ShareWithShapes(Rectangle white) => Raylib.SetShapesTexture(Font.Texture, white);

    public void Dispose()
    {
        Clear();
        if (ownsFont)
        {
            if (Raylib.GetShapesTexture().Id == Font.Texture.Id)
            {
                // The shapes go back to raylib's own white texel before the atlas goes.
                Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            }
            Raylib.UnloadFont(Font);
        }
    }
}
