using System.Numerics;
using Raylib_cs;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// The icons of the fourteen rail pieces, "piece.100" to "piece.113", for the editor's palette: each piece's
/// rails from side to side of the square as the board shows it (Up at the top). A switch draws its set curve in
/// full and its straight faded, as on the board.
/// </summary>
internal static class PieceIcons
{
    private const string Prefix = "piece.";

    /// <summary>Draws a piece icon; false for a name that is none.</summary>
    public static bool Draw(string name, Rectangle r, Color c)
    {
        if (!name.StartsWith(Prefix, StringComparison.Ordinal)
            || !int.TryParse(name.AsSpan(Prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value)
            || !Pieces.IsPiece((DirectionRail)value))
        {
            return false;
        }
        var piece = (DirectionRail)value;
        var s = MathF.Min(r.Width, r.Height);
        var o = new Vector2(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f);
        var width = s * 0.16f;
        var faded = new Color(c.R, c.G, c.B, (byte)(c.A / 3));
        var open = Pieces.Openings(piece);
        if (open.Length == 2)
        {
            Join(o, s, open[0], open[1], width, c);
            return true;
        }
        // A switch: the sides a train passes between in both directions make the set way; the rest is the straight.
        foreach (var a in open)
        {
            foreach (var b in open)
            {
                if (a < b && Pieces.Passage(piece, a) == b && Pieces.Passage(piece, b) == a)
                {
                    var straight = Grid.Opposite(a) == b;
                    foreach (var x in open)
                    {
                        foreach (var y in open)
                        {
                            if (x < y && !(x == a && y == b) && (Grid.Opposite(x) == y) != straight)
                            {
                                Join(o, s, x, y, width * 0.8f, faded);
                            }
                        }
                    }
                    Join(o, s, a, b, width, c);
                    return true;
                }
            }
        }
        return true;
    }

    /// <summary>The middle of a side of the unit square, screen y down.</summary>
    private static Vector2 Mid(Side s) => s switch
    {
        Side.Up => new Vector2(0.5f, 0f),
        Side.Down => new Vector2(0.5f, 1f),
        Side.Left => new Vector2(0f, 0.5f),
        _ => new Vector2(1f, 0.5f),
    };

    /// <summary>A rail between two sides: straight across, or a quarter circle about the corner they share.</summary>
    private static void Join(Vector2 o, float s, Side a, Side b, float width, Color c)
    {
        if (Grid.Opposite(a) == b)
        {
            Raylib.DrawLineEx(o + Mid(a) * s, o + Mid(b) * s, width, c);
            return;
        }
        var ma = Mid(a);
        var mb = Mid(b);
        // The shared corner: x from the side that is Left or Right, y from the one that is Up or Down.
        var corner = new Vector2(ma.X is 0f or 1f ? ma.X : mb.X, ma.Y is 0f or 1f ? ma.Y : mb.Y);
        var startX = corner.X == 0f ? 0f : 180f;
        var startY = corner.Y == 0f ? 90f : 270f;
        var (from, to) = (Math.Min(startX, startY), Math.Max(startX, startY));
        if (from == 0f && to == 270f)
        {
            (from, to) = (270f, 360f);
        }
        Raylib.DrawRing(o + corner * s, s * 0.5f - width / 2, s * 0.5f + width / 2, from, to, 16, c);
    }
}
