using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>
/// Plays everything the game sounds: the music on its own looping channel, the rolling train on another,
/// and short effects on a pool of sources that grows only when every pooled source is busy. Keeps the two
/// player switches and stores them.
/// </summary>
public sealed class AudioManager : Component
{
    public const string KEY_SOUND = "IsSoundOn";
    public const string KEY_MUSIC = "IsMusicOn";

    /// <summary>The audio manager of the current game, or null.</summary>
    public static AudioManager? Instance
    {
        get => Runtime.CurrentSingle<AudioManager>();
        set => Runtime.SetCurrentSingle(value);
    }

    /// <summary>Sound effects and the train sound are played (in the current game; on without one).</summary>
    public static bool IsSoundOn
    {
        get => Runtime.CurrentSingle<Switches>()?.Sound ?? true;
        set => SwitchesNow()?.Sound = value;
    }

    /// <summary>The background music is played (in the current game; on without one).</summary>
    public static bool IsMusicOn
    {
        get => Runtime.CurrentSingle<Switches>()?.Music ?? true;
        set => SwitchesNow()?.Music = value;
    }

    /// <summary>The two switches of one game.</summary>
    private sealed class Switches
    {
        public bool Sound = true;
        public bool Music = true;
    }

    private static Switches? SwitchesNow()
    {
        if (Runtime.Current is not { } rt)
        {
            return null;
        }
        var s = rt.Single<Switches>();
        if (s is null)
        {
            s = new Switches();
            rt.SetSingle(s);
        }
        return s;
    }

    public SoundInfor soundBg = new();
    public SoundInfor soundClick = new();
    public SoundInfor popupOn = new();
    public SoundInfor railIn = new();
    public SoundInfor railOut = new();
    public SoundInfor trainStartMove = new();
    public SoundInfor trainMove = new();
    public SoundInfor win = new();
    public SoundInfor lose = new();

    /// <summary>How loud switched-on effects and the music play, 0 to 1 each (Settings' sliders).</summary>
    public float soundVolume = 1f;
    public float musicVolume = 1f;

    /// <summary>A touch that cannot lay: no move is left.</summary>
    public SoundInfor railRefuse = new();

    /// <summary>The music channel; made at creation when the scene gave none.</summary>
    public AudioSource? _backgroundSource;

    /// <summary>The train-sound channel; made at creation when the scene gave none.</summary>
    public AudioSource? _trainMoveSource;

    private readonly List<AudioSource> _audioSources = new();
    private SoundInfor _curBackgroundMusic = new();

    /// <summary>The effect sources made so far, in the order they were made.</summary>
    public IReadOnlyList<AudioSource> EffectSources => _audioSources;

    /// <summary>
    /// Builds the lasting manager object with its two channels and every entry filled from the sound bank,
    /// or returns the manager this engine already has.
    /// </summary>
    public static AudioManager Create(Runtime rt)
    {
        if (Instance is { } existing && existing.LivesIn(rt))
        {
            return existing;
        }
        return rt.Build(() =>
        {
            var obj = new SceneObject(rt, "AudioManager");
            var manager = obj.AddComponent<AudioManager>();
            manager._backgroundSource = obj.AddComponent<AudioSource>();
            manager._trainMoveSource = obj.AddComponent<AudioSource>();
            var clips = SoundBank.Shared;
            manager.soundBg = Entry(clips, SoundBank.Music);
            manager.soundClick = Entry(clips, SoundBank.Click);
            manager.popupOn = Entry(clips, SoundBank.Pop);
            manager.railIn = Entry(clips, SoundBank.RailIn);
            manager.railOut = Entry(clips, SoundBank.RailOut);
            manager.trainStartMove = Entry(clips, SoundBank.Whistle);
            manager.trainMove = Entry(clips, SoundBank.TrainLoop);
            manager.win = Entry(clips, SoundBank.Win);
            manager.lose = Entry(clips, SoundBank.Lose);
            manager.railRefuse = Entry(clips, SoundBank.Refuse);
            rt.DontDestroyOnLoad(obj);
            // Set before Awake so that a second root built in the same pass finds this one.
            Instance = manager;
            return manager;
        });
    }

    private static SoundInfor Entry(IReadOnlyDictionary<string, AudioClip> clips, string name) =>
        new() { Clip = clips[name], Volume = SoundBank.VolumeOf(name) };

    private bool LivesIn(Runtime rt) => !SceneObject.IsDestroyed && Runtime == rt;

