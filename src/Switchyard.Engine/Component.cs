using System.Collections;

namespace Switchyard.Engine;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active after its scene or template is built;</item>
/// <item><see cref="Start"/> once, after every object of the scene exists and before the component's first frame, in the order the components awoke (one switched off or disabled after its Awake starts in the first frame it is live again);</item>
/// <item><see cref="FixedUpdate"/> every physics step (a fixed 0.02 s, with a capped accumulator), then the contacts of that step as <see cref="OnContactBegin"/>;</item>
/// <item>the UI's clicks, then <see cref="Update"/> every frame, then the routines, then the tweens;</item>
/// <item><see cref="OnApplicationPause"/> when the window loses or regains the player;</item>
/// <item>at the end of the frame, after drawing: the end-of-frame routines, then <see cref="OnDestroy"/> once for each object destroyed in the frame (children first), then a scene change, whose closing objects hear <see cref="OnDestroy"/> too.</item>
/// </list>
/// Only components whose object is active in the hierarchy get frames, steps and contacts.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;

    internal bool Awoken;
    internal bool Started;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");

    /// <summary>Shortcut to the object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine this component lives in.</summary>
    public Runtime Runtime => SceneObject.Runtime;

    /// <summary>False turns off the component's frames and steps, not its object.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True when the component is attached, enabled and its object active in the hierarchy.</summary>
    public bool IsLive => sceneObject is not null && !sceneObject.IsDestroyed && Enabled && sceneObject.ActiveInHierarchy;

    internal bool IsAttached => sceneObject is not null;

    internal void Bind(SceneObject owner) => sceneObject = owner;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    /// <summary>One frame; <paramref name="time"/> is the frame's time (its delta scaled, and 0 while paused).</summary>
    protected internal virtual void Update(GameTime time)
    {
    }

    /// <summary>One physics step; the delta of <paramref name="time"/> is the step's fixed length.</summary>
    protected internal virtual void FixedUpdate(GameTime time)
    {
    }

    protected internal virtual void OnContactBegin(SceneObject other)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Routines.Start(this, steps);

    /// <summary>Starts a routine on the handle of one of this component's finished routines (or a new one), allocating no handle.</summary>
    public Routine RestartRoutine(Routine? finished, IEnumerator steps) => Runtime.Routines.Restart(this, finished, steps);

    /// <summary>Stops a routine by its handle; a null or finished handle is ignored.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Part of the component surface, beside StartRoutine.")]
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Adds a component of type T to this object.</summary>
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
}
