using System.Globalization;
using System.Text.Json.Serialization;

namespace Gamebook.Scripts;

/// <summary>
/// Where a slot's reader was inside its passage: the narration's position and whether the
/// decisions were open, kept in "gameSlot&lt;N&gt;.json" beside the save files (which keep their
/// format), so that Continue and the next start resume there. It describes only the passage it
/// names: a progress file that names another passage makes it stale, and it is ignored.
/// </summary>
public sealed record ReadingPlace(string Passage, string Language, float Seconds, bool DecisionsOpen)
{
    /// <summary>How far before the saved position the narration resumes, so the sentence is heard again.</summary>
    public const float Rewind = 2;

    public static string FileName(int slot) => "gameSlot" + slot.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>The slot's place, or null when there is none or it cannot be read (logged).</summary>
    public static ReadingPlace? Load(int slot) =>
        slot >= 0 && OwnJsonFile.Load(FileName(slot), ReadingPlaceJson.Default.ReadingPlace) is { Passage: not null, Language: not null } place
            && float.IsFinite(place.Seconds) && place.Seconds >= 0
            ? place
            : null;

    /// <summary>Writes the place whole through a temporary file; a failure is logged and reading goes on.</summary>
    public void Save(int slot)
    {
        if (slot >= 0)
        {
            OwnJsonFile.Save(FileName(slot), this, ReadingPlaceJson.Default.ReadingPlace);
        }
    }

    public static void Delete(int slot)
    {
        if (slot >= 0)
        {
            OwnJsonFile.Delete(FileName(slot));
        }
    }
}

/// <summary>The reading place's JSON, written at build time (no reflection when the program runs).</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(ReadingPlace))]
internal sealed partial class ReadingPlaceJson : JsonSerializerContext;
