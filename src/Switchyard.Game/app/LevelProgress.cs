using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Switchyard.Engine;
using Switchyard.Game.Rules;

namespace Switchyard.Game.App;

/// <summary>
/// The best win of one level: the fewest moves spent (pieces laid, less the ones taken up again) and
/// whether a hint helped. A win without a hint beats any win with one; then fewer moves win.
/// </summary>
public sealed record BestResult
{
    [JsonPropertyName("moves")]
    public int Moves { get; init; }

    [JsonPropertyName("hint")]
    public bool UsedHint { get; init; }

    /// <summary>The stars these moves earn against the level's par, once the par was known; null before.</summary>
    [JsonPropertyName("stars")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Stars { get; init; }

    /// <summary>True when this result should replace <paramref name="other"/> as the best.</summary>
    public bool IsBetterThan(BestResult? other) =>
        other is null || (UsedHint != other.UsedHint ? !UsedHint : Moves < other.Moves);
}

/// <summary>The stored form of the best results: one JSON object from the level index (as text) to its best.</summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(Dictionary<string, BestResult>))]
public sealed partial class BestResultsJson : JsonSerializerContext;

/// <summary>
/// Progress beside the saved record: the best result of each won level (under its own store key, so the
/// progress record keeps its three fields), and the level the Levels screen or Play next chose for the
/// play screen, which lives only in memory.
/// </summary>
public sealed class LevelProgress
{
    /// <summary>The store key of the best results.</summary>
    public const string KeyBest = "keyBest";

    /// <summary>The number of levels.</summary>
    public const int LevelCount = GameConfig.levelMax + 1;

    private readonly KeyValueStore store;
    private readonly Dictionary<int, BestResult> best = new();

    public LevelProgress(KeyValueStore store)
    {
        this.store = store;
        Load();
    }

    /// <summary>The level the play screen opens instead of the saved progress index, or null to open the saved one.</summary>
    public int? LevelChosen { get; private set; }

    /// <summary>The best result of a level, or null while it has not been won.</summary>
    public BestResult? Best(int level) => best.GetValueOrDefault(level);

    /// <summary>The number of levels won at least once.</summary>
    public int WonCount => best.Count;

    /// <summary>
    /// Chooses the level the next opening of the play screen plays. Choosing the progress index itself
    /// leaves the choice empty, so that level plays exactly as the lobby's Play would start it.
    /// </summary>
    public void Choose(int level, int progressIndex)
    {
        LevelChosen = level == progressIndex ? null : Math.Clamp(level, 0, GameConfig.levelMax);
    }

    /// <summary>Forgets the choice: the lobby's Play starts the saved progress index again.</summary>
    public void ClearChoice() => LevelChosen = null;

    /// <summary>Keeps a win as the level's best when it beats the stored one; true when it did.</summary>
    public bool RecordWin(int level, BestResult result)
    {
        if (level < 0 || level > GameConfig.levelMax || !result.IsBetterThan(Best(level)))
        {
            return false;
        }
        best[level] = result;
        Save();
        return true;
    }

    /// <summary>Sets the stars of a level's stored best (1 to 3); saved when they change.</summary>
    public void SetStars(int level, int stars)
    {
        if (best.GetValueOrDefault(level) is not { } b || b.Stars == stars)
        {
            return;
        }
        best[level] = b with { Stars = Math.Clamp(stars, 1, 3) };
        Save();
    }

    /// <summary>The stars of every stored best, added up.</summary>
    public int StarTally()
    {
        var n = 0;
        foreach (var b in best.Values)
        {
            n += b.Stars ?? 0;
        }
        return n;
    }

    /// <summary>Forgets every best result and the choice.</summary>
    public void Clear()
    {
        best.Clear();
        LevelChosen = null;
        store.DeleteKey(KeyBest);
        store.Save();
    }

    private void Load()
    {
        var text = store.GetString(KeyBest, "");
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        Dictionary<string, BestResult>? read;
        try
        {
            read = JsonSerializer.Deserialize(text, BestResultsJson.Default.DictionaryStringBestResult);
        }
        catch (JsonException e)
        {
            // Kept aside under its own key, never silently overwritten; the levels count as not yet won.
            var aside = KeyBest + ".corrupt";
            store.SetString(aside, text);
            store.Save();
            Console.Error.WriteLine($"switchyard: {store.FilePath ?? "the store"}: the best results under \"{KeyBest}\" are not readable ({StoredText.Fault(e, text)}); they were kept under \"{aside}\".");
            return;
        }
        foreach (var (key, value) in read ?? new())
        {
            // A level number that is not one of ours, or a negative move count, is dropped rather than shown.
            if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var level)
                && level >= 0 && level <= GameConfig.levelMax && value is not null && value.Moves >= 0)
            {
                // Stars out of range are forgotten, not shown: they come back from the par at the next win.
                best[level] = value.Stars is null or (>= 1 and <= 3) ? value : value with { Stars = null };
            }
        }
    }

    private void Save()
    {
        var map = new Dictionary<string, BestResult>(best.Count);
        foreach (var (level, result) in best.OrderBy(p => p.Key))
        {
            map[level.ToString(CultureInfo.InvariantCulture)] = result;
        }
        store.SetString(KeyBest, JsonSerializer.Serialize(map, BestResultsJson.Default.DictionaryStringBestResult));
        store.Save();
    }
}
