using Switchyard.Engine;

namespace Switchyard.Game.Scenes;

/// <summary>The board's colours, in one place.</summary>
public static class Look
{
    public static readonly Color Grass = Color.Rgb(138, 196, 120);
    public static readonly Color Tile = Color.Rgb(236, 222, 186);
    public static readonly Color TileFixed = Color.Rgb(186, 176, 160);
    /// <summary>The base under a fixed rail: darker than an obstacle's, so the piece reads as part of the board.</summary>
    public static readonly Color TileFixedRail = Color.Rgb(150, 142, 128);

    /// <summary>The bolt heads that hold a fixed piece down.</summary>
    public static readonly Color Bolt = Color.Rgb(30, 33, 40);
    public static readonly Color BoltWasher = Color.Rgb(236, 232, 222);
    public static readonly Color TileStart = Color.Rgb(150, 190, 228);
    public static readonly Color RailLaid = Color.Rgb(176, 122, 70);
    public static readonly Color RailFixed = Color.Rgb(92, 98, 112);
    public static readonly Color Obstacle = Color.Rgb(128, 120, 112);
    public static readonly Color Focus = Color.Rgb(255, 214, 64, 200);
    public static readonly Color Cursor = Color.Rgb(170, 20, 120);
    public static readonly Color Hover = Color.Rgb(255, 255, 255, 130);
    public static readonly Color Hand = Color.Rgb(255, 240, 226);
    public static readonly Color Loco = Color.Rgb(210, 64, 58);
    public static readonly Color LossMark = Color.Rgb(222, 48, 40);
    public static readonly Color Spark = Color.Rgb(255, 196, 40);
    public static readonly Color SwitchSet = Color.Rgb(255, 255, 255);

    /// <summary>A rail colour faded a little toward the tile, for the branch of a switch that is not set.</summary>
    public static Color Dimmed(Color rail) => new(
        rail.R + (Tile.R - rail.R) * 0.3f,
        rail.G + (Tile.G - rail.G) * 0.3f,
        rail.B + (Tile.B - rail.B) * 0.3f,
        rail.A);

    /// <summary>A deep navy start arrow: it has to stand out on the pale blue start tile.</summary>
    public static readonly Color Arrow = Color.Rgb(20, 40, 90);

    /// <summary>
    /// Each train's colour, also used for its target marker and its route: every pair stays apart for players
    /// who see fewer colours (the third is a deep plum and the fifth an olive, where a lilac and a pink read
    /// as the first and the fourth without green cones), and a train's number says which it is in grey.
    /// </summary>
    public static readonly Color[] Trains =
    {
        Color.Rgb(66, 133, 214),
        Color.Rgb(245, 160, 40),
        Color.Rgb(100, 40, 140),
        Color.Rgb(40, 170, 150),
        Color.Rgb(120, 150, 40),
    };

    /// <summary>The hint's marks: a pale ghost of the piece to lay, a ring on the switch to flip, a red cross on the piece to take up.</summary>
    public static readonly Color HintGhost = new(1f, 0.97f, 0.72f, 0.75f);
    public static readonly Color HintFlip = new(1f, 0.78f, 0.1f, 0.85f);
    public static readonly Color HintCross = new(0.86f, 0.12f, 0.1f, 0.9f);

    /// <summary>The nudge's ring on the cell a failing train needs track through: a deep plum, dark against tile and grass alike.</summary>
    public static readonly Color HintNudge = Color.Rgb(128, 24, 120);

    /// <summary>The route preview's warnings: a deep red mark where two trains would meet, a dark ring round a route that stops short.</summary>
    public static readonly Color RouteMeet = Color.Rgb(176, 16, 16);
    public static readonly Color RouteStop = Color.Rgb(30, 34, 44);

    /// <summary>The white disc a warning mark sits on, so that it reads on every tile.</summary>
    public static readonly Color MarkHalo = Color.Rgb(255, 255, 255);

    public static Color TrainColor(int i) => Trains[((i % Trains.Length) + Trains.Length) % Trains.Length];
}
