using Switchyard.Engine;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Board;

/// <summary>The level board: reads the level record and builds the grid of cells with their content.</summary>
public sealed class Map : BaseMap, IBoardObserver
{
    public DataMap? dataMap;
    public TextAsset? dataMapGDJson;

    /// <summary>The board's rules and state, read from the record before any cell is made; the cells show it.</summary>
    public RailBoard? Board { get; private set; }

    /// <summary>The gesture the player is drawing, handed over by the owner before the map is built.</summary>
    public IGesture? Gesture
    {
        get => gesture;
        set
        {
            gesture = value;
            if (Board is not null)
            {
                Board.Gesture = value;
            }
        }
    }

    private IGesture? gesture;

    /// <summary>Played when a laid piece is taken up; handed over by the owner before the map is built.</summary>
    public Action? RailOutSound { get; set; }

    /// <summary>Why the record was refused (it names the file, the field and the value), or null when the board was built.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Builds the board from the record text; a record that breaks the board's rules is refused and builds nothing.</summary>
    public void InitMap()
    {
        LoadError = null;
        var file = dataMapGDJson?.Path ?? "(no file)";
        if (dataMapGDJson is null)
        {
            LoadError = $"{file}: dataMapGDJson: missing: the level template has no level record";
            return;
        }
        dataMap = DataMapCheck.Read(dataMapGDJson.Text, out var readFault);
        if (readFault is not null)
        {
            LoadError = $"{file}: dataMapGDJson: {readFault}";
            return;
        }
        var fault = DataMapCheck.FirstFault(dataMap);
        if (fault is not null)
        {
            LoadError = $"{file}: {fault}";
            return;
        }
        Build(RailBoard.Read(dataMap!));
    }

    /// <summary>Does what <see cref="InitMap"/> does; for level tools.</summary>
    public void EditorLoadMap() => InitMap();

    /// <summary>
    /// Builds the cells for a board read from this map's record: each cell makes the models of what the board
    /// holds for it and shows it. From here on the cells show every change of the board.
    /// </summary>
    public void Build(RailBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        Board = board;
        board.Gesture = Gesture;
        CreateMap();
        SetInfoMap();
        board.Observer = this;
    }

    public override void CreateMap()
    {
        var board = Board ?? throw new InvalidOperationException("The map has no board to build its cells from.");
        numberRow = board.Grid.Rows;
        numberColumn = board.Grid.Columns;
        base.CreateMap();
    }

    public override void SetInfoMap()
    {
        base.SetInfoMap();
        foreach (var e in listElementCell)
        {
            ((Cell)e).ShowLoaded();
        }
    }

    /// <summary>The cell with that index as a <see cref="Cell"/>, or null.</summary>
    public new Cell? GetCell(int index) => base.GetCell(index) as Cell;

    /// <summary>The cell at that index of the grid, or null (for -1 too).</summary>
    public Cell? CellAt(int index) => index >= 0 && index < listElementCell.Count ? listElementCell[index] as Cell : null;

    /// <summary>The board as it is now: pieces, joins, moves left and mode.</summary>
    public BoardState CaptureState() => Board?.State.Clone() ?? throw new InvalidOperationException("The map is not built.");

    /// <summary>
    /// Makes the board a captured state: rail models are made or taken away to match, and every cell shows its
    /// piece and joins again. Nothing is played or counted; the state's moves and mode are the owner's to apply.
    /// </summary>
    public void RestoreState(BoardState state)
    {
        var board = Board ?? throw new InvalidOperationException("The map is not built.");
        board.Restore(state);
        ShowState();
    }

    /// <summary>Every cell shows the board's state again: rail models are made or taken away to match.</summary>
    public void ShowState()
    {
        foreach (var e in listElementCell)
        {
            if (e is Cell c)
            {
                c.MatchRailModel();
            }
        }
    }

    void IBoardObserver.PieceShown(int cell) => CellAt(cell)?.ShowPiece();

    void IBoardObserver.CellChanged(int cell) => CellAt(cell)?.Mirror();

    void IBoardObserver.RailLaid(int cell) => CellAt(cell)?.OnRailLaid();

    void IBoardObserver.RailTaken(int cell) => CellAt(cell)?.OnRailTaken();
}
