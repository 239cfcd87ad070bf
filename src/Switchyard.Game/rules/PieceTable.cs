using Switchyard.Game.Board;

namespace Switchyard.Game.Rules;

/// <summary>The piece facts the solver reads on its hot paths, as small tables: passages, flips, headings.</summary>
internal static class PieceTable
{
    /// <summary>The fourteen pieces, 100 to 113, as bit positions 0 to 13 of a piece set.</summary>
    public const int PieceCount = 14;

    public const ushort AllPieces = (1 << PieceCount) - 1;

    private static readonly sbyte[] PassageTable = BuildPassages();

    /// <summary>For each entry side and exit side, the set of pieces that lead from one to the other.</summary>
    private static readonly ushort[] LeadsTable = BuildLeads();

    /// <summary>What a cell of a record value is.</summary>
    public static TypeCell TypeOfValue(int v) => v == 2 ? TypeCell.OBSTACLE
        : v >= 100 ? TypeCell.STATIC
        : v < 0 ? TypeCell.NONE
        : TypeCell.NORMAL;

    /// <summary>The side a heading points to, or null for a value that is no heading.</summary>
    public static Side? HeadingSide(DirectionRail heading) => heading switch
    {
        DirectionRail.HORIZONTAL_LEFT => Side.Left,
        DirectionRail.HORIZONTAL_RIGHT => Side.Right,
        DirectionRail.VERTICAL_UP => Side.Up,
        DirectionRail.VERTICAL_DOWN => Side.Down,
        _ => null,
    };

    public static Side Opposite(Side s) => s switch
    {
        Side.Left => Side.Right,
        Side.Right => Side.Left,
        Side.Up => Side.Down,
        _ => Side.Up,
    };

    /// <summary>The other member of a switch's pair; any other direction is returned as it is.</summary>
    public static DirectionRail FlipOf(DirectionRail d)
    {
        if (!Rails.IsSwitch(d))
        {
            return d;
        }
        var v = (int)d;
        return (DirectionRail)(v % 2 == 0 ? v + 1 : v - 1);
    }

    /// <summary>The side a piece leads out of when entered from a side, or null when it does not lead on.</summary>
    public static Side? Passage(DirectionRail piece, Side cameFrom)
    {
        var i = (int)piece - (int)DirectionRail.HORIZONTAL;
        if (i < 0 || i >= PieceCount)
        {
            return null;
        }
        var o = PassageTable[i * 4 + (int)cameFrom];
        return o < 0 ? null : (Side)o;
    }

    /// <summary>The pieces that lead from an entry side to an exit side.</summary>
    public static ushort Leads(int from, int to) => LeadsTable[from * 4 + to];

    /// <summary>The piece of a set bit.</summary>
    public static DirectionRail PieceOf(int bit) => (DirectionRail)((int)DirectionRail.HORIZONTAL + bit);

    public static int BitOf(DirectionRail piece) => (int)piece - (int)DirectionRail.HORIZONTAL;

    /// <summary>How many sides a piece opens to: two for straights and curves, three for switches.</summary>
    public static int Openings(DirectionRail piece)
    {
        var n = 0;
        for (var s = 0; s < 4; s++)
        {
            n += Rails.Opens(piece, (Side)s) ? 1 : 0;
        }
        return n;
    }

    private static sbyte[] BuildPassages()
    {
        // Each piece: the exit for an entry from Down, Up, Left, Right (-1: it does not lead on).
        var t = new sbyte[PieceCount * 4];
        void Set(DirectionRail p, Side from, Side to) => t[((int)p - 100) * 4 + (int)from] = (sbyte)to;
        Array.Fill(t, (sbyte)-1);
        Set(DirectionRail.HORIZONTAL, Side.Left, Side.Right);
        Set(DirectionRail.HORIZONTAL, Side.Right, Side.Left);
        Set(DirectionRail.VERTICAL, Side.Up, Side.Down);
        Set(DirectionRail.VERTICAL, Side.Down, Side.Up);
        Set(DirectionRail.UP_RIGHT, Side.Right, Side.Up);
        Set(DirectionRail.UP_RIGHT, Side.Up, Side.Right);
        Set(DirectionRail.UP_LEFT, Side.Left, Side.Up);
        Set(DirectionRail.UP_LEFT, Side.Up, Side.Left);
        Set(DirectionRail.DOWN_LEFT, Side.Left, Side.Down);
        Set(DirectionRail.DOWN_LEFT, Side.Down, Side.Left);
        Set(DirectionRail.DOWN_RIGT, Side.Right, Side.Down);
        Set(DirectionRail.DOWN_RIGT, Side.Down, Side.Right);
        // A switch: either end of its curve takes the curve; the far end of the straight runs through.
        Set(DirectionRail.HORIZONTAL_DOWN_LEFT, Side.Left, Side.Down);
        Set(DirectionRail.HORIZONTAL_DOWN_LEFT, Side.Right, Side.Left);
        Set(DirectionRail.HORIZONTAL_DOWN_LEFT, Side.Down, Side.Left);
        Set(DirectionRail.HORIZONTAL_DOWN_RIGHT, Side.Left, Side.Right);
        Set(DirectionRail.HORIZONTAL_DOWN_RIGHT, Side.Right, Side.Down);
        Set(DirectionRail.HORIZONTAL_DOWN_RIGHT, Side.Down, Side.Right);
        Set(DirectionRail.HORIZONTAL_UP_LEFT, Side.Left, Side.Up);
        Set(DirectionRail.HORIZONTAL_UP_LEFT, Side.Right, Side.Left);
        Set(DirectionRail.HORIZONTAL_UP_LEFT, Side.Up, Side.Left);
        Set(DirectionRail.HORIZONTAL_UP_RIGHT, Side.Left, Side.Right);
        Set(DirectionRail.HORIZONTAL_UP_RIGHT, Side.Right, Side.Up);
        Set(DirectionRail.HORIZONTAL_UP_RIGHT, Side.Up, Side.Right);
        Set(DirectionRail.VERTICAL_LEFT_UP, Side.Left, Side.Up);
        Set(DirectionRail.VERTICAL_LEFT_UP, Side.Up, Side.Left);
        Set(DirectionRail.VERTICAL_LEFT_UP, Side.Down, Side.Up);
        Set(DirectionRail.VERTICAL_LEFT_DOWN, Side.Left, Side.Down);
        Set(DirectionRail.VERTICAL_LEFT_DOWN, Side.Up, Side.Down);
        Set(DirectionRail.VERTICAL_LEFT_DOWN, Side.Down, Side.Left);
        Set(DirectionRail.VERTICAL_RIGHT_UP, Side.Right, Side.Up);
        Set(DirectionRail.VERTICAL_RIGHT_UP, Side.Up, Side.Right);
        Set(DirectionRail.VERTICAL_RIGHT_UP, Side.Down, Side.Up);
        Set(DirectionRail.VERTICAL_RIGHT_DOWN, Side.Right, Side.Down);
        Set(DirectionRail.VERTICAL_RIGHT_DOWN, Side.Up, Side.Down);
        Set(DirectionRail.VERTICAL_RIGHT_DOWN, Side.Down, Side.Right);
        return t;
    }

    private static ushort[] BuildLeads()
    {
        var t = new ushort[16];
        for (var p = 0; p < PieceCount; p++)
        {
            for (var from = 0; from < 4; from++)
            {
                var to = PassageTable[p * 4 + from];
                if (to >= 0)
                {
                    t[from * 4 + to] |= (ushort)(1 << p);
                }
            }
        }
        return t;
    }
}
