using Switchyard.Engine;

namespace Switchyard.Game.Util;

/// <summary>A component class with one instance per game, found in the open scenes or made on first use.</summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    /// <summary>The current game's instance: the one already found, else a live one in its scenes, else a new object named after T.</summary>
    public static T Instance
    {
        get
        {
            var rt = Runtime.Current;
            var held = rt?.Single<T>();
            if (IsGone(held))
            {
                held = rt?.FindObjectOfType<T>();
                rt?.SetSingle(held);
            }
            if (held is null)
            {
                var obj = new SceneObject(typeof(T).Name);
                held = obj.AddComponent<T>();
                obj.Runtime.SetSingle(held);
            }
            return held;
        }
    }

    /// <summary>Forgets the current game's instance; the next <see cref="Instance"/> finds or makes another.</summary>
    public static void Reset() => Runtime.Current?.SetSingle<T>(null);

    /// <summary>Whether the current game holds an instance now.</summary>
    public static bool Exists() => !IsGone(Runtime.Current?.Single<T>());

    private static bool IsGone(T? held) => held is null || held.SceneObject.IsDestroyed;
}
