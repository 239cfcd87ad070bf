/*
 * Checks custom level storage against real files on disk: numbering, reading back, two writers on
 * one folder, leftover temporary files, broken files and the choice of folder. Each test case
 * works in a temp directory of its own, because xUnit builds a new instance per case and the
 * random name is made per instance; Dispose removes the directory afterwards. The tests go through
 * Save, then look at the result through List, Read or the file system, and compare whole records
 * by their share code.
 */
using Switchyard.Game.Editor;

namespace Switchyard.Tests.Editor;

public sealed class CustomLevelsTests : IDisposable
{
    /// <summary>
    /// The directory is only named here, not created, so a test can also check that nothing was
    /// written.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "switchyard-custom-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that write nothing leave no directory, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static LevelDraft Sound() => EditorBoards.OneTrain(5, 6);

    [Fact]
    public void Saved_levels_are_numbered_files_that_read_back_as_the_same_record_with_no_temporary_left()
    {
        var levels = new CustomLevels(Path.Combine(dir, "custom"));
        Assert.Empty(levels.List());
        var record = Sound().ToRecord();
        var first = levels.Save(record);
        var second = levels.Save(record);
        Assert.Equal(new[] { "Map0.json", "Map1.json" }, new[] { first, second }.Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(levels.Folder, "*.tmp*"));
        var listed = levels.List();
        Assert.Equal(new[] { "Map0", "Map1" }, listed.Select(f => f.Name));
        Assert.All(listed, f => Assert.Equal(ShareCode.Encode(record), ShareCode.Encode(f.Record!)));
        // Saving over a file replaces it.
        record.quantityMove = 9;
        levels.Save(record, first);
        Assert.Equal(9, CustomLevels.Read(first).Record!.quantityMove);
        Assert.Equal(2, levels.List().Count);
    }

    [Fact]
    public async Task Two_copies_saving_new_levels_into_one_folder_at_once_each_get_files_of_their_own()
    {
        // Two CustomLevels on one folder are two copies of the game: each opens the folder's lock itself.
        const int Each = 40;
        var folder = Path.Combine(dir, "custom");
        async Task<List<(string File, int Quota)>> Copy(int copy) => await Task.Run(() =>
        {
            var levels = new CustomLevels(folder);
            var saved = new List<(string, int)>();
            for (var i = 0; i < Each; i++)
            {
                var record = Sound().ToRecord();
                // Quotas run from 1 to 40 for copy 0 and from 41 to 80 for copy 1, so no two saves
                // hold the same number and a file overwritten by the other copy shows up as a
                // wrong quota below.
                record.quantityMove = copy * Each + i + 1;
                saved.Add((levels.Save(record), record.quantityMove));
            }
            return saved;
        });
        var both = await Task.WhenAll(Copy(0), Copy(1));

        var all = both.SelectMany(s => s).ToList();
        Assert.Equal(2 * Each, all.Select(s => s.File).Distinct().Count());
        Assert.All(all, s => Assert.Equal(s.Quota, CustomLevels.Read(s.File).Record!.quantityMove));
        Assert.Equal(2 * Each, new CustomLevels(folder).List().Count);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp*"));
    }

    [Fact]
    public void A_temp_file_a_killed_copy_left_is_cleared_by_the_next_save_and_a_running_copys_kept()
    {
        var levels = new CustomLevels(Path.Combine(dir, "custom"));
        Directory.CreateDirectory(levels.Folder);
        // The suffix after "tmp-" is a process id. The loop climbs from a high number to one with
        // no /proc entry, which stands for a copy that has ended; id 1 below is a running process
        // on Linux.
        var dead = 4_000_000;
        while (Directory.Exists("/proc/" + dead.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            dead++;
        }
        var stale = Path.Combine(levels.Folder, "Map4.json.tmp-" + dead.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var running = Path.Combine(levels.Folder, "Map5.json.tmp-1");
        File.WriteAllText(stale, "{ \"width\": ");
        File.WriteAllText(running, "{}");

        levels.Save(Sound().ToRecord());

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(running));
    }

    [Fact]
    public void A_file_that_fails_to_load_is_listed_with_its_message()
    {
        var levels = new CustomLevels(dir);
        levels.Save(Sound().ToRecord());
        // Map4 is written before Map2, so the expected order does not follow creation, and
        // notes.json must be left out of the list.
        File.WriteAllText(Path.Combine(dir, "Map4.json"), "{ \"dataMapGDJson\": { \"level\": 0 } }");
        File.WriteAllText(Path.Combine(dir, "Map2.json"), "{ not json");
        File.WriteAllText(Path.Combine(dir, "notes.json"), "{}");
        var listed = levels.List();
        Assert.Equal(new[] { "Map0", "Map2", "Map4" }, listed.Select(f => f.Name));
        Assert.Null(listed[0].Fault);
        Assert.Contains("Map2.json", listed[1].Fault);
        Assert.Contains("not valid JSON", listed[1].Fault);
        Assert.Contains("listCellData: missing", listed[2].Fault);
        Assert.Null(listed[2].Record);
    }

    [Fact]
    public void An_unsound_record_is_not_written()
    {
        var levels = new CustomLevels(dir);
        // A new draft has no train. Save must throw before it creates the folder, which is why the
        // directory's absence is checked too.
        var ex = Assert.Throws<ArgumentException>(() => levels.Save(LevelDraft.New().ToRecord()));
        Assert.Contains("listPositionStartTrain", ex.Message);
        Assert.False(Directory.Exists(dir));
    }

    [Theory]
    [InlineData("/data", null, "/data/custom")]
    [InlineData("/data", "/levels", "/levels/custom")]
    public void The_custom_folder_is_in_the_content_folder_when_given_else_in_the_data_folder(string data, string? content, string expected)
    {
        Assert.Equal(expected, CustomLevels.FolderFor(data, content));
    }
}
