/*
 * Runs the built game as a separate process and judges it by exit code, printed text and the files
 * it leaves, with pictures checked pixel by pixel. The icon and gallery tests need a window, while
 * those marked ReleaseFolderFact also need an extracted release, and that attribute decides
 * whether they are skipped. Their folder comes from GameBinary.BinaryPath, so the game started and
 * the files inspected belong to the same release. The install test goes through Sh, which gives
 * the script a throwaway home and an almost empty environment.
 */
using System.Diagnostics;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// What a release carries beside the play itself: the icon the game draws, the gallery, and, when the tests
/// are pointed at an extracted release folder, that folder's files, its start with no .NET anywhere, and its
/// install for one user. CI runs this class a second time against the native release.
/// </summary>
[Trait("Category", "Release")]
public class ReleaseTests
{
    [WindowFact]
    public void The_icon_is_256_pixels_square_with_see_through_corners_grass_and_a_red_locomotive()
    {
        // Nothing here creates the "nested" folder, so the test also needs the game to make a
        // missing parent folder itself.
        var icon = Path.Combine(GameBinary.TempDir(), "nested", "switchyard.png");
        var r = GameBinary.Run(["--icon", icon]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var png = Png.Load(icon);
        Assert.Equal((256, 256), (png.Width, png.Height));
        foreach (var (x, y) in new[] { (0, 0), (255, 0), (0, 255), (255, 255) })
        {
            Assert.True(png[x, y].A == 0, $"corner ({x}, {y}) should be see-through: {png[x, y]}");
        }
        // This is the middle of the top edge, four pixels down. Green has to lead both other
        // channels by more than 30, so (90, 160, 70) passes and a grey such as (150, 160, 150)
        // does not.
        var edge = png[128, 4];
        Assert.True(edge.A == 255 && edge.G > edge.R + 30 && edge.G > edge.B + 30, $"the tile's top edge should be grass: {edge}");
        var red = 0;
        var rail = 0;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var p = png[x, y];
                // The two counts are independent and can overlap: (160, 80, 50) is red enough for
                // the first and brown enough for the second, so it adds one to each.
                red += p.R > 150 && p.G < 90 && p.B < 90 ? 1 : 0;
                rail += p.R is > 120 and < 200 && p.G is > 70 and < 140 && p.B < 90 && p.R > p.G + 30 ? 1 : 0;
            }
        }
        // The picture has 65,536 pixels, so these floors ask for under 1% red and a little over 2%
        // brown: enough to show that the parts are drawn, without fixing their exact shape.
        Assert.True(red > 500, $"the locomotive should show: {red} red pixels");
        Assert.True(rail > 1500, $"the laid rails should show: {rail} rail-brown pixels");
    }

    [WindowFact]
    public void An_icon_that_cannot_be_written_exits_2_naming_the_file()
    {
        var blocker = Path.Combine(GameBinary.TempDir(), "a-file");
        File.WriteAllText(blocker, "");
        // The path runs through an ordinary file, so no folder can be made there. Unlike a
        // read-only folder, this fails for root too.
        var icon = Path.Combine(blocker, "switchyard.png");
        var r = GameBinary.Run(["--icon", icon]);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains($"cannot write the icon '{icon}'", r.Stderr);
    }

    [WindowFact]
    public void The_gallery_shows_the_models_and_icons_in_many_colours()
    {
        var shot = Path.Combine(GameBinary.TempDir(), "gallery.png");
        var r = GameBinary.Run(["--data-dir", GameBinary.TempDir(), "--gallery", "--screenshot", shot, "--frames", "3"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var colours = Png.Load(shot).CountColours(step: 2);
        // A blank frame has one colour; the models, their labels and the icons give thousands.
        Assert.True(colours > 1500, $"{colours} colours");
    }

    [ReleaseFolderFact]
    public void The_release_folder_holds_the_game_its_levels_raylib_and_the_players_files()
    {
        var folder = ReleaseFolder;
        foreach (var name in new[] { "Switchyard", "libraylib.so", "README.txt", "install.sh", "switchyard.desktop", "switchyard.png" })
        {
            Assert.True(File.Exists(Path.Combine(folder, name)), $"{name} is missing from {folder}");
        }
        // The count is exact, so adding or removing a level means changing it here. Solution
        // scripts lie in the same folder but end in .txt and are not counted.
        Assert.Equal(22, Directory.GetFiles(Path.Combine(folder, "content", "Prefabs", "Maps"), "Map*.json").Length);
        var leftovers = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".pdb", StringComparison.Ordinal) || f.EndsWith(".dbg", StringComparison.Ordinal) || f.EndsWith(".dll", StringComparison.Ordinal))
            .ToList();
        Assert.True(leftovers.Count == 0, "a native release has no symbols or assemblies beside it: " + string.Join(", ", leftovers));

        var readme = File.ReadAllText(Path.Combine(folder, "README.txt"));
        // The full stop is part of the match: if the project were at 1.2.1, a readme saying
        // "Version 1.2.10." would fail.
        Assert.Contains($"Version {CommandLineTests.ProjectVersion()}.", readme);
        Assert.Contains("./Switchyard", readme);
        Assert.Contains("~/.local/share/switchyard/save.json", readme);
        Assert.Contains("./Switchyard --help", readme);
        Assert.Contains("SWITCHYARD_DATA_DIR", readme);
        // The controls are read from the repository's README.md, so this test needs the source
        // tree as well as the release.
        foreach (var control in PlayersReadmeTests.Controls())
        {
            Assert.Contains(control, readme);
        }
        // The readme in the packaging folder holds marks such as {{MORE}}; one left here means the
        // release was built without filling it in.
        Assert.DoesNotContain("{{", readme);
        var entry = File.ReadAllLines(Path.Combine(folder, "switchyard.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Name=Switchyard", entry);
        Assert.Contains(entry, l => l.StartsWith("Categories=Game;", StringComparison.Ordinal));
        Assert.Equal((256, 256), (Png.Load(Path.Combine(folder, "switchyard.png")).Width, Png.Load(Path.Combine(folder, "switchyard.png")).Height));
    }

    [ReleaseFolderFact]
    public void The_release_plays_a_level_with_no_dotnet_on_the_path_and_no_DOTNET_ROOT()
    {
        var dir = GameBinary.TempDir();
        var data = Path.Combine(dir, "data");
        // The script comes from the release's own content. A clean exit alone would not show a
        // win, so the saved progress is read afterwards and must have moved on to 1.
        var solution = Path.Combine(ReleaseFolder, "content", "Prefabs", "Maps", "Map0.solution.txt");
        // The game reads the display from DISPLAY; it needs no program from any PATH.
        var r = GameBinary.Run(
            ["--data-dir", data, "--start-scene", "2GamePlay", "--script", solution, "--uncapped", "--frames", "600"],
            environment: new Dictionary<string, string?> { ["PATH"] = Path.Combine(dir, "empty-path"), ["DOTNET_ROOT"] = null, ["DOTNET_ROOT_X64"] = null });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(1, DataFolder.ReadProgress(data));
    }

    [ReleaseFolderFact]
    public void Install_for_the_user_puts_the_command_the_menu_entry_and_the_icon_in_place_and_uninstall_takes_them_away()
    {
        var home = GameBinary.TempDir();
        var install = Path.Combine(ReleaseFolder, "install.sh");

        var first = Sh(home, install, "--user");
        Assert.True(first.ExitCode == 0, first.ToString());
        var command = Path.Combine(home, ".local", "bin", "switchyard");
        var entry = Path.Combine(home, ".local", "share", "applications", "switchyard.desktop");
        var icon = Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "switchyard.png");
        Assert.True(File.Exists(entry) && File.Exists(icon), first.ToString());
        var lines = File.ReadAllLines(entry);
        // Lines are compared whole, so the entry must hold the full path under this home, not "~"
        // or a bare command name.
        Assert.Contains($"Exec={command}", lines);
        Assert.Contains($"Icon={icon}", lines);
        Assert.Contains($"Switchyard {CommandLineTests.ProjectVersion()} is installed", first.Stdout);

        // Starting the installed command, not the release's binary, shows that it really leads to
        // a working game.
        var version = Sh(home, command, "--version");
        Assert.Equal($"Switchyard {CommandLineTests.ProjectVersion()}", version.Stdout.Trim());
        // Installing again over the first install is an update, not an error.
        Assert.Equal(0, Sh(home, install, "--user").ExitCode);
        // The save is written between install and uninstall because it shares .local/share with
        // the menu entry and icon that uninstalling removes.
        var save = Path.Combine(home, ".local", "share", "switchyard", "save.json");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "{}");

        var removed = Sh(home, install, "--user", "--uninstall");
        Assert.True(removed.ExitCode == 0, removed.ToString());
        Assert.False(File.Exists(command) || File.Exists(entry) || File.Exists(icon) || Directory.Exists(Path.Combine(home, ".local", "lib", "switchyard")), removed.ToString());
        Assert.True(File.Exists(save), "uninstalling keeps the player's progress");

        var bare = Sh(home, install);
        Assert.Equal(2, bare.ExitCode);
        Assert.Contains("usage:", bare.Stderr);
    }

    [Fact]
    public void A_release_folder_setting_that_names_no_file_is_refused_by_name()
    {
        // The setting is read once per test run; here only its check is tried, on a path of its own.
        var missing = Path.Combine(GameBinary.TempDir(), "no-such-game");
        var e = Assert.Throws<FileNotFoundException>(() => GameBinary.Chosen(missing));
        Assert.Contains(missing, e.Message);
    }

    /// <summary>The folder of the release the tests run against.</summary>
    private static string ReleaseFolder => Path.GetDirectoryName(GameBinary.BinaryPath)!;

    private static RunResult Sh(string home, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The environment starts as a copy of the test run's own. Clearing it first keeps settings
        // such as XDG_DATA_HOME from reaching the script, leaving HOME to say where things go.
        psi.Environment.Clear();
        psi.Environment["HOME"] = home;
        psi.Environment["PATH"] = "/usr/bin:/bin";
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. Waiting first could hang, since a child
        // that fills one pipe stops until somebody reads it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // The script may have started programs of its own, so the whole tree is ended.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test of an extracted native release folder; skipped unless the tests are pointed at one.</summary>
public sealed class ReleaseFolderFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set, so leaving it null lets the test run.
    /// </summary>
    public ReleaseFolderFactAttribute()
    {
        var binary = Environment.GetEnvironmentVariable(GameBinary.BinarySetting);
        // An empty setting ends the check before any path is built from it. GetFullPath matters
        // for a bare "Switchyard", which has no folder part until it is made absolute. The
        // install.sh beside the binary is what marks a release folder.
        if (string.IsNullOrEmpty(binary) || !File.Exists(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(binary))!, "install.sh")))
        {
            Skip = $"runs against an extracted Linux release: set {GameBinary.BinarySetting} to its Switchyard (CI does)";
        }
        else if (GameBinary.NoWindowReason is { } reason && !GameBinary.InCi)
        {
            // Reached only when the release folder is there. In CI a missing window does not skip
            // the test, so it runs and can fail visibly.
            Skip = reason;
        }
    }
}
