/*
 * Checks the controls from three sides: the key map against the README and the Command enum, chord
 * names against the chords they parse to, and ControlBindings against the text it keeps in the
 * store. The README theory runs once per screen in KeyMaps.All and needs the repository around the
 * test output. Each binding test has its own in-memory store, and a second ControlBindings built
 * over that store shows what was really saved.
 */
using Switchyard.Engine;
using Switchyard.Game.App;

namespace Switchyard.Tests.Controls;

/// <summary>The one key map: the README's tables say what it holds, and the player's own bindings keep every screen unambiguous.</summary>
public class KeyMapTests
{
    private static string Readme()
    {
        // Both files must sit in the same folder, so a README.md found alone on the way up does
        // not end the search. Parent is null at the root, which leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(file) && File.Exists(Path.Combine(dir.FullName, "Switchyard.sln")))
            {
                return File.ReadAllText(file);
            }
        }
        throw new FileNotFoundException("README.md beside Switchyard.sln");
    }

    public static TheoryData<string> Screens()
    {
        var d = new TheoryData<string>();
        foreach (var m in KeyMaps.All)
        {
            d.Add(m.Screen);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_readme_table_of_each_screen_is_the_key_map(string screen)
    {
        var map = KeyMaps.All.Single(m => m.Screen == screen);
        // Without the carriage returns, a CRLF checkout compares equal to the generated rows.
        var lines = Readme().Replace("\r", "").Split('\n');
        var heading = Array.IndexOf(lines, "### " + screen);
        Assert.True(heading >= 0, $"the README has no heading \"### {screen}\" under Controls");
        // Only blank lines may stand between heading and table; a sentence there would give an
        // empty table and fail the comparison.
        var table = lines.Skip(heading + 1).SkipWhile(l => l.Length == 0).TakeWhile(l => l.StartsWith('|')).ToList();
        var expected = KeyMaps.TableRows(map).ToList();
        Assert.True(expected.SequenceEqual(table), $"the README's table for {screen} should read:\n{string.Join('\n', expected)}\n\nit reads:\n{string.Join('\n', table)}");
    }

    [Fact]
    public void Every_command_has_its_defaults_in_its_own_place()
    {
        Assert.Equal(Enum.GetValues<Command>().Length, KeyMaps.Defaults.Count);
        // A command's number is its index in Defaults, so a command inserted in the enum needs its
        // defaults inserted at the same position.
        for (var i = 0; i < KeyMaps.Defaults.Count; i++)
        {
            Assert.Equal((Command)i, KeyMaps.Defaults[i].Command);
        }
    }

    [Theory]
    [InlineData("Ctrl+Shift+Z", GameKey.Z, GameKey.Ctrl | GameKey.Shift)]
    [InlineData("Space", GameKey.Space, GameKey.None)]
    [InlineData("shift+tab", GameKey.Tab, GameKey.Shift)]
    [InlineData("Page Up", GameKey.PageUp, GameKey.None)]
    [InlineData("4", GameKey.Digit4, GameKey.None)]
    public void A_chord_reads_back_from_its_name(string text, GameKey key, GameKey modifiers)
    {
        Assert.True(Chord.TryParse(text, out var c));
        Assert.Equal(new Chord(key, modifiers), c);
        // The round trip compares chords, not text, because "shift+tab" need not print back in the
        // same case.
        Assert.True(Chord.TryParse(c.ToString(), out var again));
        Assert.Equal(c, again);
    }

    [Theory]
    [InlineData("Ctrl+Ctrl+Z")]
    [InlineData("Alt+Z")]
    [InlineData("F13")]
    [InlineData("")]
    public void A_chord_that_is_no_key_is_refused(string text) => Assert.False(Chord.TryParse(text, out _));

    [Fact]
    public void A_key_another_command_of_the_same_screen_uses_is_refused_and_nothing_changes()
    {
        var store = KeyValueStore.InMemory();
        var b = new ControlBindings(store);

        // Rebind returns the reason for a refusal, and null when the choice is accepted.
        var why = b.Rebind(Command.Hint, new Chord(GameKey.R));

        Assert.Equal("R already does \"Reset\"", why);
        Assert.Equal([new Chord(GameKey.H)], b.KeysOf(Command.Hint));
        Assert.False(store.HasKey(ControlBindings.StoreKey));
        // The editor's R turns the rail, a screen Reset is not on: R stays free for the editor alone, but not for Hint.
        Assert.Equal("LB already does \"Undo\"", b.Rebind(Command.Hint, PadButton.LeftShoulder));
    }

    [Fact]
    public void A_choice_is_kept_under_its_own_store_key_and_defaults_bring_everything_back()
    {
        var store = KeyValueStore.InMemory();
        var b = new ControlBindings(store);
        Assert.Null(b.Rebind(Command.Hint, new Chord(GameKey.G)));
        // One line per changed command: name, keys, then the pad button after the bar. Only the
        // key was rebound, yet the default Y is written with it.
        Assert.Equal("Hint=G|Y\n", store.GetString(ControlBindings.StoreKey));

        var again = new ControlBindings(store);
        Assert.Equal([new Chord(GameKey.G)], again.KeysOf(Command.Hint));
        Assert.Null(again.LoadProblem);

        again.ResetDefaults();
        Assert.False(store.HasKey(ControlBindings.StoreKey));
        Assert.Equal([new Chord(GameKey.H)], new ControlBindings(store).KeysOf(Command.Hint));
    }

    [Fact]
    public void A_saved_line_that_cannot_be_read_is_reported_and_keeps_that_commands_defaults()
    {
        var store = KeyValueStore.InMemory();
        // One readable line, one with an unknown key and one with an unknown command: a bad line
        // must not spoil its neighbours.
        store.SetString(ControlBindings.StoreKey, "Hint=G|\nUndo=Ctrl+Nope|LB\nNoSuchCommand=Q|\n");

        var b = new ControlBindings(store);

        Assert.Equal([new Chord(GameKey.G)], b.KeysOf(Command.Hint));
        Assert.Equal([new Chord(GameKey.Z, GameKey.Ctrl)], b.KeysOf(Command.Undo));
        Assert.Contains("Undo=Ctrl+Nope|LB", b.LoadProblem);
        Assert.Contains("NoSuchCommand=Q|", b.LoadProblem);
        Assert.StartsWith(ControlBindings.StoreKey, b.LoadProblem);
    }
}
