/*
 * Checks when the failed-save notice appears, how long it stays and that it keeps quiet while
 * saves land. Failures are forced through the file system, by putting a plain file where the save
 * folder was or a folder where the save file belongs. A save is requested, WaitForSaves lets its
 * outcome settle, and the next frame brings the notice up. Times are taken from SaveNotice's own
 * constants, so the tests follow when those change.
 */
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.App;

public class SaveNoticeTests
{
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "switchyard-notice-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Also asserts that exactly one notice exists at the time of the call.
    /// </summary>
    private static SaveNotice Notice(GameHarness h)
    {
        var list = new List<SaveNotice>();
        h.Runtime.FindObjectsOfType(list);
        return Assert.Single(list);
    }

    [Fact]
    public void A_save_that_fails_shows_a_notice_that_holds_then_fades_and_comes_back_on_the_next_failure()
    {
        var dir = TempDir();
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: dir);
        var notice = Notice(h);
        Assert.False(notice.IsShown);

        // The folder goes away under the game and a plain file takes its place: no save can land.
        Directory.Delete(dir, recursive: true);
        File.WriteAllText(dir, "in the way");
        DataGame.instance!.SetNextLevel();
        h.WaitForSaves();
        h.Step();

        Assert.True(notice.IsShown);
        Assert.Equal("the save folder cannot be written", notice.Detail);
        // Stops 0.2 s short of the end of the hold, where the notice must still be fully opaque.
        h.Run(SaveNotice.HoldSeconds - 0.2f);
        Assert.Equal(1f, notice.Opacity);
        // The remaining 0.2 s of hold plus half the fade puts the opacity near 0.5; the wide range
        // leaves room for frame rounding. The whole fade run after it goes well past the end.
        h.Run(0.2f + SaveNotice.FadeSeconds / 2);
        Assert.InRange(notice.Opacity, 0.2f, 0.8f);
        h.Run(SaveNotice.FadeSeconds);
        Assert.False(notice.IsShown);

        // The second failure comes from saving the sound switch, so the notice must return at full
        // strength whichever save failed.
        AudioManager.IsSoundOn = false;
        AudioManager.Instance!.SaveSound();
        h.WaitForSaves();
        h.Step();
        Assert.True(notice.IsShown);
        Assert.Equal(1f, notice.Opacity);
        // The path is a plain file by now, so it is deleted as one.
        File.Delete(dir);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    public void A_failure_that_ends_a_rest_holds_its_notice_from_the_frame_that_shows_it(float rested)
    {
        var dir = TempDir();
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: dir);
        var notice = Notice(h);
        Directory.Delete(dir, recursive: true);
        File.WriteAllText(dir, "in the way");
        DataGame.instance!.SetNextLevel();
        h.WaitForSaves();

        // A window that rested passes the time it rested in one tick of its own before the frame that answers
        // what woke it; the failure that woke it is taken in within that tick, yet comes after the rest.
        h.Runtime.SetKeys(GameKey.None);
        // The frame is put together by hand because its length must be the whole rest, 1 or 10 s.
        h.Runtime.Tick(rested);
        h.Runtime.EndFrame();
        h.Step();
        Assert.True(notice.IsShown, $"the notice was gone as the window woke from {rested} s of rest");
        Assert.Equal(1f, notice.Opacity);
        // Were the rest counted against the hold, the notice would already be fading or gone by
        // this point.
        h.Run(SaveNotice.HoldSeconds - 0.2f);
        Assert.Equal(1f, notice.Opacity);
        h.Run(0.2f + SaveNotice.FadeSeconds);
        Assert.False(notice.IsShown);
        File.Delete(dir);
    }

    [Fact]
    public void A_save_file_that_is_no_regular_file_shows_the_notice_from_the_start_on_every_screen()
    {
        var dir = TempDir();
        // A folder takes the save file's name; the call creates the data folder above it as well.
        Directory.CreateDirectory(Path.Combine(dir, "save.json"));
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: dir);
        var notice = Notice(h);

        Assert.True(notice.IsShown);
        Assert.Equal("the save file is not a regular file", notice.Detail);
        h.Click("btPlay");
        h.Step(3);
        Assert.NotNull(h.Session.Controller);
        // The same object is found after the change of scene, so the notice outlives the scene it
        // first appeared in.
        Assert.Same(notice, Notice(h));
        Assert.True(notice.IsShown);
        // The game must leave the folder in place and not clear it away to make room for its save.
        Assert.True(Directory.Exists(Path.Combine(dir, "save.json")));
    }

    [Fact]
    public void A_game_whose_saves_land_never_shows_the_notice()
    {
        using var h = GameHarness.Start(level: null, startScene: null);
        DataGame.instance!.SetNextLevel();
        AudioManager.IsSoundOn = false;
        AudioManager.Instance!.SaveSound();
        h.WaitForSaves();
        h.Step(10);

        Assert.False(Notice(h).IsShown);
        // Proves that a save did land, so the missing notice cannot come from nothing having been
        // written.
        Assert.True(File.Exists(Path.Combine(h.DataDir, "save.json")));
    }
}
