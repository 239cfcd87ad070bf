using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using static Switchyard.Game.Scenes.UiBuild;

namespace Switchyard.Game.Scenes;

/// <summary>The Levels screen: a bar with Back and the count of levels won, and a grid of one tile per level.</summary>
public static class LevelsLayout
{
    /// <summary>
    /// Sets both the wrap of the grid and its centring. Four columns at a pitch of 122 with
    /// 100-wide tiles make a grid 466 wide.
    /// </summary>
    public const int Columns = 4;
    private const float Tile = 100f;
    private const float PitchX = 122f;
    private const float PitchY = 116f;

    /// <summary>Tiles in a row in a wide window.</summary>
    public const int LandscapeColumns = 8;

    /// <summary>The tiles of the player's own levels in the bottom row.</summary>
    public const int CustomTiles = 4;

    public static void Build(Runtime rt)
    {
        var camObj = new SceneObject(rt, "Main Camera");
        camObj.AddComponent<Camera>().Background = Look.Grass;
        camObj.Transform.Position = new Vector3(0, 6, -4);
        camObj.Transform.EulerAngles = new Vector3(56, 0, 0);

        var (root, _) = Canvas(rt, "LevelsCanvas", 0);
        var tr = root.Transform;
        var screen = root.AddComponent<LevelSelect>();
        var bar = Panel(rt, tr, "TopBar", V(0.5f, 1f), V(0, -56), V(0, 112), Paper, ImageShape.Rect);
        HudLayout.StretchAcross(bar, 1f);
        screen.btBack = IconButton(rt, tr, "btBack", "back", V(0f, 1f), V(62, -56), V(84, 84), Sky, Color.White);
        Text(rt, tr, "Title", "Levels", V(0.5f, 1f), V(0, -56), V(240, 70), 46, Ink);
        screen.txtProgress = Text(rt, tr, "txtProgress", "", V(1f, 1f), V(-74, -38), V(130, 44), 30, Ink);
        screen.txtStars = Text(rt, tr, "txtStars", "", V(1f, 1f), V(-74, -82), V(136, 32), 23, LayLit);

        var topY = -186f;
        for (var i = 0; i < LevelProgress.LevelCount; i++)
        {
            var col = i % Columns;
            var row = i / Columns;
            var x = (col - (Columns - 1) * 0.5f) * PitchX;
            var y = topY - row * PitchY;
            var button = Button(rt, tr, "Level" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), V(0.5f, 1f), V(x, y), V(Tile, Tile), Paper);
            // A wide window has room for twice as many tiles a row and half as many rows.
            LandscapeLayout.Of(root).Place(button, V(0.5f, 1f),
                V((i % LandscapeColumns - (LandscapeColumns - 1) * 0.5f) * PitchX, topY - i / LandscapeColumns * PitchY));
            var tile = button.SceneObject.AddComponent<LevelTile>();
            tile.button = button;
            tile.background = button.GetComponent<Image>();
            tile.colorLocked = Color.Rgb(204, 208, 214);
            tile.colorNext = Accent;
            tile.colorWon = Paper;
            tile.txtNumber = Text(rt, button.Transform, "Number", "", V(0.5f, 0.5f), V(0, 12), V(Tile, 56), 44, Ink);
            tile.txtBest = Text(rt, button.Transform, "Best", "", V(0.5f, 0f), V(0, 18), V(Tile - 8, 26), 19, Ink);
            // The stars along the top of a won tile, the bulb in its corner where a hint helped.
            tile.txtStars = Text(rt, button.Transform, "Stars", "", V(0.5f, 1f), V(0, -14), V(Tile - 8, 24), 20, LayLit);
            tile.icHint = Icon(rt, button.Transform, "HintBulb", "bulb", V(1f, 1f), V(-14, -14), V(22, 22), Ink);
            tile.icHint.SceneObject.SetActive(false);
            tile.icWon = Icon(rt, button.Transform, "Won", "check", V(0.5f, 0f), V(0, 20), V(30, 30), Go);
            tile.icLock = Icon(rt, button.Transform, "Lock", "lock", V(0.5f, 0f), V(0, 22), V(32, 32), Ink);
            screen.listTile.Add(tile);
        }

        SeriesLayout.AddToLevels(rt, tr, LevelProgress.LevelCount, i => (
            V((i % Columns - (Columns - 1) * 0.5f) * PitchX, topY - i / Columns * PitchY),
            V((i % LandscapeColumns - (LandscapeColumns - 1) * 0.5f) * PitchX, topY - i / LandscapeColumns * PitchY)), V(Tile, Tile));
        BuildCustomRow(rt, tr);
    }

    /// <summary>The row of the player's own levels, in a bar along the bottom.</summary>
    private static void BuildCustomRow(Runtime rt, Transform tr)
    {
        var bar = Panel(rt, tr, "CustomBar", V(0.5f, 0f), V(0, 66), V(0, 132), Paper, ImageShape.Rect);
        HudLayout.StretchAcross(bar, 0f);
        var row = bar.SceneObject.AddComponent<Editor.CustomLevelRow>();
        Text(rt, tr, "CustomTitle", "Your levels", V(0.5f, 0f), V(-196, 84), V(136, 34), 22, Ink);
        row.txtNote = Text(rt, tr, "CustomNote", "", V(0.5f, 0f), V(-196, 50), V(140, 44), 14, InkSoft);
        for (var k = 0; k < CustomTiles; k++)
        {
            var b = Button(rt, tr, "Custom" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), V(0.5f, 0f), V(-78 + k * 100, 66), V(92, 112), Color.White);
            row.listTile.Add(b);
            // The stars of the best over the name, as on the shipped levels' tiles.
            var stars = Text(rt, b.Transform, "Stars", "", V(0.5f, 1f), V(0, -12), V(88, 22), 18, LayLit);
            stars.SceneObject.SetActive(false);
            row.listStars.Add(stars);
            row.listName.Add(Text(rt, b.Transform, "Name", "", V(0.5f, 1f), V(0, -32), V(88, 30), 21, Ink));
            row.listPar.Add(Text(rt, b.Transform, "Par", "", V(0.5f, 0.5f), V(0, -10), V(88, 24), 17, Ink));
            row.listBest.Add(Text(rt, b.Transform, "Best", "", V(0.5f, 0f), V(0, 20), V(88, 24), 17, InkSoft));
        }
        row.btPrev = TextButton(rt, tr, "btCustomPrev", "<", V(0.5f, 0f), V(-78 + CustomTiles * 100 - 8, 94), V(60, 50), Sky, Color.White, 30);
        row.btNext = TextButton(rt, tr, "btCustomNext", ">", V(0.5f, 0f), V(-78 + CustomTiles * 100 - 8, 38), V(60, 50), Sky, Color.White, 30);
    }
}
