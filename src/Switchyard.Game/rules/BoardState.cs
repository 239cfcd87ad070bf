
namespace Switchyard.Game.Rules;

/// <summary>Whether the player's presses lay pieces or take them up.</summary>
public enum BoardMode
{
    Lay,
    Remove,
}

/// <summary>
/// Everything a player can change on a board: each cell's piece (a switch's setting is its piece), whether it
/// carries a rail, its joins in the order they were made, the moves left and the mode. A few flat arrays, so a
/// copy is cheap (undo, a search); two states are equal when all of it is.
/// </summary>
public sealed class BoardState : IEquatable<BoardState>
{
    /// <summary>A cell holds at most four joins, one per side.</summary>
    public const int MaxJoins = 4;

    private readonly DirectionRail[] pieces;
    private readonly bool[] rails;
    private readonly int[] joins;
    private readonly byte[] joinCounts;

    /// <summary>An empty state for a board of that many cells: no rails, no joins, no pieces.</summary>
    public BoardState(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        pieces = new DirectionRail[count];
        Array.Fill(pieces, DirectionRail.NONE);
        rails = new bool[count];
        joins = new int[count * MaxJoins];
        joinCounts = new byte[count];
    }

    /// <summary>The number of cells.</summary>
    public int Count => pieces.Length;

    /// <summary>The moves the player has left.</summary>
    public int MovesLeft { get; set; }

    /// <summary>Whether presses lay or remove.</summary>
    public BoardMode Mode { get; set; }

    /// <summary>The piece a cell shows (NONE when it has none).</summary>
    public DirectionRail Piece(int cell) => pieces[cell];

    /// <summary>Whether a cell carries a rail, laid or fixed.</summary>
    public bool HasRail(int cell) => rails[cell];

    /// <summary>The number of joins of a cell.</summary>
    public int JoinCount(int cell) => joinCounts[cell];

    /// <summary>The k-th join of a cell, oldest first.</summary>
    public int JoinAt(int cell, int k)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(k, (int)joinCounts[cell]);
        return joins[cell * MaxJoins + k];
    }

    /// <summary>Whether a cell's join list holds another cell.</summary>
    public bool IsJoined(int cell, int other) => IndexOfJoin(cell, other) >= 0;

    internal void SetPiece(int cell, DirectionRail piece) => pieces[cell] = piece;

    internal void SetRail(int cell, bool rail) => rails[cell] = rail;

    internal int IndexOfJoin(int cell, int other)
    {
        var at = cell * MaxJoins;
        for (var k = 0; k < joinCounts[cell]; k++)
        {
            if (joins[at + k] == other)
            {
                return k;
            }
        }
        return -1;
    }

    /// <summary>Appends a join; a cell has only four sides, so a fifth cannot be made.</summary>
    internal void AppendJoin(int cell, int other)
    {
        var n = joinCounts[cell];
        if (n == MaxJoins)
        {
            throw new InvalidOperationException($"cell {cell}: a fifth join, to {other}, cannot be made");
        }
        joins[cell * MaxJoins + n] = other;
        joinCounts[cell] = (byte)(n + 1);
    }

    internal bool RemoveJoin(int cell, int other)
    {
        var k = IndexOfJoin(cell, other);
        if (k < 0)
        {
            return false;
        }
        RemoveJoinAt(cell, k);
        return true;
    }

    internal void RemoveJoinAt(int cell, int k)
    {
        var at = cell * MaxJoins;
        var n = joinCounts[cell];
        Array.Copy(joins, at + k + 1, joins, at + k, n - k - 1);
        joinCounts[cell] = (byte)(n - 1);
    }

    internal void ClearJoins(int cell) => joinCounts[cell] = 0;

    /// <summary>Makes another state of the same board equal to this one, without allocating.</summary>
    public void CopyTo(BoardState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Count != Count)
        {
            throw new ArgumentException($"a state of {Count} cells cannot be copied into one of {other.Count}", nameof(other));
        }
        Array.Copy(pieces, other.pieces, pieces.Length);
        Array.Copy(rails, other.rails, rails.Length);
        Array.Copy(joins, other.joins, joins.Length);
        Array.Copy(joinCounts, other.joinCounts, joinCounts.Length);
        other.MovesLeft = MovesLeft;
        other.Mode = Mode;
    }

    /// <summary>A new state equal to this one.</summary>
    public BoardState Clone()
    {
        var copy = new BoardState(Count);
        CopyTo(copy);
        return copy;
    }

    /// <summary>Equal when every cell has the same piece, rail and joins in the same order, and the moves and mode agree.</summary>
    public bool Equals(BoardState? other)
    {
        if (other is null || other.Count != Count || other.MovesLeft != MovesLeft || other.Mode != Mode)
        {
            return false;
        }
        if (!pieces.AsSpan().SequenceEqual(other.pieces) || !rails.AsSpan().SequenceEqual(other.rails)
            || !joinCounts.AsSpan().SequenceEqual(other.joinCounts))
        {
            return false;
        }
        for (var c = 0; c < Count; c++)
        {
            var at = c * MaxJoins;
            if (!joins.AsSpan(at, joinCounts[c]).SequenceEqual(other.joins.AsSpan(at, joinCounts[c])))
            {
                return false;
            }
        }
        return true;
    }

    public override bool Equals(object? obj) => Equals(obj as BoardState);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(MovesLeft);
        h.Add(Mode);
        for (var c = 0; c < Count; c++)
        {
            h.Add(pieces[c]);
            h.Add(rails[c]);
            var at = c * MaxJoins;
            for (var k = 0; k < joinCounts[c]; k++)
            {
                h.Add(joins[at + k]);
            }
            h.Add(-1);
        }
        return h.ToHashCode();
    }

    /// <summary>The state as text, one cell a line with its piece and joins, for test failures and logs.</summary>
    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("moves ").Append(MovesLeft).Append(", ").Append(Mode).AppendLine();
        for (var c = 0; c < Count; c++)
        {
            if (!rails[c] && joinCounts[c] == 0 && pieces[c] == DirectionRail.NONE)
            {
                continue;
            }
            sb.Append(c).Append(": ").Append(rails[c] ? "rail " : "").Append(pieces[c]);
            for (var k = 0; k < joinCounts[c]; k++)
            {
                sb.Append(k == 0 ? " joined to " : ",").Append(joins[c * MaxJoins + k]);
            }
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
