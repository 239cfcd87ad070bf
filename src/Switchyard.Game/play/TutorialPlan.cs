using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// What each tutorial script names on its board: the walking hand's path with the piece each of its cells
/// must show, the pieces laid in advance, and the switches laid with their joins. The scripts read it, and
/// the level check holds the first seven boards to it.
/// </summary>
public sealed class TutorialPlan
{
    /// <summary>A piece the script lays and joins: with the given sides, or with the cell's first three neighbours.</summary>
    public sealed record JoinedPiece(int Cell, DirectionRail Piece, IReadOnlyList<Side> Sides, bool FirstThreeNeighbours = false);

    private TutorialPlan(int level)
    {
        Level = level;
    }

    /// <summary>The record level that runs the script.</summary>
    public int Level { get; }

    /// <summary>The walking hand's path, as cell indices; empty when the script has none.</summary>
    public IReadOnlyList<int> Path { get; private init; } = Array.Empty<int>();

    /// <summary>The piece each cell of the path must show for the path to count as built.</summary>
    public IReadOnlyList<DirectionRail> Expected { get; private init; } = Array.Empty<DirectionRail>();

    /// <summary>Pieces laid at the start without joins.</summary>
    public IReadOnlyList<(int Cell, DirectionRail Piece)> Laid { get; private init; } = Array.Empty<(int, DirectionRail)>();

    /// <summary>Pieces laid at the start and joined to neighbours.</summary>
    public IReadOnlyList<JoinedPiece> Joined { get; private init; } = Array.Empty<JoinedPiece>();

    private static DirectionRail[] Straight(int n)
    {
        var pieces = new DirectionRail[n];
        Array.Fill(pieces, DirectionRail.VERTICAL);
        return pieces;
    }

    public static readonly TutorialPlan Tut1 = new(0)
    {
        Path = new[] { 1, 2, 3, 4 },
        Expected = Straight(4),
    };

    public static readonly TutorialPlan Tut2 = new(1)
    {
        Path = new[] { 1, 0, 3, 6, 7, 8, 11 },
        Expected = new[]
        {
            DirectionRail.HORIZONTAL, DirectionRail.UP_RIGHT, DirectionRail.VERTICAL, DirectionRail.DOWN_RIGT,
            DirectionRail.HORIZONTAL, DirectionRail.UP_LEFT, DirectionRail.VERTICAL,
        },
    };

    public static readonly TutorialPlan Tut3 = new(2)
    {
        Joined = new[] { new JoinedPiece(9, DirectionRail.VERTICAL_RIGHT_DOWN, Array.Empty<Side>(), FirstThreeNeighbours: true) },
    };

    public static readonly TutorialPlan Tut4 = new(3)
    {
        Joined = new[]
        {
            new JoinedPiece(7, DirectionRail.HORIZONTAL_DOWN_RIGHT, new[] { Side.Left, Side.Right, Side.Down }),
            new JoinedPiece(11, DirectionRail.VERTICAL_LEFT_UP, new[] { Side.Up, Side.Down, Side.Left }),
            new JoinedPiece(13, DirectionRail.VERTICAL_RIGHT_UP, new[] { Side.Up, Side.Down, Side.Right }),
            new JoinedPiece(17, DirectionRail.HORIZONTAL_UP_LEFT, new[] { Side.Left, Side.Right, Side.Up }),
        },
    };

    public static readonly TutorialPlan Tut5 = new(4)
    {
        Laid = new[]
        {
            (0, DirectionRail.HORIZONTAL), (1, DirectionRail.VERTICAL), (2, DirectionRail.HORIZONTAL), (3, DirectionRail.HORIZONTAL),
            (5, DirectionRail.HORIZONTAL), (6, DirectionRail.HORIZONTAL), (8, DirectionRail.HORIZONTAL),
        },
        Path = new[] { 8, 5, 2, 1, 0, 3, 6 },
        Expected = new[]
        {
            DirectionRail.VERTICAL, DirectionRail.VERTICAL, DirectionRail.UP_LEFT, DirectionRail.HORIZONTAL,
            DirectionRail.UP_RIGHT, DirectionRail.VERTICAL, DirectionRail.VERTICAL,
        },
    };

    public static readonly TutorialPlan Tut6 = new(5)
    {
        Laid = new[] { (5, DirectionRail.VERTICAL), (6, DirectionRail.VERTICAL), (11, DirectionRail.VERTICAL) },
        Path = new[] { 4, 7, 10, 13 },
        Expected = Straight(4),
    };

    public static readonly TutorialPlan Tut7 = new(6)
    {
        Laid = new[] { (3, DirectionRail.UP_RIGHT), (6, DirectionRail.DOWN_RIGT), (7, DirectionRail.DOWN_LEFT) },
    };

    /// <summary>The plan of a record level, or null for a level without a tutorial.</summary>
    public static TutorialPlan? For(int level) => level switch
    {
        0 => Tut1,
        1 => Tut2,
        2 => Tut3,
        3 => Tut4,
        4 => Tut5,
        5 => Tut6,
        6 => Tut7,
        _ => null,
    };
}
