using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Bench;

/// <summary>
/// Boards as the editor lets a player make them, drawn from one seed so every run meets the same ones: a
/// square board with obstacles and holes (none to three in ten cells), one to four trains starting on border
/// cells on fixed straights that face inward, their targets on fixed straights (the level's target and one
/// row lower for each further train), and a quota of half the open cells. Nothing is kept or thrown away for
/// being solvable: a board with no solution is for the solver to prove so.
/// </summary>
public static class ReachCorpus
{
    public const int Seed = 26;
    public const int PerBucket = 45;
    public static readonly int[] Sizes = [5, 7, 9, 12];
    public const int MaxTrains = 4;

    /// <summary>The boards of one bucket, the same on every run.</summary>
    public static List<DataMap> Bucket(int size, int trains)
    {
        var rng = new Random(Seed * 1000 + size * 10 + trains);
        var list = new List<DataMap>(PerBucket);
        while (list.Count < PerBucket)
        {
            list.Add(Board(rng, size, trains));
        }
        return list;
    }

    /// <summary>One board of the given size and trains.</summary>
    public static DataMap Board(Random rng, int size, int trains)
    {
        var n = size * size;
        var cells = new int[n];
        var blocked = rng.NextDouble() * 0.3;
        for (var i = 0; i < n; i++)
        {
            if (rng.NextDouble() < blocked)
            {
                cells[i] = rng.Next(2) == 0 ? 2 : -1;
            }
        }
        // The targets stand in one column, the first highest; none on the border rows, where a straight ends a route.
        var column = rng.Next(1, size - 1);
        var top = rng.Next(trains, size - 1);
        var targets = new HashSet<int>();
        for (var t = 0; t < trains; t++)
        {
            var c = (top - t) * size + column;
            cells[c] = rng.Next(3) == 0 ? (int)DirectionRail.VERTICAL : (int)DirectionRail.HORIZONTAL;
            targets.Add(c);
        }
        var starts = new List<int>();
        var headings = new List<int>();
        var taken = new HashSet<int>(targets);
        while (starts.Count < trains)
        {
            var side = (Side)rng.Next(4);
            var along = rng.Next(1, size - 1);
            var (cell, heading, piece) = side switch
            {
                Side.Down => (along, DirectionRail.VERTICAL_UP, DirectionRail.VERTICAL),
                Side.Up => ((size - 1) * size + along, DirectionRail.VERTICAL_DOWN, DirectionRail.VERTICAL),
                Side.Left => (along * size, DirectionRail.HORIZONTAL_RIGHT, DirectionRail.HORIZONTAL),
                _ => (along * size + size - 1, DirectionRail.HORIZONTAL_LEFT, DirectionRail.HORIZONTAL),
            };
            var inward = Ahead(cell, heading, size);
            if (taken.Contains(cell) || taken.Contains(inward))
            {
                continue;
            }
            taken.Add(cell);
            cells[cell] = (int)piece;
            if (cells[inward] is 2 or -1)
            {
                cells[inward] = 0;
            }
            starts.Add(cell);
            headings.Add((int)heading);
        }
        var open = cells.Count(v => v is 0 or 1);
        return new DataMap
        {
            row = size,
            column = size,
            listCellData = cells.ToList(),
            listPositionStartTrain = starts,
            listDirectionTrain = headings,
            quantityTrain = trains,
            posTarget = top * size + column,
            quantityMove = open / 2,
        };
    }

    private static int Ahead(int cell, DirectionRail heading, int size) => heading switch
    {
        DirectionRail.VERTICAL_UP => cell + size,
        DirectionRail.VERTICAL_DOWN => cell - size,
        DirectionRail.HORIZONTAL_RIGHT => cell + 1,
        _ => cell - 1,
    };
}
