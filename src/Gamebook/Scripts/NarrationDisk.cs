using System.Collections;
using Gamebook.Engine.Diagnostics;

namespace Gamebook.Scripts;

/// <summary>The part of narration preparation both the main menu and the reader share.</summary>
internal static class NarrationDisk
{
    /// <summary>The catalogue's files for a key, in suffix order (the wanted list).</summary>
    public static List<string> Wanted(IReadOnlyCollection<string> catalogue, string key) =>
        [.. Narration.Suffixes.Select(s => key + s + ".mp3").Where(catalogue.Contains)];

    /// <summary>The wanted files not stored for the current language (the missing list).</summary>
    public static List<string> Missing(IEnumerable<string> wanted) =>
        [.. wanted.Where(name => !File.Exists(Narration.StoredPath(name)))];

    /// <summary>
    /// Decodes every stored narration file of a key, suffix by suffix, into the global clip list,
    /// which it empties first. A file that cannot be decoded is logged and removed from the
    /// folder, so the next preparation fetches it again; the other suffixes still load.
    /// </summary>
    public static IEnumerator LoadClips(string key, bool logEachFile)
    {
        GameManager.audioClips.Clear();
        if (!Narration.IsValidKey(key))
        {
            yield break;
        }

        foreach (var suffix in Narration.Suffixes)
        {
            var path = Narration.StoredPath(key + suffix + ".mp3");
            if (!File.Exists(path))
            {
                continue;
            }

            if (logEachFile)
            {
                Log.Info("Start download from disc passage: " + key);
            }

            var request = NarrationStore.DecodeAsync(path);
            yield return request;
            var decoded = request.IsCompletedSuccessfully ? request.Result : new NarrationStore.Decoded(null, request.Exception?.GetBaseException().Message);
            if (decoded.Clip is null)
            {
                Log.Warning($"{key}{suffix}: {decoded.Error ?? "the file could not be decoded"}; it is removed so it is fetched again.");
                TryDelete(path);
                continue;
            }

            decoded.Clip.Name = key + suffix;
            GameManager.audioClips.Add(decoded.Clip);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove '{path}': {e.Message}");
        }
    }
}
