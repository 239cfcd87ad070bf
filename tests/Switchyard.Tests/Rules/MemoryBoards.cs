using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Tests.Rules;

/// <summary>Boards built in memory from a record, and a player's gestures on them, with no file and no running game.</summary>
public sealed class MemoryPlay
{
    public MemoryPlay(DataMap record)
    {
        Board = RailBoard.FromRecord(record);
        Board.Gesture = Gesture;
    }

    public RailBoard Board { get; }
    public Gesture Gesture { get; } = new();

    /// <summary>The record of a shipped level file.</summary>
    public static DataMap ShippedRecord(int index)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "content", "Prefabs", "Maps", $"Map{index}.json");
        var record = DataMapCheck.Read(LevelLibrary.ReadLayout(file).RecordJson, out var fault);
        return fault is null && record is not null ? record : throw new InvalidOperationException($"{file}: {fault}");
    }

    public void Tap(int cell)
    {
        Gesture.Press(Board, cell);
        Gesture.Release(Board);
    }

    /// <summary>Press on the first cell, move over the others in turn, release.</summary>
    public void Drag(params int[] cells)
    {
        Gesture.Press(Board, cells[0]);
        foreach (var c in cells.Skip(1))
        {
            Gesture.Enter(Board, c);
        }
        Gesture.Release(Board);
    }

    public BoardMode Mode
    {
        get => Board.State.Mode;
        set => Board.State.Mode = value;
    }

    public DirectionRail Piece(int cell) => Board.Piece(cell);

    public int[] Joins(int cell) => Enumerable.Range(0, Board.State.JoinCount(cell)).Select(k => Board.State.JoinAt(cell, k)).ToArray();

    /// <summary>A train's route from its start, as the cells it runs over.</summary>
    public List<int> Route(int start, DirectionRail heading, int target)
    {
        var route = new List<int>();
        var last = -1;
        var loop = true;
        Routes.GetRoad(Board, start, start, heading, target, route, ref last, ref loop);
        return route;
    }
}
