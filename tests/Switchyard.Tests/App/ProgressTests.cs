/*
 * Checks how the player's progress record is loaded, advanced, repaired and written back. The
 * record is JSON text held as a string under one key of save.json, which is itself a JSON object.
 * Tests that need earlier progress write that file first and start the harness on the same folder
 * afterwards, because the record is read at the start. They then act through DataGame.instance or
 * the buttons and compare the live record with the stored text, field order included.
 */
using System.Text.Json;
using Switchyard.Game.App;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.App;

public class ProgressTests
{
    /// <summary>
    /// Only makes up a unique path; the folder itself is created by whoever writes to it first.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "switchyard-progress-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The record goes in as a string value, so its quotes are escaped and even broken record text
    /// leaves the outer file valid JSON.
    /// </summary>
    private static void WriteStored(string dataDir, string recordText)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "save.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["keySave"] = recordText }));
    }

    [Fact]
    public void A_first_run_starts_at_the_first_level_and_stores_nothing_until_a_win()
    {
        using var h = GameHarness.Start(level: null, startScene: null);
        Assert.Equal(0, DataGame.instance!.userData.levelCurrent);
        // Once the store's writer has done what it was asked: a save it had not written yet would not show.
        h.WaitForSaves();
        Assert.False(File.Exists(Path.Combine(h.DataDir, "save.json")));
        DataGame.instance.SetNextLevel();
        Assert.Equal("{\"levelCurrent\":1,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());
    }

    /// <summary>
    /// The index counts from 0 and stops at 21: a win at 20 moves to 21, and a win at 21 stays
    /// there.
    /// </summary>
    [Theory]
    [InlineData(20, 21)]
    [InlineData(21, 21)]
    [InlineData(0, 1)]
    public void A_win_advances_the_index_capped_at_the_last_level(int from, int to)
    {
        var dir = TempDir();
        Fixtures.SaveProgress(dir, from);
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: dir);
        DataGame.instance!.SetNextLevel();
        Assert.Equal($"{{\"levelCurrent\":{to},\"isOffSound\":false,\"isOffMute\":false}}", h.StoredRecord());
    }

    /// <summary>
    /// In the first case the unknown key holds an array and stands before isOffSound, so reading
    /// true shows that the whole nested value was skipped. The second case has no levelCurrent and
    /// falls back to 0.
    /// </summary>
    [Theory]
    [InlineData("{\"levelCurrent\":4,\"extra\":[1,2],\"isOffSound\":true}", 4, true)]
    [InlineData("{\"isOffMute\":true}", 0, false)]
    public void Unknown_keys_are_read_past_and_dropped_at_the_next_save_and_missing_ones_keep_defaults(string stored, int level, bool offSound)
    {
        var dir = TempDir();
        WriteStored(dir, stored);
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: dir);
        var data = DataGame.instance!;
        Assert.Equal(level, data.userData.levelCurrent);
        Assert.Equal(offSound, data.userData.isOffSound);
        data.SaveData();
        Assert.DoesNotContain("extra", h.StoredRecord());
    }

    [Fact]
    public void A_stored_record_that_is_not_valid_json_gives_a_fresh_record_and_keeps_the_bad_text_aside()
    {
        var dir = TempDir();
        // Broken twice over: the closing brace is missing and the level is a word where a number
        // belongs.
        WriteStored(dir, "{\"levelCurrent\":\"seven\"");
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: dir);
        Assert.Equal(0, DataGame.instance!.userData.levelCurrent);
        Assert.Equal("{\"levelCurrent\":\"seven\"", h.Runtime.Store.GetString("keySave.corrupt"));
        // The win writes a new record under the normal key; the bad text must survive that save
        // and reach the disk under its own key.
        DataGame.instance.SetNextLevel();
        h.WaitForSaves();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "save.json")));
        Assert.Equal("{\"levelCurrent\":\"seven\"", doc.RootElement.GetProperty("keySave.corrupt").GetString());
    }

    [Fact]
    public void The_record_is_read_once_per_run_and_init_twice_loads_once()
    {
        var dir = TempDir();
        Fixtures.SaveProgress(dir, 3);
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: dir);
        var data = DataGame.instance!;
        var record = data.userData;
        // Changes the file behind the running game, so a second read from disk would show 9
        // instead of 3.
        Fixtures.SaveProgress(dir, 9);
        data.Init();
        h.Click("btPlay");
        h.Step(2);
        h.Click("btHome");
        h.Step(2);
        // Comparing the reference also catches a reload that builds a new record with equal
        // values, after both the second Init and the trip through two scenes.
        Assert.Same(record, DataGame.instance!.userData);
        Assert.Equal(3, data.userData.levelCurrent);
    }

    [Fact]
    public void A_stored_index_past_the_last_level_plays_the_last_one_and_is_kept_until_a_win()
    {
        var dir = TempDir();
        Fixtures.SaveProgress(dir, 30);
        // Starts right in the play scene, where the controller limits the index for its own use
        // and leaves the stored 30 as it was.
        using var h = GameHarness.Start(level: null, startScene: GameConfig.SCENE_GAME_PLAY, dataDir: dir);
        Assert.Equal(GameConfig.levelMax, h.Controller.levelCurrent);
        Assert.Equal(GameConfig.levelMax, h.Controller.dataMap!.level);
        Assert.Equal("{\"levelCurrent\":30,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());
    }

    [Fact]
    public void The_test_switch_loads_its_level_and_keeps_the_progress_index()
    {
        var dir = TempDir();
        Fixtures.SaveProgress(dir, 2);
        // The level option picks only the map; 6 and 2 differ so that a mix-up between map and
        // progress would show.
        using var h = GameHarness.Start(level: 6, dataDir: dir);
        Assert.Equal(6, h.Controller.dataMap!.level);
        Assert.Equal(2, h.Controller.levelCurrent);
    }
}
