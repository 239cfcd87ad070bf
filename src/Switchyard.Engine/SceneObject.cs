using System.Numerics;

namespace Switchyard.Engine;

/// <summary>A thing in a scene: a name, a tag, an active flag, a transform and a list of components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an object in the running engine's open scene.</summary>
    public SceneObject(string name = "Object")
        : this(Runtime.Current ?? throw new InvalidOperationException("No engine is running."), name)
    {
    }

    /// <summary>Creates an object in a given engine's open scene.</summary>
    public SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        runtime.Register(this);
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    /// <summary>A free label that contact handlers compare, such as "Train".</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>Survives scene changes.</summary>
    public bool IsPersistent { get; internal set; }

    /// <summary>True once destroyed; a destroyed object does nothing more.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Queued to be destroyed at the end of the frame.</summary>
    internal bool IsPendingDestroy { get; set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its parents active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
            {
                return false;
            }
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Switches the object on or off; switching off ends the routines of its components and of its children's.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        if (value)
        {
            Runtime.OnActivated(this);
        }
        else
        {
            Runtime.OnDeactivated(this);
        }
    }

    /// <summary>Adds a component of type T and returns it.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds an existing, unattached component.</summary>
    public T Attach<T>(T c) where T : Component
    {
        if (c.IsAttached)
        {
            throw new InvalidOperationException($"Component {c.GetType().Name} is already attached.");
        }
        c.Bind(this);
        components.Add(c);
        Runtime.OnComponentAdded(c);
        return c;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component of type T on this object or any object below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Collects every component of type T on this object and below it, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                into.Add(t);
            }
        }
        foreach (var child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(into);
        }
    }

    internal void RemoveComponentsOnDestroy() => components.Clear();

    /// <summary>Places the object at a world position.</summary>
    public SceneObject At(Vector3 position)
    {
        Transform.Position = position;
        return this;
    }

    public override string ToString() => Name;
}
