/*
 * Puts KeyValueStore's writer through the troubles of a save file shared with other processes: a
 * held lock, unfinished temp files, links, unreadable content and paths that cannot be written.
 * Each test works in its own temp folder; Open gathers the store's reports in a list, HoldLock
 * plays the other copy of the game, and NextFailure delivers failures as a frame loop would. What
 * was saved is checked by opening a second store on the same path, which has to read it from disk.
 * The last tests check how StoredText words a JSON failure. Several tests use /proc or /dev paths
 * and so need Linux.
 */
using System.Globalization;
using System.Text;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Engine;

/// <summary>
/// The store's writer beside other copies of the game: a held lock holds up no caller, is told and tried
/// again; the last state wins; the close waits a moment at most; killed saves' temp files go; a save file
/// that is a link is written through; every trouble is told in plain words naming the file.
/// </summary>
public sealed class SaveWriterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so neither the folder nor the reports
    /// carry over.
    /// </summary>
    private readonly Kit.TempDir dir = new();
    private readonly List<string> reports = new();

    public void Dispose() => dir.Dispose();

    private string SavePath => dir.File("save.json");

    /// <summary>
    /// The list is locked while adding because stores on different threads can share it, as when
    /// two copies save at once.
    /// </summary>
    private KeyValueStore Open(string? path = null, TimeSpan? lockWait = null) =>
        KeyValueStore.Open(path ?? SavePath, m => { lock (reports) { reports.Add(m); } }, lockWait);

    /// <summary>The save's lock as another copy of the game holds it for its own save (an flock of its own open file).</summary>
    private static FileStream HoldLock(string savePath) =>
        new(savePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    /// <summary>Waits for the store's writer to tell a failure, delivering as the frame loop does; null if none came.</summary>
    private static string? NextFailure(KeyValueStore store)
    {
        // Keeps the first message only; later ones are ignored by the ??=.
        string? told = null;
        void Seen(string why) => told ??= why;
        store.WriteFailed += Seen;
        try
        {
            // The deadline turns a failure that never comes into a null for the caller to assert
            // on, instead of a hung test.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (told is null && DateTime.UtcNow < deadline)
            {
                store.DeliverFailures();
                Thread.Yield();
            }
        }
        finally
        {
            store.WriteFailed -= Seen;
        }
        return told;
    }

    [Fact]
    public void A_save_while_another_copy_holds_the_lock_returns_at_once_is_told_and_lands_once_the_lock_is_free()
    {
        // A short lock wait brings the failure well within the 30 seconds NextFailure allows.
        var store = Open(lockWait: TimeSpan.FromMilliseconds(200));
        using (HoldLock(SavePath))
        {
            store.SetInt("n", 1);
            store.Save();
            store.SetInt("n", 2);
            store.Save();
            // Both calls came back with the lock still held: nothing can have been written.
            Assert.False(File.Exists(SavePath));
            var told = NextFailure(store);
            Assert.NotNull(told);
            Assert.Contains("save.json.lock", told);
            Assert.Contains("tried again", told);
            Assert.False(File.Exists(SavePath));
        }

        // The lock is free now and Save is not called again, so the writer's own retry has to land
        // the value. The 2 shows that the later of the two saves won.
        Assert.True(store.WaitUntilSaved(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, Open().GetInt("n"));
        Assert.Equal(2, store.GetInt("n"));
    }

    [Fact]
    public void A_failed_save_wakes_a_resting_window_to_tell_it()
    {
        // A plain file stands where the save's folder should be, so the folder cannot be made and
        // the write must fail.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "a plain file");
        var rt = new Runtime(new RuntimeOptions { Store = Open(Path.Combine(blocker, "save.json")) });
        using var woken = new ManualResetEventSlim();
        rt.Woken = woken.Set;
        var told = new List<string>();
        rt.Store.WriteFailed += told.Add;

        rt.Store.SetInt("n", 1);
        rt.Store.Save();

        // The wake has to come before any frame runs, as a resting window would run none; the step
        // after it then delivers the message.
        Assert.True(woken.Wait(TimeSpan.FromSeconds(30)), "the window was not woken for the failure");
        rt.Step(0.016f);
        var why = Assert.Single(told);
        Assert.Contains("is a file, not a folder", why);
    }

    [Fact]
    public void A_win_while_the_lock_is_held_keeps_the_frames_going_and_is_saved_when_the_lock_frees()
    {
        using var h = GameHarness.Start(level: null, startScene: null);
        var save = Path.Combine(h.DataDir, GameApp.SaveFileName);
        using (HoldLock(save))
        {
            DataGame.instance!.SetNextLevel();
            h.Step(3);
            // The win counts in memory at once, while nothing has reached the disk.
            Assert.Equal(1, DataGame.instance.userData.levelCurrent);
            Assert.False(File.Exists(save));
        }
        // The exact text pins the names and order of the keys as well as the values.
        Assert.Equal("{\"levelCurrent\":1,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());
    }

    /// <summary>
    /// Both stores write the same file but different keys. A store that wrote only its own view
    /// would wipe out the other's key, so both counts reaching 300 shows that each save keeps what
    /// the other has written. The empty reports show that contention alone is not told as trouble.
    /// </summary>
    [Fact]
    public async Task Two_copies_saving_as_fast_as_they_change_end_with_each_ones_last_state()
    {
        const int Rounds = 300;
        var a = Open();
        var b = Open();
        var ta = Task.Run(() => Changes(a, "a"));
        var tb = Task.Run(() => Changes(b, "b"));
        // The time limit makes a deadlock between the two writers fail the test.
        await Task.WhenAll(ta, tb).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(a.WaitUntilSaved(TimeSpan.FromSeconds(30)));
        Assert.True(b.WaitUntilSaved(TimeSpan.FromSeconds(30)));

        var back = Open();
        Assert.Equal(Rounds, back.GetInt("a"));
        Assert.Equal(Rounds, back.GetInt("b"));
        Assert.Empty(reports);

        static void Changes(KeyValueStore store, string key)
        {
            for (var i = 1; i <= Rounds; i++)
            {
                store.SetInt(key, i);
                store.Save();
            }
        }
    }

    [Fact]
    public void Closing_while_another_copy_holds_the_lock_names_what_is_lost_in_one_line()
    {
        var store = Open();
        // Declared without a block, so the lock is held past Close to the end of the test.
        using var held = HoldLock(SavePath);
        store.SetInt("runSpeed", 4);
        store.SetString("keySave", "{\"levelCurrent\":3}");

        store.Close();

        Assert.False(File.Exists(SavePath));
        // The filter lets other reports through, but only one may be about the close. It lists
        // keySave before runSpeed, although runSpeed was set first.
        var lost = Assert.Single(reports, r => r.Contains("closed before", StringComparison.Ordinal));
        Assert.Contains("keySave, runSpeed", lost);
        Assert.Contains(SavePath, lost);
    }

    [Fact]
    public void Temp_files_of_copies_killed_in_a_save_are_cleared_at_start_and_a_running_copys_kept()
    {
        // Looks for a process number not in use: if 4000000 has a folder in /proc, 4000001 is
        // tried, and so on.
        var dead = 4_000_000;
        while (Directory.Exists("/proc/" + dead.ToString(CultureInfo.InvariantCulture)))
        {
            dead++;
        }
        File.WriteAllText(SavePath, "{\"n\": 1}");
        var stale = SavePath + ".tmp-" + dead.ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(stale, "{\"n\": ");
        // Process 1 runs as long as the machine does: a save of its under way is left alone.
        var running = SavePath + ".tmp-1";
        File.WriteAllText(running, "{}");
        // Bears the dead process's number but not the save's name, so clearing by suffix alone
        // would wrongly delete it.
        var other = dir.File("notes.tmp-" + dead.ToString(CultureInfo.InvariantCulture));
        File.WriteAllText(other, "not ours");

        var store = Open();

        Assert.Equal(1, store.GetInt("n"));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_save_file_that_is_a_link_is_written_through_to_its_target_and_stays_a_link()
    {
        // The link's target is relative, so it is resolved from the link's own folder, not from
        // the working directory.
        var real = Path.Combine(dir.Path, "synced", "progress.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{\"keySave\": \"{\\\"levelCurrent\\\":4}\"}");
        File.CreateSymbolicLink(SavePath, Path.Combine("synced", "progress.json"));

        var store = Open();
        Assert.Equal("{\"levelCurrent\":4}", store.GetString("keySave"));
        store.SetInt("runSpeed", 2);
        Assert.True(store.Flush());

        // Moving a finished temp file over the link's path would have turned the link into a plain
        // file and left the target stale.
        Assert.Equal(Path.Combine("synced", "progress.json"), new FileInfo(SavePath).LinkTarget);
        var back = KeyValueStore.Open(real);
        Assert.Equal(2, back.GetInt("runSpeed"));
        Assert.Equal("{\"levelCurrent\":4}", back.GetString("keySave"));
        // The target's folder is the one searched for leftover temp files.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(real)!, "*.tmp-*"));
        Assert.Empty(reports);
    }

    [Fact]
    public void A_link_that_leads_round_in_a_circle_is_left_as_it_is_and_told_in_one_line()
    {
        // The link names itself, so following it never reaches a file.
        File.CreateSymbolicLink(SavePath, "save.json");
        var store = Open();
        store.SetInt("n", 1);

        Assert.False(store.Flush());
        // The second flush fails for the same reason, yet the single report below shows that the
        // trouble is told once.
        Assert.False(store.Flush());

        Assert.Equal("save.json", new FileInfo(SavePath).LinkTarget);
        var told = Assert.Single(reports);
        Assert.Contains(SavePath, told);
        Assert.Contains("round in a circle", told);
    }

    /// <summary>
    /// 100 arrays inside an object pass the limit of 64 levels. The 0xff is at index 6 of its
    /// array, counted from 0. "[1, 2]" is valid JSON, but its root is no object.
    /// </summary>
    public static TheoryData<string, byte[], string> UnreadableFiles => new()
    {
        { "nested too deep", Encoding.UTF8.GetBytes("{\"a\": " + new string('[', 100) + new string(']', 100) + "}"), "nested deeper than 64 levels" },
        { "a byte that is no UTF-8", new byte[] { 0x7b, 0x22, 0x61, 0x22, 0x3a, 0x22, 0xff, 0x22, 0x7d }, "byte 6 (0xff) is not UTF-8 text" },
        { "no object", Encoding.UTF8.GetBytes("[1, 2]"), "it holds no JSON object" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_save_file_is_told_in_plain_words_naming_the_file(string what, byte[] content, string expected)
    {
        File.WriteAllBytes(SavePath, content);

        // Opening must not throw on such a file; the trouble goes to the reports.
        Open();

        var told = Assert.Single(reports);
        Assert.Contains(SavePath, told);
        Assert.True(told.Contains(expected, StringComparison.Ordinal), $"{what}: {told}");
        // These are words from .NET's own exception messages, which must not reach the player.
        Assert.DoesNotContain("configured", told);
        Assert.DoesNotContain("Unable to translate", told);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_and_a_full_disk_are_told_as_such()
    {
        var store = Open("/dev/null/save.json");
        store.SetInt("n", 1);
        Assert.False(store.Flush());
        var told = Assert.Single(reports);
        Assert.Contains("/dev/null is a file, not a folder", told);
        Assert.DoesNotContain("already exists", told);

        // Every write to /dev/full fails as on a disk with no space left, which gives Plain a real
        // exception to put into words.
        var full = Assert.Throws<IOException>(() => File.WriteAllText("/dev/full", "x"));
        Assert.Equal("the disk is full", SaveFiles.Plain(full));
    }

    /// <summary>
    /// The last text lacks its closing brace: it is 23 characters long, so the fault is told at
    /// column 24, just past the end, counting from 1.
    /// </summary>
    public static TheoryData<string, string> UnreadableRecords => new()
    {
        { "{\"levelCurrent\":\"seven\"}", "levelCurrent: \"seven\" is not a whole number" },
        { "{\"levelCurrent\":1,\"isOffSound\":3}", "isOffSound: 3 is not true or false" },
        { "[1]", "the record: [1] is not a progress record" },
        { "{\"levelCurrent\":\"seven\"", "line 1, column 24" },
    };

    [Theory]
    [MemberData(nameof(UnreadableRecords))]
    public void A_progress_record_that_cannot_be_read_is_told_by_its_key_and_value(string text, string expected)
    {
        // ThrowsAny also takes types derived from JsonException, which the reader throws for
        // malformed text.
        var e = Assert.ThrowsAny<System.Text.Json.JsonException>(() => System.Text.Json.JsonSerializer.Deserialize(text, ProgressJson.Default.UserData));
        var fault = StoredText.Fault(e, text);
        // Only the start is fixed, so the message may go on after it.
        Assert.StartsWith(expected, fault);
        Assert.DoesNotContain("System.", fault);
    }

    /// <summary>
    /// One text has a bad value under a level's key, the other the wrong kind of root, which is
    /// told as "the record" for want of a key.
    /// </summary>
    [Theory]
    [InlineData("{\"3\":5}", "3: 5 is not a level's best result")]
    [InlineData("[]", "the record: [] is not an object of results by level")]
    public void Best_results_that_cannot_be_read_are_told_by_their_level_and_value(string text, string expected)
    {
        var e = Assert.ThrowsAny<System.Text.Json.JsonException>(() => System.Text.Json.JsonSerializer.Deserialize(text, BestResultsJson.Default.DictionaryStringBestResult));
        var fault = StoredText.Fault(e, text);
        Assert.StartsWith(expected, fault);
        Assert.DoesNotContain("Switchyard.", fault);
        // A backtick and a number end the runtime name of a generic type such as Dictionary, so
        // this catches a type name leaking into the message.
        Assert.DoesNotContain("`2", fault);
    }
}
