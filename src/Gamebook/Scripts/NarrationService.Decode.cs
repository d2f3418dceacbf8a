using System.Collections;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Diagnostics;

namespace Gamebook.Scripts;

public sealed partial class NarrationService
{
    /// <summary>
    /// Opens every stored narration file of a key into the global clip list, which it empties
    /// first: all of them at once, off the frame loop, then in suffix order once the last is
    /// ready, so a passage waits one frame however many clips it has. A request's error is
    /// logged and that suffix gets no clip; a file whose content is not sound is also removed
    /// from the folder, so the next preparation fetches it again. The other suffixes still load.
    /// </summary>
    public IEnumerator Decode(string key, bool logEachFile)
    {
        GameManager.audioClips.Clear();
        if (!Narration.IsValidKey(key))
        {
            yield break;
        }

        var stored = Narration.StoredFiles();
        var requests = new List<(string Suffix, string Path, MediaRequest Request)>();
        try
        {
            foreach (var suffix in Narration.Suffixes)
            {
                var name = key + suffix + ".mp3";
                if (!stored.ContainsKey(name))
                {
                    continue;
                }

                if (logEachFile)
                {
                    Log.Info("Start download from disc passage: " + key);
                }

                var path = Narration.StoredPath(name);
                var request = MediaRequest.GetAudioClip("file://" + path, AudioType.MPEG);
                requests.Add((suffix, path, request));
                request.SendWebRequest();
            }

            if (requests.Count > 0)
            {
                yield return Task.WhenAll(requests.Select(r => r.Request.SendWebRequest()));
            }

            foreach (var (suffix, path, request) in requests)
            {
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
        finally
        {
            foreach (var (_, _, request) in requests)
            {
                request.Dispose();
            }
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
