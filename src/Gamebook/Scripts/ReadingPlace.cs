using System.Globalization;
using System.Text.Json;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Storage;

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

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static string FileName(int slot) => "gameSlot" + slot.ToString(CultureInfo.InvariantCulture) + ".json";

    private static string PathOf(int slot) => Path.Combine(AppPaths.PersistentDataPath, FileName(slot));

    /// <summary>The slot's place, or null when there is none or it cannot be read (logged).</summary>
    public static ReadingPlace? Load(int slot)
    {
        var path = PathOf(slot);
        if (slot < 0 || !File.Exists(path))
        {
            return null;
        }

        try
        {
            var place = JsonSerializer.Deserialize<ReadingPlace>(File.ReadAllBytes(path), Json);
            return place is { Passage: not null, Language: not null } && float.IsFinite(place.Seconds) && place.Seconds >= 0 ? place : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"The reading place {path} could not be read ({e.Message}): the passage starts from its beginning.");
            return null;
        }
    }

    /// <summary>Writes the place whole through a temporary file; a failure is logged and reading goes on.</summary>
    public void Save(int slot)
    {
        // A read-only data folder saves nothing: the screen says so.
        if (slot < 0 || Engine.Platform.AppPaths.DataReadOnly)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllBytes(PathOf(slot), JsonSerializer.SerializeToUtf8Bytes(this, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The reading place could not be saved: {e.Message}");
        }
    }

    public static void Delete(int slot)
    {
        if (slot < 0)
        {
            return;
        }

        try
        {
            File.Delete(PathOf(slot));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The reading place of slot {slot} could not be deleted: {e.Message}");
        }
    }
}
