using System.Globalization;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// Every screen at a handheld's 1280x800 and at the phone-sized 540x960, read from the UI map the game writes
/// beside each screenshot: no text is drawn smaller than the floor for that window (12 px wide, 9 px tall, the
/// size its glyphs are rasterised at) and nothing that shows lies off the screen, also with the largest text size.
/// </summary>
public class LayoutSizeTests
{
    private sealed record Item(string Kind, string Name, int X, int Y, int W, int H, string State, float? FontSize);

    private static List<Item> ReadMap(string shot)
    {
        var items = new List<Item>();
        foreach (var line in File.ReadAllLines(Path.ChangeExtension(shot, ".ui.tsv")))
        {
            var f = line.Split('\t');
            int N(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            items.Add(new Item(f[0], f[1], N(2), N(3), N(4), N(5), f[6], f[7] == "-" ? null : float.Parse(f[7], CultureInfo.InvariantCulture)));
        }
        return items;
    }

    private static readonly string[] Screens = { "lobby", "settings", "levels", "play", "win", "lose", "editor", "editor-open", "largest", "line", "endless" };

    /// <summary>The screens opened at start, each in a run of its own: the largest board, the second line and the endless band choice.</summary>
    private static readonly (string Shot, string[] Options)[] Opened =
    {
        ("largest", ["--start-scene", "2GamePlay", "--level", "21"]),
        ("line", ["--start-scene", "3Line"]),
        ("endless", ["--start-scene", "3Endless"]),
    };

    /// <summary>
    /// Takes every screen at one window size: the lobby, Settings, Levels, a level's play, its win and a lost run,
    /// the editor and its Open card, the largest board, the second line and the endless screen.
    /// </summary>
    private static ScriptedRun Tour(string size, int textSize)
    {
        var run = new ScriptedRun();
        var opened = Opened.Select(_ => new ScriptedRun()).ToList();
        foreach (var dir in opened.Select(o => o.DataDir).Prepend(run.DataDir))
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "save.json"), $"{{\"textSize\":{textSize}}}");
        }
        run.RunOk($"""
            frames 20
            screenshot {run.Shot("lobby")}
            button btSetting
            frames 5
            screenshot {run.Shot("settings")}
            button btClose
            key L
            frames 10
            screenshot {run.Shot("levels")}
            button btBack
            frames 5
            button btPlay
            frames 20
            screenshot {run.Shot("play")}
            drag cell 1 2 3 4
            button btPlay
            wait 8
            screenshot {run.Shot("win")}
            button btPlayNext
            frames 20
            button btPlay
            wait 3
            screenshot {run.Shot("lose")}
            button btHomeLose
            frames 10
            button btEditor
            frames 20
            screenshot {run.Shot("editor")}
            button btOpen
            frames 5
            screenshot {run.Shot("editor-open")}
            quit
            """, "--ui-map", "--uncapped", "--size", size);
        for (var i = 0; i < Opened.Length; i++)
        {
            var (shot, options) = Opened[i];
            var one = opened[i];
            one.RunOk($"""
                frames 20
                screenshot {one.Shot(shot)}
                quit
                """, [.. options, "--ui-map", "--uncapped", "--size", size]);
            File.Copy(one.Shot(shot), run.Shot(shot));
            File.Copy(Path.ChangeExtension(one.Shot(shot), ".ui.tsv"), Path.ChangeExtension(run.Shot(shot), ".ui.tsv"));
        }
        return run;
    }

    [WindowTheory]
    [InlineData(1280, 800, 12f, 100)]
    [InlineData(540, 960, 9f, 100)]
    [InlineData(1280, 800, 12f, 150)]
    public void No_text_is_drawn_under_the_floor_and_nothing_lies_off_screen(int width, int height, float floor, int textSize)
    {
        var run = Tour($"{width}x{height}", textSize);
        var failures = new List<string>();
        var smallest = (Size: float.MaxValue, Where: "");
        var texts = 0;
        foreach (var screen in Screens)
        {
            var png = Png.Load(run.Shot(screen));
            Assert.Equal((width, height), (png.Width, png.Height));
            foreach (var item in ReadMap(run.Shot(screen)).Where(i => i.State != "covered"))
            {
                if (item.FontSize is { } size)
                {
                    texts++;
                    if (size < smallest.Size)
                    {
                        smallest = (size, $"{screen}: {item.Name}");
                    }
                    if (size < floor)
                    {
                        failures.Add($"{screen}: {item.Name} is drawn at {size:F1} px");
                    }
                }
                if (item.X < 0 || item.Y < 0 || item.X + item.W > width || item.Y + item.H > height)
                {
                    failures.Add($"{screen}: {item.Kind} {item.Name} at {item.X},{item.Y} {item.W}x{item.H} is off the {width}x{height} screen");
                }
            }
        }
        Assert.True(texts > 100, $"only {texts} texts read");
        Assert.True(failures.Count == 0, string.Join('\n', failures) + $"\n(smallest text {smallest.Size:F1} px, {smallest.Where})");
        if (width > height && textSize == 100)
        {
            foreach (var screen in Screens)
            {
                Shots.Keep(run.Shot(screen), $"landscape-{screen}.png");
            }
        }
    }
}
