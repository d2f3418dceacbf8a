using System.Collections;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>The main menu's download passes: a passage's missing narration, or every missing file.</summary>
public sealed partial class MainMenuController
{
    /// <summary>How many passes in a row may store nothing new before the menu gives up on the server.</summary>
    private const int PassesWithoutProgressAllowed = 3;

    /// <summary>Shows the file being fetched and the bytes received, under the progress bar.</summary>
    public RichTextLabel? txtDownloadStatus;

    private int passesWithoutProgress;
    private int lastMissingCount = -1;

    /// <summary>Starts the downloads of a list, counting each finished file on the menu's counters and progress bar.</summary>
    public IEnumerator DownloadListAudiosFromCloud(List<string> audioNames)
    {
        sdrLoadingBlue.gameObject.SetActive(true);
        downloadingContainer.SetActive(true);
        audiosDownloadedMax = audioNames.Count;
        sdrLoadingBlue.maxValue = audioNames.Count;
        sdrLoadingBlue.value = 0;
        audiosCurrentDownloads = 0;
        return NarrationDownloads.Routine(
            this,
            audioNames,
            _ =>
            {
                audiosCurrentDownloads++;
                sdrLoadingBlue.value += 1;
            },
            (name, bytes) =>
            {
                if (txtDownloadStatus is not null)
                {
                    txtDownloadStatus.text = $"{name} · {FormatBytes(bytes)} · {audiosCurrentDownloads}/{audiosDownloadedMax}";
                }
            });
    }

    /// <summary>Closes the confirmation and starts a pass over the list, or says there is no network.</summary>
    public void DownloadListAudios(List<string> notDownloadedAudios)
    {
        popupConfirmationContainer.SetActive(false);
        if (CheckInternetConnection())
        {
            gobDownloadAllBtn.SetActive(false);
            StartCoroutine(DownloadListAudiosFromCloud(notDownloadedAudios));
        }
        else
        {
            ShowInfoPopup("popup_title_connection", "popup_desc_connection");
        }
    }

    /// <summary>The download-all button: asks before fetching every missing catalogue file.</summary>
    public void DownloadAllAudios_OnClick()
    {
        isAllDownload = true;
        ResetPassBudget();
        var list = CheckAllAudiosDownloaded();
        if (list.Count > 0 && CheckInternetConnection())
        {
            var confirmation = popupConfirmationContainer.GetRequiredComponent<PopupController>();
            confirmation.SetTitleDesc(GameManager.GetLocalizedValue("popup_title_startDownload"), GameManager.GetLocalizedValue("popup_desc_startDownload"));
            if (confirmation.btnYes is { } yes)
            {
                Replace(yes, () => DownloadListAudios(list));
            }

            popupConfirmationContainer.SetActive(true);
        }
        else if (list.Count > 0)
        {
            ShowInfoPopup("popup_title_connection", "popup_desc_connection");
        }
        else
        {
            ShowInfoPopup("popup_title_allDownloaded", "popup_desc_allDownloaded");
        }
    }

    public void DownloadAllAudiosFromCloud() => DownloadListAudios(CheckAllAudiosDownloaded());

    /// <summary>
    /// Whether another pass may start for these missing files. Passes repeat while files stay
    /// missing; after three in a row that stored nothing new, the server is taken to be out of
    /// reach: the overlays close and the player is told.
    /// </summary>
    private bool PassBudgetLeft(List<string> missing)
    {
        passesWithoutProgress = lastMissingCount >= 0 && missing.Count >= lastMissingCount ? passesWithoutProgress + 1 : 0;
        lastMissingCount = missing.Count;
        if (passesWithoutProgress < PassesWithoutProgressAllowed)
        {
            return true;
        }

        ResetPassBudget();
        downloadingContainer.SetActive(false);
        sdrLoadingBlue.gameObject.SetActive(false);
        ShowInfoPopup("popup_title_serverUnreachable", "popup_desc_serverUnreachable");
        return false;
    }

    private void ResetPassBudget()
    {
        passesWithoutProgress = 0;
        lastMissingCount = -1;
    }

    private static string FormatBytes(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / (double)(1 << 20):0.0} MB" : $"{bytes / 1024.0:0} KB";
}
