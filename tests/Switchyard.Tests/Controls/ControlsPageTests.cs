/*
 * Plays the Controls card from outside, with clicks, keys and pad presses in a GameHarness, and
 * checks the outcome in the card's message, the live ControlBindings and the save store. OpenCard
 * goes from the lobby through the settings popup and has to run first; Choose then pages to a
 * command's row and arms its key or pad button, so that the next press is taken as the new
 * binding. The last two tests leave the card alone: one reads the editor's prompt after input from
 * each device, the other starts the game on a save written beforehand.
 */
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.AfterRun;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Controls;

/// <summary>Settings' Controls card: a key or pad button chosen there is what the screens answer to, kept in the save, refused when taken.</summary>
public class ControlsPageTests
{
    private static ControlsPage OpenCard(GameHarness h)
    {
        h.Click("btSetting");
        h.Click("btControls");
        var page = h.Runtime.FindObjectOfType<ControlsPage>()!;
        Assert.True(page.IsOpen);
        return page;
    }

    /// <summary>Pages to the command's row and presses its key (or pad) button.</summary>
    private static void Choose(GameHarness h, Command c, bool pad)
    {
        // The command's numeric value is its place in the list: the quotient by RowsPerPage is the
        // number of Next clicks, the remainder the row. With 8 rows a page, command 10 would be
        // one click and row 2. Paging only goes forward, so the card must be on its first page.
        var index = (int)c;
        for (var p = 0; p < index / ControlsPage.RowsPerPage; p++)
        {
            h.Click("btControlsNext");
        }
        h.Click((pad ? "btControlPad" : "btControlKey") + (index % ControlsPage.RowsPerPage));
    }

    [Fact]
    public void A_key_chosen_on_the_card_is_the_one_the_play_screen_answers_to_and_it_is_saved()
    {
        using var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY);
        var page = OpenCard(h);
        Choose(h, Command.Mode, pad: false);
        Assert.Contains("Press a key for \"Lay / remove\"", page.Message);
        h.Key(GameKey.G);
        Assert.Equal("\"Lay / remove\" is now G", page.Message);
        Assert.True(h.Runtime.Store.Flush());
        // A second store opened on the file shows what Flush wrote, not what the running game
        // holds in memory.
        var saved = new ControlBindings(KeyValueStore.Open(Path.Combine(h.DataDir, "save.json")));
        Assert.Equal([new Chord(GameKey.G)], saved.KeysOf(Command.Mode));

        // The first Escape closes the card, the second the settings popup, and Enter then starts
        // play from the lobby.
        h.Key(GameKey.Escape);
        h.Key(GameKey.Escape);
        h.Key(GameKey.Enter);
        h.Step(3);
        // Tab switches the mode under the default bindings; here the state must stay PUSH_RAIL,
        // which shows that G replaced it.
        h.Key(GameKey.Tab);
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, h.Controller.stateCurrent);
        h.Key(GameKey.G);
        Assert.Equal(GamePlayController.StateGame.REMOVE_RAIL, h.Controller.stateCurrent);
    }

    [Fact]
    public void A_taken_key_or_button_is_refused_with_a_message_Esc_keeps_the_old_one_and_Defaults_brings_all_back()
    {
        using var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY);
        var page = OpenCard(h);
        var bindings = ControlBindings.For(h.Runtime);

        Choose(h, Command.Hint, pad: false);
        h.Key(GameKey.R);
        Assert.Equal("Not changed: R already does \"Reset\"", page.Message);
        Assert.Equal([new Chord(GameKey.H)], bindings.KeysOf(Command.Hint));

        // The card is still on Hint's page after the refusal, so the row button is clicked
        // directly; Choose would count its pages from the first one again.
        h.Click("btControlPad" + ((int)Command.Hint % ControlsPage.RowsPerPage));
        h.PadPress(PadButton.B);
        Assert.Equal("Not changed: B already does \"Back\"", page.Message);

        h.Click("btControlKey" + ((int)Command.Hint % ControlsPage.RowsPerPage));
        // While the card waits for a key, Escape ends only the wait; with nothing awaited, as at
        // the end of this test, it closes the card.
        h.Key(GameKey.Escape);
        Assert.Equal("\"Hint\" keeps what it had", page.Message);
        Assert.True(page.IsOpen);

        h.Click("btControlKey" + ((int)Command.Hint % ControlsPage.RowsPerPage));
        h.Key(GameKey.G | GameKey.Ctrl);
        Assert.Equal([new Chord(GameKey.G, GameKey.Ctrl)], bindings.KeysOf(Command.Hint));
        Assert.True(h.Runtime.Store.HasKey(ControlBindings.StoreKey));

        h.Click("btControlsDefaults");
        Assert.Equal([new Chord(GameKey.H)], bindings.KeysOf(Command.Hint));
        // Defaults removes the stored entry altogether, so the save holds no bindings instead of a
        // copy of the defaults.
        Assert.False(h.Runtime.Store.HasKey(ControlBindings.StoreKey));

        h.Key(GameKey.Escape);
        Assert.False(page.IsOpen);
    }

    [Fact]
    public void The_editors_prompt_names_the_keys_or_the_pad_buttons_of_the_device_used_last()
    {
        using var h = GameHarness.Start(startScene: Game.Editor.LevelEditor.SceneName);
        var note = h.Runtime.FindObjectOfType<ControlPrompt>()!.GetComponent<Label>()!;
        h.Key(GameKey.Right);
        Assert.Equal("Ctrl+V plays a code; Ctrl+Z / Ctrl+Y undo and redo", note.Text);
        h.PadPress(PadButton.Right);
        Assert.Equal("A taps, X turns the rail; LB / RB undo and redo; B backs out", note.Text);
        Assert.DoesNotContain("Ctrl", note.Text);
    }

    [Fact]
    public void A_saved_binding_the_game_cannot_read_is_reported_at_start_naming_it()
    {
        var data = Path.Combine(Path.GetTempPath(), "switchyard-controls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var store = KeyValueStore.Open(Path.Combine(data, "save.json"));
        // Each line is a command, its keys and its pad button, split by = and |. The first has an
        // empty pad side; the second has a readable button but an unreadable key.
        store.SetString(ControlBindings.StoreKey, "Hint=G|\nUndo=Ctrl+Nope|LB\n");
        Assert.True(store.Flush());
        var said = new List<string>();

        // The save has to be on disk before this call, because the report is made while the game
        // starts.
        using var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY, dataDir: data, configure: o => o.Report = said.Add);

        Assert.Contains(said, l => l.Contains("keyControls", StringComparison.Ordinal) && l.Contains("Undo=Ctrl+Nope|LB", StringComparison.Ordinal));
        // The unreadable Undo line does not cost the player the good Hint line beside it.
        Assert.Equal([new Chord(GameKey.G)], ControlBindings.For(h.Runtime).KeysOf(Command.Hint));
    }
}
