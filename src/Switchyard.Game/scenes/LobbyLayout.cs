using Switchyard.Engine;
using static Switchyard.Game.Scenes.UiBuild;

namespace Switchyard.Game.Scenes;

/// <summary>The lobby in a wide window: the title and the buttons on the left half, the line of level badges on the right.</summary>
public static class LobbyLayout
{
    /// <summary>How far right of the middle the badge line stands in landscape, and how far left the title and buttons.</summary>
    private const float Half = 300f;

    public static void Landscape(SceneObject root, int badges)
    {
        var centre = V(0.5f, 0.5f);
        var layout = LandscapeLayout.Of(root);
        layout.Place(layout.Child("Title"), V(0.5f, 1f), V(-Half, -200))
            .Place(layout.Child("Subtitle"), V(0.5f, 1f), V(-Half, -262));
        layout.Shift(layout.Child("Line"), centre, V(Half, -20));
        for (var i = 0; i < badges; i++)
        {
            layout.Shift(layout.Child("Badge" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)), centre, V(Half, -20));
        }
        layout.Place(layout.Child("btPlay"), centre, V(-Half - 72, -40))
            .Place(layout.Child("btLevels"), centre, V(-Half + 138, -40))
            .Place(layout.Child("btEditor"), centre, V(-Half - 2, -150));
    }
}
