using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Game.Trains;

namespace Switchyard.Game.Play;

/// <summary>
/// The controller of one level on the play screen, as the adapter between the level (<see cref="LevelPlay"/>,
/// which owns the board, the moves, the mode, the gesture, the history, the hints and the par) and the scene:
/// it loads the level and places the trains, forwards input to the level and shows what the level tells, and
/// sets the level-play state, in this file only. The work is done by the classes it holds: the pointer
/// (<see cref="BoardPointer"/>), what a touch shows (<see cref="TouchCues"/>), undo and Edit track
/// (<see cref="EditTravel"/>), the run and its result (<see cref="TrainRun"/>), the hint's marks
/// (<see cref="HintMarks"/>) and the tutorials (<see cref="TutorialDirector"/>); the partial files only
/// forward the names the scene and the HUD call.
/// </summary>
public sealed partial class GamePlayController : Component
{
    /// <summary>The level-play state.</summary>
    public enum StateGame
    {
        PUSH_RAIL = 0,
        REMOVE_RAIL = 1,
        TRAIN_MOVE = 2,
        END_GAME = 3,
        NONE = 4,
    }

    /// <summary>The play screen's controller of the current game, or null.</summary>
    public static GamePlayController? instance
    {
        get => Runtime.CurrentSingle<GamePlayController>();
        set => Runtime.SetCurrentSingle(value);
    }

    public int levelCurrent = 1;
    public Template? objTemplateUIGamePlay;
    public UIGamePlay? uiGamePlay;
    public Map? map;
    public Template? train;

    /// <summary>The head train's template; the placed head train is <see cref="headTrain"/>.</summary>
    public Template? headTrainTemplate;
    public SceneObject? headTrain;
    public SceneObject? objFocus;
    public List<Train> listTrain = new();
    public List<Cell> listCellDrag = new();

    /// <summary>
    /// The level in play: the board, its moves and mode, the gesture, the history. The controller forwards input
    /// to it and shows what it holds; the fields the scene reads are written from it in <see cref="MirrorMoves"/>,
    /// <see cref="MirrorGesture"/> and <see cref="MirrorMode"/>.
    /// </summary>
    public LevelPlay? Model { get; private set; }
    public SceneObject? objHandMove;
    public SceneObject? objHand;

    /// <summary>The pointing hand's template, for the copies the removal tutorials place over cells.</summary>
    public Template? handTemplate;
    /// <summary>
    /// The level-play state: laying or removing is the model's mode while editing; the run and its result are the
    /// controller's. Setting laying or removing sets the model's mode.
    /// </summary>
    public StateGame stateCurrent
    {
        get => phase is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL && Model is { } m
            ? (m.Mode == BoardMode.Lay ? StateGame.PUSH_RAIL : StateGame.REMOVE_RAIL)
            : phase;
        set
        {
            phase = value;
            if (value is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL)
            {
                Model?.SetMode(value == StateGame.PUSH_RAIL ? BoardMode.Lay : BoardMode.Remove);
            }
        }
    }

    private StateGame phase = StateGame.PUSH_RAIL;
    public bool isTut;
    public bool isDraging;
    public bool isCheckDrag;
    public bool isInit;
    public DataMap? dataMap;
    public int numberMove;
    public Cell? cellCurrent;
    public Cell? cellOld;
    public Vector3 tempHeadTrain;
    public float posY = 0.15f;
    public float posZ = 1.2f;
    public float speed = 3f;
    public int stepMoveNext = 15;
    public bool isDoingMoveHand;
    public float posYHand = 0.2f;
    public float timeMoveHand = 1f;
    public Routine? ieMovehandTut;
    public Action? callBackMoveHand;
    public List<int> listIndexMove = new();
    public Cell? cellTut3;
    public List<SceneObject> listObjHand = new();
    public List<Cell> listCellCTut = new();
    public bool isFisrtTut6 = true;

    /// <summary>Why the level could not be loaded (naming the file, field and value), or null.</summary>
    public string? loadError;

    /// <summary>The copies of the target's rail that make the exit track.</summary>
    public List<SceneObject> listStepMoveFinal = new();

    /// <summary>The index of the level on the board (the chosen, test or progress level).</summary>
    public int levelPlaying;

    /// <summary>Pieces laid so far, less the ones taken up again: the moves a win is remembered by.</summary>
    public int movesSpent => Model?.MovesSpent ?? 0;

