using System.Collections;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>The main menu's download passes: a passage's missing narration, or every missing file.</summary>
public sealed partial class MainMenuController
{
    /// <summary>Shows the file being fetched and the bytes received, under the progress bar.</summary>
    public RichTextLabel? txtDownloadStatus;

    /// <summary>The menu's road to narration: a passage's preparation and download-all, one pass at a time.</summary>
    private readonly NarrationRoad road = new();

    /// <summary>Starts the downloads of a list, counting each finished file on the menu's counters and progress bar.</summary>
    public IEnumerator DownloadListAudiosFromCloud(List<string> audioNames)
    {
        sdrLoadingBlue.gameObject.SetActive(true);
        downloadingContainer.SetActive(true);
        audiosDownloadedMax = audioNames.Count;
        sdrLoadingBlue.maxValue = audioNames.Count;
        sdrLoadingBlue.value = 0;
        audiosCurrentDownloads = 0;
        road.BeginPass();
        return Pipeline.Pass(
            road,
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
            EndPasses(NarrationStep.NoNetwork);
        }
    }

    /// <summary>The download-all button: asks before fetching every missing catalogue file of the current language.</summary>
    public void DownloadAllAudios_OnClick()
    {
        isAllDownload = true;
        road.Reset();
        var list = CheckAllAudiosDownloaded();
        if (list.Count > 0 && CheckInternetConnection())
        {
            var confirmation = popupConfirmationContainer.GetRequiredComponent<PopupController>();
            confirmation.SetTitleDesc(GameManager.GetLocalizedValue("popup_title_startDownload"), GameManager.GetLocalizedValue("popup_desc_startDownload"));
            if (confirmation.btnYes is { } yes)
            {
                Replace(yes, () => DownloadAllPass(list));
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
    /// Stops the pass under way, if any: its downloads are cancelled (their temporary files go
    /// with them), what they report is ignored, the counters go back to idle and the overlays close.
    /// </summary>
    public void CancelDownloads()
    {
        road.Cancel();
        audiosDownloadedMax = -1;
        audiosCurrentDownloads = 0;
        CloseOverlays();
    }

    /// <summary>
    /// A download-all pass over the missing files. Passes repeat while files stay missing; after
    /// three in a row that stored nothing new, or one that found the disk full, the overlays close
    /// and the player is told.
    /// </summary>
    private void DownloadAllPass(List<string> missing)
    {
        var step = Pipeline.Next(road, missing.Count);
        if (step == NarrationStep.Download)
        {
            DownloadListAudios(missing);
        }
        else
        {
            EndPasses(step);
        }
    }

    /// <summary>The passes stop here (no network, the server out of reach, the disk full): the overlays close and a popup says why.</summary>
    private void EndPasses(NarrationStep end)
    {
        road.Reset();
        CloseOverlays();
        var kind = end.PopupKind();
        ShowInfoPopup("popup_title_" + kind, "popup_desc_" + kind);
    }

    /// <summary>Closes the downloading overlay and offers download-all again while anything is missing.</summary>
    private void CloseOverlays()
    {
        downloadingContainer.SetActive(false);
        sdrLoadingBlue.gameObject.SetActive(false);
        gobDownloadAllBtn.SetActive(CheckAllAudiosDownloaded().Count > 0);
    }

    private static string FormatBytes(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / (double)(1 << 20):0.0} MB" : $"{bytes / 1024.0:0} KB";
}
