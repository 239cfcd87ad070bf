/*
 * Checks the audio manager against a silent backend that records the name of each clip it is asked
 * to play. The constructor and Restart both go through Launch, which builds a new engine and
 * manager over the same save file, so a test can tell what was stored from what was only held in
 * statics. Time passes only when Run steps the engine, which makes clip ends and loops repeatable.
 * The manager and its two switches are static, so Launch resets them before each start and Dispose
 * puts them back for the tests that follow.
 */
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The random part gives each test its own folder, so no save file leaks from one test into the
    /// next.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "switchyard-audio-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Replaced at each launch, so Played lists only what was asked for since the latest one.
    /// </summary>
    private NullAudioBackend backend = new();
    private Runtime rt;
    private AudioManager manager;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case begins with a first launch.
    /// The folder has to exist before that, because the store keeps its file in it.
    /// </summary>
    public AudioManagerTests()
    {
        Directory.CreateDirectory(dir);
        (rt, manager) = Launch();
    }

    private string StorePath => Path.Combine(dir, "save.json");

    /// <summary>A fresh start of the application over the same save file: new engine, new statics, new manager.</summary>
    private (Runtime, AudioManager) Launch()
    {
        AudioManager.Instance = null;
        // Off before the manager wakes: only what it reads from the store can turn them on.
        AudioManager.IsSoundOn = false;
        AudioManager.IsMusicOn = false;
        backend = new NullAudioBackend();
        var runtime = new Runtime(new RuntimeOptions { AudioBackend = backend, Store = KeyValueStore.Open(StorePath, _ => { }) });
        return (runtime, AudioManager.Create(runtime));
    }

    /// <summary>
    /// The wait comes first: the new store reads the same file, and a switch saved a moment ago
    /// must already be in it.
    /// </summary>
    private void Restart()
    {
        rt.Store.WaitUntilSaved(TimeSpan.FromSeconds(30));
        (rt, manager) = Launch();
    }

    /// <summary>
    /// Steps whole frames of a sixtieth of a second, so the time played can run past the requested
    /// length by about a frame.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Dt)
        {
            rt.Step(Dt);
        }
    }

    /// <summary>
    /// Reads the file itself rather than the store, so the tests see the stored form. The elements
    /// are cloned because they would be unusable once the document is disposed on return.
    /// </summary>
    private Dictionary<string, JsonElement> StoredFile()
    {
        rt.Store.WaitUntilSaved(TimeSpan.FromSeconds(30));
        using var doc = JsonDocument.Parse(File.ReadAllText(StorePath));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    /// <summary>
    /// The switches go back on because they are static and would otherwise stay as the last test
    /// left them.
    /// </summary>
    public void Dispose()
    {
        AudioManager.Instance = null;
        AudioManager.IsSoundOn = true;
        AudioManager.IsMusicOn = true;
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
            // A temp folder left behind harms nothing.
        }
    }

    /// <summary>
    /// The constructor forced both switches off before the manager woke, so finding them on proves
    /// that a missing entry is read as on. The file check shows that launching alone has written
    /// nothing.
    /// </summary>
    [Fact]
    public void Nothing_stored_means_both_switches_on()
    {
        Assert.False(File.Exists(StorePath));
        Assert.True(AudioManager.IsSoundOn);
        Assert.True(AudioManager.IsMusicOn);
        Assert.Same(manager, AudioManager.Instance);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_switches_are_stored_as_one_or_zero_and_survive_a_restart(bool soundOn, bool musicOn)
    {
        // Setting the static changes only memory; SaveSound and SaveMusic carry it to the store.
        // The mixed cases, such as sound off with music on, would expose the two keys being
        // swapped.
        AudioManager.IsSoundOn = soundOn;
        manager.SaveSound();
        AudioManager.IsMusicOn = musicOn;
        manager.SaveMusic();

        var stored = StoredFile();
        Assert.Equal(JsonValueKind.Number, stored["IsSoundOn"].ValueKind);
        Assert.Equal(soundOn ? 1 : 0, stored["IsSoundOn"].GetInt32());
        Assert.Equal(JsonValueKind.Number, stored["IsMusicOn"].ValueKind);
        Assert.Equal(musicOn ? 1 : 0, stored["IsMusicOn"].GetInt32());

        Restart();
        Assert.Equal(soundOn, AudioManager.IsSoundOn);
        Assert.Equal(musicOn, AudioManager.IsMusicOn);
    }

    /// <summary>
    /// The value 2 separates "equals one" from "is not zero": it has to load as off.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Only_a_stored_one_counts_as_on(int stored, bool expected)
    {
        File.WriteAllText(StorePath, $"{{\"IsSoundOn\": {stored}, \"IsMusicOn\": {stored}}}");
        Restart();
        Assert.Equal(expected, AudioManager.IsSoundOn);
        Assert.Equal(expected, AudioManager.IsMusicOn);
    }

    [Fact]
    public void Music_turned_off_stops_the_music_and_plays_nothing_until_it_is_on_again()
    {
        manager.PlayBackgroundMusic(manager.soundBg);
        Assert.True(manager._backgroundSource!.IsPlaying);

        // The switch alone does not silence the channel; SaveMusic is the call that applies it to
        // music already playing.
        AudioManager.IsMusicOn = false;
        manager.SaveMusic();
        Assert.False(manager._backgroundSource.IsPlaying);

        // Clears the first start of the music, so the later check can demand exactly one new
        // entry.
        backend.Played.Clear();
        manager.PlayBackgroundMusic(manager.soundBg);
        Run(0.5f);
        Assert.Empty(backend.Played);
        Assert.False(manager._backgroundSource.IsPlaying);

        AudioManager.IsMusicOn = true;
        // No play call is made here: SaveMusic itself restarts the music when the switch is on.
        manager.SaveMusic();
        Assert.Equal(new[] { SoundBank.Music }, backend.Played);
        Assert.True(manager._backgroundSource.IsPlaying);
        Assert.True(manager._backgroundSource.Loop);
        Assert.Equal(manager.soundBg.Volume, manager._backgroundSource.Volume);
        // One second past the end of the clip, so only a looping source can still be playing.
        Run(manager.soundBg.Clip!.Length + 1f);
        Assert.True(manager._backgroundSource.IsPlaying, "the music loops");
    }

    /// <summary>
    /// Passing null means "the entry asked for last". The win jingle is used instead of the usual
    /// background entry, so a fallback to soundBg would be noticed.
    /// </summary>
    [Fact]
    public void Music_asked_for_while_off_is_remembered_and_plays_when_asked_again_without_an_entry()
    {
        AudioManager.IsMusicOn = false;
        manager.PlayBackgroundMusic(manager.win);
        Assert.Empty(backend.Played);

        AudioManager.IsMusicOn = true;
        manager.PlayBackgroundMusic(null);
        Assert.Equal(new[] { SoundBank.Win }, backend.Played);
        Assert.Same(manager.win.Clip, manager._backgroundSource!.Clip);
    }

    [Fact]
    public void With_sound_off_nothing_starts_and_turning_it_on_does_not_bring_back_a_skipped_train_loop()
    {
        AudioManager.IsSoundOn = false;
        manager.SaveSound();
        manager.PlaySoundClick();
        manager.PlaySoundEffect(manager.railIn);
        manager.PlaySoundTrainMove();
        Run(0.1f);
        Assert.Empty(backend.Played);
        // An effect refused by the switch does not even create a source, so the pool stays empty.
        Assert.Empty(manager.EffectSources);
        Assert.False(manager._trainMoveSource!.IsPlaying);

        AudioManager.IsSoundOn = true;
        manager.SaveSound();
        // Unlike the music, the train loop is not remembered: half a second after sound is back
        // on, the channel is still silent until someone asks again.
        Run(0.5f);
        Assert.False(manager._trainMoveSource.IsPlaying);
        Assert.Empty(backend.Played);

        manager.PlaySoundClick();
        Assert.Equal(new[] { SoundBank.Click }, backend.Played);
    }

    /// <summary>
    /// The sound switch is looked at when a sound starts, not while it plays. The win jingle has to
    /// last longer than the half second run here for the check to mean anything.
    /// </summary>
    [Fact]
    public void Turning_sound_off_lets_what_already_sounds_play_on()
    {
        manager.PlaySoundTrainMove();
        manager.PlaySoundEffect(manager.win);
        AudioManager.IsSoundOn = false;
        manager.SaveSound();
        Run(0.5f);
        Assert.True(manager._trainMoveSource!.IsPlaying);
        Assert.True(manager.EffectSources[0].IsPlaying);

        // The train channel stops on request whatever the switch says.
        manager.StopSoundTrainMove();
        Assert.False(manager._trainMoveSource.IsPlaying);
    }

    [Fact]
    public void The_train_loop_plays_its_entry_looping_from_the_start_until_stopped()
    {
        manager.PlaySoundTrainMove();
        var channel = manager._trainMoveSource!;
        Assert.Same(manager.trainMove.Clip, channel.Clip);
        Assert.Equal(manager.trainMove.Volume, channel.Volume);
        // Two and a half clip lengths end in the middle of the third pass, well clear of a loop
        // boundary.
        Run(manager.trainMove.Clip!.Length * 2.5f);
        Assert.True(channel.IsPlaying);

        // Asking again while the loop is running starts it over, which shows as a second entry in
        // Played rather than being ignored.
        manager.PlaySoundTrainMove();
        Assert.Equal(new[] { SoundBank.TrainLoop, SoundBank.TrainLoop }, backend.Played);
        manager.StopSoundTrainMove();
        Assert.False(channel.IsPlaying);
    }

    /// <summary>
    /// Sources are pooled: a new effect takes the first one that is not playing, and a source is
    /// added only when all are busy. Here click, win and lose fill places 0, 1 and 2, railIn reuses
    /// 0 after the click ends, railOut forces a fourth, and popupOn takes 0 again once everything
    /// is quiet.
    /// </summary>
    [Fact]
    public void Three_effects_at_once_make_three_sources_and_a_later_one_takes_the_first_free()
    {
        manager.PlaySoundEffect(manager.soundClick);
        manager.PlaySoundEffect(manager.win);
        manager.PlaySoundEffect(manager.lose);
        // The copy keeps hold of the first three sources, so a later look at pool[0] shows whether
        // that very source was reused.
        var pool = manager.EffectSources.ToArray();
        Assert.Equal(3, pool.Length);
        Assert.All(pool, s => Assert.True(s.IsPlaying));
        Assert.Equal(new[] { manager.soundClick.Clip, manager.win.Clip, manager.lose.Clip }, pool.Select(s => s.Clip));
        Assert.All(pool, s => Assert.False(s.Loop));

        // The click is over, the jingles are not: the click's source is the free one.
        Run(0.2f);
        manager.PlaySoundEffect(manager.railIn);
        Assert.Equal(3, manager.EffectSources.Count);
        Assert.Same(manager.railIn.Clip, pool[0].Clip);
        Assert.Equal(manager.railIn.Volume, pool[0].Volume);

        // Everything busy: one more source.
        manager.PlaySoundEffect(manager.railOut);
        Assert.Equal(4, manager.EffectSources.Count);

        // Two seconds outlast every effect started above, so the whole pool is free and must not
        // grow again.
        Run(2f);
        Assert.All(manager.EffectSources, s => Assert.False(s.IsPlaying));
        manager.PlaySoundEffect(manager.popupOn);
        Assert.Equal(4, manager.EffectSources.Count);
        Assert.Same(manager.popupOn.Clip, pool[0].Clip);
    }

    /// <summary>
    /// Stop requests can arrive before anything has played, so they must neither fail nor create
    /// sources or reach the backend.
    /// </summary>
    [Fact]
    public void Stopping_channels_that_play_nothing_does_nothing()
    {
        manager.StopSoundTrainMove();
        manager.StopBackgroundMusic();
        Run(0.1f);
        Assert.False(manager._trainMoveSource!.IsPlaying);
        Assert.False(manager._backgroundSource!.IsPlaying);
        Assert.Empty(backend.Played);
        Assert.Empty(manager.EffectSources);
    }

    /// <summary>
    /// Both calls reach the backend, but a source without a clip never counts as playing. The
    /// second call therefore finds the first source free, and the pool stays at one.
    /// </summary>
    [Fact]
    public void An_entry_without_a_clip_plays_silence_and_leaves_its_source_free()
    {
        var empty = new SoundInfor();
        Assert.Equal(1f, empty.Volume);
        manager.PlaySoundEffect(empty);
        manager.PlaySoundEffect(empty);
        Assert.Equal(new[] { "", "" }, backend.Played);
        Assert.Single(manager.EffectSources);
        Assert.False(manager.EffectSources[0].IsPlaying);
    }

    /// <summary>
    /// GetNewAudioSource also enters the source in the pool, which is why GetAudioSource then hands
    /// back the same idle one instead of making another.
    /// </summary>
    [Fact]
    public void A_new_effect_source_sits_on_the_managers_object_not_looping_at_full_volume()
    {
        var source = manager.GetNewAudioSource();
        Assert.Same(manager.SceneObject, source.SceneObject);
        Assert.False(source.Loop);
        Assert.Equal(1f, source.Volume);
        Assert.Same(source, manager.EffectSources.Single());
        Assert.Same(source, manager.GetAudioSource());
    }

    /// <summary>
    /// Each clip carries the name of the field it fills, so two entries filled the wrong way round
    /// would fail on the name. The volume range also catches an entry left silent.
    /// </summary>
    [Fact]
    public void Create_fills_every_entry_from_the_sound_bank()
    {
        var entries = new Dictionary<string, SoundInfor>
        {
            ["soundBg"] = manager.soundBg,
            ["soundClick"] = manager.soundClick,
            ["popupOn"] = manager.popupOn,
            ["railIn"] = manager.railIn,
            ["railOut"] = manager.railOut,
            ["trainStartMove"] = manager.trainStartMove,
            ["trainMove"] = manager.trainMove,
            ["win"] = manager.win,
            ["lose"] = manager.lose,
        };
        foreach (var (name, entry) in entries)
        {
            Assert.NotNull(entry.Clip);
            Assert.Equal(name, entry.Clip!.Name);
            Assert.Equal(SoundBank.VolumeOf(name), entry.Volume);
            Assert.InRange(entry.Volume, 0.05f, 1f);
        }
        Assert.True(manager._backgroundSource!.Loop);
        Assert.True(manager._trainMoveSource!.Loop);
        // The two channels must be separate sources, or stopping the train would stop the music as
        // well.
        Assert.NotSame(manager._backgroundSource, manager._trainMoveSource);
    }

    [Fact]
    public void A_second_create_returns_the_manager_and_it_outlives_scene_changes()
    {
        rt.Scenes.Register("A", r => new SceneObject(r, "thing"));
        rt.Scenes.LoadSceneNow("A");
        Assert.Same(manager, AudioManager.Create(rt));
        manager.PlaySoundTrainMove();

        // Loading the scene a second time replaces its objects; the manager has to stay, with its
        // playing channel, and no second one may appear.
        rt.Scenes.LoadSceneNow("A");
        rt.Step(Dt);
        Assert.Single(rt.Objects, o => o.Name == "AudioManager");
        Assert.False(manager.SceneObject.IsDestroyed);
        Assert.Same(manager, AudioManager.Instance);
        Assert.True(manager._trainMoveSource!.IsPlaying, "the train loop runs on through the scene change");
    }

    [Fact]
    public void A_manager_made_without_its_channels_makes_them_itself()
    {
        // With the static cleared, the next manager to wake takes charge. It is added as a plain
        // component, so Create does not set up its channels or entries, and the test lends it the
        // first manager's soundBg.
        AudioManager.Instance = null;
        var bare = new SceneObject(rt, "bare").AddComponent<AudioManager>();
        Assert.Same(bare, AudioManager.Instance);
        Assert.NotNull(bare._backgroundSource);
        Assert.NotNull(bare._trainMoveSource);
        Assert.True(bare._backgroundSource!.Loop && bare._trainMoveSource!.Loop);
        bare.PlayBackgroundMusic(manager.soundBg);
        Assert.True(bare._backgroundSource.IsPlaying);
    }

    /// <summary>
    /// The late manager disables itself and leaves the static alone, so callers keep reaching the
    /// one that holds the playing channels.
    /// </summary>
    [Fact]
    public void A_second_manager_in_the_same_engine_leaves_the_first_in_charge()
    {
        var other = new SceneObject(rt, "stray").AddComponent<AudioManager>();
        Assert.Same(manager, AudioManager.Instance);
        Assert.False(other.Enabled);
    }

    [Fact]
    public void The_play_screen_starts_the_music_and_the_lobby_stops_it_and_the_train_loop()
    {
        // The harness runs an engine of its own, so its manager and its recorded sounds are the
        // ones to look at, not the fields set by the constructor.
        using var h = GameHarness.Start(level: 0);
        var audio = AudioManager.Instance!;
        Assert.Equal(h.Runtime, audio.Runtime);
        Assert.Contains(SoundBank.Music, h.Audio.Played);
        Assert.True(audio._backgroundSource!.IsPlaying);

        audio.PlaySoundTrainMove();
        h.Runtime.Scenes.LoadScene("1Lobby");
        // LoadScene only asks for the change; the frames stepped here carry it out and let the
        // lobby stop both channels.
        h.Step(2);
        Assert.Same(audio, AudioManager.Instance);
        Assert.False(audio._backgroundSource.IsPlaying);
        Assert.False(audio._trainMoveSource!.IsPlaying);
    }
}
