using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>
/// Every sound of the game, made in code at start-up (44.1 kHz, mono, 16-bit): the music loop, the button
/// click, the panel pop, laying and lifting a rail, the start whistle, the rolling-train loop and the two
/// result jingles. Clips are named after the audio manager's entries that play them.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = SoundSynth.Rate;

    public const string Music = "soundBg";
    public const string Click = "soundClick";
    public const string Pop = "popupOn";
    public const string RailIn = "railIn";
    public const string RailOut = "railOut";
    public const string Whistle = "trainStartMove";
    public const string TrainLoop = "trainMove";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Refuse = "railRefuse";

    /// <summary>The clips that are meant to repeat without a seam.</summary>
    public static IReadOnlyList<string> Loops { get; } = [Music, TrainLoop];

    /// <summary>How loud each entry plays, balanced by ear: the music sits under the effects.</summary>
    public static IReadOnlyDictionary<string, float> Volumes { get; } = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        [Music] = 0.45f,
        [Click] = 0.6f,
        [Pop] = 0.7f,
        [RailIn] = 0.75f,
        [RailOut] = 0.6f,
        [Whistle] = 0.55f,
        [TrainLoop] = 0.45f,
        [Win] = 0.8f,
        [Lose] = 0.75f,
        [Refuse] = 0.5f,
    };

    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> shared = new(Build);

    /// <summary>The clips built once for the whole process; clips are never written after they are made.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Shared => shared.Value;

    /// <summary>The volume of an entry; an unknown name is a mistake in the caller.</summary>
    public static float VolumeOf(string name) =>
        Volumes.TryGetValue(name, out var v)
            ? v
            : throw new ArgumentException($"SoundBank has no sound named '{name}' (known: {string.Join(", ", Volumes.Keys)}).", nameof(name));

    /// <summary>Makes every clip afresh.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Build()
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        void Add(string name, float[] buf) => clips[name] = new AudioClip(name, SoundSynth.ToPcm(buf), SampleRate);
        try
        {
            Add(Music, MakeMusic());
            Add(Click, MakeClick());
            Add(Pop, MakePop());
            Add(RailIn, MakeRailIn());
            Add(RailOut, MakeRailOut());
            Add(Whistle, MakeWhistle());
            Add(TrainLoop, MakeTrainLoop());
            Add(Win, MakeWin());
            Add(Lose, MakeLose());
            Add(Refuse, MakeRefuse());
            return clips;
        }
        finally
        {
            // The sounds are made once, at the start: the synthesis's scratch is not needed again.
            SoundSynth.ReleaseScratch();
        }
    }

    // Two voices a hair apart beat slowly against each other: a pad, not an organ.
    private static readonly Partial[] Pad = [new(0.9985, 1), new(1.0015, 1), new(1.997, 0.22), new(2.003, 0.22)];
    private static readonly Partial[] Bass = [new(1, 1), new(2, 0.3, 3), new(3, 0.08, 6)];
    private static readonly Partial[] Mallet = [new(1, 1), new(2, 0.18, 4), new(4, 0.07, 14)];
    private static readonly Partial[] Bell = [new(1, 1), new(2, 0.35, 1.5), new(3, 0.12, 3), new(4.2, 0.05, 6)];

    /// <summary>
    /// Four bars at 80 beats a minute in C major (C, Am, F, G), twelve seconds: a soft chorused pad, a
    /// plucked bass on beats one and three, and a mallet line with a dotted-eighth echo. Everything is mixed
    /// round the loop, so the last bar's tails sound over the first bar and the join has no seam.
    /// </summary>
    private static float[] MakeMusic()
    {
        const double beat = 60.0 / 80.0;
        const double bar = beat * 4;
        var buf = new float[SoundSynth.Samples(bar * 4)];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] roots = [48, 45, 41, 43];
        int[] fifths = [55, 52, 48, 50];
        int[][] tunes =
        [
            [76, 79, 84, 79, 76, -1, 74, 76],
            [76, 72, 69, 72, 76, -1, 79, 76],
            [77, 72, 69, 72, 77, -1, 81, 77],
            [74, 79, 83, 79, 77, 74, 71, -1],
        ];
        var padEnv = new Envelope(0.45, 0.12, 0.7);
        var bassEnv = new Envelope(0.012, 2.2, 0.25);
        var malletEnv = new Envelope(0.004, 3.2, 0.2);
        for (var b = 0; b < 4; b++)
        {
            var t0 = b * bar;
            foreach (var note in chords[b])
            {
                SoundSynth.Tone(buf, t0, bar + 0.6, SoundSynth.Midi(note), 0.055, padEnv, Pad, wrap: true);
            }
            SoundSynth.Tone(buf, t0, beat * 2 + 0.2, SoundSynth.Midi(roots[b]), 0.2, bassEnv, Bass, wrap: true);
            SoundSynth.Tone(buf, t0 + beat * 2, beat * 2 + 0.2, SoundSynth.Midi(fifths[b] - 12), 0.16, bassEnv, Bass, wrap: true);
        }
        var line = new float[buf.Length];
        for (var b = 0; b < 4; b++)
        {
            for (var i = 0; i < 8; i++)
            {
                var note = tunes[b][i];
                if (note < 0)
                {
                    continue;
                }
                var accent = i % 2 == 0 ? 1.0 : 0.72;
                SoundSynth.Tone(line, b * bar + i * beat / 2, 0.95, SoundSynth.Midi(note), 0.12 * accent, malletEnv, Mallet, wrap: true);
            }
        }
        SoundSynth.LoopEcho(line, beat * 0.75, 0.32, 0.55);
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] += line[i];
        }
        return SoundSynth.StartLoopAtZero(buf, 0.02);
    }

    /// <summary>A dry wooden tick: a falling blip over a breath of noise, 60 ms.</summary>
    private static float[] MakeClick()
    {
        var synth = new SoundSynth(0xC11C4u);
        var buf = new float[SoundSynth.Samples(0.06)];
        SoundSynth.Voice(buf, 0, 0.06, 1900, 1150, 0.02, 0.8, new Envelope(0.001, 70, 0.012), [new(1, 1), new(2, 0.15)]);
        synth.NoiseBurst(buf, 0, 0.012, 2500, 9000, 0.5, new Envelope(0.0005, 300, 0.004));
        SoundSynth.FadeEnds(buf, 0.001, 0.006);
        return buf;
    }

    /// <summary>A soft low "no": two muted wooden knocks a tone apart, falling, 200 ms; quieter than every other effect.</summary>
    private static float[] MakeRefuse()
    {
        var buf = new float[SoundSynth.Samples(0.2)];
        SoundSynth.Tone(buf, 0, 0.09, 233.1, 0.55, new Envelope(0.003, 30, 0.03), Mallet);
        SoundSynth.Tone(buf, 0.09, 0.11, 196.0, 0.55, new Envelope(0.003, 26, 0.04), Mallet);
        SoundSynth.FadeEnds(buf, 0.002, 0.02);
        return buf;
    }

    /// <summary>A rising bubble with a small sparkle after it, for a panel opening, 220 ms.</summary>
    private static float[] MakePop()
    {
        var buf = new float[SoundSynth.Samples(0.22)];
        SoundSynth.Voice(buf, 0, 0.16, 330, 880, 0.07, 0.9, new Envelope(0.004, 14, 0.05), [new(1, 1), new(2, 0.2)]);
        SoundSynth.Tone(buf, 0.06, 0.16, 1318.5, 0.3, new Envelope(0.003, 22, 0.05), Bell);
        SoundSynth.FadeEnds(buf, 0.002, 0.02);
        return buf;
    }

    /// <summary>A light metallic clack, struck twice as the piece seats: ringing inharmonic partials and a low knock, 240 ms.</summary>
    private static float[] MakeRailIn()
    {
        var synth = new SoundSynth(0x4A11u);
        var buf = new float[SoundSynth.Samples(0.24)];
        Partial[] ring = [new(1, 1), new(2.32, 0.6, 12), new(4.25, 0.35, 25), new(6.63, 0.2, 40)];
        foreach (var (at, level) in new[] { (0.0, 1.0), (0.045, 0.45) })
        {
            SoundSynth.Tone(buf, at, 0.19, 1350, 0.35 * level, new Envelope(0.0015, 28, 0.03), ring);
            SoundSynth.Voice(buf, at, 0.12, 190, 120, 0.05, 0.55 * level, new Envelope(0.002, 35, 0.03), [new(1, 1), new(2, 0.25)]);
            synth.NoiseBurst(buf, at, 0.01, 1800, 8000, 0.7 * level, new Envelope(0.0005, 350, 0.004));
        }
        SoundSynth.FadeEnds(buf, 0.001, 0.02);
        return buf;
    }

    /// <summary>The clack turned round: a swell of noise and a soft ring that grow, then cut off gently, 280 ms.</summary>
    private static float[] MakeRailOut()
    {
        var synth = new SoundSynth(0x0B17u);
        var buf = new float[SoundSynth.Samples(0.28)];
        synth.NoiseBurst(buf, 0, 0.28, 500, 3200, 0.9, new Envelope(0.2, 0, 0.075));
        Partial[] ring = [new(1, 1), new(2.32, 0.5), new(4.25, 0.2)];
        SoundSynth.Tone(buf, 0.06, 0.22, 900, 0.25, new Envelope(0.15, 0, 0.06), ring);
        SoundSynth.Voice(buf, 0.12, 0.16, 110, 170, 0.12, 0.35, new Envelope(0.08, 0, 0.06), [new(1, 1)]);
        SoundSynth.FadeEnds(buf, 0.002, 0.03);
        return buf;
    }

    /// <summary>A steam whistle of three pipes that rise into tune as the steam builds, with a breath of hiss, 800 ms.</summary>
    private static float[] MakeWhistle()
    {
        var synth = new SoundSynth(0x5EA4u);
        var buf = new float[SoundSynth.Samples(0.8)];
        var env = new Envelope(0.07, 0.35, 0.18);
        Partial[] pipe = [new(1, 1), new(2, 0.15), new(3, 0.05)];
        foreach (var f in new[] { 440.0, 554.37, 659.25 })
        {
            SoundSynth.Voice(buf, 0, 0.8, f * 0.965, f, 0.09, 0.3, env, pipe, vibratoRate: 5.5, vibratoDepth: 0.004);
        }
        synth.NoiseBurst(buf, 0, 0.8, 1200, 4500, 0.12, env);
        SoundSynth.FadeEnds(buf, 0.003, 0.03);
        return buf;
    }

    /// <summary>
    /// Wheels on jointed rail, 1.6 s: two pairs of clacks (front and back bogie over a joint) over a low
    /// rumble that swells twice. The rumble's tones fit a whole number of cycles in the loop and its noise is
    /// filtered round the loop, so it repeats without a seam.
    /// </summary>
    private static float[] MakeTrainLoop()
    {
        const double length = 1.6;
        var synth = new SoundSynth(0x7A1Bu);
        var buf = new float[SoundSynth.Samples(length)];
        synth.LoopNoise(buf, 160, 1.1);
        var rumble = new float[buf.Length];
        SoundSynth.Tone(rumble, 0, length, 55, 0.1, new Envelope(0, 0, 0), [new(1, 1), new(2, 0.4), new(3, 0.1)], wrap: true);
        for (var i = 0; i < buf.Length; i++)
        {
            // 1.25 Hz swell: two whole cycles a loop.
            var swell = 0.8 + 0.2 * Math.Sin(2 * Math.PI * 1.25 * i / SampleRate);
            buf[i] = (float)((buf[i] + rumble[i]) * swell);
        }
        Partial[] ring = [new(1, 1), new(2.41, 0.5, 20), new(3.9, 0.25, 40)];
        foreach (var (at, level) in new[] { (0.05, 1.0), (0.17, 0.8), (0.85, 0.95), (0.97, 0.75) })
        {
            SoundSynth.Tone(buf, at, 0.09, 1150, 0.18 * level, new Envelope(0.001, 45, 0.02), ring, wrap: true);
            SoundSynth.Voice(buf, at, 0.08, 140, 85, 0.03, 0.45 * level, new Envelope(0.002, 40, 0.02), [new(1, 1)]);
            synth.NoiseBurst(buf, at, 0.025, 1500, 6000, 0.55 * level, new Envelope(0.0007, 160, 0.008));
        }
        return SoundSynth.StartLoopAtZero(buf, 0.03);
    }

    /// <summary>A bright major arpeggio (C E G C) that lands on the whole chord and rings out, 1.8 s.</summary>
    private static float[] MakeWin()
    {
        var buf = new float[SoundSynth.Samples(1.8)];
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            SoundSynth.Tone(buf, i * 0.11, 0.5, SoundSynth.Midi(notes[i]), 0.28, new Envelope(0.004, 4.5, 0.12), Bell);
        }
        foreach (var n in notes)
        {
            SoundSynth.Tone(buf, 0.48, 1.32, SoundSynth.Midi(n), 0.2, new Envelope(0.006, 2.4, 0.4), Bell);
        }
        SoundSynth.Tone(buf, 0.48, 1.32, SoundSynth.Midi(48), 0.22, new Envelope(0.01, 2.0, 0.4), Bass);
        SoundSynth.Tone(buf, 0.6, 0.9, SoundSynth.Midi(91), 0.06, new Envelope(0.004, 5, 0.2), Bell);
        SoundSynth.FadeEnds(buf, 0.002, 0.06);
        return buf;
    }

    /// <summary>Three falling notes of C minor (G, E flat, C), the last one held and sagging, 1.3 s.</summary>
    private static float[] MakeLose()
    {
        var buf = new float[SoundSynth.Samples(1.3)];
        Partial[] reed = [new(1, 1), new(2, 0.15), new(3, 0.28), new(5, 0.1, 3)];
        SoundSynth.Voice(buf, 0, 0.26, 392, 392, 0.01, 0.5, new Envelope(0.015, 1.5, 0.05), reed);
        SoundSynth.Voice(buf, 0.26, 0.26, 311.13, 311.13, 0.01, 0.5, new Envelope(0.015, 1.5, 0.05), reed);
        SoundSynth.Voice(buf, 0.52, 0.78, 261.63, 248, 0.7, 0.5, new Envelope(0.015, 1.8, 0.3), reed, vibratoRate: 5, vibratoDepth: 0.008);
        SoundSynth.Tone(buf, 0.52, 0.78, SoundSynth.Midi(36), 0.25, new Envelope(0.02, 2.5, 0.3), Bass);
        SoundSynth.FadeEnds(buf, 0.002, 0.04);
        return buf;
    }
}
