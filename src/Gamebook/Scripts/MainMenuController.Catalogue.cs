using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>The narration catalogue, the local store and the purge when the app version changes.</summary>
public sealed partial class MainMenuController
{
    /// <summary>The catalogue of every narration file that can be downloaded.</summary>
    public const string CataloguePath = NarrationService.CataloguePath;

    /// <summary>Stored files to delete when the app version changes.</summary>
    public const string ReinstallPath = "Audios/Reinstall_VOR_Audios";

    /// <summary>The "ID" of every element of a narration list, in order. A missing or malformed list logs one error and counts as empty.</summary>
    public List<string> GetAudioIdsFromJson(string resourcesPath) =>
        [.. NarrationCatalogue.Load(resourcesPath).Select(entry => entry.Id)];

    /// <summary>The narration catalogue's file names.</summary>
    public List<string> GetAudioIdsFromJson() => GetAudioIdsFromJson(CataloguePath);

    /// <summary>
    /// Catalogue entries not stored in the current language's narration folder, in catalogue
    /// order: the clip or its listed timing file is absent, or of another size than the catalogue's.
    /// </summary>
    public List<string> CheckAllAudiosDownloaded() => Pipeline.MissingAll();

    /// <summary>
    /// Deletes each listed clip, and its timing file, from every language's narration folder
    /// (a new version's narration changes in both languages); returns how many files were deleted.
    /// </summary>
    public int DeleteListDownloaadedAudios(List<string> audiosToDelete)
    {
        var count = 0;
        foreach (var language in Languages.All)
        {
            var folder = Narration.LocalFolderOf(language.Code);
            foreach (var name in audiosToDelete.Where(Narration.IsPlainFileName))
            {
                foreach (var path in (string[])[Path.Combine(folder, name), Path.Combine(folder, Narration.TimingName(name))])
                {
                    if (File.Exists(path))
                    {
                        File.Delete(path);
                        count++;
                    }
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Once per app version: deletes the stored copies named by the reinstall list and records the
    /// version. A deletion that fails ends the purge without recording it, so it runs again next start.
    /// </summary>
    private void PurgeOnVersionChange()
    {
        Log.Info(AppPaths.AppVersion);
        if (GameManager.versionAudioDownloaded == AppPaths.AppVersion)
        {
            return;
        }

        Log.Info("ForceDeleteAudios");
        try
        {
            DeleteListDownloaadedAudios(GetAudioIdsFromJson(ReinstallPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Stored narration could not be purged: " + e.Message);
            return;
        }

        GameManager.versionAudioDownloaded = AppPaths.AppVersion;
        GameManager.SaveInfoData();
    }
}
