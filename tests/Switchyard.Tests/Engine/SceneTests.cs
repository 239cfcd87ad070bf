/*
 * Exercises scene changes in the engine: when a load takes effect, what it tears down and what
 * outlives it. The constructor registers three scenes whose builders attach Probe components,
 * which write their lifecycle calls to a shared log, while a second list collects the names of
 * loaded scenes in order. A test loads a scene, usually steps the runtime so that Start has run,
 * then changes scene and checks the log, the counters or the destroyed flags. xUnit builds the
 * class anew for each test case, so the runtime and both lists start fresh.
 */
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public sealed class SceneTests
{
    private readonly Runtime rt = new();
    private readonly List<string> log = new();
    private readonly List<string> loaded = new();

    public SceneTests()
    {
        rt.Scenes.Register("0Root", r =>
        {
            var root = new SceneObject(r, "root").Attach(new Probe(log, "root"));
            root.LogsFixed = false;
            var child = new SceneObject(r, "rootChild");
            child.Transform.SetParent(root.Transform);
            child.Attach(new Probe(log, "rootChild")).LogsFixed = false;
            // The mark is made in Start, so it does not exist until a frame has run after the
            // load. A test that needs root to survive must step once before it changes scene.
            root.OnStart = p => r.DontDestroyOnLoad(p.SceneObject);
            new SceneObject(r, "rootLocal").Attach(new Probe(log, "rootLocal")).LogsFixed = false;
        });
        rt.Scenes.Register("1Lobby", r =>
        {
            var lobby = new SceneObject(r, "lobby").Attach(new Probe(log, "lobby"));
            lobby.LogsFixed = false;
            var child = new SceneObject(r, "lobbyChild");
            child.Transform.SetParent(lobby.Transform);
            child.Attach(new Probe(log, "lobbyChild")).LogsFixed = false;
        });
        rt.Scenes.Register("2GamePlay", r => new SceneObject(r, "play").Attach(new Probe(log, "play")).LogsFixed = false);
        rt.Scenes.SceneLoaded += loaded.Add;
    }

    /// <summary>
    /// Single throws when the id is missing or present twice, so a lookup also checks that exactly
    /// one such probe was found.
    /// </summary>
    private Probe Find(string id)
    {
        var all = new List<Probe>();
        rt.FindObjectsOfType(all);
        return all.Single(p => p.Id == id);
    }

    [Fact]
    public void LoadScene_takes_effect_at_the_end_of_the_frame_after_the_handler_returns()
    {
        rt.Scenes.LoadSceneNow("1Lobby");
        rt.Step(0.1f);
        var lobby = Find("lobby");
        var afterLoad = "";
        lobby.OnUpdate = Kit.Once(p =>
        {
            rt.Scenes.LoadScene("2GamePlay");
            afterLoad = $"{rt.Scenes.ActiveScene} {p.SceneObject.IsDestroyed}";
        });
        log.Clear();

        // Tick runs the updates but leaves the requested change pending, and EndFrame carries it
        // out. Calling them apart lets the test look at the state in between.
        rt.Tick(0.1f);
        Assert.Equal("1Lobby False", afterLoad);
        Assert.Equal("1Lobby", rt.Scenes.ActiveScene);
        Assert.Equal(new[] { "lobby.Update", "lobbyChild.Update" }, log);

        rt.EndFrame();
        Assert.Equal("2GamePlay", rt.Scenes.ActiveScene);
        Assert.True(lobby.SceneObject.IsDestroyed);
        // The old scene goes first, children before their parent, and only then do the new scene's
        // objects wake. Their Start waits for the next frame.
        Assert.Equal(new[] { "lobby.Update", "lobbyChild.Update", "lobbyChild.OnDestroy", "lobby.OnDestroy", "play.Awake" }, log);
        Assert.Equal(new[] { "1Lobby", "2GamePlay" }, loaded);

        log.Clear();
        rt.Step(0.1f);
        Assert.Equal(new[] { "play.Start", "play.Update" }, log);
    }

    [Fact]
    public void Objects_marked_to_survive_keep_updating_across_scene_changes()
    {
        rt.Scenes.LoadSceneNow("0Root");
        rt.Step(0.1f);
        var root = Find("root");
        var rootChild = Find("rootChild");
        var rootLocal = Find("rootLocal");
        var ran = 0;
        root.StartRoutine(Forever(() => ran++));

        root.OnUpdate = Kit.Once(_ => rt.Scenes.LoadScene("1Lobby"));
        rt.Step(0.1f);
        Assert.Equal("1Lobby", rt.Scenes.ActiveScene);
        Assert.True(rootLocal.SceneObject.IsDestroyed);
        Assert.Equal(1, rootLocal.Destroys);

        rt.Scenes.LoadSceneNow("2GamePlay");
        // Taken after the last load, so the two steps that follow must add exactly 2 to each
        // count: parent, child and routine alike.
        var updates = (root.Updates, rootChild.Updates, ran);
        rt.Step(0.1f);
        rt.Step(0.1f);

        Assert.False(root.SceneObject.IsDestroyed);
        Assert.False(rootChild.SceneObject.IsDestroyed);
        Assert.True(root.SceneObject.IsPersistent);
        Assert.True(rootChild.SceneObject.IsPersistent);
        Assert.Equal(updates.Item1 + 2, root.Updates);
        Assert.Equal(updates.Item2 + 2, rootChild.Updates);
        Assert.Equal(updates.ran + 2, ran);
        Assert.Equal(0, root.Destroys);
        Assert.Equal(1, root.Starts);
        Assert.Equal(new[] { "0Root", "1Lobby", "2GamePlay" }, loaded);
        Assert.Equal(3, rt.Scenes.LoadCount);
    }

    /// <summary>
    /// Yields before it first calls step, so starting the routine counts nothing and each later
    /// resume adds one.
    /// </summary>
    private static System.Collections.IEnumerator Forever(Action step)
    {
        while (true)
        {
            yield return null;
            step();
        }
    }

    [Fact]
    public void DontDestroyOnLoad_on_a_child_keeps_its_whole_tree()
    {
        rt.Scenes.LoadSceneNow("1Lobby");
        var child = Find("lobbyChild");
        // The mark is put on the child, yet the parent has to stay as well, because destroying a
        // parent takes its children with it.
        rt.DontDestroyOnLoad(child.SceneObject);

        rt.Scenes.LoadSceneNow("2GamePlay");

        Assert.False(child.SceneObject.IsDestroyed);
        Assert.False(Find("lobby").SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData("3Nowhere")]
    [InlineData("1lobby")]
    [InlineData("")]
    public void An_unknown_scene_is_refused_with_its_name_and_nothing_is_torn_down(string name)
    {
        rt.Scenes.LoadSceneNow("1Lobby");
        var lobby = Find("lobby");

        var late = Assert.Throws<ArgumentException>(() => rt.Scenes.LoadScene(name));
        var now = Assert.Throws<ArgumentException>(() => rt.Scenes.LoadSceneNow(name));
        // Gives a wrongly queued change a frame end in which to happen before the active scene is
        // checked.
        rt.Step(0.1f);

        Assert.Contains($"'{name}'", late.Message);
        Assert.Contains($"'{name}'", now.Message);
        Assert.Equal("1Lobby", rt.Scenes.ActiveScene);
        Assert.False(lobby.SceneObject.IsDestroyed);
        Assert.True(rt.Scenes.Has("1Lobby"));
        Assert.False(rt.Scenes.Has(name));
    }

    [Fact]
    public void An_object_destroyed_in_the_frame_of_a_scene_change_is_destroyed_once()
    {
        rt.Scenes.LoadSceneNow("0Root");
        rt.Step(0.1f);
        var root = Find("root");
        var local = Find("rootLocal");
        root.OnUpdate = Kit.Once(_ =>
        {
            // The local object can die by two routes in this frame, the explicit request and the
            // scene teardown, yet must be destroyed once. The root object shows that the survival
            // mark does not hold against an explicit Destroy.
            rt.Destroy(local.SceneObject);
            rt.Destroy(root.SceneObject);
            rt.Scenes.LoadSceneNow("1Lobby");
        });

        rt.Step(0.1f);

        Assert.Equal(1, local.Destroys);
        Assert.True(root.SceneObject.IsDestroyed);
        Assert.Equal(1, root.Destroys);
    }
}
