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
    /// or, with nothing missing, decodes the stored files and calls <see cref="NextLink"/>.
    /// </summary>
    public void LoadAudiosNextPassage(string passageId, string nextPassage)
    {
        var menu = mainMenuContainer.GetRequiredComponent<MainMenuController>();
        var key = Narration.Pad(passageId);
        var missing = Narration.IsValidKey(key) ? NarrationDisk.Missing(NarrationDisk.Wanted(NarrationCatalogue.Get(MainMenuController.CataloguePath), key)) : [];
        if (missing.Count > 0)
        {
            if (!menu.CheckInternetConnection())
            {
                // The road ends here, also when a pass has just run: its overlay goes with it.
                loadingContainer.SetActive(false);
                var popup = popupInfoContainer.GetRequiredComponent<PopupController>();
                popup.SetTitleDesc(GameManager.GetLocalizedValue("popup_title_connection"), GameManager.GetLocalizedValue("popup_desc_connection2"));
                popupInfoContainer.SetActive(true);
                return;
            }

            if (PassBudgetLeft(nextPassage, missing.Count))
            {
                passCancellation?.Cancel();
                passCancellation = new CancellationTokenSource();
                StartCoroutine(DownloadListAudiosFromCloud(missing, key, nextPassage));
                return;
            }
        }

        StartCoroutine(LoadAudioPassageFromDisc(key, nextPassage));
    }

    /// <summary>Decodes the target passage's stored narration into the global clip list, then moves there.</summary>
    public IEnumerator LoadAudioPassageFromDisc(string passageId, string nextPassage)
    {
        GameManager.audioClips.Clear();
        loadingContainer.SetActive(true);
        var move = passCancellation ??= new CancellationTokenSource();
        yield return NarrationDisk.LoadClips(Narration.Pad(passageId), logEachFile: true);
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
        passCancellation ??= new CancellationTokenSource();
        return NarrationDownloads.Routine(this, audioNames, passCancellation.Token, _ =>
        {
            if (++finished == audioNames.Count)
            {
                LoadAudiosNextPassage(passageId, nextPassage);
            }
        });
    }

    /// <summary>
    /// Passes for one passage repeat while its files stay missing; after three in a row that
    /// store nothing new the passage is shown without them (the server is out of reach).
    /// </summary>
    private bool PassBudgetLeft(string passage, int missing)
    {
        // A full disk ends the passes at once: no retry can store anything until space is made.
        var diskFull = NarrationDownloads.DiskFull && passBudget.Started;
        if (passBudget.AllowsPass(missing) && !diskFull)
        {
            return true;
        }

        passBudget.Reset();

        Log.Warning(diskFull
            ? $"The disk is full: '{passage}' is shown without its missing narration."
            : $"The narration server cannot be reached: '{passage}' is shown without its missing narration.");
        var popup = popupInfoContainer.GetRequiredComponent<PopupController>();
        var kind = diskFull ? "diskFull" : "serverUnreachable";
        popup.SetTitleDesc(GameManager.GetLocalizedValue("popup_title_" + kind), GameManager.GetLocalizedValue("popup_desc_" + kind));
        popupInfoContainer.SetActive(true);
        return false;
    }

    /// <summary>
    /// Leaving the reader ends the move under way: its downloads are cancelled, what they report
    /// is ignored, and the loading overlay does not stay over the screen that comes next.
    /// </summary>
    private void CancelMove()
    {
        passCancellation?.Cancel();
        passCancellation = null;
        passBudget.Reset();
        loadingContainer.SetActive(false);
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

    private readonly NarrationPassBudget passBudget = new();
    private CancellationTokenSource? passCancellation;

    private static void SaveProgress()
    {
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();
    }
}
