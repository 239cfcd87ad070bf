using System.Globalization;

namespace Switchyard.Game.Rules;

/// <summary>What kind of action a hint shows.</summary>
public enum HintKind
{
    /// <summary>Lay pieces: a tap on one cell or a drag over several.</summary>
    Lay,

    /// <summary>Flip a switch.</summary>
    Flip,

    /// <summary>Take a piece up (in remove mode).</summary>
    TakeUp,

    /// <summary>The board wins as it stands: press Play.</summary>
    Play,

    /// <summary>Nothing to show: no win from this board, or the solver ran out of time.</summary>
    None,
}

/// <summary>
/// How much of the answer a hint gives away. Each press for the same board goes one step further: a nudge
/// (which train fails and where it needs track), then the next piece alone, then the whole next action.
/// </summary>
public enum HintStep
{
    Nudge = 1,
    Piece = 2,
    Action = 3,
}

/// <summary>
/// The next action of a shortest win, as the hint shows it: the cells, the pieces they will show, a line of
/// text, and the nudge that comes before it (the train that fails first on the board as it stands, and the
/// first cell of its winning way that the board does not have yet).
/// </summary>
public sealed class HintAnswer
{
    public SolveStatus Status { get; init; }

    public HintKind Kind { get; init; }

    /// <summary>The cells of the action in order (one for a tap, a flip or a removal).</summary>
    public int[] Cells { get; init; } = Array.Empty<int>();

    /// <summary>For each cell, the piece it will show once the action is done; NONE where no ghost is drawn.</summary>
    public DirectionRail[] Ghosts { get; init; } = Array.Empty<DirectionRail>();

    /// <summary>The moves the whole shortest win spends from this board.</summary>
    public int Moves { get; init; }

    public bool Proven { get; init; }

    /// <summary>The line shown above the bottom bar with the whole action, or null for none.</summary>
    public string? Note { get; init; }

    /// <summary>The train (from 0) the nudge is about, or -1 when there is no nudge (the board wins, or no win is left).</summary>
    public int NudgeTrain { get; init; } = -1;

    /// <summary>The cell the nudge marks, or -1.</summary>
    public int NudgeCell { get; init; } = -1;

    /// <summary>The nudge's words; for a board with no nudge, the action's note.</summary>
    public string? NudgeNote { get; init; }

    /// <summary>The one cell of the next action that the second step shows (its first cell that gets a piece), or -1.</summary>
    public int PieceCell
    {
        get
        {
            for (var i = 0; i < Cells.Length; i++)
            {
                if (Kind != HintKind.Lay || Ghosts[i] != DirectionRail.NONE)
                {
                    return Cells[i];
                }
            }
            return Cells.Length > 0 ? Cells[0] : -1;
        }
    }

    /// <summary>The line that goes with a step: the nudge's words, the piece's, or the action's note.</summary>
    public string? NoteAt(HintStep step) => step switch
    {
        HintStep.Nudge => NudgeNote ?? Note,
        HintStep.Piece => Kind switch
        {
            HintKind.Lay => "Lay this piece next",
            HintKind.Flip => "Flip this switch next",
            HintKind.TakeUp => Note ?? "Take this piece up",
            _ => Note,
        },
        _ => Note,
    };

