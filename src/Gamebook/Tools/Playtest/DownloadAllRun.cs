using System.Diagnostics;
using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Services;
using Gamebook.Scenes;
using Gamebook.Scripts;

namespace Gamebook.Tools.Playtest;

/// <summary>
/// Starts the real game headless in a data directory and presses download-all (and Yes) until
/// every catalogue file is stored or twelve passes have run: the program a player has open while
/// narration downloads, for runs that kill it at random moments and start it again.
/// </summary>
public static class DownloadAllRun
{
    private const int MaxPasses = 12;

    /// <summary>Returns 0 when every catalogue file is stored, 1 when some are still missing.</summary>
    public static int Run(PlaytestOptions options, TextWriter output)
    {
        var services = new ServiceSet();
        using var scope = services.Enter();
        AppPaths.PersistentDataPath = options.DataDir ?? throw new ArgumentException("download-all needs --data-dir");
        Resources.Store = new ResourceStore(options.ContentDir);
        using var narration = new NarrationService(options.BucketUrl);
        services.Narration = narration;
        Reachability.ForceOffline = options.Offline;

        var host = new HeadlessHost(services: services);
        var parts = GameScene.Build(host.Scene);
        host.Step();
        var menu = parts.Menu;
        for (var pass = 0; pass < MaxPasses && menu.CheckAllAudiosDownloaded().Count > 0; pass++)
        {
            menu.DownloadAllAudios_OnClick();
            menu.popupConfirmationContainer.GetRequiredComponent<PopupController>().btnYes?.onClick.Invoke();
            var watch = Stopwatch.StartNew();
            while (!menu.popupInfoContainer.ActiveSelf && watch.Elapsed.TotalSeconds < options.WaitSeconds)
            {
                host.Step();
                Thread.Sleep(2);
            }

            menu.popupInfoContainer.SetActive(false);
            host.Step();
        }

        var missing = menu.CheckAllAudiosDownloaded().Count;
        output.WriteLine(missing == 0 ? "all narration stored" : $"{missing} narration files still missing");
        Log.Info($"Download-all run ended with {missing} files missing.");
        return missing == 0 ? 0 : 1;
    }
}
