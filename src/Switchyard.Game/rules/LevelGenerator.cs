using System.Diagnostics;

namespace Switchyard.Game.Rules;

/// <summary>How hard a generated level is meant to be.</summary>
public enum LevelBand
{
    Easy,
    Medium,
    Hard,
    Expert,
}

/// <summary>What a band asks of a generated level: the board, the trains, the fewest moves, the quota's slack.</summary>
public sealed record BandRules(int MinColumns, int MaxColumns, int MinRows, int MaxRows, int MinTrains, int MaxTrains,
    int ParFloor, int ParCeiling, int Slack, int BlockedPercent, int FixedRails, int FixedSwitches, long NodeCap)
{
    public static BandRules Of(LevelBand band) => band switch
    {
        LevelBand.Easy => new(4, 5, 5, 6, 1, 1, 4, 10, 2, 18, 1, 0, 20_000),
        LevelBand.Medium => new(5, 7, 6, 7, 1, 2, 6, 16, 1, 16, 2, 1, 30_000),
        LevelBand.Hard => new(6, 7, 7, 8, 2, 2, 8, 20, 0, 14, 2, 1, 60_000),
        _ => new(7, 7, 8, 9, 2, 3, 10, 26, 0, 12, 3, 1, 100_000),
    };
}

/// <summary>Why a candidate board was not kept.</summary>
public enum Rejection
{
    /// <summary>No layout wins.</summary>
    NoWin,

    /// <summary>The solve took more search than the generator allows (or ran out of time).</summary>
    TooBig,

    /// <summary>Wins at par still differ in the cells they run over after the generator closed what it could.</summary>
    NotUnique,

    /// <summary>The par is below the band's floor.</summary>
    BelowFloor,

    /// <summary>A train wins by running straight ahead.</summary>
    StraightRun,

    /// <summary>The route does not need the ideas the request asks for.</summary>
    OtherIdea,
}

/// <summary>What a generation asks for: the band, and optionally the board's size and the trains.</summary>
public sealed record GeneratorRequest(LevelBand Band)
{
    public int? Rows { get; init; }

    public int? Columns { get; init; }

    public int? Trains { get; init; }

    /// <summary>The record's level number; any number past the tutorials' (0 to 6).</summary>
    public int Level { get; init; } = 22;

    /// <summary>Candidates tried before the generator gives up.</summary>
    public int MaxCandidates { get; init; } = 400;

    /// <summary>Fixed switches drawn on the board, in place of a band's own few (a pack that brings in the fixed switch asks for some).</summary>
    public int? FixedSwitches { get; init; }

    /// <summary>The ideas a kept level's route must need; with <see cref="OnlyIdeas"/>, those and no others.</summary>
    public LevelIdeas Ideas { get; init; }

    public bool OnlyIdeas { get; init; }

    /// <summary>True when a route's ideas are what the request asks for.</summary>
    public bool Wants(LevelIdeas ideas) => OnlyIdeas ? ideas == Ideas : (ideas & Ideas) == Ideas;
}

/// <summary>A generated level: the record, its proven par and shortest win, its grade, and what it took.</summary>
public sealed record GeneratedLevel(DataMap Record, LevelGrade Grade, SolverPlan Plan, ulong Seed, int Candidate)
{
    public int Par => Grade.Par;

    /// <summary>Why each candidate before the kept one was not kept, in order.</summary>
    public IReadOnlyList<Rejection> Rejected { get; init; } = Array.Empty<Rejection>();

    public TimeSpan Elapsed { get; init; }
}

