/*
 * Starts level 21, lays some rail and checks that each mesh name found on a renderer is listed in
 * MeshNames.All.
 */
using Switchyard.Engine;
using Switchyard.Game.Scenes;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Play;

public class MeshNameTests
{
    [Fact]
    public void Every_model_the_play_screen_shows_is_one_the_window_knows_by_name()
    {
        using var h = GameHarness.Start(21);
        h.Drag(42, 49, 50);
        var shown = new List<MeshRenderer>();
        h.Runtime.FindObjectsOfType(shown);

        Assert.All(shown, r => Assert.Contains(r.Mesh, MeshNames.All));
        var names = shown.Select(r => r.Mesh).ToHashSet();
        // Assert.All also passes on an empty list, so these names prove that the search really
        // found the board's models.
        foreach (var want in new[] { MeshNames.Cell, MeshNames.TrainCar, MeshNames.TrainLoco, MeshNames.Target, MeshNames.RailStraight })
        {
            Assert.Contains(want, names);
        }
    }
}
