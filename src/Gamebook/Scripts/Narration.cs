using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>
/// How narration files are named and where they are stored: a passage's key (its number before
/// the first space, zero-padded to three characters), the four suffixes, the file name
/// key + suffix + ".mp3", and the local folder of each language under the data directory.
/// </summary>
public static class Narration
{
    /// <summary>The narration suffixes, always tried in this order.</summary>
    public static readonly string[] Suffixes = ["A", "B", "C", "D"];

    /// <summary>The part of a passage name before its first space (the whole name when it has none).</summary>
    public static string KeyText(string passageName)
    {
        var space = passageName.IndexOf(' ');
        return space < 0 ? passageName : passageName[..space];
    }

    /// <summary>Pads a key to three characters with leading zeros; longer keys stay as they are.</summary>
    public static string Pad(string key) => key.Length switch
    {
        1 => "00" + key,
        2 => "0" + key,
        _ => key,
    };

    /// <summary>
    /// Whether a key can name files: letters and digits only. A passage name such as
    /// "../../x y" gives no narration at all rather than a path outside the narration folder.
    /// </summary>
    public static bool IsValidKey(string key)
    {
        if (key.Length is 0 or > 16 || !key.All(char.IsAsciiLetterOrDigit))
        {
            Log.Warning($"Narration key '{key}' is not letters and digits: the passage has no narration.");
            return false;
        }

        return true;
    }

    /// <summary>
    /// A narration file name (key + suffix + ".mp3") is a plain name this program would write,
    /// and one the storage client accepts (so no device name such as "CON.mp3").
    /// </summary>
    public static bool IsPlainFileName(string? name) =>
        name is { Length: > 4 and <= 64 } && name.EndsWith(".mp3", StringComparison.Ordinal) && name[..^4].All(char.IsAsciiLetterOrDigit)
        && Engine.Cloud.StorageName.IsValid(name);

    /// <summary>The timing file beside a clip: 001A.mp3 has 001A.vtt.</summary>
    public static string TimingName(string clipName) => clipName[..^4] + ".vtt";

    /// <summary>The local narration folder of the current language: data directory + "/Audios/" + EN or CA.</summary>
    public static string LocalFolder => LocalFolderOf(GameManager.language);

    public static string LocalFolderOf(string language) =>
        Path.Combine(AppPaths.PersistentDataPath, "Audios", Languages.Of(language).StoreFolder);

    /// <summary>Where a narration file of the current language is stored.</summary>
    public static string StoredPath(string fileName) => Path.Combine(LocalFolder, fileName);

    /// <summary>
    /// The files stored in the current language's narration folder, by name, with their sizes.
    /// The folder is listed once and the listing kept until the folder changes (storing, moving
    /// or deleting a file in it changes the folder's own time), so checking thousands of
    /// catalogue entries costs one look at the folder, not one at each file. Take one listing
    /// per check.
    /// </summary>
    public static IReadOnlyDictionary<string, long> StoredFiles()
    {
        var folder = LocalFolder;
        var stamp = FileStamp.Of(folder);
        if (stamp is null)
        {
            return NoFiles;
        }

        lock (Listings)
        {
            if (Listings.TryGetValue(folder, out var listing) && listing.Stamp == stamp)
            {
                return listing.Files;
            }
        }

        var files = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
            {
                try
                {
                    files[file.Name] = file.Length;
                }
                catch (FileNotFoundException)
                {
                    // Moved or removed between the folder's listing and the look at its size (a
                    // download fetching ahead renames its part file into place): the file is not
                    // there, and the rest of the listing holds.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be read holds nothing that can be played.
            return NoFiles;
        }

        if (stamp.Settled)
        {
            lock (Listings)
            {
                Listings[folder] = (stamp, files);
            }
        }

        return files;
    }

    private static readonly Dictionary<string, long> NoFiles = [];
    private static readonly Dictionary<string, (FileStamp Stamp, Dictionary<string, long> Files)> Listings = new(StringComparer.Ordinal);

    /// <summary>
    /// Deletes what downloads cut short by the program's end left behind (their temporary
    /// "*.part" files beside the narration). Called at start-up, before any download can run.
    /// </summary>
    public static void RemoveUnfinishedDownloads()
    {
        foreach (var language in Languages.All)
        {
            var folder = LocalFolderOf(language.Code);
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (var part in Directory.EnumerateFiles(folder, "*.part"))
            {
                try
                {
                    File.Delete(part);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Could not remove the unfinished download '{part}': {e.Message}");
                }
            }
        }
    }

    /// <summary>The bucket folder of the current language ("ENG" for English, "CAT" for Catalan).</summary>
    public static string BucketFolder => Languages.Of(GameManager.language).BucketFolder;
}
