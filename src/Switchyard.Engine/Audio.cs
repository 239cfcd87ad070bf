namespace Switchyard.Engine;

/// <summary>A sound: 16-bit mono samples at a sample rate. A clip without samples plays silence.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate <= 0 ? 0 : Samples.Length / (float)SampleRate;
}

/// <summary>Plays sources for the engine; the window's audio or a silent stand-in.</summary>
public interface IAudioBackend
{
    /// <summary>True when sound really comes out.</summary>
    bool IsAudible { get; }

    void Play(AudioSource source);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>Called by the engine at the start of every frame with its real seconds, to keep streams fed and clip time running.</summary>
    void Update(float realDelta);

    /// <summary>Releases what a destroyed source held.</summary>
    void Release(AudioSource source);
}

/// <summary>Plays nothing but keeps time: a source is "playing" for its clip's length (looping ones until stopped).</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, double> endsAt = new();
    private double now;

    public bool IsAudible => false;

    /// <summary>Every source played so far, in order, with its clip name: what a test can check.</summary>
    public List<string> Played { get; } = new();

    public void Play(AudioSource source)
    {
        Played.Add(source.Clip?.Name ?? "");
        endsAt[source] = source.Loop ? double.PositiveInfinity : now + (source.Clip?.Length ?? 0);
    }

    public void Stop(AudioSource source) => endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) => endsAt.TryGetValue(source, out var end) && end > now;

    public void Update(float realDelta) => now += realDelta;

    public void Release(AudioSource source) => endsAt.Remove(source);
}

/// <summary>An audio source on a scene object: a clip, a volume, a loop flag, play and stop.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    public bool IsPlaying => Runtime.Audio.Backend.IsPlaying(this);

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        var backend = Runtime.Audio.Backend;
        backend.Stop(this);
        backend.Play(this);
    }

    public void Stop() => Runtime.Audio.Backend.Stop(this);

    protected internal override void OnDestroy() => Runtime.Audio.Backend.Release(this);
}

/// <summary>The engine's audio: the backend every source plays through.</summary>
public sealed class AudioSystem
{
    internal AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
    }

    public IAudioBackend Backend { get; }
}
