using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Rules;

namespace Switchyard.Desktop.Tests;

/// <summary>A side of a board cell, as the game names them: Up is the next row, Right the next column.</summary>
public enum Side
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// Where the cells of a level show in a window of a given size: the same level is opened headless with
/// the same screen size, and its camera projects the cells. The window's camera frames the board the
/// same way, so these pixels are where the window draws each cell.
/// </summary>
public sealed class BoardView
{
    private readonly Dictionary<(int Cell, int Dx, int Dz), Vector2> cache = new();
    private readonly Func<int, Vector3?> cellTop;
    private readonly Func<Vector3, Vector2> project;

    private BoardView(Func<int, Vector3?> cellTop, Func<Vector3, Vector2> project)
    {
        this.cellTop = cellTop;
        this.project = project;
    }

    /// <summary>Opens level <paramref name="level"/> of <paramref name="contentDir"/> headless and keeps its view of the board.</summary>
    public static BoardView Of(string contentDir, int level, int width = 540, int height = 960)
    {
        var dataDir = GameBinary.TempDir();
        var session = GameApp.Create(new GameOptions
        {
            DataDir = dataDir,
            ContentDir = contentDir,
            Level = level,
            StartScene = "2GamePlay",
            AudioBackend = new NullAudioBackend(),
            ScreenSize = new ScreenSize(width, height),
            Report = _ => { },
        });
        for (var i = 0; i < 10; i++)
        {
            session.Runtime.Step(1f / 60f);
        }
        Assert.True(session.LoadError is null, session.LoadError);
        var camera = session.Runtime.MainCamera!;
        var pos = camera.Transform.Position;
        var rot = camera.Transform.Rotation;
        var fov = camera.FieldOfView;
        var screen = session.Runtime.Screen;
        var tops = new Dictionary<int, Vector3>();
        for (var i = 0; i < 400; i++)
        {
            if (session.CellWorldPoint(i) is { } p)
            {
                tops[i] = p;
            }
        }
        session.Shutdown();
        return new BoardView(
            i => tops.TryGetValue(i, out var p) ? p : null,
            w =>
            {
                var s = Camera.Project(w, pos, rot, fov, screen);
                return new Vector2(s.X, s.Y);
            });
    }

    /// <summary>The pixel of the centre of a cell's top.</summary>
    public Vector2 Centre(int cell) => At(cell, 0, 0);

    /// <summary>The pixel at an offset from a cell's centre, in hundredths of a cell toward Right (dx) and Up (dz).</summary>
    public Vector2 At(int cell, int dx, int dz)
    {
        if (!cache.TryGetValue((cell, dx, dz), out var p))
        {
            var top = cellTop(cell) ?? throw new ArgumentException($"cell {cell} is not on the board");
            p = project(top + new Vector3(dx / 100f, 0, dz / 100f));
            cache[(cell, dx, dz)] = p;
        }
        return p;
    }

    /// <summary>A point inside a cell toward one of its sides: <paramref name="share"/> hundredths of a cell from the centre.</summary>
    public Vector2 Toward(int cell, Side side, int share) => side switch
    {
        Side.Up => At(cell, 0, share),
        Side.Down => At(cell, 0, -share),
        Side.Left => At(cell, -share, 0),
        _ => At(cell, share, 0),
    };

    /// <summary>The four corners of a cell's top on screen, shrunk toward the centre by <paramref name="inset"/> hundredths.</summary>
    public Vector2[] Corners(int cell, int inset = 0)
    {
        var h = 50 - inset;
        return [At(cell, -h, -h), At(cell, h, -h), At(cell, h, h), At(cell, -h, h)];
    }
}

/// <summary>Colour tests on the window's pictures.</summary>
public static class Pixels
{
    /// <summary>The wood and rust of a rail piece's ties and rails; the cell tiles are a pale sand and the grounds green or grey.</summary>
    public static bool IsRail((byte R, byte G, byte B, byte A) p) =>
        p.R - p.G >= 25 && p.G - p.B >= 15 && p.R < 200;

    /// <summary>The share of pixels in a square of half-size <paramref name="half"/> around a point that pass a test.</summary>
    public static double Share(Png png, Vector2 at, int half, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int hit = 0, all = 0;
        for (var y = (int)at.Y - half; y <= (int)at.Y + half; y++)
        {
            for (var x = (int)at.X - half; x <= (int)at.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= png.Width || y >= png.Height)
                {
                    continue;
                }
                all++;
                if (test(png[x, y]))
                {
                    hit++;
                }
            }
        }
        return all == 0 ? 0 : hit / (double)all;
    }

    /// <summary>The pixels inside a convex quad (corners in order) that pass a test, as their mean position and count.</summary>
    public static (Vector2 Mean, int Count) Inside(Png png, Vector2[] quad, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var min = Vector2.Min(Vector2.Min(quad[0], quad[1]), Vector2.Min(quad[2], quad[3]));
        var max = Vector2.Max(Vector2.Max(quad[0], quad[1]), Vector2.Max(quad[2], quad[3]));
        var sum = Vector2.Zero;
        var count = 0;
        for (var y = Math.Max(0, (int)min.Y); y <= Math.Min(png.Height - 1, (int)max.Y); y++)
        {
            for (var x = Math.Max(0, (int)min.X); x <= Math.Min(png.Width - 1, (int)max.X); x++)
            {
                var p = new Vector2(x, y);
                if (InConvex(quad, p) && test(png[x, y]))
                {
                    sum += p;
                    count++;
                }
            }
        }
        return (count == 0 ? Vector2.Zero : sum / count, count);
    }

    /// <summary>The number of pixels that differ between two pictures of one size by more than a small tolerance.</summary>
    public static int Changed(Png a, Png b, Func<int, int, bool>? where = null)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                if (where is not null && !where(x, y))
                {
                    continue;
                }
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30)
                {
                    n++;
                }
            }
        }
        return n;
    }

    public static bool InConvex(Vector2[] quad, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % quad.Length];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = Math.Sign(cross);
            if (s == 0)
            {
                continue;
            }
            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                return false;
            }
        }
        return true;
    }
}
