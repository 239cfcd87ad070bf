using System.Numerics;
using System.Runtime.CompilerServices;

namespace Switchyard.Game.App;

/// <summary>One partial of a tone: a frequency ratio to the fundamental, a level, and how much faster than the tone it fades.</summary>
internal readonly record struct Partial(double Ratio, double Level, double ExtraDecay = 0);

/// <summary>A linear attack, an exponential decay (per second) and a linear release at the end of the note; a zero attack or release is none.</summary>
internal readonly record struct Envelope(double Attack, double Decay, double Release)
{
    /// <summary>The attack and release factor of sample <paramref name="i"/> of <paramref name="count"/>, with both ramps in samples.</summary>
    public static double Shape(int i, int count, double attackSamples, double releaseSamples)
    {
        var a = attackSamples > 0 ? Math.Min(1.0, i / attackSamples) : 1.0;
        var r = releaseSamples > 0 ? Math.Min(1.0, (count - 1 - i) / releaseSamples) : 1.0;
        return a * r;
    }
}

/// <summary>
/// The few building blocks the game's sounds are mixed from, all into a float buffer at one sample rate:
/// steady tones as rotating phasors (cheap enough for a whole music loop), swept voices, filtered noise,
/// fades, a loop-safe echo and the final conversion to 16-bit.
/// </summary>
internal sealed class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>-3 dBFS: loud enough to need little gain, far enough from the top that mixing never clips.</summary>
    public const double PeakTarget = 0.7079;

    private uint noiseState;

    public SoundSynth(uint seed)
    {
        noiseState = seed == 0 ? 0x9E3779B9u : seed;
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>White noise in [-1, 1), the same sequence for the same seed.</summary>
    public float Noise()
    {
        var x = noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        noiseState = x;
        return (float)(x / 2147483648.0 - 1.0);
    }

    /// <summary>
    /// Adds a steady note of up to four partials. With <paramref name="wrap"/> the part that runs past the end
    /// of the buffer comes back in at its start, so a loop hears its last notes ring over its first.
    /// </summary>
    /// <remarks>
    /// Each partial is a phasor turned by a fixed rotation. The vector lanes hold consecutive samples, so one
    /// step turns every lane by the rotation raised to the lane count; that is what makes a twelve-second
    /// loop cost milliseconds.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(float[] buf, double start, double length, double freq, double level, Envelope env,
        ReadOnlySpan<Partial> partials, bool wrap = false)
    {
        if (partials.Length > 4)
        {
            throw new ArgumentException($"A tone takes at most 4 partials, not {partials.Length}.", nameof(partials));
        }
        var n0 = Samples(start);
        var count = Samples(length);
        if (count <= 0 || n0 >= buf.Length)
        {
            return;
        }
        if (!wrap)
        {
            count = Math.Min(count, buf.Length - n0);
        }
        count = Math.Min(count, buf.Length);

        var lanes = Vector<double>.Count;

        Span<Vector<double>> x = stackalloc Vector<double>[4];
        Span<Vector<double>> y = stackalloc Vector<double>[4];
        Span<Vector<double>> a = stackalloc Vector<double>[4];
        Span<double> rc = stackalloc double[4];
        Span<double> rs = stackalloc double[4];
        Span<double> ak = stackalloc double[4];
        for (var p = 0; p < 4; p++)
        {
            rc[p] = 1;
            ak[p] = 1;
            x[p] = Vector<double>.One;
            if (p >= partials.Length || freq * partials[p].Ratio >= Rate * 0.45)
            {
                continue;
            }
            var w = 2 * Math.PI * freq * partials[p].Ratio / Rate;
            var k = Math.Exp(-partials[p].ExtraDecay / Rate);
            var amp = partials[p].Level * level;
            x[p] = Lanes(l => Math.Cos(w * l));
            y[p] = Lanes(l => Math.Sin(w * l));
            a[p] = Lanes(l => amp * Math.Pow(k, l));
            rc[p] = Math.Cos(w * lanes);
            rs[p] = Math.Sin(w * lanes);
            ak[p] = Math.Pow(k, lanes);
        }
        Vector<double> x0 = x[0], x1 = x[1], x2 = x[2], x3 = x[3];
        Vector<double> y0 = y[0], y1 = y[1], y2 = y[2], y3 = y[3];
        Vector<double> a0 = a[0], a1 = a[1], a2 = a[2], a3 = a[3];
        Vector<double> c0 = new(rc[0]), c1 = new(rc[1]), c2 = new(rc[2]), c3 = new(rc[3]);
        Vector<double> s0 = new(rs[0]), s1 = new(rs[1]), s2 = new(rs[2]), s3 = new(rs[3]);
        Vector<double> k0 = new(ak[0]), k1 = new(ak[1]), k2 = new(ak[2]), k3 = new(ak[3]);

        var decayStep = Math.Exp(-env.Decay / Rate);
        var decay = Lanes(l => Math.Pow(decayStep, l));
        var decayJump = new Vector<double>(Math.Pow(decayStep, lanes));
        var attackN = env.Attack * Rate;
        var releaseN = env.Release * Rate;
        var hasAttack = attackN > 0;
        var hasRelease = releaseN > 0;
        var invA = new Vector<double>(hasAttack ? 1 / attackN : 0);
        var invR = new Vector<double>(hasRelease ? 1 / releaseN : 0);
        var index = Lanes(l => l);
        var left = Lanes(l => count - 1 - l);
        var step = new Vector<double>(lanes);
        var one = Vector<double>.One;

        var padded = (count + lanes - 1) / lanes * lanes;
        var outBuf = Scratch(padded);
        for (var i = 0; i < padded; i += lanes)
        {
            var e = decay;
            if (hasAttack && i < attackN)
            {
                e *= Vector.Min(one, index * invA);
            }
            if (hasRelease && count - i <= releaseN + lanes)
            {
                e *= Vector.Min(one, left * invR);
            }
            var sum = y0 * a0 + y1 * a1 + y2 * a2 + y3 * a3;
            (sum * e).CopyTo(outBuf, i);

            var t0 = x0 * c0 - y0 * s0;
            y0 = x0 * s0 + y0 * c0;
            x0 = t0;
            var t1 = x1 * c1 - y1 * s1;
            y1 = x1 * s1 + y1 * c1;
            x1 = t1;
            var t2 = x2 * c2 - y2 * s2;
            y2 = x2 * s2 + y2 * c2;
            x2 = t2;
            var t3 = x3 * c3 - y3 * s3;
            y3 = x3 * s3 + y3 * c3;
            x3 = t3;
            a0 *= k0;
            a1 *= k1;
            a2 *= k2;
            a3 *= k3;
            decay *= decayJump;
            index += step;
            left -= step;
        }
        var first = Math.Min(count, buf.Length - n0);
        for (var i = 0; i < first; i++)
        {
            buf[n0 + i] += (float)outBuf[i];
        }
        for (var i = first; i < count; i++)
        {
            buf[i - first] += (float)outBuf[i];
        }
    }

    /// <summary>A vector whose lane l holds of(l).</summary>
    private static Vector<double> Lanes(Func<int, double> of)
    {
        Span<double> tmp = stackalloc double[Vector<double>.Count];
        for (var l = 0; l < tmp.Length; l++)
        {
            tmp[l] = of(l);
        }
        return new Vector<double>(tmp);
    }

    /// <summary>A voice's samples before they are mixed in; as long as the longest voice made on the thread (a megabyte or more).</summary>
    [ThreadStatic]
    private static double[]? scratch;

    private static double[] Scratch(int length)
    {
        if (scratch is null || scratch.Length < length)
        {
            scratch = new double[Math.Max(length, 1 << 16)];
        }
        return scratch;
    }

    /// <summary>Gives back the calling thread's scratch once its voices are made: kept, it would stay for as long as the thread.</summary>
    public static void ReleaseScratch() => scratch = null;

    /// <summary>
    /// Adds a voice whose pitch moves: a glide from <paramref name="freqFrom"/> to <paramref name="freqTo"/>
    /// (exponential, over <paramref name="glide"/> seconds) and a vibrato, with whole-number harmonics in
    /// rising order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Voice(float[] buf, double start, double length, double freqFrom, double freqTo, double glide,
        double level, Envelope env, ReadOnlySpan<Partial> harmonics, double vibratoRate = 0, double vibratoDepth = 0)
    {
        var n0 = Samples(start);
        var count = Math.Min(Samples(length), buf.Length - n0);
        if (count <= 0)
        {
            return;
        }
        Span<double> amp = stackalloc double[harmonics.Length];
        Span<double> fall = stackalloc double[harmonics.Length];
        Span<int> order = stackalloc int[harmonics.Length];
        for (var h = 0; h < harmonics.Length; h++)
        {
            order[h] = (int)harmonics[h].Ratio;
            if (order[h] < 1 || (h > 0 && order[h] <= order[h - 1]))
            {
                throw new ArgumentException("A voice's harmonics are whole numbers from 1 up, in rising order.", nameof(harmonics));
            }
            amp[h] = harmonics[h].Level * level;
            fall[h] = Math.Exp(-harmonics[h].ExtraDecay / Rate);
        }
        var decayStep = Math.Exp(-env.Decay / Rate);
        var attackN = env.Attack * Rate;
        var releaseN = env.Release * Rate;
        var glideN = Math.Max(1, glide * Rate);
        var glideStep = Math.Pow(freqTo / freqFrom, 1 / glideN);
        var vibW = 2 * Math.PI * vibratoRate / Rate;
        double vc = Math.Cos(vibW), vs = Math.Sin(vibW), vx = 1, vy = 0;
        var f = freqFrom;
        // The carrier is a phasor too, turned by a small angle that changes every sample: a short series
        // gives the rotation, and a renormalisation now and then keeps it on the unit circle.
        double zx = 1, zy = 0, decay = 1;
        for (var i = 0; i < count; i++)
        {
            if (i < glideN)
            {
                f *= glideStep;
            }
            var fi = vibratoDepth > 0 ? f * (1 + vibratoDepth * vy) : f;
            var t = vx * vc - vy * vs;
            vy = vx * vs + vy * vc;
            vx = t;
            var w = 2 * Math.PI * fi / Rate;
            var w2 = w * w;
            var cw = 1 - w2 / 2 * (1 - w2 / 12 * (1 - w2 / 30));
            var sw = w * (1 - w2 / 6 * (1 - w2 / 20 * (1 - w2 / 42)));
            var nx = zx * cw - zy * sw;
            zy = zx * sw + zy * cw;
            zx = nx;
            if ((i & 1023) == 1023)
            {
                var m = 1 / Math.Sqrt(zx * zx + zy * zy);
                zx *= m;
                zy *= m;
            }
            double hx = zx, hy = zy, sum = 0;
            var kth = 1;
            for (var h = 0; h < order.Length; h++)
            {
                while (kth < order[h])
                {
                    var r = hx * zx - hy * zy;
                    hy = hx * zy + hy * zx;
                    hx = r;
                    kth++;
                }
                if (fi * kth < Rate * 0.45)
                {
                    sum += hy * amp[h];
                }
                amp[h] *= fall[h];
            }
            var e = decay;
            if (i < attackN)
            {
                e *= i / attackN;
            }
            var left = count - 1 - i;
            if (left < releaseN)
            {
                e *= left / releaseN;
            }
            decay *= decayStep;
            buf[n0 + i] += (float)(sum * e);
        }
    }

    /// <summary>Adds a burst of noise, band-limited by two one-pole filters, under an envelope.</summary>
    public void NoiseBurst(float[] buf, double start, double length, double lowCut, double highCut, double level, Envelope env)
    {
        var n0 = Samples(start);
        var count = Math.Min(Samples(length), buf.Length - n0);
        var aLow = OnePole(highCut);
        var aHigh = OnePole(lowCut);
        var decayStep = Math.Exp(-env.Decay / Rate);
        var attack = env.Attack * Rate;
        var release = env.Release * Rate;
        double lp = 0, hpState = 0, decay = 1;
        for (var i = 0; i < count; i++)
        {
            lp += aLow * (Noise() - lp);
            hpState += aHigh * (lp - hpState);
            var band = lp - hpState;
            var e = decay * Envelope.Shape(i, count, attack, release);
            decay *= decayStep;
            buf[n0 + i] += (float)(band * level * e);
        }
    }

    /// <summary>The coefficient of a one-pole low-pass filter with a cut-off frequency.</summary>
    public static double OnePole(double cutoff) => 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);

    /// <summary>
    /// Low-passed noise that repeats exactly with the buffer: the filters run once round the loop to settle,
    /// then again to write, so the last sample leads into the first.
    /// </summary>
    public void LoopNoise(float[] buf, double cutoff, double level)
    {
        var noise = new float[buf.Length];
        for (var i = 0; i < noise.Length; i++)
        {
            noise[i] = Noise();
        }
        var a = OnePole(cutoff);
        double s1 = 0, s2 = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < noise.Length; i++)
            {
                s1 += a * (noise[i] - s1);
                s2 += a * (s1 - s2);
                if (pass == 1)
                {
                    buf[i] += (float)(s2 * level);
                }
            }
        }
    }

    /// <summary>A feedback echo that treats the buffer as a loop, so the echoes of the end fall on the start.</summary>
    public static void LoopEcho(float[] buf, double delay, double feedback, double wet)
    {
        var d = Samples(delay);
        var n = buf.Length;
        var y = (float[])buf.Clone();
        // Two rounds: the first fills the line, the second sees echoes that came round from the end.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var from = i - d;
                if (from < 0)
                {
                    from += n;
                }
                y[i] = buf[i] + (float)(feedback * y[from]);
            }
        }
        for (var i = 0; i < n; i++)
        {
            buf[i] += (float)(wet * (y[i] - buf[i]));
        }
    }

    /// <summary>Fades the ends to silence, so a sound never starts or stops with a step.</summary>
    public static void FadeEnds(float[] buf, double fadeIn, double fadeOut)
    {
        var a = Math.Max(1, Samples(fadeIn));
        var b = Math.Max(1, Samples(fadeOut));
        for (var i = 0; i < a && i < buf.Length; i++)
        {
            buf[i] *= (float)(i / (double)a);
        }
        for (var i = 0; i < b && i < buf.Length; i++)
        {
            buf[buf.Length - 1 - i] *= (float)(i / (double)b);
        }
    }

    /// <summary>
    /// Turns a loop so that it begins at the quietest upward zero crossing within its first
    /// <paramref name="window"/> seconds: playback then starts from silence, and the turn keeps the join whole.
    /// </summary>
    public static float[] StartLoopAtZero(float[] buf, double window)
    {
        var best = -1;
        var bestCost = double.MaxValue;
        var limit = Math.Min(buf.Length, Math.Max(2, Samples(window)));
        for (var k = 0; k < limit; k++)
        {
            var prev = buf[(k - 1 + buf.Length) % buf.Length];
            var cur = buf[k];
            if (prev <= 0 && cur > 0)
            {
                var cost = Math.Abs(prev) + Math.Abs(cur);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = k;
                }
            }
        }
        if (best <= 0)
        {
            return buf;
        }
        var turned = new float[buf.Length];
        Array.Copy(buf, best, turned, 0, buf.Length - best);
        Array.Copy(buf, 0, turned, buf.Length - best, best);
        return turned;
    }

    /// <summary>
    /// Scales to the peak target and rounds to 16-bit. The samples are placed where the collector never
    /// moves them: a sound device reads a loop straight from them, with no copy of its own.
    /// </summary>
    public static short[] ToPcm(float[] buf)
    {
        var peak = 0.0;
        foreach (var v in buf)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        var gain = peak > 0 ? PeakTarget * 32767 / peak : 0;
        var pcm = GC.AllocateUninitializedArray<short>(buf.Length, pinned: true);
        for (var i = 0; i < buf.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(Math.Round(buf[i] * gain), -32767, 32767);
        }
        return pcm;
    }
}
