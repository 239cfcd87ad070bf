namespace Switchyard.Game.Rules;

/// <summary>What a cell is: open, a fixed rail, an obstacle, or a hole.</summary>
public enum TypeCell
{
    NONE = -1,
    NORMAL = 0,
    STATIC = 1,
    OBSTACLE = 2,
}

/// <summary>The shape of a rail piece (100 to 113), a train's heading (120 to 123), or no piece.</summary>
public enum DirectionRail
{
    NONE = -999,
    HORIZONTAL = 100,
    VERTICAL = 101,
    UP_RIGHT = 102,
    UP_LEFT = 103,
    DOWN_LEFT = 104,
    DOWN_RIGT = 105,
    HORIZONTAL_DOWN_LEFT = 106,
    HORIZONTAL_DOWN_RIGHT = 107,
    HORIZONTAL_UP_LEFT = 108,
    HORIZONTAL_UP_RIGHT = 109,
    VERTICAL_LEFT_UP = 110,
    VERTICAL_LEFT_DOWN = 111,
    VERTICAL_RIGHT_UP = 112,
    VERTICAL_RIGHT_DOWN = 113,
    HORIZONTAL_LEFT = 120,
    HORIZONTAL_RIGHT = 121,
    VERTICAL_UP = 122,
    VERTICAL_DOWN = 123,
}

/// <summary>One level's record: the board's size and cells, the trains, the target and the move quota.</summary>
public sealed class DataMap
{
    public int level { get; set; }
    public List<int> listCellData { get; set; } = new();
    public List<int> listPositionStartTrain { get; set; } = new();
    public List<int> listDirectionTrain { get; set; } = new();
    public int quantityTrain { get; set; }
    public int posTarget { get; set; }
    public int row { get; set; }
    public int column { get; set; }
    public int quantityMove { get; set; }
}

/// <summary>Game-wide constants.</summary>
public static class GameConfig
{
    public const int levelMax = 21;
    public const float posYCell = -0.4f;
    public const float posYObstacle = 0.2f;
    public const float posYRail = 0.1f;
    public const DirectionRail dirRailDefault = DirectionRail.VERTICAL;
    public const string LINK_LOADMAP = "Prefabs/Maps/Map";
    public const string SCENE_ROOT = "0Root";
    public const string SCENE_LOBBY = "1Lobby";
    public const string SCENE_GAME_PLAY = "2GamePlay";
    public const string EVENT_WIN = "Win";
    public const string EVENT_LOSE = "LOSE";
}

/// <summary>The board sides, named as every part of the game names them.</summary>
public enum Side
{
    Down,
    Up,
    Left,
    Right,
}

/// <summary>Facts about pieces and headings that several parts of the game read; the rules are in <see cref="Pieces"/>.</summary>
public static class Rails
{
    /// <summary>True for the eight switch pieces.</summary>
    public static bool IsSwitch(DirectionRail d) => Pieces.IsSwitch(d);

    /// <summary>True for the fourteen pieces.</summary>
    public static bool IsPiece(DirectionRail d) => Pieces.IsPiece(d);

    /// <summary>True for the four headings.</summary>
    public static bool IsHeading(int d) => Pieces.IsHeading(d);

    /// <summary>Whether a piece opens toward a side.</summary>
    public static bool Opens(DirectionRail d, Side side) => Pieces.Opens(d, side);
}
