using Switchyard.Engine;

namespace Switchyard.Game.Util;

/// <summary>A component class with one instance, found in the open scenes or made on first use.</summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static T? instance;

    /// <summary>The instance: the one already found, else a live one in the scenes, else a new object named after T.</summary>
    public static T Instance
    {
        get
        {
            if (IsGone(instance))
            {
                instance = Runtime.Current?.FindObjectOfType<T>();
            }
            if (instance is null)
            {
                var obj = new SceneObject(typeof(T).Name);
                instance = obj.AddComponent<T>();
            }
            return instance;
        }
    }

    /// <summary>Forgets the instance; the next <see cref="Instance"/> finds or makes another.</summary>
    public static void Reset() => instance = null;

    /// <summary>Whether an instance is held now.</summary>
    public static bool Exists() => !IsGone(instance);

    // An instance left behind by an engine that no longer runs (a closed test, a restarted game) is not in the open scenes.
    private static bool IsGone(T? held) =>
        held is null || held.SceneObject.IsDestroyed || (Runtime.Current is { } current && held.Runtime != current);
}
