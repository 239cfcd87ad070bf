/*
 * Turns an icon name into a handful of raylib shapes, placed by fractions of a square so that one
 * set of numbers serves at any size. Draw fits the largest centred square into the given
 * rectangle, then a switch on the name issues the draw calls through small helpers that map
 * points, build rectangles and order triangle corners. Nothing is kept between calls, so each
 * frame draws its icons afresh, and a call has to come while raylib is drawing. Draw does not
 * consult Names, so the list and the switch cases have to be kept in step by hand.
 */
using System.Numerics;
using Raylib_cs;

namespace Switchyard.Desktop.Rendering;

/// <summary>The UI's icons, drawn from shapes in one colour inside a square; no image files.</summary>
internal static class Icons
{
    /// <summary>The icon names the window draws.</summary>
    public static readonly string[] Names =
    {
        "play", "home", "reset", "push", "remove", "settings", "music", "sound", "sound.off", "music.off",
        "video", "hand", "hand.down", "close", "next", "back", "check", "lock", "star", "levels", "fullscreen", "bulb", "undo",
        "redo", "eye", "forward", "fold", "unfold", "text", "motion", "pause",
    };

    /// <summary>Draws an icon centred in a rectangle; false for a name it does not know.</summary>
    public static bool Draw(string name, Rectangle r, Color c)
    {
        // The shorter side sets the scale and the spare length is split evenly. A 60x40 rectangle
        // at (10, 10) gives s = 40 and an origin of (20, 10), so icons keep their proportions in
        // wide buttons.
        var s = MathF.Min(r.Width, r.Height);
        var o = new Vector2(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f);
        // Icons are laid out on a 0..1 square; P maps a point of it to pixels.
        Vector2 P(float x, float y) => o + new Vector2(x, y) * s;
        // Radii, widths and line thicknesses are only scaled; passing them through P would add the
        // square's origin as well.
        float L(float v) => v * s;

        switch (name)
        {
            case "play":
                Tri(P(0.3f, 0.18f), P(0.3f, 0.82f), P(0.84f, 0.5f), c);
                return true;
            case "home":
                Tri(P(0.5f, 0.12f), P(0.1f, 0.5f), P(0.9f, 0.5f), c);
                Raylib.DrawRectangleRec(Rect(P(0.22f, 0.48f), P(0.42f, 0.88f)), c);
                Raylib.DrawRectangleRec(Rect(P(0.58f, 0.48f), P(0.78f, 0.88f)), c);
                // This bar joins the two walls above y 0.6 only, which leaves the doorway open
                // between x 0.42 and 0.58 below it.
                Raylib.DrawRectangleRec(Rect(P(0.42f, 0.48f), P(0.58f, 0.6f)), c);
                Raylib.DrawRectangleRec(Rect(P(0.66f, 0.16f), P(0.76f, 0.36f)), c);
                return true;
            case "reset":
                // Angles are in degrees, with 0 to the right and growing clockwise on screen
                // because y points down. From -200 to 110 is a sweep of 310, which leaves a 50
                // degree gap at the lower left, beside the arrowhead.
                Raylib.DrawRing(P(0.5f, 0.52f), L(0.24f), L(0.34f), -200f, 110f, 36, c);
                Tri(P(0.02f, 0.44f), P(0.3f, 0.44f), P(0.16f, 0.66f), c);
                return true;
            case "push":
                // A short piece of track: two rails on three sleepers.
                for (var i = 0; i < 3; i++)
                {
                    // The sleepers start at 0.22, 0.48 and 0.74; the last ends at 0.84, inside the
                    // rails' 0.08 to 0.92.
                    var y = 0.22f + i * 0.26f;
                    Raylib.DrawRectangleRounded(Rect(P(0.14f, y), P(0.86f, y + 0.1f)), 0.5f, 6, c);
                }
                Raylib.DrawRectangleRec(Rect(P(0.28f, 0.08f), P(0.38f, 0.92f)), c);
                Raylib.DrawRectangleRec(Rect(P(0.62f, 0.08f), P(0.72f, 0.92f)), c);
                return true;
            case "remove":
                // An eraser lying at a slant over a line.
                Quad(P(0.12f, 0.62f), P(0.52f, 0.22f), P(0.88f, 0.5f), P(0.48f, 0.9f), c);
                Raylib.DrawLineEx(P(0.32f, 0.42f), P(0.68f, 0.7f), L(0.05f), Fade(c));
                Raylib.DrawLineEx(P(0.1f, 0.94f), P(0.9f, 0.94f), L(0.06f), c);
                return true;
            case "settings":
                for (var i = 0; i < 8; i++)
                {
                    // Each tooth is placed by its inner end at the hub and turned about the hub.
                    var centre = P(0.5f, 0.5f);
                    var tooth = new Rectangle(centre.X, centre.Y, L(0.17f), L(0.2f));
                    // The origin is the pivot measured from the rectangle's top-left corner: half
                    // the width across, and 0.44 down. Before turning, the tooth therefore spans
                    // 0.44 to 0.24 above the hub, and each step of 45 degrees carries it round to
                    // make eight.
                    Raylib.DrawRectanglePro(tooth, new Vector2(L(0.085f), L(0.44f)), i * 45f, c);
                }
                // The outer radius of 0.34 covers the inner part of each tooth, so 0.1 of it
                // sticks out; the inner radius leaves the hole in the middle.
                Raylib.DrawRing(P(0.5f, 0.5f), L(0.13f), L(0.34f), 0, 360, 32, c);
                return true;
            case "music":
            case "music.off":
                Raylib.DrawCircleV(P(0.3f, 0.76f), L(0.13f), c);
                Raylib.DrawCircleV(P(0.72f, 0.66f), L(0.13f), c);
                Raylib.DrawRectangleRec(Rect(P(0.36f, 0.2f), P(0.43f, 0.76f)), c);
                Raylib.DrawRectangleRec(Rect(P(0.78f, 0.12f), P(0.85f, 0.66f)), c);
                // The slanted beam overlaps the tops of both stems, so the note reads as one
                // piece.
                Quad(P(0.36f, 0.2f), P(0.85f, 0.1f), P(0.85f, 0.24f), P(0.36f, 0.34f), c);
                if (name == "music.off")
                {
                    Raylib.DrawLineEx(P(0.1f, 0.1f), P(0.9f, 0.9f), L(0.08f), c);
                }
                return true;
            case "sound":
            case "sound.off":
                Raylib.DrawRectangleRec(Rect(P(0.1f, 0.38f), P(0.28f, 0.62f)), c);
                Quad(P(0.28f, 0.38f), P(0.5f, 0.16f), P(0.5f, 0.84f), P(0.28f, 0.62f), c);
                if (name == "sound.off")
                {
                    Raylib.DrawLineEx(P(0.6f, 0.34f), P(0.88f, 0.66f), L(0.08f), c);
                    Raylib.DrawLineEx(P(0.6f, 0.66f), P(0.88f, 0.34f), L(0.08f), c);
                }
                else
                {
                    // Both arcs are centred on the cone's mouth and open to the right, 50 degrees
                    // either side of 0. The outer one reaches x 0.84, about as far as the cross
                    // that takes their place when the sound is off.
                    Raylib.DrawRing(P(0.5f, 0.5f), L(0.13f), L(0.2f), -50f, 50f, 16, c);
                    Raylib.DrawRing(P(0.5f, 0.5f), L(0.27f), L(0.34f), -50f, 50f, 20, c);
                }
                return true;
            case "video":
                Raylib.DrawRectangleRounded(Rect(P(0.06f, 0.36f), P(0.64f, 0.8f)), 0.3f, 8, c);
                Tri(P(0.66f, 0.58f), P(0.94f, 0.38f), P(0.94f, 0.78f), c);
                // This bar and the next cross at (0.29, 0.18), making a plus sign above the
                // camera's body.
                Raylib.DrawRectangleRec(Rect(P(0.25f, 0.06f), P(0.33f, 0.3f)), c);
                Raylib.DrawRectangleRec(Rect(P(0.17f, 0.14f), P(0.41f, 0.22f)), c);
                return true;
            case "hand":
            case "hand.down":
                // The finger points up; the hanging hand is the same hand turned over, pointing down at what it shows.
                var down = name == "hand.down";
                // Turning the hand over swaps which corner is the upper one: the finger's y values
                // 0.06 and 0.56 become 0.94 and 0.44. That is why these shapes go through Rect2,
                // which sorts the corners, and not Rect.
                Vector2 H(float x, float y) => down ? P(x, 1f - y) : P(x, y);
                Raylib.DrawRectangleRounded(Rect2(H(0.38f, 0.06f), H(0.54f, 0.56f)), 1f, 8, c);
                Raylib.DrawRectangleRounded(Rect2(H(0.3f, 0.4f), H(0.82f, 0.86f)), 0.45f, 8, c);
                Raylib.DrawRectangleRounded(Rect2(H(0.16f, 0.5f), H(0.38f, 0.7f)), 1f, 8, c);
                Raylib.DrawRectangleRec(Rect2(H(0.36f, 0.86f), H(0.78f, 0.96f)), c);
                return true;
            case "text":
                // A large and a small letter A, for the text size.
                Raylib.DrawLineEx(P(0.06f, 0.86f), P(0.3f, 0.14f), L(0.1f), c);
                Raylib.DrawLineEx(P(0.3f, 0.14f), P(0.54f, 0.86f), L(0.1f), c);
                Raylib.DrawLineEx(P(0.16f, 0.6f), P(0.44f, 0.6f), L(0.08f), c);
                Raylib.DrawLineEx(P(0.6f, 0.86f), P(0.76f, 0.42f), L(0.08f), c);
                Raylib.DrawLineEx(P(0.76f, 0.42f), P(0.92f, 0.86f), L(0.08f), c);
                Raylib.DrawLineEx(P(0.67f, 0.7f), P(0.85f, 0.7f), L(0.06f), c);
                return true;
            case "motion":
                // A ball with its trail of speed lines.
                Raylib.DrawCircleV(P(0.7f, 0.5f), L(0.2f), c);
                Raylib.DrawLineEx(P(0.08f, 0.34f), P(0.4f, 0.34f), L(0.08f), c);
                Raylib.DrawLineEx(P(0.16f, 0.5f), P(0.44f, 0.5f), L(0.08f), c);
                Raylib.DrawLineEx(P(0.08f, 0.66f), P(0.4f, 0.66f), L(0.08f), c);
                return true;
            case "pause":
                Raylib.DrawRectangleRounded(Rect(P(0.22f, 0.16f), P(0.42f, 0.84f)), 0.3f, 6, c);
                Raylib.DrawRectangleRounded(Rect(P(0.58f, 0.16f), P(0.78f, 0.84f)), 0.3f, 6, c);
                return true;
            case "fullscreen":
                // Four corners pointing outward, as the edges of a screen.
                for (var i = 0; i < 4; i++)
                {
                    // The low bit of i picks left or right, and i < 2 picks the top. For i = 2 the
                    // corner is (0.1, 0.9), with one arm running right to x 0.38 and the other up
                    // to y 0.62.
                    var fx = i % 2 == 0 ? 0.1f : 0.9f;
                    var fy = i < 2 ? 0.1f : 0.9f;
                    var ix = i % 2 == 0 ? 0.38f : 0.62f;
                    var iy = i < 2 ? 0.38f : 0.62f;
                    Raylib.DrawLineEx(P(fx, fy), P(ix, fy), L(0.12f), c);
                    Raylib.DrawLineEx(P(fx, fy), P(fx, iy), L(0.12f), c);
                }
                return true;
            case "levels":
                // A grid of level tiles, two by two.
                for (var i = 0; i < 4; i++)
                {
                    // Tiles start at 0.12 or 0.54 and are 0.34 wide, which leaves a gap of 0.08
                    // and ends the grid at 0.88, as far from the edge as it began. The row relies
                    // on i / 2 being an integer division.
                    var x = 0.12f + (i % 2) * 0.42f;
                    var y = 0.12f + (i / 2) * 0.42f;
                    Raylib.DrawRectangleRounded(Rect(P(x, y), P(x + 0.34f, y + 0.34f)), 0.3f, 6, c);
                }
                return true;
            case "close":
                Raylib.DrawLineEx(P(0.2f, 0.2f), P(0.8f, 0.8f), L(0.14f), c);
                Raylib.DrawLineEx(P(0.8f, 0.2f), P(0.2f, 0.8f), L(0.14f), c);
                return true;
            case "next":
            case "back":
                var flip = name == "back";
                Vector2 F(float x, float y) => flip ? P(1f - x, y) : P(x, y);
                Raylib.DrawRectangleRec(Rect(F(0.12f, 0.41f), F(0.56f, 0.59f)), c);
                // Mirroring moves the tip from x 0.9 to 0.1 and reverses the corners' winding,
                // which Tri accepts either way.
                Tri(F(0.5f, 0.16f), F(0.5f, 0.84f), F(0.9f, 0.5f), c);
                return true;
            case "check":
                Raylib.DrawLineEx(P(0.14f, 0.52f), P(0.4f, 0.78f), L(0.14f), c);
                Raylib.DrawLineEx(P(0.36f, 0.8f), P(0.88f, 0.22f), L(0.14f), c);
                // The two strokes end at slightly different points, so a disc midway between them,
                // with half their thickness as its radius, rounds off the joint.
                Raylib.DrawCircleV(P(0.38f, 0.79f), L(0.07f), c);
                return true;
            case "lock":
                // 180 to 360 degrees is the upper half of the ring. Its band meets the level of
                // its centre at x 0.25 to 0.34 and 0.66 to 0.75, exactly where the two legs below
                // carry it down into the body.
                Raylib.DrawRing(P(0.5f, 0.42f), L(0.16f), L(0.25f), 180f, 360f, 20, c);
                Raylib.DrawRectangleRec(Rect(P(0.25f, 0.4f), P(0.34f, 0.5f)), c);
                Raylib.DrawRectangleRec(Rect(P(0.66f, 0.4f), P(0.75f, 0.5f)), c);
                Raylib.DrawRectangleRounded(Rect(P(0.16f, 0.48f), P(0.84f, 0.92f)), 0.25f, 8, c);
                return true;
            case "star":
                Star(P(0.5f, 0.53f), L(0.46f), L(0.19f), c);
                return true;
            case "undo":
            case "redo":
                // A hooked arrow: an arc over the top with its head at the end it turns back to.
                var mirror = name == "redo";
                Vector2 M(float x, float y) => mirror ? P(1f - x, y) : P(x, y);
                // Mirroring left to right turns an angle t into 180 - t, so -180 and 50 become 360
                // and 130; they are then swapped to keep the start below the end. The arrowhead is
                // centred on x 0.25, the middle of the ring's band.
                Raylib.DrawRing(P(0.5f, 0.58f), L(0.2f), L(0.3f), mirror ? 130f : -180f, mirror ? 360f : 50f, 28, c);
                Tri(M(0.06f, 0.56f), M(0.44f, 0.56f), M(0.25f, 0.86f), c);
                return true;
            case "eye":
                // The outline of an almond round a solid pupil, in the one colour, so it reads on any button.
                Raylib.DrawLineEx(P(0.04f, 0.5f), P(0.5f, 0.2f), L(0.08f), c);
                Raylib.DrawLineEx(P(0.5f, 0.2f), P(0.96f, 0.5f), L(0.08f), c);
                Raylib.DrawLineEx(P(0.96f, 0.5f), P(0.5f, 0.8f), L(0.08f), c);
                Raylib.DrawLineEx(P(0.5f, 0.8f), P(0.04f, 0.5f), L(0.08f), c);
                Raylib.DrawCircleV(P(0.5f, 0.5f), L(0.15f), c);
                return true;
            case "forward":
                Tri(P(0.08f, 0.2f), P(0.08f, 0.8f), P(0.5f, 0.5f), c);
                Tri(P(0.5f, 0.2f), P(0.5f, 0.8f), P(0.92f, 0.5f), c);
                return true;
            case "fold":
            case "unfold":
                // A chevron pointing down (fold) or up (unfold).
                var up = name == "unfold";
                Vector2 U(float x, float y) => up ? P(x, 1f - y) : P(x, y);
                Raylib.DrawLineEx(U(0.18f, 0.36f), U(0.5f, 0.66f), L(0.12f), c);
                Raylib.DrawLineEx(U(0.82f, 0.36f), U(0.5f, 0.66f), L(0.12f), c);
                // A disc of half the stroke's thickness fills the notch where the two lines meet
                // at the point.
                Raylib.DrawCircleV(U(0.5f, 0.66f), L(0.06f), c);
                return true;
            case "bulb":
                // The glass, its neck and the screw cap, with a gap in the glass for the filament's light.
                Raylib.DrawCircleV(P(0.5f, 0.4f), L(0.27f), c);
                Tri(P(0.3f, 0.55f), P(0.7f, 0.55f), P(0.5f, 0.72f), c);
                Raylib.DrawRectangleRec(Rect(P(0.37f, 0.6f), P(0.63f, 0.72f)), c);
                // The cap is two bands, each narrower than the one above, set apart by gaps of
                // 0.03 so they stay distinct in one colour.
                Raylib.DrawRectangleRec(Rect(P(0.38f, 0.75f), P(0.62f, 0.8f)), c);
                Raylib.DrawRectangleRec(Rect(P(0.41f, 0.83f), P(0.59f, 0.88f)), c);
                Raylib.DrawRing(P(0.5f, 0.4f), L(0.08f), L(0.13f), 200f, 340f, 16, Fade(c));
                return true;
            default:
                // Names without a case here go on with the caller's whole rectangle, not the
                // fitted square, and the answer from there decides whether Draw returns false.
                return PieceIcons.Draw(name, r, c);
        }
    }

