using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;

namespace Gamebook.Scripts;

/// <summary>The localization table and the two passage lookup tables.</summary>
public partial class GameManager
{
    /// <summary>Loads the interface texts of the current language; a missing resource keeps the previous table.</summary>
    public static void LoadLocalization()
    {
        var path = "Text/" + language + "/LocalizedText";
        var text = Resources.LoadText(path);
        if (text is null)
        {
            Log.Error("Localization file not found!");
            return;
        }

        if (!TryParse(path, text, out var root))
        {
            return;
        }

        localizationDictionary.Clear();
        if (!root.IsObject)
        {
            Log.Warning($"{path}: the root is not a JSON object, so no interface texts were loaded.");
            return;
        }

        foreach (var (key, value) in root.Members())
        {
            localizationDictionary[key] = value.AsString() ?? "";
        }
    }

    /// <summary>Loads the background table: passage name to background template name.</summary>
    public static void LoadBackgrounds() => LoadPassageTable("Text/Backgrounds", "Backgrounds file not found!", (backgroundsByPassage, "background"));

    /// <summary>
    /// Loads the dead table: passage name to ending kind, and for an ending that has them, the
    /// picture ("picture") and the words ("text") its ending panel shows instead of its kind's.
    /// </summary>
    public static void LoadDead() => LoadPassageTable("Text/Dead", "Dead file not found!",
        (deadByPassage, "type"), (endingPictureByPassage, "picture"), (endingTextByPassage, "text"));

    private static void LoadPassageTable(string path, string missingMessage, params (Dictionary<string, string?> Table, string Member)[] tables)
    {
        var text = Resources.LoadText(path);
        if (text is null)
        {
            Log.Error(missingMessage);
            return;
        }

        if (!TryParse(path, text, out var root))
        {
            return;
        }

        foreach (var (table, _) in tables)
        {
            table.Clear();
        }

        if (!root.IsArray)
        {
            Log.Warning($"{path}: the root is not a JSON array, so the table is empty.");
            return;
        }

        for (var i = 0; i < root.Count; i++)
        {
            var element = root[i];
            var id = element["id"].AsString();
            if (id is null)
            {
                // Every entry must name its passage; one that does not is skipped so the rest still load.
                Log.Warning($"{path}: entry {i + 1} has no \"id\"; skipped.");
                continue;
            }

            // The first table has an entry for every listed passage; the others only where their member is given.
            for (var t = 0; t < tables.Length; t++)
            {
                var value = element[tables[t].Member].AsString();
                if (t == 0 || value is not null)
                {
                    tables[t].Table[id] = value;
                }
            }
        }
    }

    private static bool TryParse(string path, string text, out JsonValue root)
    {
        try
        {
            root = JsonValue.Parse(text, path);
            return true;
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error($"{path} is not valid JSON: {e.Message}");
            root = JsonValue.Absent;
            return false;
        }
    }
}
