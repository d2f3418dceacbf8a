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
    public static void LoadBackgrounds() => LoadPassageTable("Text/Backgrounds", "Backgrounds file not found!", backgroundsByPassage, "background");

    /// <summary>Loads the dead table: passage name to ending kind.</summary>
    public static void LoadDead() => LoadPassageTable("Text/Dead", "Dead file not found!", deadByPassage, "type");

    private static void LoadPassageTable(string path, string missingMessage, Dictionary<string, string?> table, string valueMember)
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

        table.Clear();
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

            table[id] = element[valueMember].AsString();
        }
    }

    private static bool TryParse(string path, string text, out JsonValue root)
    {
        try
        {
            root = JsonValue.Parse(text);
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
