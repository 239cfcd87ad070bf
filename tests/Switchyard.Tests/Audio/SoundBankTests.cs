/*
 * Checks the game's sound clips as plain sample data, without playing them. Small helpers measure
 * loudness, the steps between samples and the strength of one frequency, and the tests hold each
 * clip against limits for length, level, clean edges and seamless loops. The last tests cover the
 * bank as a whole: building it again gives the same samples, each clip has a volume, and the music
 * changes its harmony from bar to bar. Times are turned into sample counts at 44100 samples a
 * second, a rate the first test confirms.
 */
using Switchyard.Engine;
using Switchyard.Game.App;

namespace Switchyard.Tests.Audio;

public sealed class SoundBankTests
{
    /// <summary>
    /// The largest positive 16-bit sample; levels are fractions of it, so 1.0 is as loud as a clip
    /// can get.
    /// </summary>
    private const double FullScale = 32767;

    private static AudioClip Clip(string name) => SoundBank.Shared[name];

    private static double Rms(ReadOnlySpan<short> s)
    {
        var sum = 0.0;
        foreach (var v in s)
        {
            sum += (double)v * v;
        }
        // The root of the mean square, scaled to full scale. An empty stretch is divided by one
        // and gives 0 rather than NaN.
        return Math.Sqrt(sum / Math.Max(1, s.Length)) / FullScale;
    }

    /// <summary>
    /// Turns a fraction of full scale into decibels: 1.0 gives 0 and 0.5 about -6. The lower bound
    /// makes pure silence -180, where the logarithm of zero would be minus infinity.
    /// </summary>
    private static double Db(double level) => 20 * Math.Log10(Math.Max(level, 1e-9));

    /// <summary>The largest step between neighbours in a stretch of samples.</summary>
    private static int MaxStep(short[] s, int from, int to)
    {
        var max = 0;
        // Each sample is compared with the one before it, so the loop cannot begin below 1. The
        // end is exclusive and cut to the array, and an empty range gives 0.
        for (var i = Math.Max(1, from); i < Math.Min(s.Length, to); i++)
        {
            max = Math.Max(max, Math.Abs(s[i] - s[i - 1]));
        }
        return max;
    }

    [Theory]
    [InlineData(SoundBank.Music, 8.0, 16.0)]
    [InlineData(SoundBank.Click, 0.04, 0.08)]
    [InlineData(SoundBank.Pop, 0.1, 0.4)]
    [InlineData(SoundBank.RailIn, 0.1, 0.4)]
    [InlineData(SoundBank.RailOut, 0.1, 0.5)]
    [InlineData(SoundBank.Whistle, 0.6, 1.0)]
    [InlineData(SoundBank.TrainLoop, 1.0, 2.0)]
    [InlineData(SoundBank.Win, 1.5, 2.0)]
    [InlineData(SoundBank.Lose, 1.0, 1.5)]
    public void Each_clip_has_its_length_and_is_audible_without_clipping(string name, double minSeconds, double maxSeconds)
    {
        var clip = Clip(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);

        var s = clip.Samples;
        Assert.True(Db(Rms(s)) > -30, $"{name} is too quiet: {Db(Rms(s)):F1} dBFS RMS");
        // The cast to int comes first because Math.Abs throws for the lowest short, -32768, which
        // has no positive counterpart.
        var peak = s.Max(v => Math.Abs((int)v));
        Assert.True(peak < 32767, $"{name} reaches full scale");
        // In samples this is a peak between about 16,400 and 29,200: loud enough to use the range,
        // with room left below full scale.
        Assert.InRange(Db(peak / FullScale), -6, -1);
        Assert.True(s.Count(v => Math.Abs((int)v) > 0.98 * FullScale) <= 4, $"{name} sits at the top");
    }

