namespace Switchyard.Engine;

/// <summary>
/// One running engine: the objects of the open scene and the persistent ones, the frame loop with its
/// fixed physics steps, routines, tweens, input, UI, audio and storage. The window or a test drives it
/// through <see cref="Tick"/>.
/// </summary>
public sealed class Runtime
{
    private const int MaxFixedStepsPerFrame = 5;

    private readonly List<SceneObject> objects = new();
    private readonly List<Component> live = new();
    private readonly List<Component> pendingAwake = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<Component> scratch = new();
    private readonly List<Component> frameList = new();
    private readonly List<SceneObject> scene = new();
    private readonly HashSet<Transform> liveParents = new();
    private int teardownDepth;
    private bool tornDown;
    private int buildDepth;
    private double fixedAccumulator;
    private long frame;
    private double gameTime;
    private double realTime;
    private double wakeAskedAt = double.PositiveInfinity;
    private volatile bool wokenElsewhere;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Audio = new AudioSystem(options.AudioBackend ?? new NullAudioBackend());
        Store = options.Store ?? KeyValueStore.InMemory();
        Store.FailureWaiting += WakeFromElsewhere;
        Resources = options.Resources ?? new ResourceRegistry();
        Screen = options.ScreenSize;
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
        Current = this;
    }

    /// <summary>
    /// The engine that runs now; game code reaches the engine through it. It is the current one of the thread of
    /// control that made it or last ran a frame of it (and of the work that thread starts), so two engines run
    /// side by side on two threads never see each other.
    /// </summary>
    public static Runtime? Current
    {
        get => current.Value;
        private set
        {
            if (!ReferenceEquals(current.Value, value))
            {
                current.Value = value;
            }
        }
    }

    private static readonly AsyncLocal<Runtime?> current = new();

    private readonly Dictionary<Type, object> singles = new();

    /// <summary>The one object of a kind this engine holds for the game ("the" controller, progress, audio), or null.</summary>
    public T? Single<T>() where T : class => singles.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Holds an object as this engine's one of its kind; null forgets it.</summary>
    public void SetSingle<T>(T? value) where T : class
    {
        if (value is null)
        {
            singles.Remove(typeof(T));
        }
        else
        {
            singles[typeof(T)] = value;
        }
    }

    /// <summary>The current engine's one object of a kind, or null (also with no engine running).</summary>
    public static T? CurrentSingle<T>() where T : class => Current?.Single<T>();

    /// <summary>Holds an object as its own engine's one of its kind (a component's engine, else the current one).</summary>
    public static void SetCurrentSingle<T>(T? value) where T : class =>
        ((value as Component)?.Runtime ?? Current)?.SetSingle(value);

    /// <summary>Makes this engine the current one (tests that hold two engines switch between them).</summary>
    public void MakeCurrent() => Current = this;

    public GameTime TimeNow { get; private set; } = new(0, 0, 0, 0, 0, 1);

    /// <summary>Scale of game time against real time; 0 stops game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The pointer as the window (or a script) saw it this frame.</summary>
    public PointerState Pointer { get; private set; }

    /// <summary>Window size in pixels; the window updates it as it resizes.</summary>
    public ScreenSize Screen { get; set; }

    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public KeyValueStore Store { get; }
    public ResourceRegistry Resources { get; }

    /// <summary>What the game wants of its window (full screen); the window follows it, a headless run only keeps it.</summary>
    public DisplayState Display { get; } = new();

    /// <summary>The camera that draws the world and casts the pointer's rays.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in live)
            {
                if (c is Camera cam && cam.IsMain && c.IsLive)
                {
                    return cam;
                }
            }
            return null;
        }
    }

    /// <summary>Every object that exists now, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>The live components, in the order they were added.</summary>
    internal IReadOnlyList<Component> LiveComponents => live;

    /// <summary>The application is paused (minimised or unfocused); game time stops while it is.</summary>
    public bool IsPaused { get; private set; }

    internal void Register(SceneObject obj) => objects.Add(obj);

    internal void OnComponentAdded(Component c)
    {
        live.Add(c);
        pendingAwake.Add(c);
        if (buildDepth == 0)
        {
            FlushAwake();
        }
    }

    internal void OnActivated(SceneObject obj)
    {
        if (buildDepth == 0)
        {
            FlushAwake();
        }
    }

    internal void OnDeactivated(SceneObject obj) => Routines.StopOwnedBelow(obj);

    /// <summary>Builds an object tree; the components' <see cref="Component.Awake"/> runs after the builder returns, with every field it set.</summary>
    public T Build<T>(Func<T> builder)
    {
        buildDepth++;
        T result;
        try
        {
            result = builder();
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0)
        {
            FlushAwake();
        }
        return result;
    }

    private void FlushAwake()
    {
        // Awake may add components or build more objects; loop until quiet.
        for (var i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (c.Awoken || c.SceneObject.IsDestroyed)
            {
                pendingAwake.RemoveAt(i--);
                continue;
            }
            if (!c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            pendingAwake.RemoveAt(i--);
            c.Awoken = true;
            // Queued before its Awake runs, so objects that Awake builds start after it, as they awoke.
            pendingStart.Add(c);
            c.Awake();
        }
    }

    /// <summary>Marks a root object to survive scene changes.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read as the runtime's call, beside its scene loading.")]
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        MarkPersistent(root);
    }

    private static void MarkPersistent(Transform t)
    {
        t.SceneObject.IsPersistent = true;
        foreach (var c in t.Children)
        {
            MarkPersistent(c);
        }
    }

    /// <summary>Destroys an object and everything below it at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsPendingDestroy)
        {
            return;
        }
        obj.IsPendingDestroy = true;
        pendingDestroy.Add(obj);
        Routines.StopOwnedBelow(obj);
    }

    /// <summary>Destroys an object and its children now.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        teardownDepth++;
        try
        {
            Teardown(obj);
        }
        finally
        {
            EndTeardown();
        }
    }

    /// <summary>
    /// Destroys an object's tree, children first, each hearing <see cref="Component.OnDestroy"/>. The
    /// engine's lists are swept once when the outermost teardown ends, so that tearing down a scene costs
    /// time in proportion to its objects rather than to their square.
    /// </summary>
    private void Teardown(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        var t = obj.Transform;
        for (var i = t.Children.Count - 1; i >= 0; i--)
        {
            var child = t.Children[i].SceneObject;
            if (!child.IsDestroyed)
            {
                Teardown(child);
            }
            // Placement is kept as the child leaves; the whole list goes at once below.
            child.Transform.DetachFromDyingParent();
        }
        t.DropChildren();
        obj.IsDestroyed = true;
        tornDown = true;
        foreach (var c in obj.Components)
        {
            if (c.Awoken)
            {
                c.OnDestroy();
            }
        }
    }

    private void EndTeardown()
    {
        if (--teardownDepth > 0 || !tornDown)
        {
            return;
        }
        tornDown = false;
        // A torn-down tree's root may hang under a live parent: each such parent drops its dead children in one sweep.
        foreach (var obj in objects)
        {
            if (obj.IsDestroyed && obj.Transform.Parent is { SceneObject.IsDestroyed: false } parent)
            {
                liveParents.Add(parent);
            }
        }
        foreach (var parent in liveParents)
        {
            parent.DropDestroyedChildren();
        }
        liveParents.Clear();
        Routines.StopOwnedByDestroyed();
        Tweens.KillOwnedByDestroyed();
        live.RemoveAll(static c => c.SceneObject.IsDestroyed);
        pendingAwake.RemoveAll(static c => c.SceneObject.IsDestroyed);
        pendingStart.RemoveAll(static c => c.SceneObject.IsDestroyed);
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>The first live component of type T in the open scenes (active objects only), or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in live)
        {
            if (c is T t && !c.SceneObject.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Collects every component of type T on live objects (active objects only).</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        foreach (var c in live)
        {
            if (c is T t && !c.SceneObject.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>
    /// Feeds this frame's pointer; the window or a script calls it before <see cref="Tick"/>. Its press and
    /// release count for this frame only; the held state and the position stay until the next call.
    /// </summary>
    public void SetPointer(PointerState state) => Pointer = state;

    /// <summary>The keys that went down in this frame.</summary>
    public GameKey KeysPressed { get; private set; }

    /// <summary>Feeds this frame's key presses; they count for one frame only.</summary>
    public void SetKeys(GameKey pressed) => KeysPressed = pressed;

    /// <summary>The keys held down now, modifiers (Ctrl, Shift) among them, also in a frame where no key went down.</summary>
    public GameKey KeysHeld { get; private set; }

    /// <summary>Feeds the keys held now; they stay until the next call. A key held on repeats (<see cref="KeysRepeated"/>).</summary>
    public void SetKeysHeld(GameKey held) => KeysHeld = held;

    /// <summary>
    /// The keys held long enough that they repeat in this frame: once <see cref="HoldRepeat.Delay"/> after they
    /// went down, then <see cref="HoldRepeat.Rate"/> times a second. Modifiers never repeat.
    /// </summary>
    public GameKey KeysRepeated { get; private set; }

    /// <summary>The gamepad in this frame: its buttons that went down and those held.</summary>
    public PadState Pad { get; private set; }

    /// <summary>Feeds this frame's gamepad; its presses count for this frame only, the held buttons until the next call.</summary>
    public void SetPad(PadState state) => Pad = state;

    /// <summary>The pad buttons held long enough that they repeat in this frame, as held keys do.</summary>
    public PadButton PadRepeated { get; private set; }

    /// <summary>True when a key or pad button went down or repeats in this frame: the screens' keys have something to do.</summary>
    public bool HasKeyInput =>
        KeysPressed != GameKey.None || KeysRepeated != GameKey.None || Pad.Pressed != PadButton.None || PadRepeated != PadButton.None;

    private readonly HoldRepeat keyRepeat = new();
    private readonly HoldRepeat padRepeat = new();

    /// <summary>Steps the held keys' and buttons' clocks by the frame's real time; a key still held asks for the frame of its next repeat.</summary>
    private void StepRepeats(float realDelta)
    {
        var keys = (ulong)(KeysHeld & ~Keys.Modifiers);
        KeysRepeated = (GameKey)(long)keyRepeat.Step((ulong)(KeysPressed & ~Keys.Modifiers), keys, realDelta);
        PadRepeated = (PadButton)(int)padRepeat.Step((ulong)Pad.Pressed, (ulong)Pad.Held, realDelta);
        var next = Math.Min(keyRepeat.SecondsToNext, padRepeat.SecondsToNext);
        if (!double.IsPositiveInfinity(next))
        {
            WakeIn(next);
        }
    }

    /// <summary>The kind of input the player used last: what the screen's prompts and markers follow.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    private System.Numerics.Vector2 lastPointerAt = new(float.NaN);

    /// <summary>
    /// Notes which device this frame's input came from: a key, a pad button or the pointer pressed or moved
    /// more than a few pixels. A frame without any keeps the last.
    /// </summary>
    private void NoteDevice()
    {
        var moved = !float.IsNaN(lastPointerAt.X) && System.Numerics.Vector2.DistanceSquared(lastPointerAt, Pointer.Position) > 16f;
        if (float.IsNaN(lastPointerAt.X) || moved)
        {
            lastPointerAt = Pointer.Position;
        }
        if (Pad.Pressed != PadButton.None)
        {
            LastDevice = InputDevice.Pad;
        }
        else if ((KeysPressed & ~Keys.Modifiers) != GameKey.None)
        {
            LastDevice = InputDevice.Keyboard;
        }
        else if (Pointer.Pressed || moved)
        {
            LastDevice = InputDevice.Pointer;
        }
    }

    /// <summary>Pauses or resumes the application; components hear it through <see cref="Component.OnApplicationPause"/>.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }
        IsPaused = paused;
        scratch.Clear();
        scratch.AddRange(live);
        foreach (var c in scratch)
        {
            if (c.Awoken && !c.SceneObject.IsDestroyed)
            {
                c.OnApplicationPause(paused);
            }
        }
    }

    /// <summary>
    /// Asks for a frame within <paramref name="realSeconds"/> of real time from this frame, even if nobody
    /// touches anything: a component whose look changes with time (a pulse, a countdown, a fading notice)
    /// asks in each frame for the moment it next changes, so that a window that rests while nothing moves
    /// wakes for it. 0 asks for the next frame. The asks of a frame last until the next frame's tick.
    /// </summary>
    public void WakeIn(double realSeconds)
    {
        var at = realTime + Math.Max(0, realSeconds);
        if (at < wakeAskedAt)
        {
            wakeAskedAt = at;
        }
    }

    /// <summary>Asks for the next frame: something on screen moves from frame to frame.</summary>
    public void WakeNextFrame() => WakeIn(0);

    /// <summary>
    /// Asks for a frame as soon as work off the frame loop is done (a solve, a hint), so that its result is
    /// taken in and shown without waiting for the player's next touch. Safe from any thread.
    /// </summary>
    public void WakeWhenDone(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (work.IsCompleted)
        {
            WakeNextFrame();
            return;
        }
        lock (underWay)
        {
            underWay.Add(work);
        }
        // Work that ends leaves the list at once: a long session does not keep every finished solve.
        work.ContinueWith(static (done, state) => ((Runtime)state!).Ended(done), this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private readonly List<Task> underWay = new();

    private void Ended(Task work)
    {
        lock (underWay)
        {
            underWay.Remove(work);
        }
        WakeFromElsewhere();
    }

    /// <summary>
    /// Waits, up to <paramref name="limit"/> of real time, until some of the work handed to <see cref="WakeWhenDone"/>
    /// that is still under way ends, without running a frame: an unattended run (a script, a test) waits for a
    /// solve or a level being made in real time, not in frames, so no simulated time passes meanwhile. False at
    /// once when no such work is under way.
    /// </summary>
    public bool AwaitWork(TimeSpan limit)
    {
        Task[] pending;
        lock (underWay)
        {
            underWay.RemoveAll(static t => t.IsCompleted);
            if (underWay.Count == 0)
            {
                return false;
            }
            pending = underWay.ToArray();
        }
        // WaitAny neither throws for a failed piece of work nor takes its result: the game does that. Its
        // timeout is measured again on the monotonic clock, so a wait cut short ends no sooner than asked.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var left = limit; left > TimeSpan.Zero; left = limit - clock.Elapsed)
        {
            if (Task.WaitAny(pending, left) >= 0)
            {
                break;
            }
        }
        return true;
    }

    /// <summary>Wakes a resting window from another thread; the next frame runs at once.</summary>
    public void WakeFromElsewhere()
    {
        wokenElsewhere = true;
        Woken?.Invoke();
    }

    /// <summary>Called, on whatever thread, when <see cref="WakeFromElsewhere"/> is: the window's way to end its rest early.</summary>
    public Action? Woken { get; set; }

    /// <summary>
    /// Real seconds from the frame just run until the game next changes on its own, with nobody touching
    /// anything: 0 when the next frame moves something (a tween running, a routine stepping every frame, a
    /// component that asked), the time of the next timed step (a routine's wait, a component's ask), or
    /// infinity when nothing will change until the player does something. Game-time waits do not run out
    /// while the game is paused or its clock stands still.
    /// </summary>
    public double SecondsToNextChange()
    {
        if (wokenElsewhere)
        {
            return 0;
        }
        var now = TimeNow;
        var next = wakeAskedAt - now.RealTime;
        var scale = IsPaused ? 0f : TimeScale;
        if (scale > 0 && Tweens.AnyMoving)
        {
            return 0;
        }
        next = Math.Min(next, Routines.SecondsToNextStep(now, scale));
        return Math.Max(0, next);
    }

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds: starts, fixed steps with contacts, UI input,
    /// frames, routines, tweens; then the end of the frame (end-of-frame routines, destroys, a scene change).
    /// </summary>
    public void Tick(float realDelta)
    {
        Current = this;
        if (realDelta < 0 || float.IsNaN(realDelta))
        {
            realDelta = 0;
        }
        var scale = IsPaused ? 0f : TimeScale;
        var delta = realDelta * scale;
        // What was asked of the last frame has been seen to: this frame's components ask afresh.
        wakeAskedAt = double.PositiveInfinity;
        wokenElsewhere = false;
        frame++;
        gameTime += delta;
        realTime += realDelta;
        TimeNow = new GameTime(frame, delta, realDelta, gameTime, realTime, scale);
        // Sound runs on real time, paused game or not.
        Audio.Backend.Update(realDelta);
        // What the store's writer met since the last frame is told on this thread, where the screens listen.
        Store.DeliverFailures();

        FlushAwake();
        RunStarts();

        fixedAccumulator += delta;
        var steps = 0;
        // A physics step sees the frame's time with the step's own length as its delta.
        var fixedTime = TimeNow with { Delta = GameTime.FixedDelta };
        while (fixedAccumulator >= GameTime.FixedDelta && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= GameTime.FixedDelta;
            steps++;
            ForEachLive(static (c, t) => c.FixedUpdate(t), fixedTime);
            Physics.Step();
        }
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator > GameTime.FixedDelta)
        {
            fixedAccumulator = 0;
        }

        StepRepeats(realDelta);
        NoteDevice();
        Ui.ProcessPointer(Pointer);
        ForEachLive(static (c, t) => c.Update(t), TimeNow);
        Ui.Focus.Update();
        Routines.Resume(TimeNow);
        Tweens.Update(delta);
    }

    /// <summary>The end of the frame, after drawing: end-of-frame routines, destroys, and a pending scene change.</summary>
    public void EndFrame()
    {
        Routines.ResumeEndOfFrame();
        FlushDestroy();
        Scenes.ApplyPending();
        // Presses count for the frame they came in, end-of-frame routines included; a script that sets a
        // press once and runs several frames means one press, not one per frame.
        KeysPressed = GameKey.None;
        KeysRepeated = GameKey.None;
        Pointer = Pointer with { Pressed = false, Released = false };
        Pad = Pad with { Pressed = PadButton.None };
        PadRepeated = PadButton.None;
    }

    /// <summary>
    /// Starts what has been built, opens a scene those starts asked for and starts that, without a frame
    /// passing: the first frame then already draws the scene the game opens with, set up, and a host can do
    /// this work before its window is even open.
    /// </summary>
    public void StartNow()
    {
        Current = this;
        // A start may ask for a scene whose own starts ask for another; a few rounds settle any such chain.
        for (var round = 0; round < 8; round++)
        {
            FlushAwake();
            RunStarts();
            FlushDestroy();
            if (!Scenes.HasPending)
            {
                return;
            }
            Scenes.ApplyPending();
        }
    }

    /// <summary>A frame and its end in one call, for tests and tools without a window.</summary>
    public void Step(float realDelta)
    {
        Tick(realDelta);
        EndFrame();
    }

    private void RunStarts()
    {
        // A component switched off (or whose object was switched off) after its Awake keeps its Start for the
        // frame it is next live in, so what Start sets up (routines, bindings) runs when it can take effect.
        var started = true;
        while (started && pendingStart.Count > 0)
        {
            started = false;
            scratch.Clear();
            scratch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in scratch)
            {
                if (c.Started || c.SceneObject.IsDestroyed)
                {
                    continue;
                }
                if (!c.IsLive)
                {
                    pendingStart.Add(c);
                    continue;
                }
                c.Started = true;
                started = true;
                c.Start();
            }
            FlushAwake();
        }
    }

    private void ForEachLive(Action<Component, GameTime> call, GameTime time)
    {
        // A snapshot: a component removed at once by an earlier one (DestroyImmediate, a scene opened
        // mid-frame) must not shift the others past the loop. Components added during the loop get their
        // first call next frame, after their Start.
        frameList.Clear();
        frameList.AddRange(live);
        for (var i = 0; i < frameList.Count; i++)
        {
            var c = frameList[i];
            if (c.Started && c.IsLive)
            {
                call(c, time);
            }
        }
        frameList.Clear();
    }

    private void FlushDestroy()
    {
        if (pendingDestroy.Count == 0)
        {
            return;
        }
        teardownDepth++;
        try
        {
            // An OnDestroy may ask for more destroys: they join the end of the list and go in this sweep too.
            for (var i = 0; i < pendingDestroy.Count; i++)
            {
                var obj = pendingDestroy[i];
                obj.IsPendingDestroy = false;
                Teardown(obj);
            }
            pendingDestroy.Clear();
        }
        finally
        {
            EndTeardown();
        }
    }

    /// <summary>Destroys every object that does not survive scene changes, for a scene change.</summary>
    internal void DestroySceneObjects()
    {
        scene.Clear();
        foreach (var obj in objects)
        {
            if (!obj.IsPersistent && obj.Transform.Parent is null)
            {
                scene.Add(obj);
            }
        }
        teardownDepth++;
        try
        {
            for (var i = scene.Count - 1; i >= 0; i--)
            {
                Teardown(scene[i]);
            }
        }
        finally
        {
            EndTeardown();
            scene.Clear();
        }
        // Destroys asked for this frame still happen: those of persistent objects at the end of the frame,
        // the others are already done and are skipped then.
    }
}

/// <summary>Settings of a new engine.</summary>
public sealed class RuntimeOptions
{
    public IAudioBackend? AudioBackend { get; init; }
    public KeyValueStore? Store { get; init; }
    public ResourceRegistry? Resources { get; init; }
    public ScreenSize ScreenSize { get; init; } = new(540, 960);
}

/// <summary>A window size in pixels.</summary>
public readonly record struct ScreenSize(int Width, int Height);
