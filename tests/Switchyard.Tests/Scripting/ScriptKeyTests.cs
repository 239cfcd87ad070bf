/*
 * Checks how a script's key step is parsed into GameKey flags and how Keys.Chord matches the held
 * keys against a key and its modifiers.
 */
using Switchyard.Automation;
using Switchyard.Engine;

namespace Switchyard.Tests.Scripting;

/// <summary>The script's key step: the new keys and the modifiers that go with them, and what it refuses.</summary>
public class ScriptKeyTests
{
    /// <summary>
    /// Letter case and the order of the modifiers make no difference, as the ctrl+y and
    /// Shift+Ctrl+Z rows show.
    /// </summary>
    [Theory]
    [InlineData("key Ctrl+Z", GameKey.Ctrl | GameKey.Z)]
    [InlineData("key ctrl+y", GameKey.Ctrl | GameKey.Y)]
    [InlineData("key Ctrl+Shift+Z", GameKey.Ctrl | GameKey.Shift | GameKey.Z)]
    [InlineData("key Shift+Ctrl+Z", GameKey.Ctrl | GameKey.Shift | GameKey.Z)]
    [InlineData("key E", GameKey.E)]
    [InlineData("key F", GameKey.F)]
    [InlineData("key V", GameKey.V)]
    [InlineData("key Tab", GameKey.Tab)]
    public void A_key_is_read_with_its_modifiers(string line, GameKey expected) =>
        Assert.Equal(expected, Assert.Single(Script.Parse(line, "keys.txt").Steps).Key);

    /// <summary>
    /// Refused are a missing key after the plus, an unknown modifier, a modifier given twice, a
    /// modifier alone, and a modifier after the key.
    /// </summary>
    [Theory]
    [InlineData("key Ctrl+")]
    [InlineData("key Alt+Z")]
    [InlineData("key Ctrl+Ctrl+Z")]
    [InlineData("key Ctrl")]
    [InlineData("key Z+Ctrl")]
    public void A_key_it_does_not_know_names_the_line_and_the_keys_it_knows(string line)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(line, "keys.txt"));
        Assert.StartsWith("keys.txt:1: unknown key", e.Message);
        Assert.Contains("Ctrl+Shift+Z", e.Message);
    }

    [Fact]
    public void A_chord_needs_exactly_its_modifiers()
    {
        var rt = new Runtime();
        rt.SetKeys(GameKey.Ctrl | GameKey.Shift | GameKey.Z);
        Assert.True(Keys.Chord(GameKey.Z, GameKey.Ctrl | GameKey.Shift));
        // An extra modifier spoils the match: with Ctrl, Shift and Z held, asking for Ctrl and Z
        // alone fails, so the two chords cannot both fire.
        Assert.False(Keys.Chord(GameKey.Z, GameKey.Ctrl));
        Assert.False(Keys.Chord(GameKey.Y, GameKey.Ctrl | GameKey.Shift));
        // SetKeys replaces the held keys rather than adding to them, so only E is down here.
        rt.SetKeys(GameKey.E);
        Assert.True(Keys.Chord(GameKey.E, GameKey.None));
        rt.SetKeys(GameKey.E | GameKey.Ctrl);
        Assert.False(Keys.Chord(GameKey.E, GameKey.None));
    }
}
