/*
 * Decodes a PNG held in memory into RGBA bytes, so that tests can ask for single pixels or count
 * colours. Load hands the file to Read, which walks the chunks, joins and inflates the image data,
 * undoes each row's filter with help from Paeth, and passes the pixels to the private constructor.
 * Kinds of PNG it does not handle throw InvalidDataException with the file's name.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Switchyard.Desktop.Tests;

/// <summary>An 8-bit RGB or RGBA PNG read into pixels, enough to check the window's screenshots.</summary>
public sealed class Png
{
    /// <summary>
    /// Four bytes per pixel, rows from the top with no padding. In a picture 540 wide, pixel (270,
    /// 20) starts at (20 * 540 + 270) * 4 = 44280.
    /// </summary>
    private readonly byte[] rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>How many distinct colours the picture holds, looking at every <paramref name="step"/>-th pixel of every <paramref name="step"/>-th row: a blank frame has one.</summary>
    public int CountColours(int step = 1)
    {
        var colours = new HashSet<int>();
        for (var y = 0; y < Height; y += step)
        {
            for (var x = 0; x < Width; x += step)
            {
                var i = (y * Width + x) * 4;
                // Packs the colour into 24 bits without alpha, so pixels that differ only in
                // transparency count once.
                colours.Add((rgba[i] << 16) | (rgba[i + 1] << 8) | rgba[i + 2]);
            }
        }
        return colours.Count;
    }

    public static Png Load(string path) => Read(File.ReadAllBytes(path), path);

    public static Png Read(byte[] file, string name)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{name}: not a PNG file");
        }
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        // A chunk is a four-byte length, a four-byte type, the data and a four-byte checksum. The
        // loop needs at least the first eight bytes to go on.
        while (pos + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var depth = data[8];
                    var colorType = data[9];
                    var interlace = data[12];
                    channels = colorType switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"{name}: colour type {colorType} is not read here"),
                    };
                    if (depth != 8 || interlace != 0)
                    {
                        throw new InvalidDataException($"{name}: bit depth {depth}, interlace {interlace} are not read here");
                    }
                    break;
                case "IDAT":
                    // The picture may be split over several IDAT chunks that form one zlib stream,
                    // so they are joined before inflating.
                    idat.Write(data);
                    break;
            }
            // The 12 covers length, type and checksum; the checksum is not compared. A 13-byte
            // IHDR moves pos from 8 to 33.
            pos += 12 + length;
            if (type == "IEND")
            {
                break;
            }
        }
        // Writing left the stream at its end; inflating has to start from the beginning.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one filter byte before its pixels. ReadExactly throws if the data ends
        // early.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[width * height * 4];
        // Stays all zero for the first row, which has no row above it. Later the two buffers swap
        // after each row, so prev holds the row just decoded.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are left, above and above-left, a whole pixel back rather than a
                // byte. They are already decoded, because line is filled from the left.
                int a = i >= channels ? line[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the low eight bits, as PNG filters require: 200 + 100 gives 44.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{name}: unknown row filter {filter}"),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                pixels[o] = line[x * channels];
                pixels[o + 1] = line[x * channels + 1];
                pixels[o + 2] = line[x * channels + 2];
                pixels[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new Png(width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
