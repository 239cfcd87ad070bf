using System.Globalization;
using System.Numerics;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Game.Trains;

namespace Switchyard.Game.Play;

/// <summary>Why a train failed its run.</summary>
public enum LossKind
{
    /// <summary>Its route had fewer than two cells: it never moved.</summary>
    NoStart,

    /// <summary>Its route ended where no rail goes on: bare ground, the border, or a piece that does not lead on from where it came in.</summary>
    OffTheEnd,

    /// <summary>Its route ended before a rail that is there but not joined to the one it stood on.</summary>
    StoppedShort,

    /// <summary>It touched another train.</summary>
    Collided,

    /// <summary>The loop guard ended its route: it kept coming back to the same cell.</summary>
    Loop,
}

/// <summary>
/// One failed train (or, for a collision, one pair) with where to mark it: the cell it stopped on, or the
/// point where two trains met.
/// </summary>
public readonly record struct LossCause(LossKind Kind, int Train, int Other, int Cell, Vector3 At)
{
    /// <summary>The cause in the player's words; trains are numbered from 1, as on the board.</summary>
    public string Text => Kind switch
    {
        LossKind.NoStart => $"Train {N(Train)} has no track to start on",
        LossKind.OffTheEnd => $"Train {N(Train)} ran off the end of the track",
        LossKind.StoppedShort => $"Train {N(Train)} stopped short of its target",
        LossKind.Collided => $"Trains {N(Train)} and {N(Other)} collided",
        _ => $"Train {N(Train)} went round in circles",
    };

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Reads the causes of a loss off the trains: each one's route as it was computed at Play and the contact
/// it reported. Nothing is guessed: a train still running, or one that stopped on its target, has no cause.
/// </summary>
public static class LossCauses
{
    /// <summary>Adds one cause per failed train, in train order; a collision once per pair, at the lower number.</summary>
    public static void Explain(IReadOnlyList<Train> trains, Map map, List<LossCause> into)
    {
        for (var i = 0; i < trains.Count; i++)
        {
            var t = trains[i];
            if (t is null || t.SceneObject.IsDestroyed)
            {
                continue;
            }
            if (t.trainContact is { } other)
            {
                var j = IndexOf(trains, other);
                var pairSeen = false;
                foreach (var c in into)
                {
                    pairSeen |= c.Kind == LossKind.Collided && ((c.Train == j + 1 && c.Other == i + 1) || (c.Train == i + 1 && c.Other == j + 1));
                }
                if (!pairSeen)
                {
                    var (a, b) = j >= 0 && j < i ? (j, i) : (i, j);
                    into.Add(new LossCause(LossKind.Collided, a + 1, b + 1, -1, t.posContact));
                }
                continue;
            }
            if (t.isMove || t.isLoop)
            {
                // Still running, or not yet started: nothing to say yet.
                continue;
            }
            if (t.listCellMove.Count < 2)
            {
                var start = map.GetCell(t.indexStart);
                into.Add(new LossCause(LossKind.NoStart, i + 1, 0, t.indexStart, start?.Transform.Position ?? t.Transform.Position));
                continue;
            }
            var last = t.listCellMove[^1];
            if (last.indexInMap == t.indexTarget)
            {
                continue;
            }
            into.Add(new LossCause(RouteEnd(t), i + 1, 0, last.indexInMap, last.Transform.Position));
        }
    }

    /// <summary>
    /// Why a finished route of two cells or more ended off its target. The loop guard is the one end that
    /// leaves the cell before the last in the route more than three times; otherwise the last cell is
    /// asked where its piece leads from the side the train came in by, as the route finding asked it.
    /// </summary>
    public static LossKind RouteEnd(Train t)
    {
        var route = t.listCellMove;
        var last = route[^1];
        var before = route[^2];
        if (t.CheckDoubleAdd(route, before))
        {
            return LossKind.Loop;
        }
        if (last.railChild is null || !Rails.IsPiece(last.directCurrent))
        {
            return LossKind.OffTheEnd;
        }
        var next = t.GetNextCell(last, before);
        return next is { railChild: not null } ? LossKind.StoppedShort : LossKind.OffTheEnd;
    }

    private static int IndexOf(IReadOnlyList<Train> trains, Train t)
    {
        for (var i = 0; i < trains.Count; i++)
        {
            if (ReferenceEquals(trains[i], t))
            {
                return i;
            }
        }
        return -1;
    }
}
