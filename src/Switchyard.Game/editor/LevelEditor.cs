using System.Globalization;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Game.Scenes;

namespace Switchyard.Game.Editor;

/// <summary>
/// The editor screen: the draft's board drawn as the play screen draws a board, a palette of tools, and the
/// level's checks, par, file and share code. Every rule is the draft's; this screen turns presses and keys
/// into its edits and shows the result.
/// </summary>
public sealed class LevelEditor : Component
{
    /// <summary>The editor's scene.</summary>
    public const string SceneName = "3Editor";

    /// <summary>Moves above par that the slack button gives the quota.</summary>
    public const int Slack = 2;

    public Button? btBack;
    public Button? btUndo;
    public Button? btRedo;
    public Button? btSolve;
    public Button? btQuotaPar;
    public Button? btQuotaSlack;
    public Button? btTest;
    public Button? btSave;
    public Button? btOpen;
    public Button? btCopy;
    public Button? btQuotaDown;
    public Button? btQuotaUp;
    public Button? btRowsDown;
    public Button? btRowsUp;
    public Button? btColumnsDown;
    public Button? btColumnsUp;

    /// <summary>One button a tool, in the order of <see cref="EditorTool"/>.</summary>
    public List<Button> listToolButton = new();

    /// <summary>The board cursor's marker.</summary>
    public SceneObject? objCursor;

    /// <summary>The palette of the fourteen rail pieces, from 100 to 113.</summary>
    public List<Button> listPieceButton = new();
    public Label? txtStatus;
    public Label? txtTool;
    public Label? txtQuota;
    public Label? txtRows;
    public Label? txtColumns;
    public Label? txtPar;
    public Label? txtCode;
    public Label? txtCode2;

    /// <summary>The Open card and the rows it lists files in.</summary>
    public SceneObject? objOpen;
    public Button? btCloseOpen;
    public Button? btNew;
    public List<Button> listFileButton = new();
    public List<Label> listFileName = new();
    public List<Label> listFileNote = new();

    /// <summary>The Open card's pager: the page before and after, and "page k / n".</summary>
    public Button? btOpenPrev;
    public Button? btOpenNext;
    public Label? txtOpenPage;

    /// <summary>The tool's colours: lit and not.</summary>
    public Color colorTool;
    public Color colorToolLit;

    public EditorTool tool = EditorTool.Rail;

    /// <summary>The current game's editor screen while it is open, or null; the game's session holds it.</summary>
    public static LevelEditor? instance
    {
        get => GameSession.Current?.Editor;
        set
        {
            if (GameSession.Of(value?.Runtime ?? Runtime.Current) is { } game)
            {
                game.Editor = value;
            }
        }
    }

    private EditorSession? session;

    // Everything the board's drawing put at the scene's top level: the cells' rails and rocks stand there,
    // beside the board, as in play, so the board's own teardown does not take them with it.
    private readonly List<SceneObject> shown = new();
    private int shownVersion = -1;
    private Task<ParResult>? solveTask;
    private int solveVersion;
    private string? message;
    private IReadOnlyList<CustomLevelFile> files = Array.Empty<CustomLevelFile>();
    private int openPage;
    private bool painting;
    private int lastPainted = -1;
    private bool strokeChanged;

    /// <summary>The board now drawn, for tests and the pointer.</summary>
    public Map? map;

    public LevelDraft Draft => session?.Draft ?? throw new InvalidOperationException("The editor needs the root scene's editor session.");

    /// <summary>What the solver last said of the draft as it stands, or null.</summary>
    public ParResult? Par => session is { } s && s.ParVersion == Draft.Version && ReferenceEquals(s.ParDraft, Draft) ? s.Par : null;

    /// <summary>True while the solver works on the draft.</summary>
    public bool Solving => solveTask is not null;

    /// <summary>The line under the top bar: a refusal, else the first fault, else what was last done.</summary>
    public string StatusText => txtStatus?.Text ?? "";

