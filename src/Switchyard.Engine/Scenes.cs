namespace Switchyard.Engine;

/// <summary>Scenes by name: each name has a builder that creates the scene's objects.</summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Runtime>> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>The name of the open scene, or null before the first.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>How many scenes have opened since start-up.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<Runtime> builder) => builders[name] = builder;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene; it replaces the open one at the end of the frame, after the current handler returns.</summary>
    public void LoadScene(string name)
    {
        CheckKnown(name);
        pending = name;
    }

    /// <summary>Opens a scene at once (start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        // Checked before anything is torn down: an unknown name leaves the open scene as it was.
        CheckKnown(name);
        pending = name;
        ApplyPending();
    }

    private void CheckKnown(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}'; known scenes: {string.Join(", ", builders.Keys)}.", nameof(name));
        }
    }

    /// <summary>A scene has been asked for and not opened yet.</summary>
    internal bool HasPending => pending is not null;

    internal void ApplyPending()
    {
        if (pending is null)
        {
            return;
        }
        Open(pending);
    }

    // Kept apart from ApplyPending: the closure below would otherwise be allocated on every frame's check.
    private void Open(string name)
    {
        pending = null;
        runtime.DestroySceneObjects();
        ActiveScene = name;
        LoadCount++;
        runtime.Build(() =>
        {
            builders[name](runtime);
            return 0;
        });
        SceneLoaded?.Invoke(name);
    }
}