    /// <summary>Solves a board (on any thread: the board is the caller's copy) and describes the first action and the nudge before it.</summary>
    public static HintAnswer Solve(SolverBoard board, SolverOptions options)
    {
        ArgumentNullException.ThrowIfNull(board);
        var start = board.Clone();
        var solver = new LevelSolver(options);
        var r = solver.Solve(board, useTable: false);
        if (r.Status == SolveStatus.TimedOut)
        {
            return new HintAnswer { Status = r.Status, Kind = HintKind.None, Note = "This board is too big to work out in time" };
        }
        if (r.Status != SolveStatus.Solved)
        {
            return new HintAnswer { Status = r.Status, Kind = HintKind.None, Note = "No win is left from here" };
        }
        var plan = r.Plan;
        var won = start.Clone();
        plan.ApplyTo(won);
        var (nudgeTrain, nudgeCell, nudgeNote) = Nudge(start, won);
        string? note = null;
        for (var i = 0; i < plan.Count; i++)
        {
            var a = plan[i];
            switch (a.Kind)
            {
                case SolverActionKind.RemoveMode:
                    note = "Switch to Remove and take this up";
                    continue;
                case SolverActionKind.LayMode:
                    note = "Switch to Lay";
                    board.Removing = false;
                    continue;
            }
            var cells = plan.CellsOf(a).ToArray();
            var ghosts = new DirectionRail[cells.Length];
            Array.Fill(ghosts, DirectionRail.NONE);
            var after = board.Clone();
            plan.ApplyOne(after, a);
            for (var k = 0; k < cells.Length; k++)
            {
                var c = cells[k];
                if (a.Kind == SolverActionKind.Flip || (a.Kind == SolverActionKind.Lay && !board.HasRail(c)))
                {
                    ghosts[k] = after.DirectionOf(c);
                }
            }
            var kind = a.Kind switch
            {
                SolverActionKind.Flip => HintKind.Flip,
                SolverActionKind.TakeUp => HintKind.TakeUp,
                _ => HintKind.Lay,
            };
            note ??= kind == HintKind.TakeUp ? "Take this piece up" : null;
            return new HintAnswer
            {
                Status = r.Status, Kind = kind, Cells = cells, Ghosts = ghosts, Moves = r.Moves, Proven = r.Proven, Note = note,
                NudgeTrain = nudgeTrain, NudgeCell = nudgeCell >= 0 ? nudgeCell : cells[0], NudgeNote = nudgeNote,
            };
        }
        return new HintAnswer { Status = r.Status, Kind = HintKind.Play, Moves = r.Moves, Proven = r.Proven, Note = "This track wins: press Play" };
    }

    /// <summary>
    /// The nudge: the first train whose run fails on the board as it stands, and the first cell of its way on
    /// the won board where its way as it stands parts from it (the cell it needs track through). A train
    /// whose way is already right but that meets another hands the nudge to the other.
    /// </summary>
    public static (int Train, int Cell, string? Note) Nudge(SolverBoard now, SolverBoard won)
    {
        ArgumentNullException.ThrowIfNull(now);
        ArgumentNullException.ThrowIfNull(won);
        var forecast = RunForecast.Of(now);
        var first = forecast.FirstFailing;
        if (first < 0)
        {
            return (-1, -1, null);
        }
        var goal = RunForecast.Of(won);
        var candidates = new List<int> { first };
        foreach (var m in forecast.Meetings)
        {
            candidates.Add(m.A);
            candidates.Add(m.B);
        }
        for (var t = 0; t < forecast.Trains; t++)
        {
            candidates.Add(t);
        }
        foreach (var t in candidates)
        {
            if (forecast.End(t) == RunEnd.OnTarget)
            {
                continue;
            }
            var cell = PartingCell(forecast.Route(t), goal.Route(t));
            if (cell >= 0)
            {
                var n = (t + 1).ToString(CultureInfo.InvariantCulture);
                var words = forecast.End(t) == RunEnd.Meets
                    ? $"Train {n} meets another train: it needs track through here"
                    : $"Train {n} cannot reach its target: it needs track through here";
                return (t, cell, words);
            }
        }
        var who = (first + 1).ToString(CultureInfo.InvariantCulture);
        return (first, -1, $"Train {who} cannot reach its target: start here");
    }

    /// <summary>The first cell of the winning way that the way as it stands does not take (or does not reach), or -1 when they are the same.</summary>
    private static int PartingCell(IReadOnlyList<int> now, IReadOnlyList<int> goal)
    {
        for (var i = 0; i < goal.Count; i++)
        {
            if (i >= now.Count || now[i] != goal[i])
            {
                return goal[i];
            }
        }
        return -1;
    }
}
