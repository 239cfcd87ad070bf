using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Game.Scenes;
using Switchyard.Game.Services;

namespace Switchyard.Game.Play;

/// <summary>
/// Hints and par: a press on the hint button (or H) asks the solver, on a worker, for a shortest win from
/// the board as it stands and shows its next action on the board; the level's par is worked out the same way
/// when the level starts, for the stars of a win.
/// </summary>
public sealed partial class GamePlayController
{
    /// <summary>The analytics event of a hint, with the level index and the hint's number in this attempt.</summary>
    public const string EVENT_HINT = "Hint";

    /// <summary>How many hints this attempt asked for.</summary>
    public int hintCount;

    /// <summary>The par of the level being played, once the solver has found it.</summary>
    public int? levelPar;

    /// <summary>What the hint on show points at; null when none shows.</summary>
    public HintAnswer? hintShown;

    private Task<HintAnswer>? hintTask;
    private int hintBoard;
    private int hintAskedOn;
    private Task<HintAnswer>? parTask;
    private SceneObject? hintMarks;
    private readonly List<HintPulse> hintPulses = new();

    /// <summary>True while the solver works on a hint.</summary>
    public bool IsHintPending => hintTask is not null;

    /// <summary>The solver's settings for hints and par (its time budget above all).</summary>
    public SolverOptions hintOptions = new();

    /// <summary>Starts working out the par from the board the level starts with, off the frame loop.</summary>
    private void StartParSolve()
    {
        if (SolverSnapshot.Take(this) is not { } board)
        {
            return;
        }
        var options = hintOptions;
        parTask = Task.Run(() => HintAnswer.Solve(board, options));
        Runtime.WakeWhenDone(parTask);
    }

    /// <summary>The hint button: asks the solver for the next action from the board as it stands.</summary>
    public void ClickBtHint()
    {
        if (stateCurrent is not (StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL) || hintTask is not null || SolverSnapshot.Take(this) is not { } board)
        {
            return;
        }
        HideHint();
        hintCount++;
        usedHint = true;
        AnalyticsHelper.LogEvent(EVENT_HINT, levelCurrent, hintCount);
        var options = hintOptions;
        hintAskedOn = BoardStamp();
        hintTask = Task.Run(() => HintAnswer.Solve(board, options));
        Runtime.WakeWhenDone(hintTask);
    }

    /// <summary>Each frame: picks up the solver's answers when they are ready.</summary>
    private void UpdateHint()
    {
        if (parTask is { IsCompleted: true })
        {
            var par = parTask.Result;
            parTask = null;
            if (par.Status == SolveStatus.Solved && par.Proven)
            {
                levelPar = Math.Max(0, par.Moves);
            }
        }
        if (hintShown is not null && BoardStamp() != hintBoard)
        {
            // The board changed without a touch (an undo, a redo): the hint was for another board.
            HideHint();
        }
        if (hintTask is not { IsCompleted: true })
        {
            return;
        }
        var answer = hintTask.Result;
        hintTask = null;
        // An answer for a board the player has changed meanwhile is dropped: it would point at the wrong thing.
        if (stateCurrent is (StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL) && BoardStamp() == hintAskedOn)
        {
            ShowHint(answer);
        }
    }

    /// <summary>The stars of a win: three at par, two within two moves of it, one otherwise; null while the par is unknown.</summary>
    public int? StarsOfWin()
    {
        if (levelPar is null && parTask is not null)
        {
            // The par is a few milliseconds of work from the level's start; a win never comes sooner in play.
            parTask.Wait();
            UpdateHint();
        }
        return levelPar is int par ? Stars(Math.Max(0, movesSpent), par) : null;
    }

    /// <summary>Stars for a number of moves against a par.</summary>
    public static int Stars(int moves, int par) => moves <= par ? 3 : moves <= par + 2 ? 2 : 1;

