/*
 * Parses one-line scripts and checks the key step each gives, or the error that refuses it. A step
 * holds its key and modifiers as combined GameKey flags, with a PadMotion for press, down or up.
 * The last test sets held keys on a Runtime and asks Keys.Chord about them.
 */
using Switchyard.Automation;
using Switchyard.Engine;

namespace Switchyard.Tests.Scripting;

/// <summary>The script's key step: the new keys and the modifiers that go with them, and what it refuses.</summary>
public class ScriptKeyTests
{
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
    /// Modifiers come before the key, once each, and a press needs a key besides them: Ctrl alone
    /// is refused here, though it can be held down or let go below.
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

    [Theory]
    [InlineData("key down Shift+Right", GameKey.Shift | GameKey.Right, PadMotion.Down)]
    [InlineData("key up Right", GameKey.Right, PadMotion.Up)]
    [InlineData("key up Shift", GameKey.Shift, PadMotion.Up)]
    [InlineData("key down ctrl", GameKey.Ctrl, PadMotion.Down)]
    [InlineData("key Left", GameKey.Left, PadMotion.Press)]
    public void A_key_is_held_down_or_let_go(string line, GameKey key, PadMotion motion)
    {
        var step = Assert.Single(Script.Parse(line, "keys.txt").Steps);
        // With neither down nor up in the line, the motion is Press.
        Assert.Equal((key, motion), (step.Key, step.PadMotion));
    }

    /// <summary>
    /// The three cases fail at different points: the word before the key, the key's name, and the
    /// number of words.
    /// </summary>
    [Theory]
    [InlineData("key sideways Right", "a key step is key NAME, key down NAME or key up NAME")]
    [InlineData("key down Alt+Z", "unknown key 'Alt+Z'")]
    [InlineData("key down Right Left", "key takes a key, or down or up and a key")]
    public void A_held_key_step_it_cannot_read_says_how_it_is_written(string line, string says)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(line, "keys.txt"));
        Assert.StartsWith("keys.txt:1: ", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_chord_needs_exactly_its_modifiers()
    {
        var rt = new Runtime();
        rt.SetKeys(GameKey.Ctrl | GameKey.Shift | GameKey.Z);
        Assert.True(Keys.Chord(GameKey.Z, GameKey.Ctrl | GameKey.Shift));
        // Shift is held as well, so the chord with Ctrl alone must fail; otherwise one press would
        // answer to both chords.
        Assert.False(Keys.Chord(GameKey.Z, GameKey.Ctrl));
        Assert.False(Keys.Chord(GameKey.Y, GameKey.Ctrl | GameKey.Shift));
        rt.SetKeys(GameKey.E);
        Assert.True(Keys.Chord(GameKey.E, GameKey.None));
        rt.SetKeys(GameKey.E | GameKey.Ctrl);
        // None asks for no modifiers at all, not for any: holding Ctrl with E breaks the plain E
        // chord.
        Assert.False(Keys.Chord(GameKey.E, GameKey.None));
    }
}