    /// <summary>Set once a hint past the nudge has shown part of the answer in this attempt.</summary>
    public bool usedHint => Model?.UsedHint ?? false;

    protected override void Start()
    {
        Init();
        var audio = AudioManager.Instance;
        audio?.PlayBackgroundMusic(audio.soundBg);
    }

    protected override void OnDestroy()
    {
        RunSpeed.Reset(Runtime);
        if (instance == this)
        {
            instance = null;
        }
        // The rolling train belongs to this run: Reset, Home or Next must not carry it onto the next screen.
        AudioManager.Instance?.StopSoundTrainMove();
    }

    public void Init()
    {
        if (isInit)
        {
            return;
        }
        isInit = true;
        instance = this;
        InitUI();
        StartGame();
    }

    public void InitUI()
    {
        if (objTemplateUIGamePlay is null)
        {
            return;
        }
        uiGamePlay = objTemplateUIGamePlay.Instantiate<UIGamePlay>();
        uiGamePlay.Init(this);
    }

    public void StartGame()
    {
        LoadDataMap();
        if (loadError is not null)
        {
            // A refused level shows its reason instead of a board and takes no input.
            stateCurrent = StateGame.NONE;
            uiGamePlay?.ShowLoadError(loadError);
            return;
        }
        runSpeed = RunSpeed.Load(Runtime.Store, Console.Error.WriteLine);
        if (Runtime.MainCamera?.GetComponent<BoardFraming>() is { } framing)
        {
            framing.Target = map;
        }
        uiGamePlay?.SetLevel(dataMap!.level);
        MirrorMoves();
        if (Custom is { } custom)
        {
            // A player's own level has no tutorial.
            if (uiGamePlay is not null)
            {
                btBackToEditor = custom.Show(Runtime, uiGamePlay, BackFromCustom);
            }
        }
        else
        {
            InitTutorial(dataMap!);
        }
        ShowHeadTrain();
        CreateTrains();
        ShowTargets();
        CreateStepMoveFinal();
        CreateRoutePreview();
        stateCurrent = StateGame.PUSH_RAIL;
        var model = Model!;
        touchCues = new TouchCues(this, model);
        WatchSolver(model);
        model.AskPar();
    }

    public void LoadDataMap()
    {
        var data = DataGame.instance;
        levelCurrent = data?.userData.levelCurrent ?? 0;
        if (levelCurrent > GameConfig.levelMax)
        {
            levelCurrent = GameConfig.levelMax;
            try
            {
                data?.SaveData();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A failed save of the clamp changes nothing for this level.
            }
        }
        if (levelCurrent < 0)
        {
            levelCurrent = 0;
        }
        var chosen = data?.Progress?.LevelChosen;
        if (chosen is int c)
        {
            // A level chosen on the Levels screen or by Play next is the level this attempt is about.
            levelCurrent = c;
        }
        var index = chosen ?? (data is { isTest: true } ? data.levelTest : levelCurrent);
        levelPlaying = index;
        var path = GameConfig.LINK_LOADMAP + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Custom = CustomLevelFlow.Next(Editor.EditorSession.instance);
        if (Custom is not null)
        {
            // A custom level is none of the shipped indices: no best of theirs is shown or kept for it.
            path = Editor.EditorSession.ResourcePath;
            levelPlaying = -1;
        }
        Template? template;
        try
        {
            template = Runtime.Resources.Load<Template>(path);
        }
        catch (LevelContentException e)
        {
            loadError = e.Message;
            return;
        }
        if (template is null)
        {
            loadError = $"{path}: the level template was not found";
            return;
        }
        map = template.Instantiate().GetComponent<Map>();
        if (map is null)
        {
            loadError = $"{path}: the level template holds no board";
            return;
        }
        map.RailOutSound = PlayRailOut;
        map.InitMap();
        if (map.LoadError is not null)
        {
            loadError = map.LoadError;
            return;
        }
        dataMap = map.dataMap;
        UseModel(new LevelPlay(map.Board!, dataMap, map.width, map.height));
        // Framed at once: the first frame, and a script aiming at a cell before it, see the board in place.
        Runtime.MainCamera?.GetComponent<BoardFraming>()?.Frame(map);
    }

    public void ShowHeadTrain()
    {
        var p = map!.GetPosCell(dataMap!.posTarget);
        tempHeadTrain = new Vector3(p.X, posY, p.Z + posZ);
        if (headTrainTemplate is not null)
        {
            headTrain = headTrainTemplate.Instantiate(tempHeadTrain);
        }
    }

