/*
 * Checks a store of texts and integers kept in a JSON file: round trips, corrupt content, two
 * stores sharing one file, and failed writes. Changes stay in memory until Flush, so most tests
 * write through one store, flush, and open a second store on the same path to see what reached the
 * disk. Every test works in its own temp folder. Stores made by Open send their problem messages
 * to one shared list, whose exact count is checked, because a problem should be reported once and
 * a healthy store should report nothing.
 */
using System.Text;
using System.Text.Json;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly Kit.TempDir dir = new();
    private readonly List<string> reports = new();

    /// <summary>
    /// xUnit disposes the instance after each test, which removes the folder with its save, lock
    /// and set-aside files.
    /// </summary>
    public void Dispose() => dir.Dispose();

    private string SavePath => dir.File("save.json");

    /// <summary>
    /// Each call gives a separate store, and all of them on the default path share one file.
    /// </summary>
    private KeyValueStore Open(string? path = null) => KeyValueStore.Open(path ?? SavePath, reports.Add);

    [Fact]
    public void Texts_and_integers_come_back_from_the_file()
    {
        var store = Open();
        store.SetString("keySave", "{\"indexLevel\":3,\"name\":\"é \\\" ü\"}");
        store.SetString("empty", "");
        store.SetString("lines", "a\nb\tc");
        store.SetInt("IsSoundOn", 0);
        store.SetInt("IsMusicOn", 1);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("gone", 5);
        // Set and deleted before the same flush, so the key must not reach the file.
        store.DeleteKey("gone");
        Assert.True(store.Flush());

        var back = Open();

        Assert.Equal("{\"indexLevel\":3,\"name\":\"é \\\" ü\"}", back.GetString("keySave"));
        // An empty text is a stored value, so the fallback is not used.
        Assert.Equal("", back.GetString("empty", "default"));
        Assert.Equal("a\nb\tc", back.GetString("lines"));
        Assert.Equal(0, back.GetInt("IsSoundOn", 1));
        Assert.Equal(1, back.GetInt("IsMusicOn"));
        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        Assert.False(back.HasKey("gone"));
        Assert.Equal(7, back.GetInt("missing", 7));
        Assert.Equal("d", back.GetString("missing", "d"));
        // A key read as the wrong type gives the fallback: keySave holds a text and IsSoundOn an
        // integer. Neither read throws or adds a report.
        Assert.Equal(9, back.GetInt("keySave", 9));
        Assert.Equal("x", back.GetString("IsSoundOn", "x"));
        Assert.Empty(reports);
    }

    [Fact]
    public void A_store_in_a_folder_that_does_not_exist_yet_makes_it_on_flush()
    {
        // Two folder levels are missing, so creating only the last one would not be enough.
        var path = Path.Combine(dir.Path, "deeper", "still", "save.json");
        var store = Open(path);
        store.SetInt("a", 1);

        Assert.True(store.Flush());
        Assert.Equal(1, Open(path).GetInt("a"));
    }

    [Fact]
    public void Flush_replaces_the_whole_file_and_leaves_no_temp_file()
    {
        var padding = new string('x', 10_000);
        // The old file is over 10,000 characters and the new one is tiny. Writing over the start
        // of the old file without cutting it would leave a tail that breaks the JSON and the
        // length check.
        File.WriteAllText(SavePath, JsonSerializer.Serialize(new Dictionary<string, object> { ["long"] = padding, ["n"] = 4 }));
        var store = Open();
        Assert.Equal(padding, store.GetString("long"));

        store.DeleteKey("long");
        store.SetInt("n", 5);
        Assert.True(store.Flush());

        var text = File.ReadAllText(SavePath);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(5, doc.RootElement.GetProperty("n").GetInt32());
        Assert.False(doc.RootElement.TryGetProperty("long", out _));
        Assert.True(text.Length < 100, $"the old content was left behind: {text.Length} characters");
        // The lock file stays beside the save after a flush; only a temp file would be a leftover.
        Assert.Equal(new[] { "save.json", "save.json.lock" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        Assert.Empty(reports);
    }

    [Fact]
    public void A_flush_with_nothing_changed_writes_nothing()
    {
        var store = Open();
        // Nothing to save counts as success, yet no file is created. A store held only in memory
        // answers the same way.
        Assert.True(store.Flush());
        Assert.False(File.Exists(SavePath));
        Assert.True(KeyValueStore.InMemory().Flush());
    }

    /// <summary>
    /// Content is given as bytes rather than text so that rows can hold input that is not valid
    /// text. The array row is sound JSON, but the store needs an object at the top level.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("this is not json {") },
        { "a JSON array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "an empty file", Array.Empty<byte>() },
        { "bytes that are not text", new byte[] { 0xff, 0xfe, 0x00, 0x7b, 0x80, 0x22, 0xc3 } },
        { "an invalid byte inside a text", new byte[] { 0x7b, 0x22, 0x6b, 0x22, 0x3a, 0x22, 0xc3, 0x28, 0x22, 0x7d } },
        { "a cut-off object", Encoding.UTF8.GetBytes("{\"keySave\": \"{\\\"indexLev") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_reported_once_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(SavePath, content);

        var store = Open();

        Assert.False(store.HasKey("keySave"), what);
        Assert.Equal(1, store.GetInt("IsSoundOn", 1));
        // Opening moves the bad file away at once, without waiting for a flush, and the copy keeps
        // its exact bytes.
        Assert.False(File.Exists(SavePath));
        var aside = Directory.GetFiles(dir.Path, "save.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(aside[0], store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        var report = Assert.Single(reports);
        Assert.Contains(SavePath, report);
        Assert.Contains(aside[0], report);

        store.SetInt("IsSoundOn", 0);
        Assert.True(store.Flush());
        // The next save makes a fresh file at the normal path. Opening it adds no report, and the
        // set-aside copy is not touched.
        Assert.Equal(0, Open().GetInt("IsSoundOn", 1));
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.Single(reports);
    }

    /// <summary>
    /// Each raw value is valid JSON but neither a text nor an integer the store can hold;
    /// 12345678901 is above int.MaxValue, 2147483647. Only that key is set aside, and the file as a
    /// whole is not treated as corrupt.
    /// </summary>
    [Theory]
    [InlineData("a bool", "true")]
    [InlineData("a fraction", "0.5")]
    [InlineData("an object", "{\"indexLevel\": 2}")]
    [InlineData("a number too large", "12345678901")]
    [InlineData("null", "null")]
    public void One_odd_value_is_kept_aside_under_its_own_key_and_every_other_key_is_read(string what, string raw)
    {
        // The raw value goes in without quotes, so it keeps its own JSON type. Doubled braces in
        // the interpolated string stand for single ones.
        File.WriteAllText(SavePath, $"{{\"keySave\": \"{{\\\"levelCurrent\\\":7}}\", \"IsSoundOn\": {raw}, \"IsMusicOn\": 0}}");

        var store = Open();

        Assert.Equal("{\"levelCurrent\":7}", store.GetString("keySave"));
        Assert.Equal(0, store.GetInt("IsMusicOn", 1));
        Assert.Equal(1, store.GetInt("IsSoundOn", 1));
        // The value survives as its raw JSON text under the new key, while the old key reads as
        // absent and gives the fallback.
        Assert.Equal(raw, store.GetString("IsSoundOn.corrupt"));
        Assert.Equal(new[] { "IsSoundOn" }, store.SetAsideKeys);
        Assert.Null(store.QuarantinedPath);
        Assert.Empty(Directory.GetFiles(dir.Path, "save.json.corrupt-*"));
        var report = Assert.Single(reports);
        Assert.Contains("\"IsSoundOn\"", report);
        Assert.Contains("IsSoundOn.corrupt", report);

        Assert.True(store.Flush(), what);
        var back = Open();
        Assert.Equal("{\"levelCurrent\":7}", back.GetString("keySave"));
        Assert.Equal(raw, back.GetString("IsSoundOn.corrupt"));
        // The flush writes the renamed key and drops the old one, so this second open finds
        // nothing odd and the report count stays at one.
        Assert.False(back.HasKey("IsSoundOn"));
        Assert.Single(reports);
    }

    [Fact]
    public void A_second_odd_value_of_a_key_does_not_overwrite_the_first_one_kept()
    {
        // The first kept name is already taken in the file, so the new value must go to the name
        // ending in -2.
        File.WriteAllText(SavePath, "{\"IsSoundOn.corrupt\": \"true\", \"IsSoundOn\": [1]}");

        var store = Open();

        Assert.Equal("true", store.GetString("IsSoundOn.corrupt"));
        Assert.Equal("[1]", store.GetString("IsSoundOn.corrupt-2"));
    }

    [Fact]
    public void Two_stores_on_one_file_keep_each_others_changes()
    {
        // Both stores are opened before anything is saved, so each starts without the other's
        // later changes. A flush that wrote only its own view of the file would wipe them out.
        var sound = Open();
        var progress = Open();

        progress.SetString("keySave", "{\"levelCurrent\":5}");
        Assert.True(progress.Flush());
        sound.SetInt("IsSoundOn", 0);
        Assert.True(sound.Flush());
        progress.SetInt("IsMusicOn", 0);
        progress.DeleteKey("keySave");
        sound.SetString("keySave", "{\"levelCurrent\":6}");
        // The order decides the result for keySave: the delete is written first, then the other
        // store's new text, so the later flush wins with level 6.
        Assert.True(progress.Flush());
        Assert.True(sound.Flush());

        var back = Open();
        Assert.Equal(0, back.GetInt("IsSoundOn", 1));
        Assert.Equal(0, back.GetInt("IsMusicOn", 1));
        Assert.Equal("{\"levelCurrent\":6}", back.GetString("keySave"));
        // This store never set IsMusicOn and was not opened again, so its own flush must have
        // taken in the value the other store saved.
        Assert.Equal(0, sound.GetInt("IsMusicOn", 1));
        Assert.Empty(reports);
    }

    [Fact]
    public async Task Two_stores_saving_different_keys_at_once_lose_no_change()
    {
        const int Rounds = 150;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Runs on its own thread with its own store, so the two meet only in the file. Failures go
        // into a concurrent queue and are checked after both have finished.
        void Saver(string key)
        {
            var store = Open();
            for (var i = 1; i <= Rounds; i++)
            {
                store.SetInt(key, i);
                if (!store.Flush())
                {
                    failures.Enqueue($"{key} round {i}");
                }
            }
        }

        var a = Task.Run(() => Saver("a"));
        var b = Task.Run(() => Saver("b"));
        // The time limit turns a deadlock between the two savers into a failed test instead of a
        // hung run.
        await Task.WhenAll(a, b).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Empty(failures);
        var back = Open();
        // Both keys must end at the last round, 150; a save made from an outdated view would set
        // the other key back to an earlier number or drop it.
        Assert.Equal(Rounds, back.GetInt("a"));
        Assert.Equal(Rounds, back.GetInt("b"));
        Assert.Empty(reports);
    }

    [Fact]
    public void A_save_flushes_its_folder_after_the_rename()
    {
        var synced = new List<string>();
        // The hook is static, so syncs of other folders are filtered out. Reading the save file
        // inside the callback shows what was in place at that moment: finding 42 there means the
        // new content had its final name before the folder was synced.
        void Seen(string folder)
        {
            if (folder == dir.Path)
            {
                synced.Add(File.ReadAllText(SavePath));
            }
        }
        Action<string>? before = FileKinds.FolderSynced;
        FileKinds.FolderSynced = before + Seen;
        try
        {
            var store = Open();
            store.SetInt("n", 42);
            Assert.True(store.Flush());
        }
        finally
        {
            // Takes the static hook off even if an assertion fails, so that it does not outlive
            // this test.
            FileKinds.FolderSynced -= Seen;
        }

        var text = Assert.Single(synced);
        Assert.Contains("42", text);
    }

    /// <summary>
    /// The FIFO case runs the mkfifo command, so it needs a system that has it.
    /// </summary>
    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a folder")]
    public async Task A_save_file_that_is_not_a_regular_file_is_refused_at_once_and_left_alone(string what)
    {
        if (what == "a FIFO")
        {
            using var mk = System.Diagnostics.Process.Start("mkfifo", SavePath);
            mk.WaitForExit();
            Assert.Equal(0, mk.ExitCode);
        }
        else
        {
            Directory.CreateDirectory(SavePath);
            File.WriteAllText(Path.Combine(SavePath, "inside"), "kept");
        }

        // A FIFO read would wait for a writer forever: the open must come back on its own.
        var store = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(30));

        // Opening gives the one report. The failed flush raises WriteFailed but adds no second
        // report, and the value set before it can still be read from memory.
        var report = Assert.Single(reports);
        Assert.Contains(SavePath, report);
        Assert.Contains("not a regular file", report);
        var failed = new List<string>();
        store.WriteFailed += failed.Add;
        store.SetInt("IsSoundOn", 0);
        Assert.False(store.Flush());
        Assert.Equal(0, store.GetInt("IsSoundOn", 1));
        Assert.Single(failed);
        Assert.Single(reports);
        Assert.Equal(what == "a folder", Directory.Exists(SavePath));
        // The refused flush leaves neither a temp file nor a lock file behind, only the entry that
        // was there before.
        Assert.Equal(new[] { "save.json" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
        if (what == "a folder")
        {
            Assert.Equal("kept", File.ReadAllText(Path.Combine(SavePath, "inside")));
        }
    }

    [Fact]
    public void Two_corrupt_files_in_a_row_are_both_kept()
    {
        File.WriteAllText(SavePath, "first");
        Open();
        File.WriteAllText(SavePath, "second");
        Open();

        // Sorted by content, since the test does not rely on the names or listing order of the
        // set-aside files. Both must exist, so two moves in quick succession need different names.
        var aside = Directory.GetFiles(dir.Path, "save.json.corrupt-*").Select(File.ReadAllText).OrderBy(t => t);
        Assert.Equal(new[] { "first", "second" }, aside);
        Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_the_values_live_on()
    {
        // A plain file stands where the parent folder should be, so the folder cannot be created
        // and each write fails.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "a plain file");
        var path = Path.Combine(blocker, "save.json");
        var store = Open(path);
        // A save file that cannot be found is a normal first start, so opening alone reports
        // nothing.
        Assert.Empty(reports);

        var failed = new List<string>();
        store.WriteFailed += failed.Add;
        store.SetString("keySave", "{\"indexLevel\":4}");
        Assert.False(store.Flush());
        store.SetInt("IsMusicOn", 0);
        Assert.False(store.Flush());
        // Nothing was set since the last attempt, but the earlier changes are still unsaved, so
        // this flush tries again and fails. That gives three WriteFailed events against a single
        // report.
        Assert.False(store.Flush());

        var report = Assert.Single(reports);
        Assert.Contains(path, report);
        Assert.Equal(3, failed.Count);
        Assert.Equal("{\"indexLevel\":4}", store.GetString("keySave"));
        Assert.Equal(0, store.GetInt("IsMusicOn", 1));
        Assert.Equal("a plain file", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_runtime_given_a_store_reads_and_writes_through_it()
    {
        var rt = new Runtime(new RuntimeOptions { Store = Open() });
        rt.Store.SetInt("IsSoundOn", 0);
        Assert.True(rt.Store.Flush());

        Assert.Equal(0, Open().GetInt("IsSoundOn", 1));
        // A runtime made without a store still has one, but with no file path behind it.
        Assert.Null(new Runtime().Store.FilePath);
    }
}
