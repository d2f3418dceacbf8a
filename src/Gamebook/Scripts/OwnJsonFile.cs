using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Storage;

namespace Gamebook.Scripts;

/// <summary>
/// A small JSON file of the program's own beside the save files (which keep their format):
/// read whole, replaced whole in one step, deleted with its slot. A missing file is null; a
/// damaged one is a warning and null; a read-only data folder saves nothing (the screen says so).
/// </summary>
internal static class OwnJsonFile
{
    public static T? Load<T>(string name, JsonTypeInfo<T> type)
        where T : class
    {
        var path = name;
        try
        {
            path = Path.Combine(AppPaths.PersistentDataPath, name);
            return File.Exists(path) ? JsonSerializer.Deserialize(File.ReadAllBytes(path), type) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Warning($"Could not read {path}: {ex.Message}; it counts as empty");
            return null;
        }
    }

    public static void Save<T>(string name, T record, JsonTypeInfo<T> type)
    {
        if (AppPaths.DataReadOnly)
        {
            return;
        }

        var path = name;
        try
        {
            path = Path.Combine(AppPaths.PersistentDataPath, name);
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(record, type));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save {path}: {ex.Message}");
        }
    }

    public static void Delete(string name)
    {
        try
        {
            File.Delete(Path.Combine(AppPaths.PersistentDataPath, name));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not delete {name}: {ex.Message}");
        }
    }
}