    protected override void Start()
    {
        instance = this;
        session = EditorSession.instance ?? throw new InvalidOperationException("The editor needs the root scene's editor session.");
        session.StopPlaying();
        Bind(btBack, ClickBtBack);
        Bind(btUndo, () => Edit(Draft.Undo()));
        Bind(btRedo, () => Edit(Draft.Redo()));
        Bind(btSolve, ClickBtSolve);
        Bind(btQuotaPar, () => SetQuotaFromPar(0));
        Bind(btQuotaSlack, () => SetQuotaFromPar(Slack));
        Bind(btTest, ClickBtTest);
        Bind(btSave, ClickBtSave);
        Bind(btOpen, ClickBtOpen);
        Bind(btCopy, ClickBtCopy);
        Bind(btQuotaDown, () => Edit(Draft.SetQuota(Draft.Quota - 1)));
        Bind(btQuotaUp, () => Edit(Draft.SetQuota(Draft.Quota + 1)));
        Bind(btRowsDown, () => Edit(Draft.Resize(Draft.Rows - 1, Draft.Columns)));
        Bind(btRowsUp, () => Edit(Draft.Resize(Draft.Rows + 1, Draft.Columns)));
        Bind(btColumnsDown, () => Edit(Draft.Resize(Draft.Rows, Draft.Columns - 1)));
        Bind(btColumnsUp, () => Edit(Draft.Resize(Draft.Rows, Draft.Columns + 1)));
        Bind(btCloseOpen, () => objOpen?.SetActive(false));
        Bind(btNew, ClickBtNew);
        Bind(btOpenPrev, () => ShowOpenPage(openPage - 1));
        Bind(btOpenNext, () => ShowOpenPage(openPage + 1));
        for (var i = 0; i < listToolButton.Count; i++)
        {
            var t = (EditorTool)i;
            listToolButton[i].AddListener(() => ChooseTool(t));
        }
        for (var i = 0; i < listPieceButton.Count; i++)
        {
            var piece = DirectionRail.HORIZONTAL + i;
            listPieceButton[i].AddListener(() => ChoosePiece(piece));
        }
        for (var i = 0; i < listFileButton.Count; i++)
        {
            var row = i;
            listFileButton[i].AddListener(() => OpenFile(row));
        }
        objOpen?.SetActive(false);
        ChooseTool(tool);
        Show();
    }

    protected override void OnDestroy()
    {
        if (GameSession.Of(Runtime) is { } game && game.Editor == this)
        {
            game.Editor = null;
        }
    }

    private static void Bind(Button? b, Action a) => b?.AddListener(a);

    protected override void Update(GameTime time)
    {
        PickUpSolve();
        keys ??= new EditorKeys(this);
        keys.Update();
        if (objOpen is { ActiveSelf: true })
        {
            return;
        }
        ReadPointer();
        if (Draft.Version != shownVersion)
        {
            Show();
        }
        keys.ShowCursor();
    }

    private EditorKeys? keys;

    /// <summary>The board cursor of the editor, for the window's checks and the tests.</summary>
    public EditorKeys? BoardKeys => keys;

    /// <summary>Ctrl+V: plays the share code on the clipboard.</summary>
    public void PasteFromClipboard() => PasteCode(session?.Clipboard?.GetText());

    /// <summary>R: turns the rail piece the Rail tool lays.</summary>
    public void TurnRail()
    {
        Edit(Draft.TurnRail());
        Show();
    }

    /// <summary>Shift+R: turns the rail piece back to the one before.</summary>
    public void TurnRailBack()
    {
        Edit(Draft.TurnRailBack());
        Show();
    }

    /// <summary>L: lays a fixed rail under a train that stands on open ground, when there is one.</summary>
    public void LayStartRail()
    {
        if (DraftWords.TrainOnOpenGround(Draft) is var open and >= 0)
        {
            Edit(Draft.LayStartRail(open));
        }
    }

    /// <summary>The key of the tool with that index: 1 for the first.</summary>
    public static GameKey ToolKey(int index) => (GameKey)((long)GameKey.Digit1 << index);