    /// <summary>
    /// Width and height are plain differences, max minus min; Rect2 is the one that sorts its
    /// corners first.
    /// </summary>
    private static Rectangle Rect(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The rectangle between two corners given in any order.</summary>
    private static Rectangle Rect2(Vector2 a, Vector2 b) => Rect(Vector2.Min(a, b), Vector2.Max(a, b));

    /// <summary>
    /// Keeps the colour and a third of its alpha, rounded down: 255 becomes 85.
    /// </summary>
    private static Color Fade(Color c) => new(c.R, c.G, c.B, (byte)(c.A / 3));

    /// <summary>A filled triangle in any winding (raylib drops the clockwise ones).</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // The sign tells which way the corners turn; with y pointing down, negative is
        // counter-clockwise on screen, the order raylib draws. The play icon gives -0.35 (in units
        // of its square) and is passed on as it stands, while the reset arrowhead gives +0.06 and
        // has its last two corners swapped. Zero means the corners lie on one line and there is no
        // area to fill.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0)
        {
            Raylib.DrawTriangle(a, b, c, color);
        }
        else
        {
            Raylib.DrawTriangle(a, c, b, color);
        }
    }

    /// <summary>
    /// The corners must follow the outline in turn, in either direction, and the diagonal from a to
    /// c must lie inside the shape, since the two triangles share it.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Tri(a, b, c, color);
        Tri(a, c, d, color);
    }

    private static void Star(Vector2 centre, float outer, float inner, Color color)
    {
        for (var i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, straight up on screen, and moves on by 72 for each point. The
            // inner corners lie 36 degrees to either side, so the first point has them at -54 and
            // -126, and neighbouring points share a corner.
            var a0 = -MathF.PI / 2 + i * MathF.Tau / 5;
            var a1 = a0 + MathF.PI / 5;
            var a2 = a0 - MathF.PI / 5;
            var tip = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var left = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            var right = centre + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * inner;
            Tri(tip, left, right, color);
            // The first triangle is only the spike; this one fills its share of the five-sided
            // middle, which would otherwise stay empty.
            Tri(centre, left, right, color);
        }
    }
}
