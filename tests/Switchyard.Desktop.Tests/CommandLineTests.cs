/*
 * Runs the game's binary with no display and checks what it answers on the command line: the exit
 * code, and the text on the output or error stream. A plain start fails with 1 for want of a
 * display, so a 2 for a bad option or script, or a 0 for the version and help, also shows that
 * these are settled before a display is needed. The expected version is read from the project
 * file, so a version bump needs no change here.
 */
namespace Switchyard.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_exits_1()
    {
        var r = GameBinary.Run(new[] { "--data-dir", GameBinary.TempDir() }, withDisplay: false);
        Assert.True(r.ExitCode == 1, r.ToString());
        // Empty entries are dropped, so the newline that ends the message does not count as a
        // second line.
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("switchyard: no display", lines[0]);
        Assert.Equal("", r.Stdout);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--size 540", "--size wants WIDTHxHEIGHT such as 540x960, got '540'")]
    [InlineData("--size 20x20", "--size wants each side from 160 to 8192 pixels, got '20x20'")]
    [InlineData("--level 22", "--level wants a level from 0 to 21, got '22'")]
    [InlineData("--level -1", "--level wants a level from 0 to 21, got '-1'")]
    [InlineData("--frames 0", "--frames wants a whole number of 1 or more, got '0'")]
    [InlineData("--ads sometimes", "--ads: unknown ad mode 'sometimes' (expected normal, novideo or fail).")]
    [InlineData("--ad-seconds 0", "--ad-seconds: the countdown must be a positive number of seconds, not '0'.")]
    [InlineData("--content /no/such/folder", "--content: no folder '/no/such/folder'")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--start-scene Nowhere", "--start-scene: no scene named 'Nowhere' (scenes: 1Lobby, 2GamePlay, 3Levels, 3Editor, 3Line, 3Endless)")]
    [InlineData("--level-code AAAA", "--level-code: This code is damaged: it is too short to be a code.")]
    public void A_bad_option_exits_2_naming_the_option_and_value(string args, string message)
    {
        // Arguments are cut at each space, so no value in the rows above may hold one;
        // "--screenshot" alone becomes a single argument with its value missing.
        var r = GameBinary.Run(args.Split(' '), withDisplay: false);
        Assert.True(r.ExitCode == 2, r.ToString());
        // Only the first line of the error text is compared, cut before any " (see --help)", so a
        // row passes with or without that hint.
        Assert.Equal($"switchyard: {message}", r.Stderr.Trim().Split('\n')[0].Split(" (see --help)")[0]);
    }

    [Fact]
    public void A_bad_script_exits_2_naming_the_file_and_line()
    {
        var dir = GameBinary.TempDir();
        var script = Path.Combine(dir, "broken.txt");
        File.WriteAllText(script, "# warm up\nwait 1\ntap cel 3\n");
        var r = GameBinary.Run(new[] { "--script", script }, withDisplay: false);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Equal($"switchyard: {script}:3: 'tap' is written 'tap cell N'", r.Stderr.Trim());
    }

    [Fact]
    public void Version_prints_the_version_the_project_file_sets_and_exits_0()
    {
        var r = GameBinary.Run(new[] { "--version" }, withDisplay: false);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal($"Switchyard {ProjectVersion()}", r.Stdout.Trim());
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var r = GameBinary.Run(new[] { "--help" }, withDisplay: false);
        Assert.True(r.ExitCode == 0, r.ToString());
        // The newline in the expected start pins the version to a first line of its own, with
        // nothing after it.
        Assert.StartsWith($"Switchyard {ProjectVersion()}\n", r.Stdout);
        Assert.Contains("--version", r.Stdout);
        foreach (var option in new[] { "--data-dir", "--content", "--level", "--start-scene", "--screenshot", "--frames", "--script", "--ads", "--size", "--uncapped" })
        {
            Assert.Contains(option, r.Stdout);
        }
    }

    /// <summary>The version written in the desktop project file, where a release takes it from.</summary>
    internal static string ProjectVersion()
    {
        var project = Path.Combine(Shots.RepositoryRoot, "src", "Switchyard.Desktop", "Switchyard.Desktop.csproj");
        // Takes the first Version element written without attributes; the assertion below stops
        // with the file's path if there is none, rather than comparing against an empty version.
        var match = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(project), "<Version>([^<]+)</Version>");
        Assert.True(match.Success, $"{project} sets no <Version>");
        return match.Groups[1].Value;
    }
}
