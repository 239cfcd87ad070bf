/*
 * Checks how a lazily found or created singleton behaves as its scene object and engine come and
 * go. Each test builds a Runtime and then reads Probe.Instance without passing that runtime in, so
 * the order matters: the engine must exist before the first lookup. The found instance is kept in
 * static state, which the constructor and Dispose clear around each test.
 */
using Switchyard.Engine;
using Switchyard.Game.Util;

namespace Switchyard.Tests.Util;

public sealed class SingletonTests : IDisposable
{
    /// <summary>
    /// A private closing type gives these tests their own Singleton&lt;Probe&gt; statics, which no
    /// other test class can fill.
    /// </summary>
    private sealed class Probe : Singleton<Probe>
    {
    }

    public SingletonTests() => Probe.Reset();

    public void Dispose() => Probe.Reset();

    [Fact]
    public void Finds_a_live_instance_and_creates_nothing()
    {
        var runtime = new Runtime();
        var existing = new SceneObject(runtime, "Ads").AddComponent<Probe>();
        var count = runtime.Objects.Count;

        Assert.Same(existing, Probe.Instance);
        Assert.Same(existing, Probe.Instance);
        Assert.Equal(count, runtime.Objects.Count);
    }

    [Fact]
    public void Creates_one_object_named_after_the_class()
    {
        var runtime = new Runtime();
        Assert.False(Probe.Exists());

        var first = Probe.Instance;
        var second = Probe.Instance;

        Assert.Same(first, second);
        var made = Assert.Single(runtime.Objects);
        Assert.Equal("Probe", made.Name);
        Assert.Same(first, made.GetComponent<Probe>());
        Assert.True(Probe.Exists());
    }

    [Fact]
    public void An_inactive_object_is_not_found()
    {
        var runtime = new Runtime();
        var hidden = new SceneObject(runtime, "Hidden");
        var inactive = hidden.AddComponent<Probe>();
        hidden.SetActive(false);

        Assert.NotSame(inactive, Probe.Instance);
        // The count is the hidden object plus the one made for the new instance.
        Assert.Equal(2, runtime.Objects.Count);
    }

    [Fact]
    public void Reset_forgets_and_the_next_call_finds_the_object_again()
    {
        var runtime = new Runtime();
        var first = Probe.Instance;
        Probe.Reset();
        Assert.False(Probe.Exists());

        Assert.Same(first, Probe.Instance);
        Assert.Single(runtime.Objects);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced()
    {
        var runtime = new Runtime();
        var first = Probe.Instance;
        runtime.Destroy(first.SceneObject);
        // The step lets the destruction take effect before the checks; the single object counted
        // at the end is the replacement.
        runtime.Step(0.02f);
        Assert.False(Probe.Exists());

        var second = Probe.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.SceneObject.IsDestroyed);
        Assert.Single(runtime.Objects);
    }

    [Fact]
    public void An_instance_of_an_engine_that_stopped_is_replaced()
    {
        var old = new Runtime();
        var first = Probe.Instance;
        var runtime = new Runtime();
        Assert.False(Probe.Exists());

        var second = Probe.Instance;
        Assert.NotSame(first, second);
        Assert.Same(runtime, second.Runtime);
        // The old engine still holds just the first object, so the replacement was made in the new
        // engine.
        Assert.Single(old.Objects);
    }
}