/// <summary>
/// Makes levels from a seed and a band. A candidate board is drawn (the target a fixed straight in the top
/// row, each further train's one row lower, trains on the border heading in, obstacles, holes and a few fixed
/// rails and switches), the solver proves its par, and wins at par that avoid one of the route's cells are
/// closed off one by one (an obstacle or a hole on a cell only they use) until every win at par runs over the
/// same cells: the route, and the idea it needs, is forced. A candidate that has no win, needs too large a
/// search, stays ambiguous, falls below the band's par or lets a train win running straight ahead is dropped
/// and the next is drawn. The quota is the par plus the band's slack. Everything is drawn from
/// <see cref="LevelRandom"/> and decided by the solver's proofs, never by the clock, so a seed gives the same
/// record on every system.
/// </summary>
public sealed class LevelGenerator
{
    private const int MaxClosings = 40;

    private readonly Dictionary<long, LevelSolver> solvers = new();

    /// <summary>
    /// The solver of a band: its node budget decides where a search gives up, the same on every machine; the
    /// time budget only guards against a runaway search.
    /// </summary>
    private LevelSolver SolverFor(BandRules band)
    {
        if (!solvers.TryGetValue(band.NodeCap, out var s))
        {
            s = new LevelSolver(new SolverOptions { TimeBudget = TimeSpan.FromSeconds(60), NodeBudget = band.NodeCap });
            solvers[band.NodeCap] = s;
        }
        return s;
    }

    /// <summary>The seed of a band's candidate: each request draws from a stream of its own.</summary>
    public static ulong CandidateSeed(ulong seed, GeneratorRequest request, int candidate) =>
        LevelRandom.Mix(seed, (long)request.Band, request.Rows ?? 0, request.Columns ?? 0, request.Trains ?? 0, candidate);

    /// <summary>The first kept candidate of a seed; null when none of <see cref="GeneratorRequest.MaxCandidates"/> was.</summary>
    public GeneratedLevel? Generate(ulong seed, GeneratorRequest request)
    {
        var clock = Stopwatch.StartNew();
        var rejected = new List<Rejection>();
        for (var k = 0; k < request.MaxCandidates; k++)
        {
            var level = TryCandidate(seed, request, k, out var why);
            if (level is not null)
            {
                return level with { Rejected = rejected, Elapsed = clock.Elapsed };
            }
            rejected.Add(why);
        }
        return null;
    }

    /// <summary>Draws and judges one candidate; null with the reason when it is not kept.</summary>
    public GeneratedLevel? TryCandidate(ulong seed, GeneratorRequest request, int candidate, out Rejection why)
    {
        var band = BandRules.Of(request.Band);
        var solver = SolverFor(band);
        var rng = new LevelRandom(CandidateSeed(seed, request, candidate));
        var record = Draw(rng, band, request);
        var start = SolverBoard.FromRecord(record);
        if (!Reachable(start))
        {
            why = Rejection.NoWin;
            return null;
        }
        var analysis = LevelAnalysis.Solve(record, start, solver, out var status, band.ParCeiling);
        if (analysis is null)
        {
            // Past the band's ceiling a win may exist, but the level would not be of this band.
            why = status == SolveStatus.NoSolution ? Rejection.NoWin : Rejection.TooBig;
            return null;
        }
        if (analysis.Nodes > band.NodeCap)
        {
            why = Rejection.TooBig;
            return null;
        }
        if (analysis.Par < band.ParFloor)
        {
            why = Rejection.BelowFloor;
            return null;
        }
        if (analysis.HasStraightRun())
        {
            why = Rejection.StraightRun;
            return null;
        }
        // The closings keep the route, and with it what the route needs: a route of other ideas is dropped before them.
        if (!request.Wants(analysis.Ideas()))
        {
            why = Rejection.OtherIdea;
            return null;
        }
        if (!Force(record, analysis, rng, solver, band, out why))
        {
            return null;
        }
        // The closings leave the par and its route as they were; the proof is made again on the final board.
        start = SolverBoard.FromRecord(record);
        analysis = LevelAnalysis.Solve(record, start, solver, out status, band.ParCeiling);
        if (analysis is null || analysis.Nodes > band.NodeCap)
        {
            why = Rejection.TooBig;
            return null;
        }
        if (!request.Wants(analysis.Ideas()))
        {
            why = Rejection.OtherIdea;
            return null;
        }
        record.quantityMove = analysis.Par + band.Slack;
        var fault = DataMapCheck.FirstFault(record);
        if (fault is not null)
        {
            throw new InvalidOperationException($"the generator drew a record the load check refuses: {fault}");
        }
        why = default;
        return new GeneratedLevel(record, analysis.Grade(band.Slack), analysis.Plan, seed, candidate);
    }

