using System.Collections;

namespace Gamebook.Scripts;

/// <summary>The main menu's narration preparation for the slot's current passage, and its disk routine.</summary>
public sealed partial class MainMenuController
{
    private Engine.Loop.Routine? loadingRoutine;

    /// <summary>The narration pipeline the menu prepares through.</summary>
    private NarrationService Pipeline => Services.Narration;

    /// <summary>
    /// Prepares the narration of <see cref="GameManager.currentPassage"/> ("-1" is passage 1):
    /// downloads what the catalogue lists and is not stored, or, with nothing missing, loads it.
    /// </summary>
    public void LoadAudiosNextPassage()
    {
        var missing = Pipeline.Missing(MenuKey(GameManager.currentPassage));
        switch (Pipeline.Next(road, missing.Count))
        {
            case NarrationStep.Decode:
                CloseOverlays();
                loadingRoutine = StartCoroutine(LoadAudioPassageFromDisc(GameManager.currentPassage));
                break;
            case NarrationStep.Download:
                isAllDownload = false;
                StartCoroutine(DownloadListAudiosFromCloud(missing));
                break;
            case var end:
                EndPasses(end);
                break;
        }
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
        yield return Pipeline.Decode(key, logEachFile: false);

        // The overlay stays until the next screen opens (next frame), so that the menu under it
        // takes no tap in between: a pass started then would be cut short by the menu closing.
        audiosLoaded = true;
    }

    /// <summary>The menu's narration key: "-1" (no passage yet) is passage 1.</summary>
    private static string MenuKey(string passage) => Narration.Pad(passage == "-1" ? "1" : Narration.KeyText(passage));
}
