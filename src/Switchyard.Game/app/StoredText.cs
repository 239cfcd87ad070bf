using System.Text.Json;
using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>
/// Why a record kept as text in the store (the progress, the best results) cannot be read, in the words a
/// player or a tester can act on: the key inside the record, the value found there and what belongs there,
/// never the reader's own type names.
/// </summary>
public static class StoredText
{
    /// <summary>"levelCurrent: "seven" is not a whole number", or where the text stops being JSON.</summary>
    public static string Fault(JsonException e, string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException syntax)
        {
            return SaveFiles.JsonFault(syntax);
        }
        using (doc)
        {
            var path = e.Path is null or "$" ? "" : e.Path.StartsWith("$.", StringComparison.Ordinal) ? e.Path[2..] : e.Path.TrimStart('$');
            var value = Find(doc.RootElement, path);
            var where = path.Length == 0 ? "the record" : path;
            var shown = value is { } v ? Shorten(v.GetRawText()) : "its value";
            return $"{where}: {shown} is not {Expected(e.Message)}";
        }
    }

    private static JsonElement? Find(JsonElement root, string path)
    {
        var at = root;
        foreach (var part in path.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = part.StartsWith("['", StringComparison.Ordinal) && part.EndsWith("']", StringComparison.Ordinal) ? part[2..^2] : part;
            if (at.ValueKind != JsonValueKind.Object || !at.TryGetProperty(name, out at))
            {
                return null;
            }
        }
        return at;
    }

    /// <summary>What the reader wanted, from the type its message names.</summary>
    private static string Expected(string message) =>
        message.Contains("System.Int32", StringComparison.Ordinal) ? "a whole number"
        : message.Contains("System.Boolean", StringComparison.Ordinal) ? "true or false"
        : message.Contains("Dictionary", StringComparison.Ordinal) ? "an object of results by level"
        : message.Contains(nameof(BestResult), StringComparison.Ordinal) ? "a level's best result (an object of its moves and whether a hint helped)"
        : message.Contains(nameof(UserData), StringComparison.Ordinal) ? "a progress record (an object of levelCurrent, isOffSound and isOffMute)"
        : "a value the game can read";

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";
}
