
namespace Switchyard.Game.Rules;

/// <summary>What each rail piece is: the sides it opens toward, where a train entering it leaves, its switch pair.</summary>
public static class Pieces
{
    private static readonly Side[] LeftRight = [Side.Left, Side.Right];
    private static readonly Side[] UpDown = [Side.Up, Side.Down];
    private static readonly Side[] UpRight = [Side.Up, Side.Right];
    private static readonly Side[] UpLeft = [Side.Up, Side.Left];
    private static readonly Side[] DownLeft = [Side.Down, Side.Left];
    private static readonly Side[] DownRight = [Side.Down, Side.Right];
    private static readonly Side[] LeftRightDown = [Side.Left, Side.Right, Side.Down];
    private static readonly Side[] LeftRightUp = [Side.Left, Side.Right, Side.Up];
    private static readonly Side[] UpDownLeft = [Side.Up, Side.Down, Side.Left];
    private static readonly Side[] UpDownRight = [Side.Up, Side.Down, Side.Right];

    /// <summary>True for the fourteen pieces.</summary>
    public static bool IsPiece(DirectionRail d) => d >= DirectionRail.HORIZONTAL && d <= DirectionRail.VERTICAL_RIGHT_DOWN;

    /// <summary>True for the eight switch pieces.</summary>
    public static bool IsSwitch(DirectionRail d) => d >= DirectionRail.HORIZONTAL_DOWN_LEFT && d <= DirectionRail.VERTICAL_RIGHT_DOWN;

    /// <summary>True for the four headings.</summary>
    public static bool IsHeading(int d) => d >= (int)DirectionRail.HORIZONTAL_LEFT && d <= (int)DirectionRail.VERTICAL_DOWN;

    /// <summary>What a value of the level record puts on a cell: 2 an obstacle, 100 and above a fixed rail, below 0 a hole, else open.</summary>
    public static TypeCell TypeOf(int value) => value switch
    {
        2 => TypeCell.OBSTACLE,
        >= 100 => TypeCell.STATIC,
        < 0 => TypeCell.NONE,
        _ => TypeCell.NORMAL,
    };

    /// <summary>The sides a piece opens toward, in the order a fixed piece lists its partners; empty for anything but a piece.</summary>
    public static ReadOnlySpan<Side> Openings(DirectionRail d) => d switch
    {
        DirectionRail.HORIZONTAL => LeftRight,
        DirectionRail.VERTICAL => UpDown,
        DirectionRail.UP_RIGHT => UpRight,
        DirectionRail.UP_LEFT => UpLeft,
        DirectionRail.DOWN_LEFT => DownLeft,
        DirectionRail.DOWN_RIGT => DownRight,
        DirectionRail.HORIZONTAL_DOWN_LEFT or DirectionRail.HORIZONTAL_DOWN_RIGHT => LeftRightDown,
        DirectionRail.HORIZONTAL_UP_LEFT or DirectionRail.HORIZONTAL_UP_RIGHT => LeftRightUp,
        DirectionRail.VERTICAL_LEFT_UP or DirectionRail.VERTICAL_LEFT_DOWN => UpDownLeft,
        DirectionRail.VERTICAL_RIGHT_UP or DirectionRail.VERTICAL_RIGHT_DOWN => UpDownRight,
        _ => [],
    };

