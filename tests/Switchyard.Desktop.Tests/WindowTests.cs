using System.Globalization;

namespace Switchyard.Desktop.Tests;

public class WindowTests
{
    private static Png Screenshot(string dir, params string[] args)
    {
        // The exit code is checked before the file, so a run that failed is reported with its own
        // output and not just as a missing picture.
        var shot = Path.Combine(dir, "shot.png");
        var all = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot };
        all.AddRange(args);
        var r = GameBinary.Run(all);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{r}");
        return Png.Load(shot);
    }

    [WindowTheory]
    [InlineData(null, 540, 960)]
    [InlineData("400x700", 400, 700)]
    [InlineData("900x600", 900, 600)]
    public void A_screenshot_is_a_picture_of_the_whole_window(string? size, int width, int height)
    {
        // A null size passes no --size at all, so the first case pins the default window of 540 by
        // 960.
        var args = size is null ? new[] { "--frames", "5" } : new[] { "--frames", "5", "--size", size };
        var png = Screenshot(GameBinary.TempDir(), args);
        Assert.Equal((width, height), (png.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        // Sampling each seventh pixel both ways is enough to count colours: 540x960 gives 78 x 138
        // = 10764 samples.
        for (var y = 0; y < png.Height; y += 7)
        {
            for (var x = 0; x < png.Width; x += 7)
            {
                var p = png[x, y];
                colours.Add((p.R, p.G, p.B));
            }
        }
        // The lobby: a background, the title, the badges and the buttons; a blank capture has one colour.
        Assert.True(colours.Count > 20, $"only {colours.Count} colours in the capture");
    }

    /// <summary>
    /// The board of level index 1 has its start cell (a blue tile under the blue train) in the bottom right
    /// corner and the target ring in the top right corner: with Right on the right of the screen and Up at
    /// the top, the blue shows right of centre, and more of it low (the solid tile) than high (the ring).
    /// </summary>
    [WindowTheory]
    [InlineData("540x960")]
    [InlineData("900x600")]
    public void The_board_shows_Right_on_the_right_and_Up_at_the_top(string size)
    {
        var png = Screenshot(GameBinary.TempDir(), "--start-scene", "2GamePlay", "--level", "1", "--frames", "20", "--size", size);
        // A wide window has the HUD's blue buttons in columns at its sides and the board over its whole height:
        // only the board between the columns counts. A tall one has the HUD's bars at the top and bottom.
        var wide = png.Width > png.Height;
        var column = wide ? (int)MathF.Ceiling(300 * MathF.Min(png.Width / 1280f, png.Height / 800f)) : 0;
        var (top, bottom) = wide ? (0, png.Height) : ((int)(png.Height * 0.16), (int)(png.Height * 0.8));
        long left = 0, right = 0, rightLow = 0, rightHigh = 0;
        var midY = 0L;
        for (var y = top; y < bottom; y++)
        {
            for (var x = column; x < png.Width - column; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (b <= r + 40 || b <= g + 12)
                {
                    continue;
                }
                if (x < png.Width / 2)
                {
                    left++;
                }
                else
                {
                    right++;
                    midY += y;
                }
            }
        }
        Assert.True(right > 2000, $"too little blue on the board: {right}");
        Assert.True(right > left * 10, $"blue left of centre {left}, right of it {right}: Right and Left are swapped");
        var centreOfBlue = midY / (double)right;
        for (var y = top; y < bottom; y++)
        {
            for (var x = png.Width / 2; x < png.Width - column; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (b > r + 40 && b > g + 12)
                {
                    if (y > centreOfBlue)
                    {
                        rightLow++;
                    }
                    else
                    {
                        rightHigh++;
                    }
                }
            }
        }
        Assert.True(rightLow > rightHigh, $"blue high {rightHigh}, low {rightLow} (centre at y {centreOfBlue.ToString("F0", CultureInfo.InvariantCulture)}): Up and Down are swapped");
    }

    [WindowFact]
    public void A_script_plays_the_first_level_in_the_window_and_the_win_is_saved()
    {
        var dir = GameBinary.TempDir();
        var script = Path.Combine(dir, "level0.txt");
        var shot = Path.Combine(dir, "won.png");
        File.WriteAllText(script, $"frames 2\ndrag cell 1 2 3 4\nbutton btPlay\nwait 4.5\nscreenshot {shot}\nquit\n");
        var data = Path.Combine(dir, "data");
        // No --level is given and the data folder is new, so the run begins on level index 0, and
        // a saved win must move levelCurrent to 1.
        var r = GameBinary.Run(new[] { "--data-dir", data, "--start-scene", "2GamePlay", "--script", script, "--uncapped" });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), r.ToString());
        Assert.Equal((540, 960), (Png.Load(shot).Width, Png.Load(shot).Height));
        using var save = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "save.json")));
        // The value of keySave is itself JSON held in a string, so it has to be parsed a second
        // time.
        using var record = System.Text.Json.JsonDocument.Parse(save.RootElement.GetProperty("keySave").GetString()!);
        Assert.Equal(1, record.RootElement.GetProperty("levelCurrent").GetInt32());
    }

    [WindowFact]
    public void A_script_step_that_cannot_be_done_stops_the_run_with_its_line()
    {
        var dir = GameBinary.TempDir();
        var script = Path.Combine(dir, "lost.txt");
        // The first step is valid, so the 2 in the expected message shows that the failing line is
        // counted from 1.
        File.WriteAllText(script, "frames 3\nbutton btNowhere\n");
        var r = GameBinary.Run(new[] { "--data-dir", Path.Combine(dir, "data"), "--script", script });
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains($"{script}:2: no button named 'btNowhere' is on screen", r.Stderr);
    }

    [WindowFact]
    public void A_broken_level_file_fails_an_unattended_run_naming_the_file()
    {
        var dir = GameBinary.TempDir();
        var maps = Path.Combine(dir, "content", "Prefabs", "Maps");
        Directory.CreateDirectory(maps);
        var broken = Path.Combine(maps, "Map0.json");
        // The JSON breaks off inside an object, so it can't be parsed; Map0.json is the file that
        // --level 0 loads.
        File.WriteAllText(broken, "{ \"dataMapGDJson\": { \"level\": 0, ");
        var r = GameBinary.Run(new[]
        {
            "--data-dir", Path.Combine(dir, "data"), "--content", Path.Combine(dir, "content"),
            "--start-scene", "2GamePlay", "--level", "0", "--frames", "5",
        });
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(broken, r.Stderr);
    }
}
