using System.Collections;

namespace Gamebook.Scripts;

/// <summary>The main menu's narration preparation for the slot's current passage, and its disk routine.</summary>
public sealed partial class MainMenuController
{
    private Engine.Loop.Routine? loadingRoutine;

    /// <summary>
    /// Prepares the narration of <see cref="GameManager.currentPassage"/> ("-1" is passage 1):
    /// downloads what the catalogue lists and is not stored, or, with nothing missing, loads it.
    /// </summary>
    public void LoadAudiosNextPassage()
    {
        var catalogue = NarrationCatalogue.Get(CataloguePath);
        var key = MenuKey(GameManager.currentPassage);
        var missing = Narration.IsValidKey(key) ? NarrationDisk.Missing(NarrationDisk.Wanted(catalogue, key)) : [];
        if (missing.Count > 0)
        {
            if (!CheckInternetConnection())
            {
                EndPasses("popup_title_connection", "popup_desc_connection");
                return;
            }

            if (!PassBudgetLeft(missing))
            {
                return;
            }

            isAllDownload = false;
            StartCoroutine(DownloadListAudiosFromCloud(missing));
            return;
        }

        CloseOverlays();
        loadingRoutine = StartCoroutine(LoadAudioPassageFromDisc(GameManager.currentPassage));
    }

    /// <summary>The loading overlay's Cancel on the menu: the narration stops loading, the menu stays.</summary>
    public void CancelLoading()
    {
        StopCoroutine(loadingRoutine);
        loadingRoutine = null;
        CancelDownloads();
        loadingContainer.SetActive(false);
    }

    /// <summary>Decodes the passage's stored narration into the global clip list, then signals <see cref="audiosLoaded"/>.</summary>
    public IEnumerator LoadAudioPassageFromDisc(string passage)
    {
        var key = MenuKey(passage);
        GameManager.audioClips.Clear();
        loadingContainer.SetActive(true);
        yield return NarrationDisk.LoadClips(key, logEachFile: false);

        // The overlay stays until the next screen opens (next frame), so that the menu under it
        // takes no tap in between: a pass started then would be cut short by the menu closing.
        audiosLoaded = true;
    }

    /// <summary>The menu's narration key: "-1" (no passage yet) is passage 1.</summary>
    private static string MenuKey(string passage) => Narration.Pad(passage == "-1" ? "1" : Narration.KeyText(passage));
}
