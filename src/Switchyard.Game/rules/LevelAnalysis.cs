namespace Switchyard.Game.Rules;

/// <summary>
/// A level's shortest win as the solver proves it, with the questions a generator asks of it: is there another
/// win at par that avoids one of the route's cells, how many cells can a win one move above par go without, and
/// what does the route need (its ideas). A cell is avoided by a probe board where it is an obstacle: a train
/// cannot run over it and no piece joins it, which is what a layout leaving it empty does on the real board.
/// </summary>
public sealed class LevelAnalysis
{
    private readonly DataMap record;
    private readonly SolverBoard start;
    private readonly LevelSolver solver;
    private readonly int[] buffer;

    private LevelAnalysis(DataMap record, SolverBoard start, LevelSolver solver)
    {
        this.record = record;
        this.start = start;
        this.solver = solver;
        buffer = new int[start.MaxRoute];
    }

    /// <summary>The fewest moves that win from the level's start.</summary>
    public int Par { get; private set; }

    /// <summary>Search nodes of the solve that found and proved the par.</summary>
    public long Nodes { get; private set; }

    /// <summary>The shortest win found, as player actions from the start.</summary>
    public SolverPlan Plan { get; } = new();

    /// <summary>Each train's route when the plan is built, its start cell first.</summary>
    public IReadOnlyList<int[]> Routes { get; private set; } = Array.Empty<int[]>();

    /// <summary>The cells the routes run over, once each.</summary>
    public IReadOnlySet<int> RouteCells { get; private set; } = new HashSet<int>();

    /// <summary>
    /// Proves a level's par from its start board (its quota set aside: the search may lay a piece on every
    /// cell, or <paramref name="mostMoves"/> when given); null with the status when there is no win or the solver ran out of time.
    /// </summary>
    public static LevelAnalysis? Solve(DataMap record, SolverBoard start, LevelSolver solver, out SolveStatus status, int? mostMoves = null)
    {
        var board = start.Clone();
        board.MovesLeft = mostMoves ?? board.Cells + board.LaidCount();
        var r = solver.Solve(board, useTable: false);
        status = r.Status;
        if (r.Status != SolveStatus.Solved || !r.Proven)
        {
            if (r.Status == SolveStatus.Solved)
            {
                status = SolveStatus.TimedOut;
            }
            return null;
        }
        var a = new LevelAnalysis(record, start, solver) { Par = Math.Max(0, r.Moves), Nodes = r.Nodes };
        a.Plan.CopyFrom(r.Plan);
        a.Routes = a.RoutesOf(start, a.Plan);
        a.RouteCells = a.Routes.SelectMany(x => x).ToHashSet();
        return a;
    }

    private int[][] RoutesOf(SolverBoard from, SolverPlan plan)
    {
        var after = from.Clone();
        plan.ApplyTo(after);
        var routes = new int[after.Trains][];
        for (var t = 0; t < after.Trains; t++)
        {
            routes[t] = buffer.AsSpan(0, after.Route(t, buffer)).ToArray();
        }
        return routes;
    }

    /// <summary>The route cells a probe may close: neither a train's start nor a target.</summary>
    public IEnumerable<int> ProbeCells() =>
        RouteCells.Where(c => Array.IndexOf(start.TrainStart, c) < 0 && Array.IndexOf(start.TrainTarget, c) < 0).Order();

    /// <summary>The outcome of a probe: whether a win within the moves avoids the cell, and that win's cells.</summary>
    public readonly record struct Probe(SolveStatus Status, IReadOnlySet<int>? Cells)
    {
        public bool Found => Status == SolveStatus.Solved;
    }

    /// <summary>Looks for a win within <paramref name="moves"/> that does not run over a cell.</summary>
    public Probe Avoiding(int cell, int moves) => Avoiding(cell, moves, out _);

    private Probe Avoiding(int cell, int moves, out SolverPlan? found)
    {
        found = null;
        var d = Copy(record);
        d.listCellData[cell] = 2;
        d.quantityMove = moves;
        var board = SolverBoard.FromRecord(d, start.CellWidth, start.CellHeight);
        board.MovesLeft = moves;
        var r = solver.Solve(board, useTable: false);
        if (r.Status != SolveStatus.Solved)
        {
            return new Probe(r.Status == SolveStatus.NoSolution && r.Proven ? SolveStatus.NoSolution : SolveStatus.TimedOut, null);
        }
        var plan = new SolverPlan();
        plan.CopyFrom(r.Plan);
        if (Pieces.TypeOf(record.listCellData[cell]) == TypeCell.STATIC)
        {
            // A fixed rail still joins its neighbours on the real board: the win counts only when it wins there too.
            var real = start.Clone();
            plan.ApplyTo(real);
            if (!solver.Wins(real) || RoutesOf(start, plan).Any(rt => Array.IndexOf(rt, cell) >= 0))
            {
                return new Probe(SolveStatus.NoSolution, null);
            }
        }
        found = plan;
        return new Probe(SolveStatus.Solved, RoutesOf(board, plan).SelectMany(x => x).ToHashSet());
    }

