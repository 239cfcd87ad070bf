/*
 * Checks how long an audio source reports itself as playing, using a backend that records the
 * clips played. Every test gets its own runtime and backend, since xUnit builds a new instance for
 * each. A test makes a source with Source, starts it, and moves time on by stepping the runtime
 * through Run, so no real waiting is involved.
 */
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public sealed class AudioTests
{
    private readonly NullAudioBackend backend = new();
    private readonly Runtime rt;

    public AudioTests()
    {
        rt = new Runtime(new RuntimeOptions { AudioBackend = backend });
    }

    /// <summary>
    /// The samples are all zero; only their count matters, as 0.5 seconds at 8000 gives 4000
    /// samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int rate = 8000) => new(name, new short[(int)(seconds * rate)], rate);

    private AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var s = new SceneObject(rt, "speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    private void Run(float seconds, float dt = 0.05f)
    {
        // The small tolerance absorbs float drift in the sum of steps, which could otherwise add
        // one step too many.
        for (var t = 0f; t < seconds - 1e-4f; t += dt)
        {
            rt.Step(dt);
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    [InlineData(0.1f)]
    public void A_source_plays_for_its_clips_length(float length)
    {
        var s = Source(Clip("lay", length));
        rt.Step(0.05f);

        s.Play();
        Assert.True(s.IsPlaying);
        // For a 0.5 second clip this stops at 0.45, and the next run goes to 0.55, so the end is
        // bracketed from both sides.
        Run(length - 0.05f);
        Assert.True(s.IsPlaying, "still playing just before its end");
        Run(0.1f);
        Assert.False(s.IsPlaying, "stopped once its clip is over");
        Assert.Equal(new[] { "lay" }, backend.Played);
    }

    [Fact]
    public void A_source_keeps_real_time_while_game_time_stands_still()
    {
        var s = Source(Clip("lay", 0.3f));
        // With game time frozen, the source can only finish if it follows the unscaled step time.
        rt.TimeScale = 0f;
        s.Play();
        Run(0.5f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_again_starts_the_clip_over()
    {
        var s = Source(Clip("win", 0.5f));
        s.Play();
        Run(0.4f);
        s.Play();
        // 0.8 seconds have passed in all, longer than the 0.5 second clip, so it is still playing
        // only because the second Play began again from zero.
        Run(0.4f);
        Assert.True(s.IsPlaying);
        Run(0.2f);
        Assert.False(s.IsPlaying);
        Assert.Equal(new[] { "win", "win" }, backend.Played);
    }

    [Fact]
    public void A_looping_source_plays_until_it_is_stopped_or_destroyed()
    {
        var music = Source(Clip("music", 0.2f), loop: true);
        var other = Source(Clip("music2", 0.2f), loop: true);
        music.Play();
        other.Play();
        Run(3f, 0.1f);
        Assert.True(music.IsPlaying);

        music.Stop();
        Assert.False(music.IsPlaying);
        rt.Destroy(other.SceneObject);
        // The destroyed source is checked after one more step, not straight after the Destroy
        // call.
        rt.Step(0.1f);
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing_for_no_time()
    {
        var s = Source(null);
        s.Play();
        Assert.False(s.IsPlaying);
        s.Stop();
        Assert.False(backend.IsAudible);
    }
}
