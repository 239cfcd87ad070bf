using System.Globalization;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Editor;

/// <summary>
/// What a draft still lacks, in the player's words, for the line under the editor's top bar: "Place a train on
/// the board", "Put the target on a fixed rail". The draft's <see cref="LevelDraft.Fault"/> keeps the level
/// file's precise "field: value: why", which the load check and the files' list go on showing.
/// </summary>
public static class DraftWords
{
    public const string PlaceTrain = "Place a train on the board";
    public const string PlaceTarget = "Put the target on a fixed rail";

    /// <summary>The first thing the draft lacks, or null when it is a sound level.</summary>
    public static string? Lack(LevelDraft draft)
    {
        ArgumentNullException.ThrowIfNull(draft);
        if (draft.Fault is null)
        {
            return null;
        }
        if (draft.Trains.Count == 0)
        {
            return PlaceTrain;
        }
        if (draft.Target < 0 || !LevelDraft.IsRail(draft.Cells[draft.Target]))
        {
            return PlaceTarget;
        }
        var grid = new Grid(draft.Rows, draft.Columns);
        for (var i = 0; i < draft.Trains.Count; i++)
        {
            var t = draft.Trains[i];
            if (grid.Ahead(t.Cell, (DirectionRail)t.Heading) < 0)
            {
                return $"Turn train {N(i + 1)} to face onto the board";
            }
        }
        var below = draft.Trains.Count - 1;
        if (draft.Target / draft.Columns < below)
        {
            return below == 1
                ? "Move the target up a row: train 2's target is the cell below it"
                : $"Move the target up: trains 2 to {N(below + 1)} have their targets in the {N(below)} rows below it";
        }
        return "This level cannot be played yet: " + draft.Fault;
    }

    /// <summary>The first train (from 0) that stands on open ground, with no rail under it, or -1.</summary>
    public static int TrainOnOpenGround(LevelDraft draft)
    {
        ArgumentNullException.ThrowIfNull(draft);
        for (var i = 0; i < draft.Trains.Count; i++)
        {
            if (!LevelDraft.IsRail(draft.Cells[draft.Trains[i].Cell]))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The offer made for a train on open ground.</summary>
    public static string OfferStartRail(int train) => $"Train {N(train + 1)} has no rail under it: L lays its start rail";

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
