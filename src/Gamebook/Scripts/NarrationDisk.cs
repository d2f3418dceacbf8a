using System.Collections;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Diagnostics;

namespace Gamebook.Scripts;

/// <summary>The part of narration preparation both the main menu and the reader share.</summary>
internal static class NarrationDisk
{
    /// <summary>The catalogue's files for a key, in suffix order (the wanted list).</summary>
    public static List<NarrationCatalogue.Entry> Wanted(IReadOnlyList<NarrationCatalogue.Entry> catalogue, string key) =>
        [.. Narration.Suffixes.Select(s => key + s + ".mp3")
            .Select(name => catalogue.FirstOrDefault(e => e.Id == name))
            .OfType<NarrationCatalogue.Entry>()];

    /// <summary>The wanted files not stored for the current language (the missing list).</summary>
    public static List<string> Missing(IEnumerable<NarrationCatalogue.Entry> wanted) =>
        [.. wanted.Where(entry => !NarrationCatalogue.IsStored(entry)).Select(entry => entry.Id)];

    /// <summary>
    /// Decodes every stored narration file of a key, suffix by suffix, into the global clip list,
    /// which it empties first, one media request at a time. A request's error is logged and that
    /// suffix gets no clip; a file whose content is not sound is also removed from the folder, so
    /// the next preparation fetches it again. The other suffixes still load.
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

            using var request = MediaRequest.GetAudioClip("file://" + path, AudioType.MPEG);
            yield return request.SendWebRequest();
            var clip = request.GetContent();
            if (clip is null)
            {
                Log.Warning(request.error ?? $"{key}{suffix}: the file could not be decoded");
                if (request.result == MediaRequestResult.DataProcessingError)
                {
                    // A stored file that is not sound (cut short, damaged) goes, so the next preparation fetches it again.
                    TryDelete(path);
                }

                continue;
            }

            clip.Name = key + suffix;
            GameManager.audioClips.Add(clip);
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
