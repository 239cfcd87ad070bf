using System.Globalization;
using System.Text;

namespace Switchyard.Game.Rules;

/// <summary>What one player action of a plan does.</summary>
public enum SolverActionKind
{
    /// <summary>Press on the first cell and drag over the rest (a tap when there is one cell), laying pieces.</summary>
    Lay,

    /// <summary>Tap a switch to flip it to its pair.</summary>
    Flip,

    /// <summary>Tap a laid piece, in remove mode, to take it up.</summary>
    TakeUp,

    /// <summary>Switch to remove mode (the HUD's remove button).</summary>
    RemoveMode,

    /// <summary>Switch back to laying (the HUD's lay button).</summary>
    LayMode,
}

/// <summary>One action of a plan; its cells are read through <see cref="SolverPlan.CellsOf"/>.</summary>
public readonly record struct SolverAction(SolverActionKind Kind, int FirstCell, int CellCount);

/// <summary>
/// A sequence of player actions, in the steps the play scripts use. Its lists are kept between solves, so a
/// solver that fills the same plan again allocates nothing once they have grown.
/// </summary>
public sealed class SolverPlan
{
    private readonly List<SolverAction> actions = new(32);
    private readonly List<int> cells = new(128);

    public int Count => actions.Count;

    public SolverAction this[int i] => actions[i];

    /// <summary>The cells an action touches, in order.</summary>
    public ReadOnlySpan<int> CellsOf(SolverAction a) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cells).Slice(a.FirstCell, a.CellCount);

    public void Clear()
    {
        actions.Clear();
        cells.Clear();
    }

    /// <summary>Grows the lists to hold a plan of this size without growing again.</summary>
    internal void Reserve(int actionCount, int cellCount)
    {
        actions.EnsureCapacity(actionCount);
        cells.EnsureCapacity(cellCount);
    }

    public void Add(SolverActionKind kind, ReadOnlySpan<int> touched)
    {
        actions.Add(new SolverAction(kind, cells.Count, touched.Length));
        foreach (var c in touched)
        {
            cells.Add(c);
        }
    }

    public void Add(SolverActionKind kind, int cell = -1)
    {
        if (cell < 0)
        {
            actions.Add(new SolverAction(kind, cells.Count, 0));
            return;
        }
        Add(kind, stackalloc int[] { cell });
    }

    public void CopyFrom(SolverPlan o)
    {
        Clear();
        actions.AddRange(o.actions);
        cells.AddRange(o.cells);
    }

    /// <summary>The plan as the lines of a play script (tap, drag and button steps), without Play.</summary>
    public IEnumerable<string> ScriptLines()
    {
        for (var i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            yield return Line(a);
        }
    }

    /// <summary>One action as a line of a play script.</summary>
    public string Line(SolverAction a)
    {
        var touched = CellsOf(a);
        switch (a.Kind)
        {
            case SolverActionKind.RemoveMode:
                return "button btRemove";
            case SolverActionKind.LayMode:
                return "button btPush";
            case SolverActionKind.Lay when touched.Length > 1:
                var sb = new StringBuilder("drag cell");
                foreach (var c in touched)
                {
                    sb.Append(' ').Append(c.ToString(CultureInfo.InvariantCulture));
                }
                return sb.ToString();
            default:
                return "tap cell " + touched[0].ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Plays the plan on a board, as the player would.</summary>
    public void ApplyTo(SolverBoard board)
    {
        for (var i = 0; i < actions.Count; i++)
        {
            ApplyOne(board, actions[i]);
        }
    }

    /// <summary>Plays one action on a board.</summary>
    public void ApplyOne(SolverBoard board, SolverAction a)
    {
        switch (a.Kind)
        {
            case SolverActionKind.RemoveMode:
                board.Removing = true;
                break;
            case SolverActionKind.LayMode:
                board.Removing = false;
                break;
            case SolverActionKind.Lay:
                board.Drag(CellsOf(a));
                break;
            default:
                board.Tap(CellsOf(a)[0]);
                break;
        }
    }
}
