/*
 * Turns a level record into a short text and back. Encode gathers everything in one byte list,
 * appends a checksum of that list and spells the bytes in a 64-character alphabet. Decode undoes
 * these steps in reverse, and the first stage to fail decides the refusal: characters, length,
 * checksum, version, layout, then the board's rules. The bytes carry no field names, so the write
 * and read methods must agree on field order, list offsets and cell kinds; a change to one side
 * alone makes codes unreadable or wrong.
 */
using System.Globalization;
using System.Text;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Editor;

/// <summary>Why a share code was refused.</summary>
public enum ShareCodeFault
{
    /// <summary>Not a code, cut short, or changed on the way: the checksum or the layout does not hold.</summary>
    Damaged,

    /// <summary>Sound, but written by a later version of the game than this one reads.</summary>
    Newer,

    /// <summary>Sound, but the level it holds breaks the board's rules.</summary>
    Invalid,
}

/// <summary>A refused code: which kind of refusal, and a sentence for the player.</summary>
public sealed record ShareCodeError(ShareCodeFault Fault, string Message);

/// <summary>
/// A level record as a short text to pass around: URL-safe base64 of a version byte, the record's fields as
/// variable-length numbers, the cells as runs, and a CRC-32 of all of it. Every field of the record is
/// kept, so a code turns back into exactly the record it was made from.
/// </summary>
public static class ShareCode
{
    /// <summary>The layout this game writes; a code with a higher version is refused as newer, not as damaged.</summary>
    public const byte Version = 1;

    /// <summary>Longer texts are not codes; decoding never allocates beyond this.</summary>
    public const int MaxLength = 20_000;

    private const int ChecksumBytes = 4;
    /// <summary>
    /// The first kind after the table's 0 to 16. Kinds share a byte with the run length and have
    /// five bits, so 31 is the highest that fits.
    /// </summary>
    private const int Escape = 17;
    /// <summary>
    /// Run length less one has three bits in the cell byte, which allows 1 to 8.
    /// </summary>
    private const int MaxRun = 8;
    /// <summary>
    /// Caps each count read from a code before a list of that size is allocated.
    /// </summary>
    private static readonly int MaxCells = DataMapCheck.MaxSide * DataMapCheck.MaxSide;

    /// <summary>
    /// The record is not checked here; Decode is where a level that breaks the rules is refused.
    /// </summary>
    public static string Encode(DataMap d)
    {
        var bytes = new List<byte>(64) { Version };
        foreach (var v in new[] { d.level, d.row, d.column, d.quantityMove, d.quantityTrain, d.posTarget })
        {
            WriteInt(bytes, v);
        }
        WriteList(bytes, d.listPositionStartTrain, 0);
        // Headings are stored as their distance from HORIZONTAL_LEFT, which itself becomes a
        // single 0 byte; ReadRecord must pass the same offset.
        WriteList(bytes, d.listDirectionTrain, (int)DirectionRail.HORIZONTAL_LEFT);
        var cells = d.listCellData;
        WriteInt(bytes, cells.Count);
        for (var i = 0; i < cells.Count;)
        {
            var run = 1;
            // A longer stretch is split: 20 equal cells become runs of 8, 8 and 4.
            while (run < MaxRun && i + run < cells.Count && cells[i + run] == cells[i])
            {
                run++;
            }
            var code = CodeOf(cells[i]);
            // Three cells of value 100 have kind 3 and give (2 << 5) | 3 = 67, one byte for all
            // three.
            bytes.Add((byte)(((run - 1) << 5) | code));
            if (code == Escape)
            {
                // The value follows once for the whole run, not once a cell.
                WriteInt(bytes, cells[i]);
            }
            i += run;
        }
        // Taken before the checksum's own bytes are added, so it covers the version byte and all
        // the fields.
        var crc = Crc32(bytes);
        for (var k = 0; k < ChecksumBytes; k++)
        {
            bytes.Add((byte)(crc >> (8 * k)));
        }
        return ToBase64Url(bytes);
    }

