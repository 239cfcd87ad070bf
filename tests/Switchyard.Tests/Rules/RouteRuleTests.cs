/*
 * Walks each case of the train tests' route table with Routes.GetRoad on a board built from the
 * case's record. The walk adds its cells to route and carries its progress in last and loop, so a
 * second call with the same variables must find it ended.
 */
using Switchyard.Game.Rules;
using Switchyard.Tests.Trains;

namespace Switchyard.Tests.Rules;

/// <summary>The route table of the train tests, walked on boards held in memory.</summary>
public class RouteRuleTests
{
    public static TheoryData<string> CaseNames() => RouteTests.CaseNames();

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_route_follows_the_pieces_from_the_start(string name)
    {
        var c = RouteTests.Cases[name];
        var track = new TrackBoard(c.Rows).Train(c.Start, c.Heading);
        var board = RailBoard.FromRecord(track.Record());
        // A case may change the board after it is built, and must do so before the walk.
        c.MemoryChange?.Invoke(track, board);
        var start = track[c.Start];
        var route = new List<int>();
        var last = -1;
        var loop = true;

        Routes.GetRoad(board, start, start, c.Heading, track["T"], route, ref last, ref loop);

        Assert.Equal(c.Expected, string.Join(" ", route.Select(track.NameOf)));
        Assert.False(loop);
        for (var i = 1; i < route.Count; i++)
        {
            Assert.NotNull(board.Grid.SideBetween(route[i - 1], route[i]));
            // The first step, out of the start, is held only to being between neighbours; joins
            // are required from the second step on.
            if (i >= 2)
            {
                Assert.True(board.State.IsJoined(route[i - 1], route[i]));
            }
        }

        // Once ended, the walk adds nothing.
        Routes.GetRoad(board, start, start, c.Heading, track["T"], route, ref last, ref loop);
        Assert.Equal(c.Expected, string.Join(" ", route.Select(track.NameOf)));
    }
}
