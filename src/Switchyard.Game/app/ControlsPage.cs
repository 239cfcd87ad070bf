/*
 * Start wires the buttons and hides the card, and Open shows it on its first page. From then on
 * Update sends each frame one of two ways: to TakeChoice while a command is waiting for its new
 * key or button, otherwise to Handle through the lobby key map. The same row widgets serve all
 * pages, so a row's command is found from the page number plus the row's place. The bindings
 * themselves live in ControlBindings, and the captions are only a copy that ShowPage redraws after
 * a change.
 */
using System.Globalization;
using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>
/// Settings' Controls card: every command with its key and its pad button, a page of rows at a time. Pressing
/// a row's key (or pad) button waits for the next key (or pad button) and binds the command to it, unless
/// another command of one of the same screens has it already: then nothing changes and the card says which.
/// Defaults puts every key and button back. It works by pointer, keyboard or pad alike; Esc cancels a wait,
/// else closes the card.
/// </summary>
public sealed class ControlsPage : Component
{
    public const int RowsPerPage = 8;

    public SceneObject? objCard;
    public Button? btClose;
    public Button? btDefaults;
    public Button? btPrev;
    public Button? btNext;
    public Label? txtPage;
    public Label? txtMessage;
    /// <summary>
    /// The three lists run in parallel: the same index in each is the same row, and Start and
    /// ShowPage index one by the count of another.
    /// </summary>
    public List<Label> listName = new();
    public List<Button> listKey = new();
    public List<Button> listPad = new();

    /// <summary>
    /// Counted from 0; ShowPage is the one place that sets it, and it clamps.
    /// </summary>
    private int page;
    private Command? waitingFor;
    /// <summary>
    /// Has meaning only while waitingFor is set.
    /// </summary>
    private bool waitingForPad;
    /// <summary>
    /// Kept so that Update does not make a new delegate each frame.
    /// </summary>
    private Func<Command, bool, bool>? handle;

    /// <summary>The message under the rows: what the last choice did, or what the card waits for.</summary>
    public string Message => txtMessage?.Text ?? "";

    public bool IsOpen => objCard is { ActiveSelf: true };

    /// <summary>
    /// Division rounded up: 17 commands give (17 + 7) / 8 = 3 pages, 16 give 2. The clamp in
    /// ShowPage needs at least one page.
    /// </summary>
    private static int PageCount => (KeyMaps.Defaults.Count + RowsPerPage - 1) / RowsPerPage;

    protected override void Start()
    {
        btClose?.AddListener(Close);
        btDefaults?.AddListener(ClickBtDefaults);
        btPrev?.AddListener(() => ShowPage(page - 1));
        btNext?.AddListener(() => ShowPage(page + 1));
        for (var i = 0; i < listKey.Count; i++)
        {
            // A copy for each turn of the loop; the lambdas would otherwise share i and all pass
            // its final value.
            var row = i;
            listKey[i].AddListener(() => Wait(row, pad: false));
            listPad[i].AddListener(() => Wait(row, pad: true));
        }
        objCard?.SetActive(false);
    }

    public void Open()
    {
        AudioManager.Instance?.PlaySoundClick();
        waitingFor = null;
        Say("Choose a key or a pad button to change it");
        objCard?.SetActive(true);
        ShowPage(0);
    }

    public void Close()
    {
        waitingFor = null;
        objCard?.SetActive(false);
    }

    public void ClickBtDefaults()
    {
        AudioManager.Instance?.PlaySoundClick();
        // Dropped first, or the next key pressed would rebind a command just after the reset.
        waitingFor = null;
        ControlBindings.For(Runtime).ResetDefaults();
        Say("Every key and pad button is back to its default");
        ShowPage(page);
    }

    private void Wait(int row, bool pad)
    {
        // On page 1, row 2 is command 1 * 8 + 2 = 10.
        var index = page * RowsPerPage + row;
        if (index >= KeyMaps.Defaults.Count)
        {
            return;
        }
        var d = KeyMaps.Defaults[index];
        // The command is kept, not the row, so turning the page during a wait does not change what
        // gets bound.
        waitingFor = d.Command;
        waitingForPad = pad;
        Say(pad ? $"Press a pad button for \"{d.Name}\" (Esc: keep it)" : $"Press a key for \"{d.Name}\" (Esc: keep it)");
    }

