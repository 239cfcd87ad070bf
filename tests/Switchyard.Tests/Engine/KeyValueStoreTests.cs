using System.Text;
using System.Text.Json;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly Kit.TempDir dir = new();
    private readonly List<string> reports = new();

    public void Dispose() => dir.Dispose();

    private string SavePath => dir.File("save.json");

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
        store.DeleteKey("gone");
        Assert.True(store.Flush());

        var back = Open();

        Assert.Equal("{\"indexLevel\":3,\"name\":\"é \\\" ü\"}", back.GetString("keySave"));
        Assert.Equal("", back.GetString("empty", "default"));
        Assert.Equal("a\nb\tc", back.GetString("lines"));
        Assert.Equal(0, back.GetInt("IsSoundOn", 1));
        Assert.Equal(1, back.GetInt("IsMusicOn"));
        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        Assert.False(back.HasKey("gone"));
        Assert.Equal(7, back.GetInt("missing", 7));
        Assert.Equal("d", back.GetString("missing", "d"));
        Assert.Equal(9, back.GetInt("keySave", 9));
        Assert.Equal("x", back.GetString("IsSoundOn", "x"));
        Assert.Empty(reports);
    }

    [Fact]
    public void A_store_in_a_folder_that_does_not_exist_yet_makes_it_on_flush()
    {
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
        Assert.Equal(new[] { "save.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.Empty(reports);
    }

    [Fact]
    public void A_flush_with_nothing_changed_writes_nothing()
    {
        var store = Open();
        Assert.True(store.Flush());
        Assert.False(File.Exists(SavePath));
        Assert.True(KeyValueStore.InMemory().Flush());
    }

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("this is not json {") },
        { "a JSON array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "a key with a bool", Encoding.UTF8.GetBytes("{\"keySave\": \"x\", \"IsSoundOn\": true}") },
        { "a key with a fraction", Encoding.UTF8.GetBytes("{\"IsSoundOn\": 0.5}") },
        { "a key with an object", Encoding.UTF8.GetBytes("{\"keySave\": {\"indexLevel\": 2}}") },
        { "an empty file", Array.Empty<byte>() },
        { "bytes that are not text", new byte[] { 0xff, 0xfe, 0x00, 0x7b, 0x80, 0x22, 0xc3 } },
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
        Assert.Equal(0, Open().GetInt("IsSoundOn", 1));
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.Single(reports);
    }

    [Fact]
    public void Two_corrupt_files_in_a_row_are_both_kept()
    {
        File.WriteAllText(SavePath, "first");
        Open();
        File.WriteAllText(SavePath, "second");
        Open();

        var aside = Directory.GetFiles(dir.Path, "save.json.corrupt-*").Select(File.ReadAllText).OrderBy(t => t);
        Assert.Equal(new[] { "first", "second" }, aside);
        Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_the_values_live_on()
    {
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "a plain file");
        var path = Path.Combine(blocker, "save.json");
        var store = Open(path);
        Assert.Empty(reports);

        store.SetString("keySave", "{\"indexLevel\":4}");
        Assert.False(store.Flush());
        store.SetInt("IsMusicOn", 0);
        Assert.False(store.Flush());
        Assert.False(store.Flush());

        var report = Assert.Single(reports);
        Assert.Contains(path, report);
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
        Assert.Null(new Runtime().Store.FilePath);
    }
}