    private void ReadPointer()
    {
        var pointer = Runtime.Pointer;
        if (pointer.Pressed)
        {
            painting = false;
            lastPainted = -1;
            if (!Runtime.Ui.IsPointerOverUi(pointer.Position) && CellUnder(pointer.Position) is int cell)
            {
                PressCell(cell);
            }
        }
        else if (pointer.Held && CellUnder(pointer.Position) is int over)
        {
            PaintOnto(over);
        }
        if (pointer.Released)
        {
            EndStroke();
        }
    }

    /// <summary>A press on a cell: the tool acts on it; the painting tools go on painting along a drag. The pointer and the board cursor both press here.</summary>
    public void PressCell(int cell)
    {
        // The painting tools paint along a drag; the others act on the pressed cell only.
        painting = tool is EditorTool.Open or EditorTool.Obstacle or EditorTool.Hole;
        lastPainted = cell;
        strokeChanged = Draft.Apply(tool, cell);
        Edit(strokeChanged);
    }

    /// <summary>The held press reached a cell: a painting tool paints it as part of the same stroke.</summary>
    public void PaintOnto(int cell)
    {
        if (!painting || cell == lastPainted)
        {
            return;
        }
        lastPainted = cell;
        // A drag is one undo step once it has changed a cell.
        var changed = Draft.Apply(tool, cell, sameStroke: strokeChanged);
        strokeChanged |= changed;
        Edit(changed);
    }

    /// <summary>The press let go: the stroke ends.</summary>
    public void EndStroke() => painting = false;

    private int? CellUnder(Vector2 screen)
    {
        var cam = Runtime.MainCamera;
        if (cam is null || !Runtime.Physics.Raycast(cam.ScreenPointToRay(screen, Runtime.Screen), out var hit))
        {
            return null;
        }
        return hit.SceneObject.GetComponent<Cell>() is { } c && c.map == map ? c.indexInMap : null;
    }

    /// <summary>After an edit: a refusal shows its reason; a change plays the tap and redraws.</summary>
    private void Edit(bool changed)
    {
        message = null;
        if (changed)
        {
            AudioManager.Instance?.PlaySoundClick();
        }
        if (Draft.Version != shownVersion)
        {
            Show();
        }
        else
        {
            ShowTexts();
        }
    }

    public void ChooseTool(EditorTool t)
    {
        tool = t;
        for (var i = 0; i < listToolButton.Count; i++)
        {
            if (listToolButton[i].GetComponent<Image>() is { } img)
            {
                img.Color = i == (int)t ? colorToolLit : colorTool;
            }
        }
        ShowTexts();
    }

    /// <summary>A piece of the palette: the rail tool lays it from now on, and the last rail laid turns to it.</summary>
    public void ChoosePiece(DirectionRail piece)
    {
        if (tool != EditorTool.Rail)
        {
            ChooseTool(EditorTool.Rail);
        }
        Edit(Draft.ChoosePiece(piece));
        Show();
    }

    /// <summary>The palette lights the rail tool's piece while the rail tool is chosen.</summary>
    private void ShowPieces()
    {
        for (var i = 0; i < listPieceButton.Count; i++)
        {
            if (listPieceButton[i].GetComponent<Image>() is { } img)
            {
                img.Color = tool == EditorTool.Rail && Draft.RailPiece == DirectionRail.HORIZONTAL + i ? colorToolLit : colorTool;
            }
        }
    }

    /// <summary>What each tool does, shown under the palette.</summary>
    public string ToolText() => tool switch
    {
        EditorTool.Open => "Open: tap or drag to clear cells",
        EditorTool.Obstacle => "Obstacle: tap or drag to block cells",
        EditorTool.Hole => "Hole: tap or drag to cut cells out",
        EditorTool.Rail => "Rail " + PieceName(Draft.RailPiece) + ": tap to lay; tap again, R or Shift+R to turn",
        EditorTool.Train => "Train: tap to place (up to 4); tap again to turn, after the last heading it goes",
        _ => "Target: tap a fixed rail; train 2's target is a row lower, and so on",
    };

