using System.Collections;
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

/// <summary>A component that writes every engine call it hears into a shared log, with hooks to act on them.</summary>
internal sealed class Probe(List<string> log, string id) : Component
{
    public string Id { get; } = id;
    public List<string> Log { get; } = log;
    public int Awakes { get; private set; }
    public int Starts { get; private set; }
    public int Updates { get; private set; }
    public int FixedUpdates { get; private set; }
    public int Destroys { get; private set; }
    public List<SceneObject> Contacts { get; } = new();
    public List<bool> Pauses { get; } = new();

    /// <summary>The times the frames and the physics steps were handed, in order.</summary>
    public List<GameTime> FrameTimes { get; } = new();
    public List<GameTime> FixedTimes { get; } = new();

    public Action<Probe>? OnAwake { get; set; }
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? OnFixed { get; set; }

    /// <summary>False keeps the physics steps out of the log, for tests about frames.</summary>
    public bool LogsFixed { get; set; } = true;

    protected override void Awake()
    {
        Awakes++;
        Log.Add($"{Id}.Awake");
        OnAwake?.Invoke(this);
    }

    protected override void Start()
    {
        Starts++;
        Log.Add($"{Id}.Start");
        OnStart?.Invoke(this);
    }

    protected override void Update(GameTime time)
    {
        Updates++;
        FrameTimes.Add(time);
        Log.Add($"{Id}.Update");
        OnUpdate?.Invoke(this);
    }

    protected override void FixedUpdate(GameTime time)
    {
        FixedUpdates++;
        FixedTimes.Add(time);
        if (LogsFixed)
        {
            Log.Add($"{Id}.FixedUpdate");
        }
        OnFixed?.Invoke(this);
    }

    protected override void OnContactBegin(SceneObject other)
    {
        Contacts.Add(other);
        Log.Add($"{Id}.Contact({other.Tag})");
    }

    protected override void OnApplicationPause(bool paused)
    {
        Pauses.Add(paused);
        Log.Add($"{Id}.Pause({paused})");
    }

    protected override void OnDestroy()
    {
        Destroys++;
        Log.Add($"{Id}.OnDestroy");
    }
}

/// <summary>Small builders shared by the engine tests.</summary>
internal static class Kit
{
    public const float Eps = 1e-4f;

    /// <summary>An object with a probe, built so its Awake runs once the builder returns.</summary>
    public static Probe Spawn(Runtime rt, List<string> log, string id, Transform? parent = null, bool active = true) =>
        rt.Build(() =>
        {
            var obj = new SceneObject(rt, id);
            obj.Transform.SetParent(parent, false);
            obj.SetActive(active);
            return obj.Attach(new Probe(log, id));
        });

    /// <summary>A hook that acts on its first call only.</summary>
    public static Action<Probe> Once(Action<Probe> act)
    {
        var done = false;
        return p =>
        {
            if (!done)
            {
                done = true;
                act(p);
            }
        };
    }

    /// <summary>A routine that counts its steps, yielding what the factory gives after each.</summary>
    public static IEnumerator Steps(List<string> log, string id, params object?[]? waits)
    {
        waits ??= new object?[] { null };
        for (var i = 0; i < waits.Length; i++)
        {
            log.Add($"{id}.{i}");
            yield return waits[i];
        }
        log.Add($"{id}.end");
    }

    public static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float eps = Eps)
    {
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float eps = 1e-4f)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1f - eps, $"expected {expected}, got {actual} (|dot| {dot})");
    }

    /// <summary>Same angle in degrees, modulo a full turn.</summary>
    public static void SameAngle(float expected, float actual, float eps = 0.01f)
    {
        var d = MathF.Abs(Euler.DeltaAngle(expected, actual));
        Assert.True(d <= eps, $"expected {expected} deg, got {actual} deg");
    }

    /// <summary>A temp folder removed when disposed.</summary>
    public sealed class TempDir : IDisposable
    {
        public TempDir()
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "switchyard-tests-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public string File(string name) => System.IO.Path.Combine(Path, name);

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }
}
