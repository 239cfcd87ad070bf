namespace Switchyard.Engine;

/// <summary>A named factory that builds a fresh object tree: what the scene editor's templates are here.</summary>
public sealed class Template
{
    private readonly Func<Runtime, SceneObject> factory;

    public Template(string name, Func<Runtime, SceneObject> factory)
    {
        Name = name;
        this.factory = factory;
    }

    public string Name { get; }

    /// <summary>Builds a new instance in the current engine.</summary>
    public SceneObject Instantiate()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No engine is running.");
        return rt.Build(() => factory(rt));
    }

    /// <summary>Builds a new instance at a world position, with no rotation.</summary>
    public SceneObject Instantiate(System.Numerics.Vector3 position)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No engine is running.");
        return rt.Build(() =>
        {
            var obj = factory(rt);
            obj.Transform.Position = position;
            obj.Transform.Rotation = System.Numerics.Quaternion.Identity;
            return obj;
        });
    }

    /// <summary>Builds a new instance and returns one of its components.</summary>
    public T Instantiate<T>() where T : class =>
        Instantiate().GetComponentInChildren<T>() ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name}.");
}

/// <summary>The text of a content file.</summary>
public sealed class TextAsset(string path, string text)
{
    public string Path { get; } = path;
    public string Text { get; } = text;
}

/// <summary>Finds templates and text assets by resource path ("Prefabs/Maps/Map0").</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<string, object?>> loaders = new(StringComparer.Ordinal);
    private readonly List<(string prefix, Func<string, object?> loader)> prefixLoaders = new();

    /// <summary>Registers what one path loads.</summary>
    public void Register(string path, Func<string, object?> loader) => loaders[path] = loader;

    /// <summary>Registers a loader for every path that starts with a prefix.</summary>
    public void RegisterPrefix(string prefix, Func<string, object?> loader) => prefixLoaders.Add((prefix, loader));

    /// <summary>Loads what a path names, as T; null when there is nothing there.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (loaders.TryGetValue(path, out var loader))
        {
            return loader(path) as T;
        }
        foreach (var (prefix, l) in prefixLoaders)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                return l(path) as T;
            }
        }
        return null;
    }
}