    /// <summary>Whether a piece opens toward a side.</summary>
    public static bool Opens(DirectionRail d, Side side)
    {
        foreach (var s in Openings(d))
        {
            if (s == side)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether a straight laid next to a cell holding <paramref name="d"/> joins it on its own: always, unless d
    /// is a piece that does not open toward the straight (<paramref name="facing"/> is the side of that cell
    /// that faces the straight). Anything but a piece is never refused here.
    /// </summary>
    public static bool AcceptsAutoJoin(DirectionRail d, Side facing) => !IsPiece(d) || Opens(d, facing);

    /// <summary>The side a piece leads out of, entered from a side; null when it does not lead on.</summary>
    public static Side? Passage(DirectionRail piece, Side cameFrom) => (piece, cameFrom) switch
    {
        (DirectionRail.HORIZONTAL, Side.Left) => Side.Right,
        (DirectionRail.HORIZONTAL, Side.Right) => Side.Left,
        (DirectionRail.VERTICAL, Side.Up) => Side.Down,
        (DirectionRail.VERTICAL, Side.Down) => Side.Up,
        (DirectionRail.UP_RIGHT, Side.Right) => Side.Up,
        (DirectionRail.UP_RIGHT, Side.Up) => Side.Right,
        (DirectionRail.UP_LEFT, Side.Left) => Side.Up,
        (DirectionRail.UP_LEFT, Side.Up) => Side.Left,
        (DirectionRail.DOWN_LEFT, Side.Left) => Side.Down,
        (DirectionRail.DOWN_LEFT, Side.Down) => Side.Left,
        (DirectionRail.DOWN_RIGT, Side.Right) => Side.Down,
        (DirectionRail.DOWN_RIGT, Side.Down) => Side.Right,
        (DirectionRail.HORIZONTAL_DOWN_LEFT, Side.Left) => Side.Down,
        (DirectionRail.HORIZONTAL_DOWN_LEFT, Side.Right) => Side.Left,
        (DirectionRail.HORIZONTAL_DOWN_LEFT, Side.Down) => Side.Left,
        (DirectionRail.HORIZONTAL_DOWN_RIGHT, Side.Left) => Side.Right,
        (DirectionRail.HORIZONTAL_DOWN_RIGHT, Side.Right) => Side.Down,
        (DirectionRail.HORIZONTAL_DOWN_RIGHT, Side.Down) => Side.Right,
        (DirectionRail.HORIZONTAL_UP_LEFT, Side.Left) => Side.Up,
        (DirectionRail.HORIZONTAL_UP_LEFT, Side.Right) => Side.Left,
        (DirectionRail.HORIZONTAL_UP_LEFT, Side.Up) => Side.Left,
        (DirectionRail.HORIZONTAL_UP_RIGHT, Side.Left) => Side.Right,
        (DirectionRail.HORIZONTAL_UP_RIGHT, Side.Right) => Side.Up,
        (DirectionRail.HORIZONTAL_UP_RIGHT, Side.Up) => Side.Right,
        (DirectionRail.VERTICAL_LEFT_UP, Side.Left) => Side.Up,
        (DirectionRail.VERTICAL_LEFT_UP, Side.Up) => Side.Left,
        (DirectionRail.VERTICAL_LEFT_UP, Side.Down) => Side.Up,
        (DirectionRail.VERTICAL_LEFT_DOWN, Side.Left) => Side.Down,
        (DirectionRail.VERTICAL_LEFT_DOWN, Side.Up) => Side.Down,
        (DirectionRail.VERTICAL_LEFT_DOWN, Side.Down) => Side.Left,
        (DirectionRail.VERTICAL_RIGHT_UP, Side.Right) => Side.Up,
        (DirectionRail.VERTICAL_RIGHT_UP, Side.Up) => Side.Right,
        (DirectionRail.VERTICAL_RIGHT_UP, Side.Down) => Side.Up,
        (DirectionRail.VERTICAL_RIGHT_DOWN, Side.Right) => Side.Down,
        (DirectionRail.VERTICAL_RIGHT_DOWN, Side.Up) => Side.Down,
        (DirectionRail.VERTICAL_RIGHT_DOWN, Side.Down) => Side.Right,
        _ => null,
    };

    /// <summary>A switch's other setting: the pairs are (106, 107), (108, 109), (110, 111), (112, 113). Anything else stays as it is.</summary>
    public static DirectionRail Flip(DirectionRail d)
    {
        if (!IsSwitch(d))
        {
            return d;
        }
        var v = (int)d;
        return (DirectionRail)(v % 2 == 0 ? v + 1 : v - 1);
    }

    /// <summary>The straight or curve that joins two different sides.</summary>
    public static DirectionRail Between(Side a, Side b) => (a, b) switch
    {
        (Side.Left, Side.Right) or (Side.Right, Side.Left) => DirectionRail.HORIZONTAL,
        (Side.Up, Side.Down) or (Side.Down, Side.Up) => DirectionRail.VERTICAL,
        (Side.Up, Side.Right) or (Side.Right, Side.Up) => DirectionRail.UP_RIGHT,
        (Side.Up, Side.Left) or (Side.Left, Side.Up) => DirectionRail.UP_LEFT,
        (Side.Down, Side.Left) or (Side.Left, Side.Down) => DirectionRail.DOWN_LEFT,
        (Side.Down, Side.Right) or (Side.Right, Side.Down) => DirectionRail.DOWN_RIGT,
        _ => DirectionRail.NONE,
    };

    /// <summary>
    /// The switch that joins three sides, <paramref name="missing"/> being the fourth, in one of its two
    /// settings: the first of its pair when <paramref name="firstSetting"/> is true.
    /// </summary>
    public static DirectionRail SwitchWithout(Side missing, bool firstSetting)
    {
        var first = missing switch
        {
            Side.Down => DirectionRail.HORIZONTAL_UP_LEFT,
            Side.Up => DirectionRail.HORIZONTAL_DOWN_LEFT,
            Side.Right => DirectionRail.VERTICAL_LEFT_UP,
            _ => DirectionRail.VERTICAL_RIGHT_UP,
        };
        return firstSetting ? first : first + 1;
    }
}
