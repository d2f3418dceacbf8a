using Gamebook.Engine.Diagnostics;

namespace Gamebook.Scripts;

/// <summary>The reader's side of narration: putting a passage's clips on the sources and resuming a slot.</summary>
public sealed partial class ReaderController
{
    /// <summary>
    /// Puts the shown passage's clips on the two sources and starts the main narration: the
    /// first clip named key+"A" (then the next clip is the decisions' reading), or key+"C" or
    /// key+"D" (no reading of the decisions). With no main clip the decisions are revealed at
    /// once, as the end of the narration would reveal them.
    /// </summary>
    public void ExecuteAudio(string passageName)
    {
        var key = NarrationKey(passageName);
        var clips = GameManager.audioClips;
        var found = -1;
        var withLinks = false;
        for (var i = 0; i < clips.Count; i++)
        {
            var name = clips[i].Name;
            if (name.Contains(key + "A", StringComparison.Ordinal))
            {
                found = i;
                withLinks = true;
                break;
            }

            if (name.Contains(key + "D", StringComparison.Ordinal) || name.Contains(key + "C", StringComparison.Ordinal))
            {
                found = i;
                break;
            }
        }

        mainAudioReader.Stop();
        mainAudioReader.clip = found >= 0 ? clips[found] : null;
        mainAudioReader.time = 0;
        mainAudioReader.Play();

        if (linksAudioReader.clip is not null)
        {
            linksAudioReader.Stop();
        }

        linksAudioReader.clip = withLinks && found + 1 < clips.Count ? clips[found + 1] : null;

        if (found < 0)
        {
            asController.RevealWithoutNarration();
        }
    }

    /// <summary>The narration key of a passage: the part of its name before the first space, zero-padded to three characters.</summary>
    internal static string NarrationKey(string passageName)
    {
        var space = passageName.IndexOf(' ');
        var key = space < 0 ? passageName : passageName[..space];
        return key.Length switch
        {
            1 => "00" + key,
            2 => "0" + key,
            _ => key,
        };
    }

    /// <summary>Gets the target passage's narration ready, then moves there.</summary>
    public void LoadAudiosNextPassage(string passageId, string nextPassage)
    {
        // Narration is not fetched yet: the move happens at once, with no clips for the passage.
        _ = passageId;
        GameManager.audioClips.Clear();
        NextLink(nextPassage);
    }

    /// <summary>
    /// Opens a started game: its progress file names the passage. A passage the current
    /// language's gamebook lacks (a game saved in the other language) falls back to the passage
    /// with the same number, else to the start passage.
    /// </summary>
    private void ResumePassage()
    {
        GameManager.LoadGameData();
        var saved = GameManager.currentPassage;
        if (!gamebook.ContainsKey(saved))
        {
            var number = NarrationKey(saved);
            var sameNumber = gamebook.Keys.FirstOrDefault(name => NarrationKey(name) == number && number.Length > 0);
            var fallback = sameNumber ?? gamebook.Keys.FirstOrDefault();
            if (fallback is null)
            {
                Log.Error("The gamebook has no passages: nothing to show.");
                return;
            }

            Log.Warning($"Saved passage '{saved}' is not in this gamebook; showing '{fallback}' instead.");
            GameManager.currentPassage = fallback;
        }

        ShowPassage(GameManager.currentPassage);
    }

    private static void SaveProgress()
    {
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();
    }
}
