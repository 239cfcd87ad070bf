using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// Places the play camera so that the whole board fits between the HUD's top and bottom bars, at any
/// window size: a fixed downward tilt, pulled back until every corner of the board is inside the free area.
/// In a window wider than tall the HUD stands in columns at the sides, so the board takes nearly the whole
/// height between them.
/// </summary>
public sealed class BoardFraming : Component
{
    /// <summary>The camera's downward tilt, in degrees (90 looks straight down).</summary>
    public float pitch = 62f;

    /// <summary>Fractions of the window height kept free for the HUD at the top and at the bottom.</summary>
    public float topMargin = 0.2f;
    public float bottomMargin = 0.2f;
    public float sideMargin = 0.06f;

    /// <summary>In landscape: the tilt, the fractions of the height kept free at the top and bottom, and the
    /// widths of the HUD's left and right columns in the landscape canvas's UI units.</summary>
    public float landscapePitch = 60f;
    public float landscapeTopMargin = 0.01f;
    public float landscapeBottomMargin = 0.015f;
    public float landscapeLeft = Scenes.HudLayout.LandscapeColumn;
    public float landscapeRight = Scenes.HudLayout.LandscapeColumn;

    /// <summary>In landscape: the camera's field of view, narrower than a tall window's, so the far rows shrink less.</summary>
    public float landscapeFieldOfView = 20f;

    private float? tallFieldOfView;

    /// <summary>In landscape: world units kept in view beyond the board's top edge, enough for the head train.</summary>
    public float landscapeExitRoom = 1.25f;

    /// <summary>World units kept in view beyond the board's top edge: the head train and the start of the exit track wait there.</summary>
    public float exitRoom = 1.9f;

    private ScreenSize framedFor;
    private Map? framedMap;

    /// <summary>The board to keep framed, handed over by the play screen's controller once the board is built.</summary>
    public Map? Target { get; set; }

    protected override void Update(GameTime time)
    {
        var map = Target;
        if (map is null || map.listElementCell.Count == 0)
        {
            return;
        }
        if (framedMap == map && framedFor == Runtime.Screen)
        {
            return;
        }
        Frame(map);
    }

    /// <summary>Frames the board now.</summary>
    public void Frame(Map map)
    {
        var cam = GetComponent<Camera>();
        if (cam is null)
        {
            return;
        }
        framedMap = map;
        framedFor = Runtime.Screen;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var e in map.listElementCell)
        {
            var p = e.Transform.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Cell edges, at the height of the rails.
        min -= new Vector3(map.width * 0.5f, 0, map.height * 0.5f);
        var screen = Runtime.Screen;
        var landscape = Scenes.LandscapeLayout.IsLandscape(screen);
        max += new Vector3(map.width * 0.5f, 0, map.height * 0.5f + (landscape ? landscapeExitRoom : exitRoom));
        var centre = new Vector3((min.X + max.X) * 0.5f, GameConfig.posYRail, (min.Z + max.Z) * 0.5f);
        var band = Band(screen);
        tallFieldOfView ??= cam.FieldOfView;
        cam.FieldOfView = landscape ? landscapeFieldOfView : tallFieldOfView.Value;
        var rot = Euler.ToQuaternion(new Vector3(landscape ? landscapePitch : pitch, 0, 0));
        var back = -Vector3.Transform(Vector3.UnitZ, rot);
        Span<Vector3> corners = stackalloc Vector3[4];
        corners[0] = new Vector3(min.X, GameConfig.posYRail, min.Z);
        corners[1] = new Vector3(max.X, GameConfig.posYRail, min.Z);
        corners[2] = new Vector3(min.X, GameConfig.posYRail, max.Z);
        corners[3] = new Vector3(max.X, GameConfig.posYRail, max.Z);

        // Pull back until the board fits, then shift so its projection sits in the middle of the free area.
        float lo = 0.5f, hi = 400f;
        for (var iter = 0; iter < 40; iter++)
        {
            var mid = (lo + hi) * 0.5f;
            if (Fits(centre + back * mid, rot, cam.FieldOfView, screen, band, corners))
            {
                hi = mid;
            }
            else
            {
                lo = mid;
            }
        }
        var pos = centre + back * hi;
        // Centre in the free band: move along the board's Up axis (and, when the band is off the middle,
        // its Right axis) by the offset seen on screen.
        for (var iter = 0; iter < 3; iter++)
        {
            var top = float.MaxValue;
            var bottom = float.MinValue;
            var left = float.MaxValue;
            var right = float.MinValue;
            foreach (var c in corners)
            {
                var s = Camera.Project(c, pos, rot, cam.FieldOfView, screen);
                top = MathF.Min(top, s.Y);
                bottom = MathF.Max(bottom, s.Y);
                left = MathF.Min(left, s.X);
                right = MathF.Max(right, s.X);
            }
            var offsetPx = (top + bottom) * 0.5f - (band.Top + band.Bottom) * 0.5f;
            var worldPerPx = (max.Z - min.Z) / MathF.Max(1f, bottom - top);
            pos.Z -= offsetPx * worldPerPx;
            var sidePx = (left + right) * 0.5f - (band.Left + band.Right) * 0.5f;
            if (landscape)
            {
                pos.X += sidePx * (max.X - min.X) / MathF.Max(1f, right - left);
            }
        }
        Transform.Position = pos;
        Transform.Rotation = rot;
    }

    /// <summary>The free area the board must fit, in window pixels.</summary>
    private readonly record struct FreeBand(float Left, float Top, float Right, float Bottom);

    private FreeBand Band(ScreenSize screen)
    {
        if (!Scenes.LandscapeLayout.IsLandscape(screen))
        {
            return new FreeBand(screen.Width * sideMargin, screen.Height * topMargin, screen.Width * (1 - sideMargin), screen.Height * (1 - bottomMargin));
        }
        var reference = Scenes.LandscapeLayout.LandscapeReference;
        var scale = MathF.Min(screen.Width / reference.X, screen.Height / reference.Y);
        return new FreeBand(landscapeLeft * scale, screen.Height * landscapeTopMargin,
            screen.Width - landscapeRight * scale, screen.Height * (1 - landscapeBottomMargin));
    }

    private static bool Fits(Vector3 pos, Quaternion rot, float fov, ScreenSize screen, FreeBand band, ReadOnlySpan<Vector3> corners)
    {
        var free = band.Bottom - band.Top;
        var width = band.Right - band.Left;
        var top = float.MaxValue;
        var bottom = float.MinValue;
        var left = float.MaxValue;
        var right = float.MinValue;
        foreach (var c in corners)
        {
            var s = Camera.Project(c, pos, rot, fov, screen);
            if (s.Z <= 0.1f)
            {
                return false;
            }
            top = MathF.Min(top, s.Y);
            bottom = MathF.Max(bottom, s.Y);
            left = MathF.Min(left, s.X);
            right = MathF.Max(right, s.X);
        }
        return bottom - top <= free && right - left <= width;
    }
}
