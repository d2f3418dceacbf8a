using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>
/// A narration list resource: a JSON array of {"ID": "001A.mp3"}, where an entry may also carry,
/// per bucket folder ("ENG", "CAT"), the file's expected "size" and "sha256". Other members are ignored.
/// </summary>
public static class NarrationCatalogue
{
    public sealed record Entry(string Id, IReadOnlyDictionary<string, (long Size, string? Sha256)> Expected);

    // The catalogue is read at every preparation: a fault is reported once, not at every read.
    private static readonly Dictionary<string, string> Reported = new(StringComparer.Ordinal);

    private static void ReportOnce(string resourcePath, string message)
    {
        lock (Reported)
        {
            if (Reported.TryGetValue(resourcePath, out var last) && last == message)
            {
                return;
            }

            Reported[resourcePath] = message;
        }

        Log.Error(message);
    }

    /// <summary>The entries in order; a missing or malformed resource logs one error and gives none.</summary>
    public static List<Entry> Load(string resourcePath)
    {
        var entries = new List<Entry>();
        var text = Resources.LoadText(resourcePath);
        if (text is null)
        {
            ReportOnce(resourcePath, $"Narration list '{resourcePath}' not found: it counts as empty.");
            return entries;
        }

        JsonValue root;
        try
        {
            root = JsonValue.Parse(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            ReportOnce(resourcePath, $"Narration list '{resourcePath}' is not valid JSON ({e.Message}): it counts as empty.");
            return entries;
        }

        lock (Reported)
        {
            Reported.Remove(resourcePath);
        }

        for (var i = 0; i < root.Count; i++)
        {
            var element = root[i];
            var id = element["ID"].AsString();
            if (id is null)
            {
                continue;
            }

            var expected = new Dictionary<string, (long, string?)>(StringComparer.Ordinal);
            foreach (var folder in Languages.All.Select(language => language.BucketFolder))
            {
                var info = element[folder];
                if (info.IsObject)
                {
                    expected[folder] = ((long)info["size"].AsDouble(), info["sha256"].AsString());
                }
            }

            entries.Add(new Entry(id, expected));
        }

        return entries;
    }
}