    /// <summary>"straight", "curve", "switch": what kind of piece a value is, with its number.</summary>
    public static string PieceName(DirectionRail piece) =>
        (Pieces.IsSwitch(piece) ? "switch " : piece <= DirectionRail.VERTICAL ? "straight " : "curve ")
        + ((int)piece).ToString(CultureInfo.InvariantCulture);

    public void ClickBtBack()
    {
        AudioManager.Instance?.PlaySoundClick();
        MoxelManager.instaince?.LoadScene(GameConfig.SCENE_LOBBY);
    }

    public void ClickBtSolve()
    {
        if (Draft.Fault is not null || solveTask is not null)
        {
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        var record = Draft.ToRecord();
        solveVersion = Draft.Version;
        solveTask = Task.Run(() => EditorSolve.Par(record));
        Runtime.WakeWhenDone(solveTask);
        ShowTexts();
    }

    /// <summary>Takes the solver's answer once it is ready; an answer for an older draft is dropped.</summary>
    private void PickUpSolve()
    {
        if (solveTask is not { IsCompleted: true } task)
        {
            return;
        }
        solveTask = null;
        if (task.IsCompletedSuccessfully && solveVersion == Draft.Version)
        {
            KeepPar(task.Result);
        }
        ShowTexts();
    }

    public void SetQuotaFromPar(int slack)
    {
        if (Par is { Status: SolveStatus.Solved } p)
        {
            var quota = Math.Min(LevelDraft.MaxQuota, p.Moves + slack);
            var solved = p;
            if (Draft.SetQuota(quota))
            {
                // The quota does not change the par: keep showing it.
                KeepPar(solved);
            }
            Edit(true);
        }
    }

    /// <summary>The par stays with the draft as it stands, across the editor's Test.</summary>
    private void KeepPar(ParResult result)
    {
        if (session is not null)
        {
            session.Par = result;
            session.ParVersion = Draft.Version;
            session.ParDraft = Draft;
        }
    }

    public void ClickBtTest()
    {
        if (Draft.Fault is not null || session is null)
        {
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        session.Play(Draft.ToRecord(), CustomOrigin.Editor, "editor");
        MoxelManager.instaince?.LoadScene(GameConfig.SCENE_GAME_PLAY);
    }

    public void ClickBtSave()
    {
        if (Draft.Fault is not null || session is null)
        {
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        try
        {
            session.DraftFile = session.Files.Save(Draft.ToRecord(), session.DraftFile);
            message = "Saved " + session.DraftFile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = "Not saved: " + Switchyard.Engine.SaveFiles.Plain(e);
        }
        ShowTexts();
    }

    public void ClickBtOpen()
    {
        if (session is null)
        {
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        files = session.Files.List();
        ShowOpenPage(0);
        objOpen?.SetActive(true);
    }

    /// <summary>The Open card's pages: as many files a page as it has rows; the last may be short.</summary>
    public int OpenPageCount => listFileButton.Count == 0 ? 1 : Math.Max(1, (files.Count + listFileButton.Count - 1) / listFileButton.Count);

    /// <summary>The page of the Open card shown now, from 0.</summary>
    public int OpenPage => openPage;

    /// <summary>Lists one page of the custom files in the card's rows, clamped to the pages there are.</summary>
    public void ShowOpenPage(int page)
    {
        if (session is null)
        {
            return;
        }
        var pages = OpenPageCount;
        page = Math.Clamp(page, 0, pages - 1);
        if (page != openPage && objOpen is { ActiveSelf: true })
        {
            AudioManager.Instance?.PlaySoundClick();
        }
        openPage = page;
        var first = page * listFileButton.Count;
        for (var i = 0; i < listFileButton.Count; i++)
        {
            var index = first + i;
            var shown = index < files.Count;
            listFileButton[i].SceneObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }
            var f = files[index];
            listFileName[i].Text = f.Name;
            listFileNote[i].Text = f.Fault is { } fault ? ShortFault(f.Path, fault) : (f.Record!.row.ToString(CultureInfo.InvariantCulture) + "x" + f.Record.column.ToString(CultureInfo.InvariantCulture)
                + ", " + f.Record.listPositionStartTrain.Count.ToString(CultureInfo.InvariantCulture) + (f.Record.listPositionStartTrain.Count == 1 ? " train" : " trains")
                + ", quota " + f.Record.quantityMove.ToString(CultureInfo.InvariantCulture) + BestNote(f.Record));
            listFileNote[i].Color = f.Fault is null ? UiBuild.InkSoft : UiBuild.Danger;
            // A file that fails to load is listed with its message and cannot be opened.
            listFileButton[i].Interactable = f.Fault is null;
        }
        if (listFileName.Count > 0 && files.Count == 0)
        {
            listFileButton[0].SceneObject.SetActive(true);
            listFileButton[0].Interactable = false;
            listFileName[0].Text = "No levels yet";
            listFileNote[0].Text = session.Files.Folder;
            listFileNote[0].Color = UiBuild.InkSoft;
        }
        ShowPager(btOpenPrev, btOpenNext, txtOpenPage, page, pages);
    }

    /// <summary>", best 6 ★★★" for a level won (its stars once its par was proven), else nothing.</summary>
    private string BestNote(DataMap record)
    {
        if (session?.Best(record) is not { } best)
        {
            return "";
        }
        var note = ", best " + best.Moves.ToString(CultureInfo.InvariantCulture);
        return best.Stars is int stars ? note + " " + LevelSelect.StarsText(stars) : note;
    }

    // The row is narrow: a fault that starts with the file's full path shows the file's name alone, the reason whole.
    private static string ShortFault(string path, string fault) =>
        fault.StartsWith(path, StringComparison.Ordinal) ? System.IO.Path.GetFileName(path) + fault[path.Length..] : fault;

    /// <summary>A pager's state: the arrows taken away at the ends, "page k / n" only when there is more than one page.</summary>
    public static void ShowPager(Button? prev, Button? next, Label? text, int page, int pages)
    {
        if (prev is not null)
        {
            prev.Interactable = page > 0;
        }
        if (next is not null)
        {
            next.Interactable = page < pages - 1;
        }
        if (text is not null)
        {
            text.Text = PageText(page, pages);
        }
    }

    /// <summary>"page 2 / 3" of page index 1 of 3; empty for a single page.</summary>
    public static string PageText(int page, int pages) => pages <= 1 ? ""
        : "page " + (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture);

    /// <summary>Opens the file listed in that row of the page shown as the draft.</summary>
    public void OpenFile(int row)
    {
        var index = openPage * listFileButton.Count + row;
        if (session is null || row < 0 || row >= listFileButton.Count || index >= files.Count || files[index].Record is not { } record)
        {
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        session.Draft = LevelDraft.FromRecord(record);
        session.DraftFile = files[index].Path;
        message = "Opened " + files[index].Path;
        objOpen?.SetActive(false);
        Show();
    }

    public void ClickBtNew()
    {
        if (session is null)
        {
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        session.Draft = LevelDraft.New();
        session.DraftFile = null;
        message = null;
        objOpen?.SetActive(false);
        Show();
    }

    public void ClickBtCopy()
    {
        if (Draft.Fault is not null || session is null)
        {
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        var code = ShareCode.Encode(Draft.ToRecord());
        if (session.Clipboard is { } clip)
        {
            clip.SetText(code);
            message = "Code copied: paste it with Ctrl+V in the editor, or play it with --level-code";
        }
        else
        {
            message = "No clipboard here; the code is shown below";
        }
        ShowTexts();
    }

    /// <summary>Plays a pasted code; a code that is refused says why on the status line.</summary>
    public void PasteCode(string? text)
    {
        if (session is null)
        {
            return;
        }
        var record = ShareCode.Decode(text, out var error);
        if (record is null)
        {
            message = error!.Message;
            ShowTexts();
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        session.Play(record, CustomOrigin.Code, "shared level");
        MoxelManager.instaince?.LoadScene(GameConfig.SCENE_GAME_PLAY);
    }

    /// <summary>Draws the draft anew: the board, the trains and targets, and every text.</summary>
    private void Show()
    {
        shownVersion = Draft.Version;
        BuildBoard();
        ShowTexts();
    }

    private void BuildBoard()
    {
        foreach (var o in shown)
        {
            Runtime.Destroy(o);
        }
        shown.Clear();
        var d = Draft;
        var firstNew = Runtime.Objects.Count;
        var boardObj = new SceneObject(Runtime, "Map");
        var origin = new SceneObject(Runtime, "TrainStart");
        origin.Transform.SetParent(boardObj.Transform, false);
        map = boardObj.AddComponent<Map>();
        map.trainStart = origin.Transform;
        map.objCellTemplate = Templates.Cell;
        // The board drawn as the play screen builds it, from the draft's cells and train starts; the draft's
        // checks, not the board's, decide whether it is a level.
        map.dataMap = EditorView.Record(d);
        map.Build(RailBoard.Read(map.dataMap));
        if (Runtime.MainCamera?.GetComponent<BoardFraming>() is { } framing)
        {
            framing.Target = map;
        }
        var targets = d.TargetCells();
        for (var i = 0; i < d.Trains.Count; i++)
        {
            var t = d.Trains[i];
            var colour = Look.TrainColor(i);
            var number = (i + 1).ToString(CultureInfo.InvariantCulture);
            EditorView.TrainMarker(Runtime, map.GetPosCell(t.Cell), t.Heading, colour, number);
            if (targets[i] >= 0)
            {
                EditorView.TargetMarker(map.GetPosCell(targets[i]), colour, number);
            }
        }
        var made = Runtime.Objects;
        for (var i = firstNew; i < made.Count; i++)
        {
            if (made[i].Transform.Parent is null)
            {
                shown.Add(made[i]);
            }
        }
    }

    private void ShowTexts()
    {
        var d = Draft;
        var sound = d.Fault is null;
        if (txtStatus is not null)
        {
            // A refusal's reason first, then what the level still lacks in plain words, then an offer for a
            // train on open ground; the level file's own precise message stays for files.
            var open = DraftWords.TrainOnOpenGround(d);
            txtStatus.Text = d.Notice ?? message ?? DraftWords.Lack(d) ?? (open >= 0 ? DraftWords.OfferStartRail(open) : null) ?? (session?.DraftFile is { } f ? "A sound level: " + Path.GetFileName(f) : "A sound level: Test and Save are open");
            txtStatus.Color = d.Notice is not null || (message is null && !sound) ? UiBuild.Danger : UiBuild.Ink;
        }
        SetText(txtTool, ToolText());
        ShowPieces();
        SetText(txtQuota, d.Quota.ToString(CultureInfo.InvariantCulture));
        SetText(txtRows, d.Rows.ToString(CultureInfo.InvariantCulture));
        SetText(txtColumns, d.Columns.ToString(CultureInfo.InvariantCulture));
        SetText(txtPar, Solving ? "Solving..." : Par?.Text ?? (sound ? "Solve for the par" : "Par: fix the level first"));
        var code = sound ? ShareCode.Encode(d.ToRecord()) : "";
        var half = (code.Length + 1) / 2;
        SetText(txtCode, sound ? (code.Length > 60 ? code[..half] : code) : "The share code shows once the level is sound");
        SetText(txtCode2, sound && code.Length > 60 ? code[half..] : "");
        SetEnabled(btTest, sound);
        SetEnabled(btSave, sound);
        SetEnabled(btCopy, sound);
        SetEnabled(btSolve, sound && !Solving);
        var solved = Par is { Status: SolveStatus.Solved };
        SetEnabled(btQuotaPar, solved);
        SetEnabled(btQuotaSlack, solved);
        SetEnabled(btUndo, d.CanUndo);
        SetEnabled(btRedo, d.CanRedo);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.Text != text)
        {
            label.Text = text;
        }
    }

    private static void SetEnabled(Button? b, bool on)
    {
        if (b is not null)
        {
            b.Interactable = on;
        }
    }
}