    /// <summary>
    /// Closes off wins at par that avoid a cell of the route, until none is left. A closing never touches the
    /// route's cells, so the first win stays a win at par; a probe that found nothing stays empty after more
    /// cells close, so each cell is probed until it holds.
    /// </summary>
    private static bool Force(DataMap record, LevelAnalysis first, LevelRandom rng, LevelSolver solver, BandRules band, out Rejection why)
    {
        var route = first.RouteCells;
        var analysis = first;
        var closings = 0;
        var pending = new Queue<int>(first.ProbeCells());
        while (true)
        {
            IReadOnlySet<int>? other = null;
            if (!analysis.RouteCells.SetEquals(route))
            {
                // The solver's first win is now another of the same par: it is the other win to close off.
                other = analysis.RouteCells;
            }
            else
            {
                while (pending.Count > 0 && other is null)
                {
                    var probe = analysis.Avoiding(pending.Peek(), analysis.Par);
                    if (probe.Status == SolveStatus.TimedOut)
                    {
                        why = Rejection.TooBig;
                        return false;
                    }
                    if (probe.Found)
                    {
                        other = probe.Cells;
                    }
                    else
                    {
                        pending.Dequeue();
                    }
                }
                if (other is null)
                {
                    why = default;
                    return true;
                }
            }
            var startBoard = SolverBoard.FromRecord(record);
            var open = other.Where(c => !route.Contains(c) && Closable(record, startBoard, c)).Order().ToList();
            if (open.Count == 0 || ++closings > MaxClosings)
            {
                why = Rejection.NotUnique;
                return false;
            }
            var close = rng.Pick(open);
            record.listCellData[close] = rng.Chance(70) ? 2 : -1;
            var again = LevelAnalysis.Solve(record, SolverBoard.FromRecord(record), solver, out var status, first.Par);
            if (again is null || again.Nodes > band.NodeCap)
            {
                why = status == SolveStatus.TimedOut || again is not null ? Rejection.TooBig : Rejection.NotUnique;
                return false;
            }
            if (again.Par != first.Par)
            {
                // A closing next to the route changed how its pieces join: the forced route is lost.
                why = Rejection.NotUnique;
                return false;
            }
            analysis = again;
        }
    }

