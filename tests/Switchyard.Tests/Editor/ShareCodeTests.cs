/*
 * Checks that a level record survives the trip through ShareCode.Encode and Decode, and that
 * Decode answers bad text with a null record, a fault kind and a message. Good records come from
 * the shipped level files through Shipped, and Fields flattens them to text for comparison. Bad
 * codes are made in two ways: Mutate edits characters and leaves the checksum as it was, while
 * Reencode edits the bytes and recomputes the checksum, so the checks behind it are reached.
 * Reencode relies on the layout of a code: unpadded base64url whose last four bytes are the
 * checksum of the rest.
 */
using Switchyard.Automation;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;

namespace Switchyard.Tests.Editor;

public class ShareCodeTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// levelMax is itself a level index, hence the + 1: a levelMax of 9 would give the ten indexes
    /// 0 to 9.
    /// </summary>
    public static IEnumerable<object[]> AllLevels => Enumerable.Range(0, GameConfig.levelMax + 1).Select(i => new object[] { i });

    private static DataMap Shipped(int index) => LevelCheck.ReadRecord(LevelCheck.LevelFile(Content, index));

    /// <summary>
    /// Joins nine members into one string so that records compare by content, list order included.
    /// '|' parts the members and ',' the list entries, so a number that slips from one list into
    /// the next changes the text.
    /// </summary>
    private static string Fields(DataMap d) =>
        string.Join("|", d.level, d.row, d.column, d.quantityMove, d.quantityTrain, d.posTarget,
            string.Join(",", d.listCellData), string.Join(",", d.listPositionStartTrain), string.Join(",", d.listDirectionTrain));

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_shipped_level_comes_back_from_its_code_exactly(int index)
    {
        var record = Shipped(index);
        var code = ShareCode.Encode(record);
        Assert.Matches("^[A-Za-z0-9_-]+$", code);
        var back = ShareCode.Decode(code, out var error);
        Assert.Null(error);
        Assert.Equal(Fields(record), Fields(back!));
    }

    [Fact]
    public void The_largest_shipped_level_has_a_code_under_200_characters()
    {
        // Largest by cell count, which need not be the longest code.
        var largest = Enumerable.Range(0, GameConfig.levelMax + 1).Select(Shipped).MaxBy(d => d.row * d.column)!;
        var code = ShareCode.Encode(largest);
        Assert.True(code.Length < 200, $"{largest.row}x{largest.column}: {code.Length} characters: {code}");
    }

    [Fact]
    public void Values_outside_the_usual_kinds_and_long_lists_still_come_back_exactly()
    {
        // The cells reach both ends of the int range and the level is negative, yet the record
        // must still pass Decode's rule check: its 6 cells match 2 x 3. The lists hold 6, 1 and 3
        // entries, so mixed-up lengths would show.
        var d = new DataMap
        {
            level = -7,
            row = 2,
            column = 3,
            listCellData = new List<int> { 114, int.MaxValue, int.MinValue, 1, 99, 101 },
            listPositionStartTrain = new List<int> { 0 },
            listDirectionTrain = new List<int> { 122, 120, 5000 },
            quantityTrain = 3,
            posTarget = 5,
            quantityMove = 40,
        };
        var back = ShareCode.Decode(ShareCode.Encode(d), out var error);
        Assert.Null(error);
        Assert.Equal(Fields(d), Fields(back!));
    }

    /// <summary>
    /// "AAAA" is three bytes, fewer than a checksum's four. The '$' has index 3 and is reported
    /// counting from 1. "abcde" leaves one character after a group of four, and its 6 bits cannot
    /// fill a byte.
    /// </summary>
    [Theory]
    [InlineData("", ShareCodeFault.Damaged, "empty")]
    [InlineData("AAAA", ShareCodeFault.Damaged, "too short")]
    [InlineData("abc$def", ShareCodeFault.Damaged, "'$' at position 4")]
    [InlineData("abcde", ShareCodeFault.Damaged, "cut off")]
    public void Text_that_is_no_code_is_refused_as_damaged_saying_why(string text, ShareCodeFault fault, string says)
    {
        Assert.Null(ShareCode.Decode(text, out var error));
        Assert.Equal(fault, error!.Fault);
        Assert.Contains(says, error.Message);
    }

    [Fact]
    public void A_changed_character_a_newer_version_and_a_broken_record_are_each_refused_for_what_they_are()
    {
        var code = ShareCode.Encode(Shipped(3));
        // Guarantees a real change at index 10: an 'A' becomes 'B', anything else becomes 'A'.
        var changed = code[..10] + (code[10] == 'A' ? 'B' : 'A') + code[11..];
        Assert.Null(ShareCode.Decode(changed, out var e1));
        Assert.Equal(ShareCodeFault.Damaged, e1!.Fault);
        Assert.Contains("checksum", e1.Message);
        Assert.Null(ShareCode.Decode(code[..^3], out var e2));
        Assert.Equal(ShareCodeFault.Damaged, e2!.Fault);

        // Byte 0 is what Decode reads as the version. With the checksum made fresh, the refusal
        // must come from the version, not from damage.
        var newer = Reencode(code, bytes => bytes[0] = 2);
        Assert.Null(ShareCode.Decode(newer, out var e3));
        Assert.Equal(ShareCodeFault.Newer, e3!.Fault);
        Assert.Contains("newer version", e3.Message);

        var broken = Shipped(3);
        // Encode accepts a record that breaks the level rules; Decode refuses it, naming the
        // member and its value.
        broken.posTarget = 0;
        Assert.Null(ShareCode.Decode(ShareCode.Encode(broken), out var e4));
        Assert.Equal(ShareCodeFault.Invalid, e4!.Fault);
        Assert.Contains("posTarget: 0", e4.Message);
    }

    [Fact]
    public void Ten_thousand_random_and_mutated_codes_are_each_refused_with_a_message_or_read_as_a_sound_level()
    {
        // The fixed seed makes a failing run repeatable.
        var rng = new Random(15);
        var seeds = Enumerable.Range(0, GameConfig.levelMax + 1).Select(i => ShareCode.Encode(Shipped(i))).ToArray();
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var refused = 0;
        for (var i = 0; i < 10_000; i++)
        {
            // Each kind gets 2,500 of the 10,000 turns. The last one draws its index from 1 up, so
            // the version byte stays as it is.
            var text = (i % 4) switch
            {
                0 => new string(Enumerable.Range(0, rng.Next(0, 300)).Select(_ => (char)rng.Next(0, 0x3000)).ToArray()),
                1 => new string(Enumerable.Range(0, rng.Next(0, 300)).Select(_ => alphabet[rng.Next(alphabet.Length)]).ToArray()),
                2 => Mutate(seeds[rng.Next(seeds.Length)], rng, alphabet),
                // Bytes that pass the checksum: the decoder's own layout checks stand alone.
                _ => Reencode(seeds[rng.Next(seeds.Length)], bytes => bytes[rng.Next(1, bytes.Length)] = (byte)rng.Next(256)),
            };
            var record = ShareCode.Decode(text, out var error);
            if (record is null)
            {
                refused++;
                Assert.NotNull(error);
                Assert.False(string.IsNullOrWhiteSpace(error.Message));
            }
            else
            {
                Assert.Null(error);
                Assert.Null(Switchyard.Game.Rules.DataMapCheck.FirstFault(record));
            }
        }
        // Even if the first three kinds were refused all 7,500 times, more than 1,500 of the 2,500
        // resealed codes must be refused too.
        Assert.True(refused > 9_000, $"{refused} refused");
    }

    private static string Mutate(string code, Random rng, string alphabet)
    {
        var chars = code.ToList();
        // One to three edits, as the upper bound of Next is exclusive.
        for (var k = rng.Next(1, 4); k > 0; k--)
        {
            switch (rng.Next(3))
            {
                // With no characters left there is nothing to replace or remove, so the guards
                // send an empty list to the insertion below.
                case 0 when chars.Count > 0:
                    chars[rng.Next(chars.Count)] = alphabet[rng.Next(alphabet.Length)];
                    break;
                case 1 when chars.Count > 0:
                    chars.RemoveAt(rng.Next(chars.Count));
                    break;
                default:
                    // Count + 1 lets the new character also land after the last one.
                    chars.Insert(rng.Next(chars.Count + 1), alphabet[rng.Next(alphabet.Length)]);
                    break;
            }
        }
        return new string(chars.ToArray());
    }

    /// <summary>A code's bytes changed and sealed again with a fresh checksum.</summary>
    private static string Reencode(string code, Action<byte[]> change)
    {
        var b64 = code.Replace('-', '+').Replace('_', '/');
        // Convert needs the padding that codes leave out: 10 characters get 2 '=', while a
        // multiple of 4 gets none thanks to the outer % 4.
        b64 += new string('=', (4 - b64.Length % 4) % 4);
        var bytes = Convert.FromBase64String(b64);
        var body = bytes[..^4];
        // The change must be made in place, since the same array is then summed and sealed.
        change(body);
        var crc = ShareCode.Crc32(body);
        var sealedBytes = body.Concat(BitConverter.GetBytes(crc)).ToArray();
        return Convert.ToBase64String(sealedBytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
