/*
 * Plays the game through a harness and checks text size, volumes and reduced motion from three
 * sides: the live value, the integer in the save file, and what the next start makes of it. Tests
 * that need a save in place before the start, or one that outlasts a harness, prepare a data
 * folder and pass it in. Stored opens the save file anew once pending writes are done, so it shows
 * what reached the disk and not what the running game holds.
 */
using System.Numerics;
using Switchyard.Automation;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.App;

/// <summary>The Settings options beside the sound switches: each is stored under its own key, read back at the next start, and does what it says.</summary>
public class OptionsTests
{
    private static GameHarness Lobby(string? data = null) => GameHarness.Start(level: null, startScene: null, dataDir: data);

    /// <summary>
    /// Null means the key was never stored, which is kept apart from any number. Waiting comes
    /// first because a save still being written would look like a missing key.
    /// </summary>
    private static string? Stored(GameHarness h, string key)
    {
        h.WaitForSaves();
        var store = KeyValueStore.Open(Path.Combine(h.DataDir, GameApp.SaveFileName));
        return store.HasKey(key) ? store.GetInt(key, -1).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Presses on a slider's track at a fraction of its width, drags to another and lets go.</summary>
    private static void DragSlider(GameHarness h, string name, float from, float to)
    {
        var track = h.FindSelectable(name)!.GetComponent<UiRect>()!;
        var (x, y, w, hgt) = track.ScreenRect();
        // Off the middle line of the track, as a thumb lands.
        var at = new Vector2(x + w * from, y + hgt * 0.3f);
        // A step follows each pointer change, so the press, the moves and the release fall in
        // separate frames. From 0.9 to 0.3 the pointer passes 0.6 on its way.
        h.PressAt(at);
        h.Step();
        h.MoveTo(new Vector2(x + w * (from + to) / 2, y + hgt * 0.6f));
        h.Step();
        h.MoveTo(new Vector2(x + w * to, y + hgt * 0.5f));
        h.Step();
        h.Release();
        h.Step();
    }

    [Fact]
    public void Opening_settings_stores_nothing_and_a_text_size_is_stored_and_read_at_the_next_start()
    {
        var data = GameDriver.NewDataDir("switchyard-options-");
        using (var h = Lobby())
        {
            h.Click("btSetting");
            h.Step(2);
            foreach (var key in new[] { AccessSettings.KeyTextSize, AccessSettings.KeyReducedMotion, AccessSettings.KeyMusicVolume, AccessSettings.KeySoundVolume, AccessSettings.KeyPauseOnFocusLoss })
            {
                Assert.Null(Stored(h, key));
            }
            Assert.Equal(1f, h.Runtime.Display.TextScale);
            h.Click("btTextSize150");
            h.Step();
            // Sizes are stored as whole percents and applied as a factor, so 150 gives 1.5.
            Assert.Equal(1.5f, h.Runtime.Display.TextScale);
            Assert.Equal("150", Stored(h, AccessSettings.KeyTextSize));
            // The second choice has to replace the first on disk. The 1.25 checked after the
            // restart can then be neither the default 1 nor the earlier 1.5.
            h.Click("btTextSize125");
            h.Step();
            Assert.Equal("125", Stored(h, AccessSettings.KeyTextSize));
            // The sound switches keep their keys and meaning.
            Assert.Null(Stored(h, AudioManager.KEY_MUSIC));
            // The harness deletes its own folder: the next start reads a copy of the save.
            h.WaitForSaves();
            File.Copy(Path.Combine(h.DataDir, GameApp.SaveFileName), Path.Combine(data, GameApp.SaveFileName));
        }
        using var again = GameHarness.Start(level: null, startScene: null, dataDir: data);
        Assert.Equal(1.25f, again.Runtime.Display.TextScale);
    }

    [Fact]
    public void Dragging_the_volume_sliders_sets_the_music_playing_and_the_next_effects_and_keeps_the_switches()
    {
        using var h = Lobby();
        var audio = AudioManager.Instance!;
        h.Click("btSetting");
        h.Step(2);
        DragSlider(h, "sliderMusic", 0.9f, 0.3f);
        Assert.InRange(audio.musicVolume, 0.28f, 0.32f);
        // Music that is already playing follows the slider at once: its source runs at the clip's
        // own volume times the player's setting.
        Assert.Equal(audio.soundBg.Volume * audio.musicVolume, audio._backgroundSource!.Volume, 3);
        // The expected text is worked out from the live volume, since the range above lets it be
        // anything from 28 to 32 percent; 0.296, for example, is stored as 30.
        Assert.Equal(((int)MathF.Round(audio.musicVolume * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture), Stored(h, AccessSettings.KeyMusicVolume));
        Assert.True(AudioManager.IsMusicOn);

        // The left end of the track gives exactly 0, yet the sound switch stays on: volume and
        // switch are separate settings, and silence by slider must not flip the switch.
        DragSlider(h, "sliderSound", 0.5f, 0f);
        Assert.Equal(0f, audio.soundVolume);
        h.Click("btTextSize100");
        Assert.All(audio.EffectSources.Where(s => s.IsPlaying), s => Assert.Equal(0f, s.Volume));
        Assert.True(AudioManager.IsSoundOn);

        // Only the percent sign is checked, so this holds whichever slider the search returns.
        var slider = h.Runtime.FindObjectOfType<SliderBar>()!;
        Assert.EndsWith("%", slider.txtValue!.Text);
    }

    /// <summary>
    /// Each value is one the game must refuse: 110 falls between the offered sizes 100 and 125, 101
    /// and -5 lie just outside 0 to 100 percent, and 2 is neither off nor on.
    /// </summary>
    [Theory]
    [InlineData(AccessSettings.KeyTextSize, 110)]
    [InlineData(AccessSettings.KeyMusicVolume, 101)]
    [InlineData(AccessSettings.KeySoundVolume, -5)]
    [InlineData(AccessSettings.KeyReducedMotion, 2)]
    public void A_stored_option_out_of_range_is_reported_by_its_key_and_starts_from_its_default(string key, int value)
    {
        var data = GameDriver.NewDataDir("switchyard-options-");
        var store = KeyValueStore.Open(Path.Combine(data, GameApp.SaveFileName));
        store.SetInt(key, value);
        // The bad value has to be in the file before the game below opens it.
        store.Flush();
        var said = new List<string>();
        using var h = GameHarness.Start(level: null, startScene: null, dataDir: data, configure: o => o.Report = said.Add);
        var all = string.Join('\n', said);
        Assert.Contains("\"" + key + "\"", all);
        // All four defaults are checked in each case, so one bad option must not disturb the
        // others.
        Assert.Equal(1f, h.Runtime.Display.TextScale);
        Assert.False(h.Runtime.Display.ReducedMotion);
        Assert.Equal(1f, AudioManager.Instance!.musicVolume);
        Assert.Equal(1f, AudioManager.Instance!.soundVolume);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_keeps_the_camera_still_and_the_bursts_down_at_a_win_while_the_trains_still_run(bool reduced)
    {
        using var h = GameHarness.Start(level: 0);
        // Set on the live display, so the test depends on neither the settings screen nor a stored
        // value.
        h.Runtime.Display.ReducedMotion = reduced;
        var cam = h.Runtime.MainCamera!.Transform;
        h.Drag(1, 2, 3, 4);
        h.Click("btPlay");
        var start = h.Controller.listTrain[0].Transform.Position;
        var before = cam.Rotation;
        var bursts = new List<ParticleBurst>();
        var flew = false;
        // Bursts are looked for in each frame because one may start and end within the run; a
        // single look at the end could miss it.
        for (var i = 0; i < GameDriver.FramesIn(8f); i++)
        {
            h.Step();
            bursts.Clear();
            h.Runtime.FindObjectsOfType(bursts);
            flew |= bursts.Any(b => b.Progress is >= 0 and < 1);
        }
        Assert.True(h.Controller.uiGamePlay!.objWin!.ActiveSelf);
        Assert.NotEqual(start, h.Controller.listTrain[0].Transform.Position);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.99999 allows about half a degree. Comparing with the flag tests both ways: the camera
        // must stay still when motion is reduced and must have turned when it is not.
        Assert.Equal(reduced, Quaternion.Dot(before, cam.Rotation) > 0.99999f);
        Assert.Equal(!reduced, flew);
    }
}