    private void ShowHint(HintAnswer answer)
    {
        HideHint();
        hintShown = answer;
        hintBoard = BoardStamp();
        uiGamePlay?.ShowHintNote(answer.Note);
        if (answer.Cells.Length == 0 || map is null)
        {
            if (answer.Status == SolveStatus.Solved && answer.Kind == HintKind.Play)
            {
                uiGamePlay?.ShowTutPlay();
            }
            return;
        }
        hintMarks = new SceneObject(Runtime, "HintMarks");
        switch (answer.Kind)
        {
            case HintKind.Lay:
                for (var i = 0; i < answer.Cells.Length; i++)
                {
                    if (answer.Ghosts[i] != DirectionRail.NONE)
                    {
                        AddGhost(answer.Cells[i], answer.Ghosts[i]);
                    }
                }
                if (answer.Cells.Length > 1)
                {
                    AddWalkingHand(answer.Cells);
                }
                break;
            case HintKind.Flip:
                AddRing(answer.Cells[0], Look.HintFlip);
                AddGhost(answer.Cells[0], answer.Ghosts[0]);
                break;
            case HintKind.TakeUp:
                AddCross(answer.Cells[0]);
                break;
        }
    }

    private int BoardStamp() => map?.Board?.State.GetHashCode() ?? 0;

    /// <summary>Takes the hint off the board: the player did it, or did something else.</summary>
    public void HideHint()
    {
        if (hintShown is null)
        {
            return;
        }
        if (hintShown.Kind == HintKind.Play)
        {
            uiGamePlay?.OffHand();
        }
        hintShown = null;
        hintPulses.Clear();
        if (hintMarks is not null)
        {
            Runtime.Destroy(hintMarks);
            hintMarks = null;
        }
        uiGamePlay?.ShowHintNote(null);
    }

    private Vector3 CellTop(int cell, float height)
    {
        var p = map!.GetPosCell(cell);
        return new Vector3(p.X, height, p.Z);
    }

    private void AddGhost(int cell, DirectionRail piece)
    {
        if (map?.GetCell(cell) is not Cell c || c.templateRails.Count == 0)
        {
            return;
        }
        var obj = c.templateRails[0].Instantiate();
        obj.Transform.Position = CellTop(cell, GameConfig.posYRail + 0.02f);
        obj.Transform.SetParent(hintMarks!.Transform, true);
        obj.GetComponent<Rail>()?.SetDirection(piece);
        var pulse = obj.AddComponent<HintPulse>();
        pulse.Tint = Look.HintGhost;
        hintPulses.Add(pulse);
    }

    private void AddRing(int cell, Color color)
    {
        var ring = new SceneObject(Runtime, "HintRing");
        var mesh = ring.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshNames.Focus;
        mesh.Color = color;
        mesh.Transparent = true;
        ring.Transform.Position = CellTop(cell, 0.14f);
        ring.Transform.SetParent(hintMarks!.Transform, true);
        var pulse = ring.AddComponent<HintPulse>();
        pulse.Tint = color;
        pulse.Grow = 0.12f;
        hintPulses.Add(pulse);
    }

    private void AddCross(int cell)
    {
        var cross = new SceneObject(Runtime, "HintCross");
        cross.Transform.Position = CellTop(cell, 0.3f);
        cross.Transform.SetParent(hintMarks!.Transform, true);
        foreach (var yaw in new[] { 45f, -45f })
        {
            var bar = new SceneObject(Runtime, "HintCrossBar");
            var mesh = bar.AddComponent<MeshRenderer>();
            mesh.Mesh = MeshNames.Cube;
            mesh.Color = Look.HintCross;
            bar.Transform.SetParent(cross.Transform, false);
            bar.Transform.LocalPosition = Vector3.Zero;
            bar.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            bar.Transform.LocalScale = new Vector3(0.8f, 0.06f, 0.14f);
        }
        var pulse = cross.AddComponent<HintPulse>();
        pulse.Tint = Look.HintCross;
        pulse.Grow = 0.15f;
        hintPulses.Add(pulse);
    }

