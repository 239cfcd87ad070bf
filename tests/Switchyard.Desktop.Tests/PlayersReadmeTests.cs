namespace Switchyard.Desktop.Tests;

/// <summary>The players' README.txt that every archive carries lists what the developers' README does: every control, every way to move the save.</summary>
public class PlayersReadmeTests
{
    /// <summary>
    /// The first column of the README's controls tables (the pointer's and each screen's keys), each without its
    /// note in brackets ("tap a switch", "Ctrl+Z"); the pictures' table has no first column.
    /// </summary>
    public static IEnumerable<string> Controls()
    {
        var lines = File.ReadAllLines(Path.Combine(Shots.RepositoryRoot, "README.md"));
        var at = Array.IndexOf(lines, "## Controls");
        Assert.True(at >= 0, "the README has no Controls section");
        var section = lines.Skip(at + 1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal)).ToList();
        for (var i = 0; i + 1 < section.Count; i++)
        {
            // A table starts with its header and the line of dashes under it.
            if (!section[i].StartsWith('|') || !section[i + 1].StartsWith("|---", StringComparison.Ordinal) || section[i].Split('|')[1].Trim().Length == 0)
            {
                continue;
            }
            foreach (var line in section.Skip(i + 2).TakeWhile(l => l.StartsWith('|')))
            {
                var first = line.Split('|')[1].Trim();
                var cut = first.IndexOf(" (", StringComparison.Ordinal);
                yield return cut > 0 ? first[..cut] : first;
            }
        }
    }

    [Fact]
    public void The_players_readme_lists_every_control_the_save_folder_settings_and_how_each_system_asks_for_help()
    {
        var readme = File.ReadAllText(Path.Combine(Shots.RepositoryRoot, "packaging", "README.txt"));
        var controls = Controls().ToList();
        Assert.True(controls.Count >= 15, string.Join(", ", controls));
        Assert.All(controls, c => Assert.Contains(c, readme));
        Assert.Contains("--data-dir DIR", readme);
        Assert.Contains("SWITCHYARD_DATA_DIR", readme);

        // The text of each system's "More": the folder needs ./Switchyard, and on Windows the program prints nothing.
        var release = File.ReadAllText(Path.Combine(Shots.RepositoryRoot, "tools", "release.sh"));
        Assert.Contains("{{MORE}}", readme);
        Assert.Contains("./Switchyard --help lists the options", release);
        Assert.Contains("--help and --version print\nnothing", release);
        Assert.DoesNotContain("`Switchyard --help`", readme);
    }
}
