using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>What the lose card is handed besides its lines: a title that names the cause, and where the board lies on screen.</summary>
public static class LoseCard
{
    /// <summary>The card's title when no cause is known.</summary>
    public const string Untold = "Off the rails!";

    /// <summary>The title for the first train's cause (the causes come in train order).</summary>
    public static string Title(IReadOnlyList<LossCause> causes)
    {
        ArgumentNullException.ThrowIfNull(causes);
        return causes.Count == 0 ? Untold : Title(causes[0].Kind);
    }

    public static string Title(LossKind kind) => kind switch
    {
        LossKind.Collided => "Trains collided",
        LossKind.StoppedShort => "Stopped short",
        LossKind.OffTheEnd => "Off the end of the track",
        LossKind.NoStart => "No track to start on",
        _ => "Round in circles",
    };

    /// <summary>
    /// The highest and lowest window rows the board's tiles reach, as the camera shows them; (0, 0) without a
    /// camera or a board. The card keeps clear of them, and with them of every mark on the board.
    /// </summary>
    public static (float Top, float Bottom) BoardOnScreen(Map? map, Camera? camera, ScreenSize screen)
    {
        if (map is null || camera is null || map.listElementCell.Count == 0)
        {
            return (0, 0);
        }
        var top = float.PositiveInfinity;
        var bottom = float.NegativeInfinity;
        var hw = map.width / 2;
        var hh = map.height / 2;
        foreach (var cell in map.listElementCell)
        {
            if (!cell.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var p = cell.Transform.Position;
            foreach (var (dx, dz) in new[] { (-hw, -hh), (hw, -hh), (-hw, hh), (hw, hh) })
            {
                var s = camera.WorldToScreen(new Vector3(p.X + dx, GameConfig.posYRail, p.Z + dz), screen);
                top = MathF.Min(top, s.Y);
                bottom = MathF.Max(bottom, s.Y);
            }
        }
        return float.IsInfinity(top) ? (0, 0) : (top, bottom);
    }
}