    /// <summary>True when every train's target can be reached from its start over cells a rail can stand on.</summary>
    private static bool Reachable(SolverBoard b)
    {
        var seen = new bool[b.Cells];
        var queue = new Queue<int>();
        for (var t = 0; t < b.Trains; t++)
        {
            Array.Clear(seen);
            queue.Clear();
            queue.Enqueue(b.TrainStart[t]);
            seen[b.TrainStart[t]] = true;
            while (queue.Count > 0)
            {
                var c = queue.Dequeue();
                for (var s = 0; s < 4; s++)
                {
                    var nb = b.Neighbour(c, (Side)s);
                    if (nb >= 0 && !seen[nb] && b.TypeOf(nb) is TypeCell.NORMAL or TypeCell.STATIC)
                    {
                        seen[nb] = true;
                        queue.Enqueue(nb);
                    }
                }
            }
            if (!seen[b.TrainTarget[t]])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True for a cell a closing may turn into an obstacle: not a start, a target, or a cell a train heads into.</summary>
    private static bool Closable(DataMap record, SolverBoard board, int cell)
    {
        if (Array.IndexOf(board.TrainStart, cell) >= 0 || Array.IndexOf(board.TrainTarget, cell) >= 0)
        {
            return false;
        }
        for (var t = 0; t < board.Trains; t++)
        {
            if (Grid.SideOf(board.TrainHeading[t]) is Side h && board.Neighbour(board.TrainStart[t], h) == cell)
            {
                return false;
            }
        }
        return Pieces.TypeOf(record.listCellData[cell]) is TypeCell.NORMAL or TypeCell.STATIC;
    }

    /// <summary>Draws a candidate board that keeps the shipped levels' authoring rules.</summary>
    public static DataMap Draw(LevelRandom rng, BandRules band, GeneratorRequest request)
    {
        var columns = request.Columns ?? rng.Between(band.MinColumns, band.MaxColumns);
        var rows = request.Rows ?? rng.Between(band.MinRows, band.MaxRows);
        var trains = Math.Clamp(request.Trains ?? rng.Between(band.MinTrains, band.MaxTrains), 1, Math.Max(1, rows - 2));
        var grid = new Grid(rows, columns);
        var cells = new int[grid.Count];
        var reserved = new bool[grid.Count];
        var targetColumn = rng.Next(columns);
        var target = grid.Index(rows - 1, targetColumn);
        cells[target] = (int)DirectionRail.VERTICAL;
        for (var t = 0; t < trains; t++)
        {
            var c = target - t * columns;
            reserved[c] = true;
            if (t > 0)
            {
                cells[c] = rng.Chance(50) ? (int)DirectionRail.VERTICAL : 0;
            }
        }
        // Trains start on the border below the top row, heading into the board.
        var borders = new List<(int Cell, DirectionRail Heading)>();
        for (var c = 0; c < columns; c++)
        {
            borders.Add((grid.Index(0, c), DirectionRail.VERTICAL_UP));
        }
        for (var r = 1; r < rows - 1; r++)
        {
            borders.Add((grid.Index(r, 0), DirectionRail.HORIZONTAL_RIGHT));
            if (columns > 1)
            {
                borders.Add((grid.Index(r, columns - 1), DirectionRail.HORIZONTAL_LEFT));
            }
        }
        var starts = new List<int>();
        var headings = new List<int>();
        while (starts.Count < trains)
        {
            var free = borders.Where(b => grid.Ahead(b.Cell, b.Heading) >= 0 && !reserved[b.Cell] && !reserved[grid.Ahead(b.Cell, b.Heading)]).ToList();
            if (free.Count == 0)
            {
                break;
            }
            var (cell, heading) = rng.Pick(free);
            var ahead = grid.Ahead(cell, heading);
            reserved[cell] = true;
            reserved[ahead] = true;
            starts.Add(cell);
            headings.Add((int)heading);
            if (rng.Chance(40))
            {
                cells[cell] = heading == DirectionRail.VERTICAL_UP ? (int)DirectionRail.VERTICAL : (int)DirectionRail.HORIZONTAL;
            }
        }
        var free2 = Enumerable.Range(0, grid.Count).Where(c => !reserved[c]).ToList();
        void Place(int count, Func<int> value)
        {
            for (var i = 0; i < count && free2.Count > 0; i++)
            {
                var k = rng.Next(free2.Count);
                cells[free2[k]] = value();
                free2.RemoveAt(k);
            }
        }
        Place(grid.Count * band.BlockedPercent / 100, () => rng.Chance(70) ? 2 : -1);
        Place(rng.Between(0, band.FixedRails), () => rng.Between((int)DirectionRail.HORIZONTAL, (int)DirectionRail.DOWN_RIGT));
        Place(request.FixedSwitches ?? rng.Between(0, band.FixedSwitches), () => rng.Between((int)DirectionRail.HORIZONTAL_DOWN_LEFT, (int)DirectionRail.VERTICAL_RIGHT_DOWN));
        return new DataMap
        {
            level = request.Level,
            row = rows,
            column = columns,
            listCellData = cells.ToList(),
            listPositionStartTrain = starts,
            listDirectionTrain = headings,
            quantityTrain = starts.Count,
            posTarget = target,
            quantityMove = grid.Count,
        };
    }
}
