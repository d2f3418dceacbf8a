using System.Globalization;
using System.Text.Json.Serialization;

namespace Gamebook.Scripts;

/// <summary>
/// Two files of a slot beside its save files, in JSON of our own: the endings the reader has
/// found (endingsFound&lt;slot&gt;.json, a collection that outlives "Start again" and goes only
/// with the slot) and, for a book with story rules, the variables each visited passage had when
/// the slot last left it (passageVars&lt;slot&gt;.json), so that the journey map can continue from
/// there. Both are replaced whole in one step; a damaged file is a warning and counts as empty.
/// </summary>
public static class JourneyFiles
{
    internal sealed record EndingsRecord(List<string> endings);

    internal sealed record PassageVarsRecord(Dictionary<string, Dictionary<string, int>> passages);

    public static string EndingsFoundFile(int slot) => "endingsFound" + slot.ToString(CultureInfo.InvariantCulture) + ".json";

    public static string PassageVarsFile(int slot) => "passageVars" + slot.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>The ending passages found in a slot, in the order they were found.</summary>
    public static List<string> LoadEndingsFound(int slot) =>
        OwnJsonFile.Load(EndingsFoundFile(slot), JourneyJson.Default.EndingsRecord)?.endings?.Where(e => e is not null).Distinct(StringComparer.Ordinal).ToList() ?? [];

    /// <summary>Adds an ending to a slot's collection (once) and saves it.</summary>
    public static void AddEndingFound(int slot, string passage)
    {
        var endings = LoadEndingsFound(slot);
        if (!endings.Contains(passage, StringComparer.Ordinal))
        {
            endings.Add(passage);
            OwnJsonFile.Save(EndingsFoundFile(slot), new EndingsRecord(endings), JourneyJson.Default.EndingsRecord);
        }
    }

    /// <summary>The variables each passage had when the slot last left it.</summary>
    public static Dictionary<string, Dictionary<string, int>> LoadPassageVars(int slot) =>
        OwnJsonFile.Load(PassageVarsFile(slot), JourneyJson.Default.PassageVarsRecord)?.passages is { } passages
            ? new Dictionary<string, Dictionary<string, int>>(passages.Where(p => p.Value is not null), StringComparer.Ordinal)
            : new(StringComparer.Ordinal);

    /// <summary>Keeps the variables a passage had as the slot leaves it.</summary>
    public static void KeepPassageVars(int slot, string passage, IReadOnlyDictionary<string, int> variables)
    {
        var all = LoadPassageVars(slot);
        all[passage] = new Dictionary<string, int>(variables, StringComparer.Ordinal);
        OwnJsonFile.Save(PassageVarsFile(slot), new PassageVarsRecord(all), JourneyJson.Default.PassageVarsRecord);
    }

    /// <summary>Deletes both files of a slot: the slot itself is being deleted.</summary>
    public static void DeleteSlot(int slot)
    {
        OwnJsonFile.Delete(EndingsFoundFile(slot));
        OwnJsonFile.Delete(PassageVarsFile(slot));
    }
}

/// <summary>The journey files' JSON, written at build time (no reflection when the program runs).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(JourneyFiles.EndingsRecord))]
[JsonSerializable(typeof(JourneyFiles.PassageVarsRecord))]
internal sealed partial class JourneyJson : JsonSerializerContext;