    /// <summary>Cells of the route a win one move above par can go without: the near misses a player may build.</summary>
    public int NearMisses()
    {
        var n = 0;
        var witnesses = new List<SolverBoard>();
        foreach (var c in ProbeCells())
        {
            // A win found for one cell that also leaves this one alone is a win for this one too: no search.
            if (witnesses.Any(w => Avoids(w, c)))
            {
                n++;
                continue;
            }
            if (!Avoiding(c, Par + 1, out var plan).Found)
            {
                continue;
            }
            n++;
            var won = start.Clone();
            plan!.ApplyTo(won);
            if (solver.Wins(won))
            {
                witnesses.Add(won);
            }
        }
        return n;
    }

    /// <summary>
    /// True when a won board (the start with a win's plan applied) needs nothing of an open cell: it laid
    /// nothing there and no train runs over it, so blocking the cell leaves the win as it is.
    /// </summary>
    private bool Avoids(SolverBoard won, int cell)
    {
        if (start.TypeOf(cell) != TypeCell.NORMAL || won.HasRail(cell))
        {
            return false;
        }
        for (var t = 0; t < won.Trains; t++)
        {
            var n = won.Route(t, buffer);
            if (Array.IndexOf(buffer, cell, 0, n) >= 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The grade of the level from this solve, with its quota's moves beyond par (the start board's quota when not given).</summary>
    public LevelGrade Grade(int? slack = null)
    {
        var counts = Counts(out var reversals);
        var shared = counts.Count(kv => kv.Value > 1);
        var after = start.Clone();
        Plan.ApplyTo(after);
        var switches = RouteCells.Count(c => Pieces.IsSwitch(after.DirectionOf(c)) && after.HasRail(c));
        return new LevelGrade
        {
            Par = Par,
            Trains = start.Trains,
            Nodes = Nodes,
            NearMisses = NearMisses(),
            Slack = slack ?? start.MovesLeft - Par,
            SharedCells = shared,
            Switches = switches,
            Reversals = reversals,
            Ideas = Ideas(counts),
        };
    }

    /// <summary>What the shortest win needs, without the near misses' probes a whole grade makes.</summary>
    public LevelIdeas Ideas() => Ideas(Counts(out _));

    /// <summary>How many trains run over each cell (the targets below the first left out), and the cells a train passes twice.</summary>
    private Dictionary<int, int> Counts(out int reversals)
    {
        var counts = new Dictionary<int, int>();
        reversals = 0;
        foreach (var route in Routes)
        {
            var seen = new HashSet<int>();
            foreach (var c in route)
            {
                if (!seen.Add(c))
                {
                    reversals++;
                }
            }
            foreach (var c in seen)
            {
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        }
        // A further train's target lies under the one before it, so the trains above run over it: shared by
        // every level of several trains, it is not something the level asks.
        foreach (var t in start.TrainTarget)
        {
            counts.Remove(t);
        }
        return counts;
    }

    private LevelIdeas Ideas(Dictionary<int, int> counts)
    {
        var ideas = LevelIdeas.None;
        for (var i = 0; i < Plan.Count; i++)
        {
            ideas |= Plan[i].Kind switch
            {
                SolverActionKind.Flip => LevelIdeas.SwitchFlip,
                SolverActionKind.TakeUp => LevelIdeas.TakeUp,
                _ => LevelIdeas.None,
            };
        }
        foreach (var route in Routes)
        {
            if (route.Distinct().Count() < route.Length)
            {
                ideas |= LevelIdeas.ReversingLoop;
            }
        }
        foreach (var c in RouteCells)
        {
            if (start.TypeOf(c) == TypeCell.STATIC && Pieces.IsSwitch(start.DirectionOf(c)))
            {
                ideas |= LevelIdeas.FixedSwitch;
            }
        }
        if (counts.Any(kv => kv.Value > 1))
        {
            ideas |= SharesAStretch(counts) ? LevelIdeas.SharedLine : LevelIdeas.PassingInTurn;
        }
        return ideas;
    }

    /// <summary>True when two neighbouring cells are both run over by more than one train: a stretch of line, not one crossing.</summary>
    private bool SharesAStretch(Dictionary<int, int> counts)
    {
        foreach (var route in Routes)
        {
            for (var k = 1; k < route.Length; k++)
            {
                if (counts.GetValueOrDefault(route[k]) > 1 && counts.GetValueOrDefault(route[k - 1]) > 1 && route[k] != route[k - 1])
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>True when a train's route runs in one straight line from its start: laying straights ahead of it wins.</summary>
    public bool HasStraightRun()
    {
        foreach (var route in Routes)
        {
            if (route.Length < 2)
            {
                continue;
            }
            var rows = route.Select(c => c / start.Columns).Distinct().Count();
            var cols = route.Select(c => c % start.Columns).Distinct().Count();
            if ((rows == 1 || cols == 1) && route.Distinct().Count() == route.Length)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A copy of a record whose lists can be changed without touching the original.</summary>
    public static DataMap Copy(DataMap d) => new()
    {
        level = d.level,
        row = d.row,
        column = d.column,
        listCellData = new List<int>(d.listCellData),
        listPositionStartTrain = new List<int>(d.listPositionStartTrain),
        listDirectionTrain = new List<int>(d.listDirectionTrain),
        quantityTrain = d.quantityTrain,
        posTarget = d.posTarget,
        quantityMove = d.quantityMove,
    };
}
