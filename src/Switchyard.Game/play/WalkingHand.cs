using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Util;

namespace Switchyard.Game.Play;

/// <summary>
/// The walking hand of the tutorials: it glides from cell to cell along the controller's path, one cell a
/// step, hides at the end and reports through the controller's callback. One walker, one glide and two
/// routine handles serve every pass, so a walk that repeats every few seconds allocates nothing.
/// </summary>
internal sealed class WalkingHand(GamePlayController owner) : IEnumerator
{
    /// <summary>The glide to the next cell, so that a walk that stops or starts over can end it.</summary>
    private MoveTween? glide;

    // A walk starts the next one from inside its own last step, so two handles take turns.
    private readonly Routine?[] routines = new Routine?[2];
    private Action? ended;
    private int count;
    private bool started;

    public object? Current { get; private set; }

    /// <summary>Puts the hand on the first cell of the path and starts a walk; its first step runs at once.</summary>
    public void Start(SceneObject hand)
    {
        // A glide left over from a stopped or finished walk would drag the hand away from the first cell.
        glide?.Kill();
        if (owner.PathCell(0) is { } first)
        {
            var p = first.Transform.Position;
            hand.Transform.Position = new Vector3(p.X, owner.posYHand, p.Z);
        }
        // The callback is set before the walk starts, so that a path of one cell that ends at once still reports.
        owner.callBackMoveHand = ended ??= () =>
        {
            owner.isDoingMoveHand = false;
            owner.ieMovehandTut = null;
            owner.CheckTutHandMove();
        };
        var slot = routines[0] is { IsDone: false } ? 1 : 0;
        routines[slot] = owner.RestartRoutine(routines[slot], owner.IEMoveHandTut());
        owner.ieMovehandTut = routines[slot];
    }

    /// <summary>Ends the glide under way; the routine is stopped by its owner.</summary>
    public void Stop() => glide?.Kill();

    /// <summary>The walk from the first cell of the path; its count is the index of the cell the hand last left from.</summary>
    public IEnumerator Begin()
    {
        count = 0;
        started = false;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        if (!started)
        {
            started = true;
            owner.isDoingMoveHand = true;
        }
        else
        {
            count++;
        }
        if (!Step())
        {
            return false;
        }
        Current = Yielder.Get(owner.timeMoveHand);
        return true;
    }

    public void Reset() => Begin();

    /// <summary>Glides to the next cell of the path, or ends the walk on the last one.</summary>
    private bool Step()
    {
        if (count >= owner.listIndexMove.Count - 1)
        {
            glide?.Kill();
            owner.objHandMove?.SetActive(false);
            owner.callBackMoveHand?.Invoke();
            return false;
        }
        var next = owner.PathCell(count + 1);
        if (owner.objHandMove is { } hand && next is not null)
        {
            var p = next.Transform.Position;
            var to = new Vector3(p.X, owner.posYHand, p.Z);
            if (glide is null)
            {
                glide = owner.Runtime.Tweens.MoveTo(hand.Transform, to, owner.timeMoveHand);
            }
            else
            {
                glide.To = to;
                owner.Runtime.Tweens.Restart(glide);
            }
        }
        return true;
    }
}
