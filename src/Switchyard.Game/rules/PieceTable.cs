
namespace Switchyard.Game.Rules;

/// <summary>The pieces as bits of a set, and for each entry and exit side the set of pieces that lead between them: the search's hot path.</summary>
internal static class PieceTable
{
    /// <summary>The fourteen pieces, 100 to 113, as bit positions 0 to 13 of a piece set.</summary>
    public const int PieceCount = 14;

    public const ushort AllPieces = (1 << PieceCount) - 1;

    /// <summary>For each entry side and exit side, the set of pieces that lead from one to the other.</summary>
    private static readonly ushort[] LeadsTable = BuildLeads();

    /// <summary>The pieces that lead from an entry side to an exit side.</summary>
    public static ushort Leads(int from, int to) => LeadsTable[from * 4 + to];

    public static int BitOf(DirectionRail piece) => (int)piece - (int)DirectionRail.HORIZONTAL;

    private static ushort[] BuildLeads()
    {
        var t = new ushort[16];
        for (var p = 0; p < PieceCount; p++)
        {
            for (var from = Side.Down; from <= Side.Right; from++)
            {
                if (Pieces.Passage((DirectionRail)((int)DirectionRail.HORIZONTAL + p), from) is { } to)
                {
                    t[(int)from * 4 + (int)to] |= (ushort)(1 << p);
                }
            }
        }
        return t;
    }
}