    [Theory]
    [InlineData(SoundBank.Click)]
    [InlineData(SoundBank.Pop)]
    [InlineData(SoundBank.RailIn)]
    [InlineData(SoundBank.RailOut)]
    [InlineData(SoundBank.Whistle)]
    [InlineData(SoundBank.Win)]
    [InlineData(SoundBank.Lose)]
    public void A_single_sound_starts_and_ends_in_silence(string name)
    {
        var s = Clip(name).Samples;
        // About one millisecond at 44100 samples a second. The checks below look at a quarter of
        // it, 11 samples at each end.
        var ms = 44;
        Assert.InRange(Math.Abs((int)s[0]), 0, 100);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 100);
        // The ramps: no jump into the first millisecond or out of the last.
        Assert.True(s.Take(ms / 4).Max(v => Math.Abs((int)v)) < 0.25 * FullScale, $"{name} starts with a click");
        // The end is held to a stricter limit than the start, about 3,280 against 8,190, so an
        // attack may rise quickly but the tail must have died away.
        Assert.True(s.TakeLast(ms / 4).Max(v => Math.Abs((int)v)) < 0.1 * FullScale, $"{name} ends with a click");
    }

    [Theory]
    [InlineData(SoundBank.Music)]
    [InlineData(SoundBank.TrainLoop)]
    public void A_loop_starts_near_zero_and_its_end_joins_its_start_without_a_seam(string name)
    {
        var s = Clip(name).Samples;
        Assert.Contains(name, SoundBank.Loops);
        Assert.InRange(Math.Abs((int)s[0]), 0, (int)(0.01 * FullScale));
        Assert.InRange(Math.Abs((int)s[^1]), 0, (int)(0.01 * FullScale));

        // The wrap from the last sample to the first must look like any other step near it.
        var joined = new short[128];
        // Lays the last 64 samples before the first 64, as they follow each other when the clip
        // loops. The join lies between positions 63 and 64.
        Array.Copy(s, s.Length - 64, joined, 0, 64);
        Array.Copy(s, 0, joined, 64, 64);
        var wrapStep = Math.Abs(s[0] - s[^1]);
        // The two ranges leave out the step into position 64, which is the wrap itself; otherwise
        // it would be compared with itself.
        var nearby = Math.Max(MaxStep(joined, 1, 64), MaxStep(joined, 65, 128));
        // The wrap may be twice the largest step nearby, but at least 60 is allowed so that a very
        // quiet join does not fail over a tiny step. With 10 nearby the limit is 60, with 50 it is
        // 100.
        Assert.True(wrapStep <= Math.Max(2 * nearby, 60), $"{name}: a step of {wrapStep} at the join, at most {nearby} around it");
    }

    [Theory]
    [InlineData(SoundBank.Music, 0.25)]
    [InlineData(SoundBank.TrainLoop, 0.1)]
    public void A_loop_never_drops_out(string name, double window)
    {
        var s = Clip(name).Samples;
        var n = (int)(window * 44100);
        // Windows lie end to end, 11,025 samples each for the music and 4,410 for the train. A
        // remainder shorter than one window is not measured.
        for (var i = 0; i + n <= s.Length; i += n)
        {
            var level = Db(Rms(s.AsSpan(i, n)));
            Assert.True(level > -35, $"{name} falls to {level:F1} dBFS at {i / 44100.0:F2} s");
        }
    }

    [Fact]
    public void The_clickety_clack_stands_out_of_the_rumble()
    {
        var s = Clip(SoundBank.TrainLoop).Samples;
        // Ten milliseconds, about as long as one beat, so a beat fills its window and is not
        // averaged away.
        var n = 441;
        var levels = new List<double>();
        for (var i = 0; i + n <= s.Length; i += n)
        {
            levels.Add(Db(Rms(s.AsSpan(i, n))));
        }
        levels.Sort();
        // The beats fill only a few windows, so the middle of the sorted levels stands for the
        // rumble. Six decibels above it is about twice the amplitude.
        var median = levels[levels.Count / 2];
        // Four wheel beats a loop, each some 10 ms loud: at least four windows well above the rumble.
        Assert.True(levels.Count(l => l > median + 6) >= 4, $"rumble {median:F1} dBFS, loudest {levels[^1]:F1}");
    }

    [Fact]
    public void The_bank_is_the_same_every_time_it_is_built()
    {
        var a = SoundBank.Build();
        var b = SoundBank.Build();
        // Keys are sorted because a dictionary promises no order.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (name, clip) in a)
        {
            Assert.True(clip.Samples.AsSpan().SequenceEqual(b[name].Samples), $"{name} differs between builds");
            Assert.True(clip.Samples.AsSpan().SequenceEqual(SoundBank.Shared[name].Samples), $"{name} differs from the shared one");
        }
    }

    [Fact]
    public void Every_clip_has_a_volume_and_an_unknown_name_is_refused_by_name()
    {
        // Comparing the full key sets catches a clip without a volume as well as a volume without
        // a clip.
        Assert.Equal(SoundBank.Shared.Keys.Order(), SoundBank.Volumes.Keys.Order());
        Assert.Equal(10, SoundBank.Shared.Count);
        Assert.All(SoundBank.Volumes.Values, v => Assert.InRange(v, 0.05f, 1f));
        var e = Assert.Throws<ArgumentException>(() => SoundBank.VolumeOf("horn"));
        Assert.Contains("'horn'", e.Message);
    }

    [Fact]
    public void The_music_moves_through_four_chords_rather_than_holding_one()
    {
        // A crude look at the harmony: the strength of each chord's root over each bar.
        var s = Clip(SoundBank.Music).Samples;
        // Treats the music as four bars of equal length; the division drops at most three samples
        // at the end.
        var bar = s.Length / 4;
        // Frequencies in hertz, one for each bar in playing order.
        double[] roots = [130.81, 110.0, 87.31, 98.0];
        for (var b = 0; b < 4; b++)
        {
            var own = Goertzel(s.AsSpan(b * bar, bar), roots[b]);
            var others = 0.0;
            for (var o = 0; o < 4; o++)
            {
                if (o != b)
                {
                    others = Math.Max(others, Goertzel(s.AsSpan(b * bar, bar), roots[o]));
                }
            }
            // Each bar's own root must be stronger than the strongest of the other three, so one
            // held chord would fail in at least three bars.
            Assert.True(own > others, $"bar {b + 1}: root {own:F0} against {others:F0}");
        }
    }

    /// <summary>The magnitude of one frequency in a stretch of samples.</summary>
    private static double Goertzel(ReadOnlySpan<short> s, double freq)
    {
        // The Goertzel method: a two-step recurrence tuned to one frequency, cheaper than a full
        // transform when only a few are wanted. Its last two states give the magnitude, and
        // dividing by the length makes stretches of different size comparable. The stretch must
        // not be empty, or the result is NaN.
        var w = 2 * Math.PI * freq / 44100;
        var k = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var v in s)
        {
            var s0 = v + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - k * s1 * s2) / s.Length;
    }
}
