/*
 * Checks the line drawn for each train's route before the run: that it can be switched on and off,
 * follows edits and undo, and matches the cells the train then drives through. Planned asks the
 * controller for a train's route as cell indexes, and the tests compare it with the preview's
 * segment count and, after Play is pressed, with the train's own list of moves. A route must be
 * planned before that press to be a forecast at all.
 */
using Switchyard.Engine;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Result;
using Switchyard.Tests.Support;
using Switchyard.Tests.Trains;
using static Switchyard.Game.Rules.DirectionRail;

namespace Switchyard.Tests.AfterRun;

/// <summary>The route preview: each train's route as Play will run it, drawn while editing and redrawn after every edit.</summary>
public class RoutePreviewTests : IDisposable
{
    private readonly EventLog log = new();

    public void Dispose() => log.Dispose();

    private static RoutePreview Preview(GameHarness h) => h.Controller.routePreview!;

    /// <summary>
    /// PlannedRoute fills the list it is given. A route of n cells is drawn as n - 1 segments.
    /// </summary>
    private static List<int> Planned(GameHarness h, int train)
    {
        var route = new List<int>();
        h.Controller.PlannedRoute(h.Controller.listTrain[train], route);
        return route;
    }

    [Fact]
    public void V_and_the_eye_button_show_and_hide_it_and_it_follows_every_edit()
    {
        using var h = new TrackBoard("V@T . .", ". . .", ". . .", "V@S . .", "V . .").Train("S", VERTICAL_UP).Moves(6).Start();
        Assert.False(Preview(h).IsShown);
        h.Runtime.SetKeys(GameKey.V);
        h.Step(2);
        // V is still held after two steps and the preview is on, so one press must switch it once,
        // however long the key stays down.
        Assert.True(Preview(h).IsShown);
        // Bare ground above the start: the route is the start alone, a dot and no line.
        Assert.Equal(0, Preview(h).SegmentCount);
        Assert.Equal(1, h.Runtime.Objects.Count(o => o.Name == "RouteEnd" && o.ActiveSelf));

        h.Drag(3, 6);
        h.Drag(6, 9);
        h.Step();
        Assert.Equal(Planned(h, 0).Count - 1, Preview(h).SegmentCount);
        // Cells count row by row from 0, three to a row, so the route is 9, 6, 3, 0: four cells,
        // three segments.
        Assert.Equal(3, Preview(h).SegmentCount);

        h.Runtime.SetKeys(GameKey.Ctrl | GameKey.Z);
        h.Step(2);
        // Only the second drag is undone: two cells of the route are left, hence one segment.
        Assert.Equal(1, Preview(h).SegmentCount);

        h.Click("btRoute");
        h.Step();
        Assert.False(Preview(h).IsShown);
        Assert.All(h.Runtime.Objects.Where(o => o.Name == "RouteLine"), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void It_is_the_route_Play_runs_and_it_hides_during_the_run()
    {
        // Two trains: each has its line, in its own colour.
        using var h = new TrackBoard(
            ".    H@S1 H H@T",
            ".    .    . V@U",
            "H@S2 H    H UL").Train("S1", HORIZONTAL_RIGHT).Train("S2", HORIZONTAL_RIGHT).Start();
        h.Click("btRoute");
        h.Step();
        var planned = new[] { Planned(h, 0), Planned(h, 1) };
        Assert.Equal(planned[0].Count - 1 + planned[1].Count - 1, Preview(h).SegmentCount);
        var colours = h.Runtime.Objects.Where(o => o.Name == "RouteLine" && o.ActiveSelf)
            .Select(o => o.GetComponent<MeshRenderer>()!.Color).Distinct().ToList();
        Assert.Equal(2, colours.Count);

        h.Click("btPlay");
        h.Step();
        Assert.False(Preview(h).IsShown);
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(planned[i], h.Controller.listTrain[i].listCellMove.Select(c => c.indexInMap));
        }
        Assert.False(h.Controller.uiGamePlay!.btRoute!.Interactable);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(16)]
    [InlineData(21)]
    public void On_a_shipped_level_played_to_its_end_the_preview_matched_every_train(int index)
    {
        var solution = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Prefabs", "Maps", $"Map{index}.solution.txt"));
        using var h = GameHarness.StartAsNext(index);
        // Keeps the solution up to its Play press, so that the board is finished but the run has
        // not begun when the routes are planned.
        var before = solution.Split('\n').TakeWhile(l => !l.StartsWith("button btPlay", StringComparison.Ordinal));
        Assert.True(h.Play(Switchyard.Automation.Script.Parse(string.Join('\n', before), "before-play")).Completed);
        var planned = h.Controller.listTrain.Select((_, i) => Planned(h, i)).ToList();
        h.Click("btPlay");
        h.Step();
        for (var i = 0; i < planned.Count; i++)
        {
            Assert.Equal(planned[i], h.Controller.listTrain[i].listCellMove.Select(c => c.indexInMap));
        }
    }
}