    public void CreateTrains()
    {
        var targetCell = map!.GetCell(dataMap!.posTarget);
        if (train is null || targetCell is null)
        {
            return;
        }
        foreach (var _ in dataMap.listPositionStartTrain)
        {
            listTrain.Add(train.Instantiate<Train>());
        }
        var targets = GetTargetIndex(targetCell);
        for (var i = 0; i < listTrain.Count; i++)
        {
            listTrain[i].Init(this, dataMap.listPositionStartTrain[i], targets[i], (DirectionRail)dataMap.listDirectionTrain[i],
                (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Gives every train its colour again (new trains on their starts).</summary>
    internal void ColourTrains()
    {
        for (var i = 0; i < listTrain.Count; i++)
        {
            ColourTrain(i);
        }
    }

    /// <summary>Colours each train and marks its target cell with a marker of the same colour and number.</summary>
    private void ShowTargets()
    {
        for (var i = 0; i < listTrain.Count; i++)
        {
            var t = listTrain[i];
            var colour = ColourTrain(i);
            var marker = Scenes.Templates.TargetMarker.Instantiate(map!.GetPosCell(t.indexTarget) + new Vector3(0, 0.52f, 0));
            var ring = marker.GetComponent<MeshRenderer>();
            if (ring is not null)
            {
                ring.Color = colour.WithAlpha(0.85f);
            }
            var label = marker.GetComponentInChildren<WorldLabel>();
            if (label is not null)
            {
                label.Text = t.txNumber?.Text ?? "";
                label.Color = colour;
            }
            Scenes.TrainMarks.OnTarget(marker, i, colour);
        }
    }

    /// <summary>Gives a train its colour, the one its target marker and its route share; returns it.</summary>
    private Color ColourTrain(int i)
    {
        var colour = Scenes.Look.TrainColor(i);
        if (listTrain[i].transModel is { } model)
        {
            if (model.SceneObject.GetComponent<MeshRenderer>() is { } body)
            {
                body.Color = colour;
            }
            Scenes.TrainMarks.OnCar(listTrain[i].Transform, i);
        }
        return colour;
    }

    public List<int> GetTargetIndex(Cell targetCell)
    {
        ArgumentNullException.ThrowIfNull(targetCell);
        var result = new List<int>(listTrain.Count);
        for (var k = 0; k < Math.Max(1, listTrain.Count); k++)
        {
            result.Add(map!.Grid.TrainTarget(targetCell.indexInMap, k));
        }
        return result;
    }

    public void CreateStepMoveFinal()
    {
        var cell = map!.GetCell(dataMap!.posTarget);
        var rail = cell?.railChild;
        if (rail is null)
        {
            return;
        }
        var p = rail.Transform.Position;
        for (var i = 0; i < stepMoveNext; i++)
        {
            listStepMoveFinal.Add(RailCopies.Copy(rail, new Vector3(p.X, p.Y, p.Z + i)));
        }
    }

    private static void PlayRailOut()
    {
        var audio = AudioManager.Instance;
        audio?.PlaySoundEffect(audio.railOut);
    }

    /// <summary>Takes the level's model: the map shows its board and draws with its gesture, and its changes are shown.</summary>
    private void UseModel(LevelPlay model)
    {
        Model = model;
        map!.Gesture = model.Gesture;
        model.BonusShown = () => uiGamePlay?.IsBtMoreMoveShown ?? false;
        model.CellTouched += OnCellTouched;
        model.MovesChanged += MirrorMoves;
        model.ModeChanged += MirrorMode;
        model.Restored += OnRestored;
        model.Gesture.Released += MirrorGesture;
    }

    // The one place the fields the scene and the Parts read are written from the model.

    private void MirrorMoves()
    {
        numberMove = Model!.MovesLeft;
        uiGamePlay?.SetQuantityMove(numberMove);
    }

    internal void MirrorGesture()
    {
        var g = Model!.Gesture;
        isCheckDrag = g.IsHeld;
        isDraging = g.IsDragging;
        cellCurrent = map?.CellAt(g.Current);
        cellOld = map?.CellAt(g.Previous);
        listCellDrag.Clear();
        for (var k = 0; k < g.Count; k++)
        {
            if (map?.CellAt(g[k]) is { } c)
            {
                listCellDrag.Add(c);
            }
        }
    }

    private void MirrorMode() => uiGamePlay?.ShowMode(Model!.Mode == BoardMode.Lay);

    /// <summary>A board put back whole: every cell shows it again, and the mode is set as for a change of mode.</summary>
    private void OnRestored()
    {
        map?.ShowState();
        MirrorGesture();
        touchCues?.OfferBonus();
        var push = Model!.Mode == BoardMode.Lay;
        uiGamePlay?.ShowMode(push);
        SetStateGame(push ? StateGame.PUSH_RAIL : StateGame.REMOVE_RAIL);
    }

    /// <summary>The player's own level on the board, or null for a shipped one.</summary>
    public CustomLevelFlow? Custom { get; private set; }

    /// <summary>The custom level on the board, or null for a shipped one.</summary>
    public DataMap? customRecord => Custom?.Record;

    /// <summary>Back to the editor, shown while the editor's Test plays.</summary>
    public Button? btBackToEditor;

    public bool IsCustom => Custom is not null;

    /// <summary>The analytics events of a custom level's result; their one parameter says where it came from ("Editor", "File" or "Code").</summary>
    public const string EventCustomWin = "CustomWin";
    public const string EventCustomLose = "CustomLose";

    /// <summary>The scene a custom level's way on leads to; the win card leaves out its own button for the same scene.</summary>
    public string CustomWayOnScene() => Custom?.WayOnScene ?? GameConfig.SCENE_LOBBY;

    /// <summary>The caption of the win panel's way on for a custom level.</summary>
    public string CustomWayOnCaption() => Custom?.WayOnCaption ?? "Home";

    /// <summary>Where a custom level leads on: the editor after its Test, the Levels screen after a file, the lobby after a code.</summary>
    public void BackFromCustom()
    {
        AudioManager.Instance?.PlaySoundClick();
        Custom?.Back(MoxelManager.instaince);
    }

    /// <summary>Makes the shipped level after the one on the board the level to play; false after the last one, or with no progress.</summary>
    public bool ChooseNextLevel()
    {
        if (Data is not { } data || levelPlaying >= GameConfig.levelMax)
        {
            return false;
        }
        data.ChooseLevel(levelPlaying + 1);
        return true;
    }

    // The level-play state is set here and nowhere else: at the start, by the mode switch, at Play, at the
    // result and at Edit track. The steps of each are the owned classes'.

    public void SetStateGame(StateGame state)
    {
        stateCurrent = state;
        CheckTutHandUI();
    }

    public void StartMoveTrain()
    {
        Travel.KeepBoardAtPlay();
        HideHint();
        stateCurrent = StateGame.TRAIN_MOVE;
        Run.Start();
    }

    public void CheckEndGame() => Run.Check();

    public void EndGame(bool isWin)
    {
        var decided = stateCurrent == StateGame.END_GAME;
        stateCurrent = StateGame.END_GAME;
        Run.End(isWin, decided);
    }

    /// <summary>
    /// After a loss: back to editing with the board exactly as it was when Play was pressed, the trains back
    /// on their starts and Play enabled again. The history of edits stays.
    /// </summary>
    public void EditTrack()
    {
        if (!Travel.CanEditTrack)
        {
            return;
        }
        Run.Reset();
        // Edit track comes from the end of a run: the board is put back as for an edit, and the next Play keeps its own.
        stateCurrent = StateGame.PUSH_RAIL;
        Travel.EditTrack();
    }

    /// <summary>The run and its result.</summary>
    public TrainRun Run => run ??= new TrainRun(this);

    /// <summary>Undo, redo and Edit track.</summary>
    public EditTravel Travel => travel ??= new EditTravel(this);

    /// <summary>The pointer over the board.</summary>
    public BoardPointer Pointer => pointer ??= new BoardPointer(this);

    private TrainRun? run;
    private EditTravel? travel;
    private BoardPointer? pointer;

    /// <summary>What a touch shows and sounds; null until a board is loaded.</summary>
    public TouchCues? touchCues;

    // The game's audio manager and progress store, as the classes the controller holds reach them.

    internal AudioManager? Audio => AudioManager.Instance;

    internal DataGame? Data => DataGame.instance;
}

/// <summary>A level file that could not be read, with a message naming the file, the field and the value.</summary>
public sealed class LevelContentException(string message) : Exception(message);