    protected override void Awake()
    {
        if (Instance is { } other && other != this && other.LivesIn(Runtime))
        {
            // A second manager in the same engine stays silent; the first keeps the switches and channels.
            Enabled = false;
            return;
        }
        Instance = this;
        MusicChannel.Loop = true;
        TrainChannel.Loop = true;
        IsSoundOn = Runtime.Store.GetInt(KEY_SOUND, 1) == 1;
        IsMusicOn = Runtime.Store.GetInt(KEY_MUSIC, 1) == 1;
        (soundVolume, musicVolume) = AccessSettings.LoadVolumes(Runtime.Store);
    }

    /// <summary>Sets and stores the effects volume; effects already sounding keep theirs, the train sound follows.</summary>
    public void SetSoundVolume(float volume)
    {
        soundVolume = AccessSettings.StoreVolume(Runtime, AccessSettings.KeySoundVolume, volume);
        TrainChannel.Volume = trainMove.Volume * soundVolume;
    }

    /// <summary>Sets and stores the music volume; the music playing follows at once.</summary>
    public void SetMusicVolume(float volume)
    {
        musicVolume = AccessSettings.StoreVolume(Runtime, AccessSettings.KeyMusicVolume, volume);
        MusicChannel.Volume = (_curBackgroundMusic.Clip is null ? soundBg : _curBackgroundMusic).Volume * musicVolume;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private AudioSource MusicChannel => _backgroundSource ??= MakeChannel();

    private AudioSource TrainChannel => _trainMoveSource ??= MakeChannel();

    private AudioSource MakeChannel()
    {
        var source = AddComponent<AudioSource>();
        source.Loop = true;
        return source;
    }

    /// <summary>Plays an entry once on a free effect source, if sound effects are on.</summary>
    public void PlaySoundEffect(SoundInfor sound)
    {
        if (!IsSoundOn)
        {
            return;
        }
        var source = GetAudioSource();
        source.Clip = sound?.Clip;
        source.Volume = (sound?.Volume ?? 1f) * soundVolume;
        source.Play();
    }

    public void PlaySoundClick() => PlaySoundEffect(soundClick);

    /// <summary>Remembers the entry as the music and, if music is on, plays it from its start; no entry plays the remembered one.</summary>
    public void PlayBackgroundMusic(SoundInfor? sound)
    {
        if (sound is not null)
        {
            _curBackgroundMusic = sound;
        }
        if (!IsMusicOn)
        {
            return;
        }
        var entry = sound ?? _curBackgroundMusic;
        var channel = MusicChannel;
        channel.Clip = entry.Clip;
        channel.Volume = entry.Volume * musicVolume;
        channel.Play();
    }

    public void StopBackgroundMusic() => MusicChannel.Stop();

    /// <summary>Starts the rolling-train loop from its start, if sound effects are on.</summary>
    public void PlaySoundTrainMove()
    {
        if (!IsSoundOn)
        {
            return;
        }
        var channel = TrainChannel;
        channel.Clip = trainMove.Clip;
        channel.Volume = trainMove.Volume * soundVolume;
        channel.Play();
    }

    /// <summary>Stops the train loop whatever the switches say.</summary>
    public void StopSoundTrainMove() => TrainChannel.Stop();

    /// <summary>Stores the sound-effects switch. Effects already sounding play on.</summary>
    public void SaveSound()
    {
        Runtime.Store.SetInt(KEY_SOUND, IsSoundOn ? 1 : 0);
        Runtime.Store.Save();
    }

    /// <summary>Applies the music switch (the music starts or stops) and stores it.</summary>
    public void SaveMusic()
    {
        if (IsMusicOn)
        {
            PlayBackgroundMusic(soundBg);
        }
        else
        {
            StopBackgroundMusic();
        }
        Runtime.Store.SetInt(KEY_MUSIC, IsMusicOn ? 1 : 0);
        Runtime.Store.Save();
    }

    /// <summary>The first pooled effect source that is silent now, or a new one when all are busy.</summary>
    public AudioSource GetAudioSource()
    {
        foreach (var source in _audioSources)
        {
            if (!source.IsPlaying)
            {
                return source;
            }
        }
        return GetNewAudioSource();
    }

    /// <summary>Adds a new effect source (not looping, full volume) to the manager's object and to the pool.</summary>
    public AudioSource GetNewAudioSource()
    {
        var source = AddComponent<AudioSource>();
        source.Loop = false;
        source.Volume = 1f;
        _audioSources.Add(source);
        return source;
    }
}