    private void AddWalkingHand(int[] cells)
    {
        if (handTemplate is null)
        {
            return;
        }
        var hand = handTemplate.Instantiate();
        hand.SetActive(true);
        hand.Transform.SetParent(hintMarks!.Transform, true);
        var walk = hand.AddComponent<HintWalk>();
        walk.Points = cells.Select(c => CellTop(c, posYHand + 0.25f)).ToArray();
        hand.Transform.Position = walk.Points[0];
    }
}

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

/// <summary>The next action of a shortest win, as the hint shows it: the cells, the pieces they will show, and a line of text.</summary>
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

    /// <summary>The line shown above the bottom bar, or null for none.</summary>
    public string? Note { get; init; }

    /// <summary>Solves a board (on any thread: the board is the caller's copy) and describes the first action.</summary>
    public static HintAnswer Solve(SolverBoard board, SolverOptions options)
    {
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
            return new HintAnswer { Status = r.Status, Kind = kind, Cells = cells, Ghosts = ghosts, Moves = r.Moves, Proven = r.Proven, Note = note };
        }
        return new HintAnswer { Status = r.Status, Kind = HintKind.Play, Moves = r.Moves, Proven = r.Proven, Note = "This track wins: press Play" };
    }
}

/// <summary>Makes a hint mark breathe: its meshes fade in and out and swell a little, so it reads as a suggestion.</summary>
public sealed class HintPulse : Component
{
    /// <summary>The colour the meshes are drawn in; its alpha is the brightest the pulse reaches.</summary>
    public Color Tint = new(1f, 1f, 1f, 0.6f);

    /// <summary>How much larger than its own size the mark swells at the peak.</summary>
    public float Grow = 0.06f;

    /// <summary>Pulses a second.</summary>
    public float Rate = 1.4f;

    private readonly List<MeshRenderer> meshes = new();
    private Vector3 baseScale = Vector3.One;

    protected override void Start()
    {
        baseScale = Transform.LocalScale;
        Collect(SceneObject);
    }

    private void Collect(SceneObject obj)
    {
        if (obj.GetComponent<MeshRenderer>() is { } m)
        {
            m.Transparent = true;
            meshes.Add(m);
        }
        foreach (var child in obj.Transform.Children)
        {
            Collect(child.SceneObject);
        }
    }

    protected override void Update(GameTime time)
    {
        if (time.TimeScale > 0)
        {
            // The pulse runs on the game's clock: stopped, it asks for nothing.
            Runtime.WakeNextFrame();
        }
        var wave = 0.5f + 0.5f * MathF.Sin((float)(time.Time * Rate * 2 * Math.PI));
        var alpha = Tint.A * (0.45f + 0.55f * wave);
        foreach (var m in meshes)
        {
            m.Color = Tint with { A = alpha };
        }
        Transform.LocalScale = baseScale * (1f + Grow * wave);
    }
}

/// <summary>Walks the hint's hand over the cells of a drag, again and again.</summary>
public sealed class HintWalk : Component
{
    /// <summary>The points the hand walks through, one a cell.</summary>
    public Vector3[] Points = Array.Empty<Vector3>();

    /// <summary>Seconds the hand takes from one cell to the next, and waits at the end.</summary>
    public float SecondsPerCell = 0.35f;

    private float t;

    protected override void Update(GameTime time)
    {
        if (Points.Length < 2)
        {
            return;
        }
        if (time.TimeScale > 0)
        {
            Runtime.WakeNextFrame();
        }
        t += time.Delta;
        var legs = Points.Length - 1;
        var cycle = (legs + 2) * SecondsPerCell;
        var at = t % cycle / SecondsPerCell;
        var leg = Math.Min((int)at, legs - 1);
        var f = Math.Clamp(at - leg, 0f, 1f);
        Transform.Position = at >= legs ? Points[^1] : Vector3.Lerp(Points[leg], Points[leg + 1], f);
    }
}
