using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// Which cell a window pixel points at. Everything that turns the pointer into a cell asks here: the press
/// (a ray against the tiles' colliders), the hover marker and the cells a quick drag crossed (both on the
/// plane of the tiles' tops, where those colliders end), so the three never disagree about a pointer position.
/// </summary>
public sealed class BoardPicking(Runtime runtime, Func<Map?> map)
{
    /// <summary>Half the width of a tile's top in cell units: the tops leave a thin seam between them, as their colliders do.</summary>
    public const float HalfTop = 0.49f;

    /// <summary>The cell a press at a window pixel lands on: the first collider the camera's ray through it meets.</summary>
    public Cell? Pressed(Vector2 screen)
    {
        var cam = runtime.MainCamera;
        if (cam is null || !runtime.Physics.Raycast(cam.ScreenPointToRay(screen, runtime.Screen), out var hit))
        {
            return null;
        }
        return hit.SceneObject.GetComponent<Cell>();
    }

    /// <summary>
    /// The cell whose top lies under a window pixel, found on the plane of the tops rather than by a physics
    /// ray, so that a wandering pointer casts no rays; null off the board or in a seam.
    /// </summary>
    public Cell? Under(Vector2 screen)
    {
        if (map() is not { } m || !BoardPoint(screen, out var point))
        {
            return null;
        }
        // Cell (r, c) spans columns c to c + 1: its centre is at c + 0.5.
        var c = (int)MathF.Floor(point.X);
        var r = (int)MathF.Floor(point.Y);
        if (c < 0 || r < 0 || c >= m.numberColumn || r >= m.numberRow
            || MathF.Abs(point.X - c - 0.5f) > HalfTop || MathF.Abs(point.Y - r - 0.5f) > HalfTop)
        {
            return null;
        }
        return m.CellAt(m.Grid.Index(r, c));
    }

    /// <summary>
    /// The cells a pointer moving straight between two window pixels crosses on the board, in order, without
    /// the cell under its start (and without the one under its end, unless asked); hidden cells (holes) are
    /// left out, as the pointer cannot point at them. The list is cleared first.
    /// </summary>
    public void CellsBetween(Vector2 fromScreen, Vector2 toScreen, List<int> into, bool withEnd = false)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (map() is not { } m || !BoardPoint(fromScreen, out var from) || !BoardPoint(toScreen, out var to))
        {
            return;
        }
        m.Grid.CellsAlong(from.X, from.Y, to.X, to.Y, into);
        var first = m.Grid.Contains(CellIndexAt(m, from)) ? 1 : 0;
        var last = !withEnd && m.Grid.Contains(CellIndexAt(m, to)) ? into.Count - 1 : into.Count;
        var kept = 0;
        for (var k = first; k < last; k++)
        {
            if (m.CellAt(into[k]) is { } c && c.SceneObject.ActiveInHierarchy)
            {
                into[kept++] = into[k];
            }
        }
        into.RemoveRange(kept, into.Count - kept);
    }

    /// <summary>
    /// Where a window pixel's ray meets the plane of the tiles' tops, in cell units (cell (r, c) spans columns
    /// c to c + 1 and rows r to r + 1); false without a camera or a board, or for a ray that never meets it.
    /// </summary>
    public bool BoardPoint(Vector2 screen, out Vector2 point)
    {
        point = default;
        var cam = runtime.MainCamera;
        if (cam is null || map() is not { } m || m.listElementCell.Count == 0 || m.width <= 0 || m.height <= 0)
        {
            return false;
        }
        var first = m.GetPosCell(0);
        var ray = cam.ScreenPointToRay(screen, runtime.Screen);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
        {
            return false;
        }
        var t = (TopHeight - ray.Origin.Y) / ray.Direction.Y;
        if (t <= 0)
        {
            return false;
        }
        var at = ray.At(t);
        point = new Vector2((at.X - first.X) / m.width + 0.5f, (at.Z - first.Z) / m.height + 0.5f);
        return true;
    }

    /// <summary>The height of the tiles' tops in the world: where their colliders end and the rails sit.</summary>
    public const float TopHeight = GameConfig.posYRail;

    private static int CellIndexAt(Map m, Vector2 point)
    {
        var c = (int)MathF.Floor(point.X);
        var r = (int)MathF.Floor(point.Y);
        return c < 0 || r < 0 || c >= m.numberColumn || r >= m.numberRow ? -1 : m.Grid.Index(r, c);
    }
}