    /// <summary>
    /// The record a code holds, checked as a level file is checked; or null with the reason. Never throws,
    /// whatever the text.
    /// </summary>
    public static DataMap? Decode(string? text, out ShareCodeError? error)
    {
        error = null;
        var bytes = FromBase64Url(text, out var why);
        if (bytes is null)
        {
            error = Damaged(why!);
            return null;
        }
        // At least one byte must remain before the checksum, or reading the version from body[0]
        // would fail.
        if (bytes.Length < 1 + ChecksumBytes)
        {
            error = Damaged("it is too short to be a code");
            return null;
        }
        var body = bytes.AsSpan(0, bytes.Length - ChecksumBytes);
        var stored = 0u;
        for (var k = 0; k < ChecksumBytes; k++)
        {
            stored |= (uint)bytes[bytes.Length - ChecksumBytes + k] << (8 * k);
        }
        // Checked before the version, so that a damaged version byte is reported as damage and not
        // as a newer game.
        if (Crc32(body) != stored)
        {
            error = Damaged("its checksum does not match (a character was changed, added or lost)");
            return null;
        }
        var version = body[0];
        if (version > Version)
        {
            error = new ShareCodeError(ShareCodeFault.Newer,
                $"This code is from a newer version of the game (code version {version.ToString(CultureInfo.InvariantCulture)}; this game reads version {Version.ToString(CultureInfo.InvariantCulture)}).");
            return null;
        }
        if (version == 0)
        {
            error = Damaged("its version byte is 0");
            return null;
        }
        var reader = new Reader(body[1..].ToArray());
        var d = ReadRecord(ref reader, out why);
        if (d is null)
        {
            error = Damaged(why!);
            return null;
        }
        // ReadRecord judges only the layout and would accept, say, a negative row count; the
        // values are judged here.
        if (DataMapCheck.FirstFault(d) is { } fault)
        {
            error = new ShareCodeError(ShareCodeFault.Invalid, "The level in this code breaks the board's rules: " + fault);
            return null;
        }
        return d;
    }

    private static ShareCodeError Damaged(string why) => new(ShareCodeFault.Damaged, "This code is damaged: " + why + ".");

    /// <summary>
    /// Reads the fields in the order Encode wrote them. The reader comes by reference so that its
    /// position carries on from one read to the next; on null, why holds the reason.
    /// </summary>
    private static DataMap? ReadRecord(ref Reader r, out string? why)
    {
        var d = new DataMap();
        if (!r.Int(out var level) || !r.Int(out var row) || !r.Int(out var column) || !r.Int(out var quota)
            || !r.Int(out var count) || !r.Int(out var target))
        {
            why = "it ends inside the level's numbers";
            return null;
        }
        (d.level, d.row, d.column, d.quantityMove, d.quantityTrain, d.posTarget) = (level, row, column, quota, count, target);
        if (ReadList(ref r, 0) is not { } starts || ReadList(ref r, (int)DirectionRail.HORIZONTAL_LEFT) is not { } headings)
        {
            why = "its train lists are cut short or too long";
            return null;
        }
        d.listPositionStartTrain = starts;
        d.listDirectionTrain = headings;
        if (!r.Int(out var cellCount) || cellCount < 0 || cellCount > MaxCells)
        {
            why = "its number of cells is missing or beyond any board";
            return null;
        }
        var cells = new List<int>(cellCount);
        while (cells.Count < cellCount)
        {
            if (!r.Byte(out var token))
            {
                why = "it ends inside the cells";
                return null;
            }
            // Undoes Encode's packing: token 67 gives run (67 >> 5) + 1 = 3 and kind 67 & 31 = 3,
            // which is value 100.
            var run = (token >> 5) + 1;
            var code = token & 31;
            int value;
            if (code == Escape)
            {
                if (!r.Int(out value))
                {
                    why = "it ends inside a cell's value";
                    return null;
                }
            }
            else if (code < Escape)
            {
                value = ValueOf(code);
            }
            else
            {
                why = $"a cell has the unknown kind {code.ToString(CultureInfo.InvariantCulture)}";
                return null;
            }
            // Tested before anything is added, so the loop can only end with exactly cellCount
            // cells.
            if (cells.Count + run > cellCount)
            {
                why = "its cells run past the board";
                return null;
            }
            for (var k = 0; k < run; k++)
            {
                cells.Add(value);
            }
        }
        d.listCellData = cells;
        if (!r.AtEnd)
        {
            why = "it has bytes left over after the level";
            return null;
        }
        why = null;
        return d;
    }

