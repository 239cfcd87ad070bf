using System.Globalization;
using Switchyard.Engine;

namespace Switchyard.Game.Play;

/// <summary>
/// How fast a run plays: 1x, 2x or 4x game time, stepped round by the fast-forward control. The choice
/// outlives the level and the session under a store key of its own, beside the saved progress.
/// </summary>
public sealed class RunSpeed
{
    /// <summary>The store key of the chosen factor (1, 2 or 4).</summary>
    public const string StoreKey = "runSpeed";

    private static readonly int[] Factors = { 1, 2, 4 };

    private readonly KeyValueStore store;

    private RunSpeed(KeyValueStore store, int factor)
    {
        this.store = store;
        Factor = factor;
    }

    /// <summary>The chosen factor of game time against real time during a run.</summary>
    public int Factor { get; private set; }

    /// <summary>The factor as the control shows it: "1x", "2x", "4x".</summary>
    public string Caption => Factor switch
    {
        1 => "1x",
        2 => "2x",
        4 => "4x",
        _ => Factor.ToString(CultureInfo.InvariantCulture) + "x",
    };

    /// <summary>
    /// Reads the stored choice. A stored value that is not one of the factors is reported (naming the key and
    /// the value) and read as 1x; the store keeps it until the player picks a speed.
    /// </summary>
    public static RunSpeed Load(KeyValueStore store, Action<string>? report = null)
    {
        if (!store.HasKey(StoreKey))
        {
            return new RunSpeed(store, 1);
        }
        var stored = store.GetInt(StoreKey, int.MinValue);
        if (Array.IndexOf(Factors, stored) < 0)
        {
            var shown = stored == int.MinValue ? "\"" + store.GetString(StoreKey, "") + "\"" : stored.ToString(CultureInfo.InvariantCulture);
            report?.Invoke($"switchyard: the stored run speed \"{StoreKey}\" = {shown} is not 1, 2 or 4; runs play at 1x.");
            return new RunSpeed(store, 1);
        }
        return new RunSpeed(store, stored);
    }

    /// <summary>Sets a game's time scale: this speed while trains run (or leave after a win), 1x at any other time.</summary>
    public void Apply(Runtime game, bool running) => SetScale(game, running ? Factor : 1f);

    /// <summary>Back to 1x: the lobby, the next level and the editor always run at it.</summary>
    public static void Reset(Runtime game) => SetScale(game, 1f);

    private static void SetScale(Runtime game, float scale)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.TimeScale != scale)
        {
            game.TimeScale = scale;
        }
    }

    /// <summary>Steps to the next factor (1x, 2x, 4x, then 1x again) and stores it.</summary>
    public int Cycle()
    {
        var i = Array.IndexOf(Factors, Factor);
        Factor = Factors[(i + 1) % Factors.Length];
        store.SetInt(StoreKey, Factor);
        store.Save();
        return Factor;
    }
}