    public void ShowPage(int newPage)
    {
        page = Math.Clamp(newPage, 0, PageCount - 1);
        var bindings = ControlBindings.For(Runtime);
        for (var i = 0; i < listName.Count; i++)
        {
            var index = page * RowsPerPage + i;
            var has = index < KeyMaps.Defaults.Count;
            listName[i].SceneObject.SetActive(has);
            listKey[i].SceneObject.SetActive(has);
            listPad[i].SceneObject.SetActive(has);
            if (!has)
            {
                continue;
            }
            var d = KeyMaps.Defaults[index];
            listName[i].Text = d.Name;
            SetCaption(listKey[i], bindings.KeysOf(d.Command).Count == 0 ? "none" : string.Join(", ", bindings.KeysOf(d.Command)));
            SetCaption(listPad[i], bindings.NameFor(d.Command, InputDevice.Pad));
        }
        if (txtPage is not null)
        {
            txtPage.Text = "page " + (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void SetCaption(Button b, string text)
    {
        // The caption is the label on the button's first child; a button without one is left as it
        // is.
        if (b.SceneObject.Transform.Children.Count > 0 && b.SceneObject.Transform.Children[0].SceneObject.GetComponent<Label>() is { } l)
        {
            l.Text = text;
        }
    }

    private void Say(string text)
    {
        if (txtMessage is not null)
        {
            txtMessage.Text = text;
        }
    }

    protected override void Update(GameTime time)
    {
        if (!IsOpen)
        {
            return;
        }
        if (waitingFor is { } command)
        {
            // Nothing is dispatched during a wait, so a key such as an arrow can be chosen without
            // also moving the focus.
            TakeChoice(command);
            return;
        }
        handle ??= Handle;
        KeyDispatch.Run(Runtime, KeyMaps.Lobby, handle);
    }

    /// <summary>The next key or pad button is the choice; Esc keeps what was there.</summary>
    private void TakeChoice(Command command)
    {
        var pressed = Runtime.KeysPressed;
        var bindings = ControlBindings.For(Runtime);
        var name = KeyMaps.Of(command).Name;
        // Tested before the device is looked at, so Esc ends a wait for a pad button too.
        if (Keys.Chord(GameKey.Escape, GameKey.None))
        {
            waitingFor = null;
            Say($"\"{name}\" keeps what it had");
            return;
        }
        string? refused;
        string chosen;
        if (waitingForPad)
        {
            var pad = Runtime.Pad.Pressed;
            if (pad == PadButton.None)
            {
                return;
            }
            // Keeps the lowest set bit when several buttons go down together: 6 & -6 = 2.
            var button = (PadButton)((int)pad & -(int)pad);
            refused = bindings.Rebind(command, button);
            chosen = KeyNames.PadName(button);
        }
        else
        {
            var key = GameKey.None;
            // With several keys down, the first in Bindable's order wins.
            foreach (var k in KeyNames.Bindable)
            {
                if ((pressed & k) != 0)
                {
                    key = k;
                    break;
                }
            }
            if (key == GameKey.None)
            {
                // No bindable key this frame: the wait goes on.
                return;
            }
            var chord = new Chord(key, pressed & Keys.Modifiers);
            refused = bindings.Rebind(command, chord);
            chosen = chord.ToString();
        }
        // A refusal ends the wait as well; the row must be pressed again for another try.
        waitingFor = null;
        Say(refused is null ? $"\"{name}\" is now {chosen}" : $"Not changed: {refused}");
        ShowPage(page);
    }

    private bool Handle(Command command, bool byPad)
    {
        var focus = Runtime.Ui.Focus;
        switch (command)
        {
            case Command.MoveUp or Command.MoveDown or Command.MoveLeft or Command.MoveRight or Command.FocusNext or Command.FocusPrevious:
                return focus.Move(PlayScreenKeys.ToFocus(command), listKey.Count > 0 ? listKey[0] : null);
            case Command.Confirm:
                // When there is nothing to activate, Confirm moves the focus instead, with the
                // first key button handed over as the starting point.
                return focus.Activate() || focus.Move(FocusMove.Next, listKey.Count > 0 ? listKey[0] : null);
            case Command.Back:
                btClose?.Press();
                return true;
            default:
                return false;
        }
    }
}