    /// <summary>
    /// Gives null both for a count outside 0 to MaxCells and for data that ends early; the caller
    /// reports the two with one message.
    /// </summary>
    private static List<int>? ReadList(ref Reader r, int offset)
    {
        if (!r.Int(out var n) || n < 0 || n > MaxCells)
        {
            return null;
        }
        var list = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            if (!r.Int(out var v))
            {
                return null;
            }
            // Wraps on overflow just as WriteList does, so every int comes back unchanged.
            list.Add(unchecked(v + offset));
        }
        return list;
    }

    // Kinds 0 to 16 are the values a board is made of; anything else is written out after kind 17.
    private static int CodeOf(int value) => value switch
    {
        0 => 0,
        2 => 1,
        -1 => 2,
        >= 100 and <= 113 => value - 97,
        _ => Escape,
    };

    /// <summary>
    /// The inverse of CodeOf for kinds 0 to 16 only: 3 gives 100 and 16 gives 113. The caller
    /// handles Escape and higher kinds first.
    /// </summary>
    private static int ValueOf(int code) => code switch
    {
        0 => 0,
        1 => 2,
        2 => -1,
        _ => code + 97,
    };

    private static void WriteList(List<byte> bytes, List<int> list, int offset)
    {
        WriteInt(bytes, list.Count);
        foreach (var v in list)
        {
            WriteInt(bytes, unchecked(v - offset));
        }
    }

    /// <summary>
    /// The sign moves to the lowest bit, so that small negatives stay short: 0, -1, 1 become 0, 1,
    /// 2. Then seven bits go in each byte, lowest first, with the top bit set while more follow.
    /// 100 becomes 200 and is written as 0xC8, 0x01.
    /// </summary>
    private static void WriteInt(List<byte> bytes, int value)
    {
        var u = (uint)((value << 1) ^ (value >> 31));
        while (u >= 0x80)
        {
            bytes.Add((byte)(u | 0x80));
            u >>= 7;
        }
        bytes.Add((byte)u);
    }

    /// <summary>
    /// A mutable struct: pass it by reference, since a copy would advance its own position and
    /// leave the caller's behind.
    /// </summary>
    private struct Reader
    {
        private readonly byte[] data;
        private int at;

        public Reader(byte[] data)
        {
            this.data = data;
            at = 0;
        }

        public readonly bool AtEnd => at == data.Length;

        public bool Byte(out int b)
        {
            if (at >= data.Length)
            {
                b = 0;
                return false;
            }
            b = data[at++];
            return true;
        }

        public bool Int(out int value)
        {
            value = 0;
            var u = 0u;
            for (var shift = 0; shift < 35; shift += 7)
            {
                if (!Byte(out var b))
                {
                    return false;
                }
                // The fifth byte has room for only the top four of 32 bits; a larger one would
                // overflow or ask for a sixth byte.
                if (shift == 28 && b > 0x0f)
                {
                    return false;
                }
                u |= (uint)(b & 0x7f) << shift;
                if ((b & 0x80) == 0)
                {
                    // Moves the sign back: 200 gives 100 ^ 0 = 100, and 1 gives 0 ^ -1 = -1.
                    value = (int)(u >> 1) ^ -(int)(u & 1);
                    return true;
                }
            }
            return false;
        }
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Entry n is the checksum step for byte value n, worked out bit by bit once so that Crc32
    /// needs one lookup a byte.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// The span looks straight into the list's storage, so the list must not grow while it is being
    /// read.
    /// </summary>
    private static uint Crc32(List<byte> bytes) => Crc32(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes));

    /// <summary>The CRC-32 (the common polynomial) a code ends with, over the bytes before it, least significant byte first.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xff] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// A character's position is its six-bit value, for writing and reading alike, so the order is
    /// part of the format.
    /// </summary>
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    /// <summary>
    /// Three bytes make four characters. No padding is written: one byte left over makes two
    /// characters, and two make three.
    /// </summary>
    private static string ToBase64Url(List<byte> bytes)
    {
        var sb = new StringBuilder((bytes.Count * 4 + 2) / 3);
        for (var i = 0; i < bytes.Count; i += 3)
        {
            var n = bytes.Count - i;
            var chunk = bytes[i] << 16 | (n > 1 ? bytes[i + 1] << 8 : 0) | (n > 2 ? bytes[i + 2] : 0);
            sb.Append(Alphabet[(chunk >> 18) & 63]).Append(Alphabet[(chunk >> 12) & 63]);
            if (n > 1)
            {
                sb.Append(Alphabet[(chunk >> 6) & 63]);
            }
            if (n > 2)
            {
                sb.Append(Alphabet[chunk & 63]);
            }
        }
        return sb.ToString();
    }

    /// <summary>The bytes of a code; white space (a code wrapped over lines) is passed over.</summary>
    private static byte[]? FromBase64Url(string? text, out string? why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "it is empty";
            return null;
        }
        // White space counts towards this limit, which is applied before any list is allocated.
        if (text.Length > MaxLength)
        {
            why = $"it is {text.Length.ToString(CultureInfo.InvariantCulture)} characters long, far more than any level needs";
            return null;
        }
        var sixes = new List<int>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (char.IsWhiteSpace(ch))
            {
                continue;
            }
            var v = Alphabet.IndexOf(ch, StringComparison.Ordinal);
            if (v < 0)
            {
                why = $"'{(char.IsControl(ch) ? '?' : ch)}' at position {(i + 1).ToString(CultureInfo.InvariantCulture)} is not a character of a code";
                return null;
            }
            sixes.Add(v);
        }
        // One character beyond a group of four carries six bits, too few for a byte; ToBase64Url
        // never produces that length.
        if (sixes.Count % 4 == 1)
        {
            why = "it is cut off in the middle of a character";
            return null;
        }
        // Rounds down to drop the filler bits: 7 characters hold 42 bits, which is 5 bytes and 2
        // spare bits.
        var bytes = new byte[sixes.Count * 6 / 8];
        var acc = 0;
        var bits = 0;
        var at = 0;
        foreach (var s in sixes)
        {
            acc = (acc << 6) | s;
            bits += 6;
            if (bits >= 8)
            {
                bits -= 8;
                bytes[at++] = (byte)(acc >> bits);
                // Keeps only the bits not yet written, at most six, so acc never grows past twelve
                // bits.
                acc &= (1 << bits) - 1;
            }
        }
        return bytes;
    }
}
