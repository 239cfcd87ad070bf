using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Switchyard.Engine;

namespace Switchyard.Desktop;

/// <summary>
/// The engine's sources played through the sound device. Each clip becomes one loaded sound; a source that
/// plays it once gets an alias of that sound of its own, so any number of sources can sound the same clip
/// together. A looping source plays a stream that the device's own thread fills from the clip, wrapping at
/// its end (<see cref="DeviceLoops"/>): gapless, and nothing to feed from the frames. A frame calls into the
/// device only when something starts, stops or changes its volume. Without a device the game stays silent
/// and keeps time like the silent stand-in.
/// <para>
/// The device runs from the moment it opens to the end, and its thread waits for the sound card between
/// periods. A sink without a clock (ALSA's null device: its poll descriptor is always ready and it takes
/// any number of samples at once) never makes it wait, so that thread would mix and write without pause
/// and take a whole core, with or without sound. On such a sink <see cref="Pacer"/> holds the mixing to
/// the pace of real time; on a sound card it never waits.
/// </para>
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private enum DeviceState
    {
        NotTried,
        Open,
        Failed,
        Closed,
    }

    // Opening and closing the device more than once a process has crashed the native side: one try, ever.
    private static DeviceState device = DeviceState.NotTried;
    private static bool silenceReported;

    private readonly NullAudioBackend? silent;
    private readonly Dictionary<AudioClip, LoadedClip> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly Action<string> say;
    private bool shutDown;
    private bool slotsReported;

    private RaylibAudioBackend(bool audible, Action<string> say)
    {
        this.say = say;
        if (!audible)
        {
            silent = new NullAudioBackend();
        }
    }

    /// <summary>Calls into raylib's audio so far (each takes its lock), for measuring what the frames cost the device.</summary>
    public static long DeviceCalls => Pacer.Holds;

    /// <summary>True while sound really comes out of the device.</summary>
    public bool IsAudible => silent is null && !shutDown;

    /// <summary>
    /// Opens the sound device (once a process) and returns a backend over it; when no device can be opened,
    /// says so in one line and returns a backend that plays nothing but keeps time.
    /// </summary>
    /// <param name="watchMix">Measure what the device mixes (<see cref="MixWatch"/>), for --stats.</param>
    public static RaylibAudioBackend TryCreate(Action<string> say, bool watchMix = false)
    {
        if (device == DeviceState.NotTried)
        {
            var hush = AlsaQuiet.Hush();
            var clockless = false;
            try
            {
                clockless = AlsaQuiet.DefaultIsNullSink();
                Raylib.InitAudioDevice();
            }
            finally
            {
                AlsaQuiet.Restore(hush);
            }
            device = Raylib.IsAudioDeviceReady() ? DeviceState.Open : DeviceState.Failed;
            if (device == DeviceState.Open && clockless)
            {
                Pacer.Attach();
            }
            if (device == DeviceState.Open && watchMix)
            {
                MixWatch.Attach();
            }
        }
        if (device == DeviceState.Open)
        {
            return new RaylibAudioBackend(audible: true, say);
        }
        if (!silenceReported)
        {
            silenceReported = true;
            say(device == DeviceState.Failed
                ? "switchyard: no sound device could be opened; the game runs silent."
                : "switchyard: the sound device was closed earlier in this run; the game runs silent.");
        }
        return new RaylibAudioBackend(audible: false, say);
    }

    public void Play(AudioSource source)
    {
        if (silent is not null)
        {
            silent.Play(source);
            return;
        }
        if (shutDown)
        {
            return;
        }
        using var _ = Pacer.Hold();
        var voice = VoiceOf(source);
        Halt(voice);
        var clip = source.Clip;
        if (clip is null || clip.Samples.Length == 0)
        {
            // A clip with nothing in it plays silence, and is over at once.
            return;
        }
        voice.Volume = source.Volume;
        if (source.Loop)
        {
            if (voice.StreamClip != clip && !LoadLoop(voice, clip))
            {
                return;
            }
            // Stopped, the stream is not read: its slot starts again at the clip's first sample.
            var samples = SamplesOf(clip);
            DeviceLoops.Rewind(voice.Slot, samples, clip.Samples.Length);
            Raylib.SetAudioStreamVolume(voice.Stream, voice.Volume);
            Raylib.PlayAudioStream(voice.Stream);
            voice.Mode = VoiceMode.Stream;
        }
        else
        {
            if (voice.AliasClip != clip)
            {
                DropAlias(voice);
                var sound = SoundOf(clip);
                if (!Raylib.IsSoundValid(sound))
                {
                    return;
                }
                voice.Alias = Raylib.LoadSoundAlias(sound);
                voice.AliasClip = clip;
            }
            Raylib.SetSoundVolume(voice.Alias, voice.Volume);
            Raylib.PlaySound(voice.Alias);
            voice.Mode = VoiceMode.Once;
        }
    }

    public void Stop(AudioSource source)
    {
        if (silent is not null)
        {
            silent.Stop(source);
            return;
        }
        if (voices.TryGetValue(source, out var voice))
        {
            using var _ = Pacer.Hold();
            Halt(voice);
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (silent is not null)
        {
            return silent.IsPlaying(source);
        }
        if (shutDown || !voices.TryGetValue(source, out var voice))
        {
            return false;
        }
        using var _ = Pacer.Hold();
        return voice.Mode switch
        {
            VoiceMode.Once => Raylib.IsSoundPlaying(voice.Alias),
            VoiceMode.Stream => Raylib.IsAudioStreamPlaying(voice.Stream),
            _ => false,
        };
    }

    /// <summary>Follows volume changes of playing sources; once a frame, and without a call into the device unless one changed.</summary>
    public void Update(float realDelta)
    {
        if (silent is not null)
        {
            silent.Update(realDelta);
            return;
        }
        if (shutDown)
        {
            return;
        }
        foreach (var voice in voices.Values)
        {
            var volume = voice.Source.Volume;
            if (voice.Mode == VoiceMode.None || volume == voice.Volume)
            {
                continue;
            }
            using var _ = Pacer.Hold();
            if (voice.Mode == VoiceMode.Stream)
            {
                Raylib.SetAudioStreamVolume(voice.Stream, volume);
            }
            else
            {
                Raylib.SetSoundVolume(voice.Alias, volume);
            }
            voice.Volume = volume;
        }
    }

    public void Release(AudioSource source)
    {
        if (silent is not null)
        {
            silent.Release(source);
            return;
        }
        if (voices.Remove(source, out var voice))
        {
            using var _ = Pacer.Hold();
            Halt(voice);
            DropAlias(voice);
            DropStream(voice);
        }
    }

    /// <summary>Unloads every sound and stream, frees their memory and closes the device. Playing after this is silent.</summary>
    public void Shutdown()
    {
        if (silent is not null || shutDown)
        {
            return;
        }
        shutDown = true;
        using var _ = Pacer.Hold();
        foreach (var voice in voices.Values)
        {
            Halt(voice);
            DropAlias(voice);
            DropStream(voice);
        }
        voices.Clear();
        foreach (var loaded in clips.Values)
        {
            if (loaded.HasSound)
            {
                Raylib.UnloadSound(loaded.Sound);
            }
            if (loaded.Pinned.IsAllocated)
            {
                loaded.Pinned.Free();
            }
        }
        clips.Clear();
        if (device == DeviceState.Open)
        {
            Pacer.Detach();
            Raylib.CloseAudioDevice();
            device = DeviceState.Closed;
        }
    }

    private Voice VoiceOf(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var voice))
        {
            voice = new Voice(source);
            voices.Add(source, voice);
        }
        return voice;
    }

    private static void Halt(Voice voice)
    {
        switch (voice.Mode)
        {
            case VoiceMode.Once:
                Raylib.StopSound(voice.Alias);
                break;
            case VoiceMode.Stream:
                Raylib.StopAudioStream(voice.Stream);
                break;
        }
        voice.Mode = VoiceMode.None;
    }

    private static void DropAlias(Voice voice)
    {
        if (voice.AliasClip is not null)
        {
            Raylib.UnloadSoundAlias(voice.Alias);
            voice.AliasClip = null;
        }
    }

    private static void DropStream(Voice voice)
    {
        if (voice.StreamClip is not null)
        {
            // Unloaded, the stream is out of the device's list: its slot's callback is not called again.
            Raylib.UnloadAudioStream(voice.Stream);
            DeviceLoops.Free(voice.Slot);
            voice.StreamClip = null;
        }
    }

    private LoadedClip Loaded(AudioClip clip)
    {
        if (!clips.TryGetValue(clip, out var loaded))
        {
            loaded = new LoadedClip();
            clips.Add(clip, loaded);
        }
        return loaded;
    }

    /// <summary>The clip's one loaded sound, made from its samples on first use (the device copies them).</summary>
    private Sound SoundOf(AudioClip clip)
    {
        var loaded = Loaded(clip);
        if (!loaded.HasSound)
        {
            fixed (short* samples = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = samples,
                };
                loaded.Sound = Raylib.LoadSoundFromWave(wave);
            }
            loaded.HasSound = true;
        }
        return loaded.Sound;
    }

    /// <summary>
    /// A stream for the clip's loop, filled by a slot of its own on the device's thread; false (said once)
    /// when every slot is taken or the device refuses the stream, and the loop stays silent.
    /// </summary>
    private bool LoadLoop(Voice voice, AudioClip clip)
    {
        DropStream(voice);
        var slot = DeviceLoops.Take();
        if (slot < 0)
        {
            if (!slotsReported)
            {
                slotsReported = true;
                say($"switchyard: more than {DeviceLoops.Count} loops at once; '{clip.Name}' and any more stay silent");
            }
            return false;
        }
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            DeviceLoops.Free(slot);
            return false;
        }
        Raylib.SetAudioStreamCallback(stream, DeviceLoops.Callback(slot));
        voice.Stream = stream;
        voice.Slot = slot;
        voice.StreamClip = clip;
        return true;
    }

    /// <summary>
    /// Where the device's thread reads the clip's loop: the clip's own samples, held in place until shutdown
    /// (they are never written once made), so a loop costs no copy of them. The game's clips are made where
    /// the collector never moves anything, so holding them costs the collector nothing either.
    /// </summary>
    private short* SamplesOf(AudioClip clip)
    {
        var loaded = Loaded(clip);
        if (!loaded.Pinned.IsAllocated)
        {
            loaded.Pinned = GCHandle.Alloc(clip.Samples, GCHandleType.Pinned);
        }
        return (short*)loaded.Pinned.AddrOfPinnedObject();
    }

    /// <summary>
    /// On Linux without a sound card the ALSA library prints a screenful of its search for one while the
    /// device opens; a handler that drops its messages keeps the player's console to the one line that matters.
    /// </summary>
    private static class AlsaQuiet
    {
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Drop(byte* file, int line, byte* function, int error, byte* format)
        {
        }

        /// <summary>Installs the silent handler; returns the setter to undo it with, or zero where there is no ALSA.</summary>
        public static nint Hush()
        {
            if (!OperatingSystem.IsLinux()
                || !NativeLibrary.TryLoad("libasound.so.2", out var lib)
                || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setter))
            {
                return 0;
            }
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setter)(&Drop);
            return setter;
        }

        /// <summary>
        /// True when ALSA's default playback device is its null sink (a home whose .asoundrc says
        /// <c>pcm.!default { type null }</c>, as on machines without a sound card that test sound).
        /// </summary>
        public static bool DefaultIsNullSink()
        {
            const int playback = 0, nonBlocking = 1, nullType = 4;
            if (!OperatingSystem.IsLinux()
                || !NativeLibrary.TryLoad("libasound.so.2", out var lib)
                || !NativeLibrary.TryGetExport(lib, "snd_pcm_open", out var open)
                || !NativeLibrary.TryGetExport(lib, "snd_pcm_type", out var type)
                || !NativeLibrary.TryGetExport(lib, "snd_pcm_close", out var close))
            {
                return false;
            }
            nint pcm = 0;
            fixed (byte* name = "default\0"u8)
            {
                if (((delegate* unmanaged[Cdecl]<nint*, byte*, int, int, int>)open)(&pcm, name, playback, nonBlocking) < 0 || pcm == 0)
                {
                    return false;
                }
            }
            var isNull = ((delegate* unmanaged[Cdecl]<nint, int>)type)(pcm) == nullType;
            _ = ((delegate* unmanaged[Cdecl]<nint, int>)close)(pcm);
            return isNull;
        }

        /// <summary>Puts ALSA's own handler back, so later trouble with the device is told as usual.</summary>
        public static void Restore(nint setter)
        {
            if (setter != 0)
            {
                ((delegate* unmanaged[Cdecl]<nint, int>)setter)(0);
            }
        }
    }

    /// <summary>
    /// What the device has mixed: periods, the loudest sample, and the longest run of silent periods since
    /// the first one with sound. While the music loops that run stays at nought; a loop that ran dry between
    /// feeds, or wrapped wrongly, would show as silence there.
    /// </summary>
    internal static class MixWatch
    {
        private static long periods;
        private static long silentRun;
        private static long longestSilence;
        private static bool sounded;
        private static float loudest;

        /// <summary>True once attached to an open device.</summary>
        public static bool Watching { get; private set; }

        public static void Attach()
        {
            Raylib.AttachAudioMixedProcessor(&Watch);
            Watching = true;
        }

        /// <summary>The figures so far; read while the device mixes, they may be a period apart.</summary>
        public static (long Periods, long LongestSilence, float Loudest) Figures =>
            (Volatile.Read(ref periods), Volatile.Read(ref longestSilence), Volatile.Read(ref loudest));

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Watch(void* buffer, uint frames)
        {
            // The device mixes two channels of floats.
            var samples = new ReadOnlySpan<float>(buffer, (int)frames * 2);
            var peak = 0f;
            foreach (var x in samples)
            {
                peak = MathF.Max(peak, MathF.Abs(x));
            }
            Volatile.Write(ref loudest, MathF.Max(loudest, peak));
            if (peak > 0)
            {
                sounded = true;
                silentRun = 0;
            }
            else if (sounded)
            {
                silentRun++;
                Volatile.Write(ref longestSilence, Math.Max(longestSilence, silentRun));
            }
            Volatile.Write(ref periods, periods + 1);
        }
    }

    /// <summary>
    /// Holds the mixing to real time on a sink without a clock. The device's thread calls it after mixing
    /// each period, with raylib's audio lock held; it waits there while the samples handed over run more
    /// than <see cref="Lead"/> ahead of the clock, and lets go at once when the game wants the lock (every
    /// call into raylib's audio goes through <see cref="Hold"/>), so the game never waits on the pause.
    /// </summary>
    internal static class Pacer
    {
        /// <summary>The rate the pace assumes: a sink without a clock plays at whatever rate it is given, and nobody hears it.</summary>
        public const int Rate = 48_000;

        /// <summary>How far ahead of the clock the samples may run, as a sound card's buffer lets them.</summary>
        public static readonly TimeSpan Lead = TimeSpan.FromMilliseconds(40);

        private static readonly ManualResetEventSlim Wanted = new(false);
        private static int holders;
        private static bool attached;
        private static long startTicks;
        private static long frames;

        /// <summary>Holds taken so far: each stands for calls the game made into raylib's audio.</summary>
        public static long Holds { get; private set; }

        public static void Attach()
        {
            startTicks = Stopwatch.GetTimestamp();
            frames = 0;
            Raylib.AttachAudioMixedProcessor(&Pace);
            attached = true;
        }

        public static void Detach()
        {
            if (attached)
            {
                attached = false;
                Wanted.Set();
                Raylib.DetachAudioMixedProcessor(&Pace);
            }
        }

        /// <summary>The game is about to call into raylib's audio: the device's thread stops waiting until the returned hold is disposed.</summary>
        public static Holding Hold()
        {
            Holds++;
            if (attached && Interlocked.Increment(ref holders) == 1)
            {
                Wanted.Set();
            }
            return new Holding(attached);
        }

        /// <summary>A hold on the lock; a struct, so holding allocates nothing.</summary>
        public readonly struct Holding(bool counted) : IDisposable
        {
            public void Dispose()
            {
                if (counted && Interlocked.Decrement(ref holders) == 0)
                {
                    Wanted.Reset();
                }
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Pace(void* buffer, uint count)
        {
            frames += count;
            var now = Stopwatch.GetTimestamp();
            var played = TimeSpan.FromSeconds(frames / (double)Rate);
            var elapsed = Stopwatch.GetElapsedTime(startTicks, now);
            if (played < elapsed - Lead)
            {
                // Behind the clock (the process stood still): start the count afresh rather than rush.
                startTicks = now;
                frames = 0;
                return;
            }
            var wait = played - elapsed - Lead;
            if (wait > TimeSpan.Zero && Volatile.Read(ref holders) == 0)
            {
                Wanted.Wait(wait);
            }
        }
    }

    private enum VoiceMode
    {
        None,
        Once,
        Stream,
    }

    /// <summary>What one source holds on the device: an alias for single plays, a stream for loops.</summary>
    private sealed class Voice(AudioSource source)
    {
        public AudioSource Source { get; } = source;
        public VoiceMode Mode;
        public float Volume;
        public Sound Alias;
        public AudioClip? AliasClip;
        public AudioStream Stream;
        public int Slot;
        public AudioClip? StreamClip;
    }

    /// <summary>A clip's device side: its loaded sound and, once something loops it, its samples held in place.</summary>
    private sealed class LoadedClip
    {
        public Sound Sound;
        public bool HasSound;
        public GCHandle Pinned;
    }
}
