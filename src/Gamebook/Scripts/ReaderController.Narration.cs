using System.Collections;
using Gamebook.Engine.Diagnostics;

namespace Gamebook.Scripts;

/// <summary>The reader's side of narration: putting a passage's clips on the sources and resuming a slot.</summary>
public sealed partial class ReaderController
{
    /// <summary>
    /// Puts the shown passage's clips on the two sources and starts the main narration: the
    /// first clip named key+"A" (then the next clip is the decisions' reading), or key+"C" or
    /// key+"D" (no reading of the decisions).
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

        // One recording reads every decision: a state that hides some shows them without it.
        linksAudioReader.clip = withLinks && allDecisionsOffered && found + 1 < clips.Count ? clips[found + 1] : null;

        // A passage shown again is a new start for the player bar, even with the clip it had last.
        asController.ResetClipName();
    }

    /// <summary>The narration key of a passage: the part of its name before the first space, zero-padded to three characters.</summary>
    internal static string NarrationKey(string passageName) => Narration.Pad(Narration.KeyText(passageName));

    /// <summary>
    /// Gets the target passage's narration ready, then moves there: downloads what the catalogue
    /// lists and is not stored (with no network: the connection popup, and the player stays),
    /// or, with nothing missing, decodes the stored files and calls <see cref="NextLink"/>. When
    /// the passes end without it (the server out of reach, the disk full) the passage is shown
    /// with what is stored, under a popup saying why.
    /// </summary>
    public void LoadAudiosNextPassage(string passageId, string nextPassage)
    {
        var key = Narration.Pad(passageId);
        var missing = Pipeline.Missing(key);
        var step = Pipeline.Next(road, missing.Count);
        switch (step)
        {
            case NarrationStep.NoNetwork:
                // The road ends here, also when a pass has just run: its overlay goes with it.
                loadingContainer.SetActive(false);
                ShowPopup("popup_title_connection", "popup_desc_connection2");
                return;
            case NarrationStep.Download:
                road.BeginPass();
                StartCoroutine(DownloadListAudiosFromCloud(missing, key, nextPassage));
                return;
            case NarrationStep.ServerUnreachable or NarrationStep.DiskFull:
                Log.Warning(step == NarrationStep.DiskFull
                    ? $"The disk is full: '{nextPassage}' is shown without its missing narration."
                    : $"The narration server cannot be reached: '{nextPassage}' is shown without its missing narration.");
                var kind = step.PopupKind();
                ShowPopup("popup_title_" + kind, "popup_desc_" + kind);
                break;
        }

        StartCoroutine(LoadAudioPassageFromDisc(key, nextPassage));
    }

    /// <summary>Decodes the target passage's stored narration into the global clip list, then moves there.</summary>
    public IEnumerator LoadAudioPassageFromDisc(string passageId, string nextPassage)
    {
        GameManager.audioClips.Clear();
        loadingContainer.SetActive(true);
        var move = road.Token;
        yield return Pipeline.Decode(Narration.Pad(passageId), logEachFile: true);
        if (move.IsCancellationRequested)
        {
            yield break;
        }

        loadingContainer.SetActive(false);
        NextLink(nextPassage);
    }

    /// <summary>
    /// The loading overlay's Cancel: the move under way ends (its downloads cancelled, their
    /// temporary files removed) and the reader stays on the passage it shows.
    /// </summary>
    public void CancelLoading()
    {
        Log.Info($"The move was cancelled: '{GameManager.currentPassage}' stays.");
        CancelMove();
    }

    /// <summary>Downloads a passage's missing narration; the last file to finish prepares the passage again.</summary>
    public IEnumerator DownloadListAudiosFromCloud(List<string> audioNames, string passageId, string nextPassage)
    {
        loadingContainer.SetActive(true);
        var finished = 0;
        return Pipeline.Pass(road, this, audioNames, _ =>
        {
            if (++finished == audioNames.Count)
            {
                LoadAudiosNextPassage(passageId, nextPassage);
            }
        });
    }

    /// <summary>
    /// Leaving the reader ends the move under way: its downloads are cancelled, what they report
    /// is ignored, and the loading overlay does not stay over the screen that comes next.
    /// </summary>
    private void CancelMove()
    {
        road.Cancel();
        loadingContainer.SetActive(false);
    }

    private void ShowPopup(string titleKey, string descKey)
    {
        var popup = popupInfoContainer.GetRequiredComponent<PopupController>();
        popup.SetTitleDesc(GameManager.GetLocalizedValue(titleKey), GameManager.GetLocalizedValue(descKey));
        popupInfoContainer.SetActive(true);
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

            // The same passage under its name in the other language is what a language switch expects.
            var message = $"Saved passage '{saved}' is not in this gamebook; showing '{fallback}' instead.";
            if (sameNumber is null)
            {
                Log.Warning(message);
            }
            else
            {
                Log.Info(message);
            }
            GameManager.currentPassage = fallback;
        }

        ShowPassage(GameManager.currentPassage);
        placeKeeper?.Restore();
    }

    /// <summary>The reader's road to narration: one move at a time.</summary>
    private readonly NarrationRoad road = new();

    /// <summary>The narration pipeline the reader prepares and fetches ahead through.</summary>
    private NarrationService Pipeline => Services.Narration;

    private static void SaveProgress()
    {
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();
    }
}
