/*
 * Saves, downloads and logs onto a 256k tmpfs that has been filled up. Each test mounts the disk
 * and does what needs room first, then calls Fill and exercises the failing path. The first test
 * calls GameManager directly with no game running; the second goes through the menu and a file log
 * sink.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Services;
using Gamebook.Scripts;
using Gamebook.Testing;

namespace Gamebook.Tests.Proof;

/// <summary>Saving into a data folder on a full disk: a small tmpfs, filled up.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string mountPoint = Path.Combine(Path.GetTempPath(), "gamebook-full-" + Guid.NewGuid().ToString("N"));
    private Tmpfs? disk;

    [RootFact]
    public void A_save_on_a_full_disk_logs_an_error_and_keeps_the_old_files()
    {
        disk = new Tmpfs(mountPoint, "256k");
        // The saves find their folder through the current ServiceSet, so this has to come before
        // the first of them.
        new ServiceSet { DataPath = mountPoint }.MakeCurrent();
        GameManager.currentUser = 0;
        GameManager.currentPassage = "7 The well";
        GameManager.visitedPassages = ["1 The square", "7 The well"];
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();
        GameManager.SaveInfoData();
        var before = Directory.GetFiles(mountPoint).ToDictionary(f => f, File.ReadAllBytes);

        // Fill what is left, then save a bigger visited list and a new passage.
        disk.Fill();

        using var log = new LogCapture();
        GameManager.currentPassage = "8 The rope";
        // About 154,000 characters in all (27 per entry plus the digits of its number), far more
        // than any slack left in the old file's blocks.
        GameManager.visitedPassages = [.. Enumerable.Range(0, 5000).Select(i => $"{i} A passage with a long name")];
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();

        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Could not save", StringComparison.Ordinal) && m.Contains("gameDataVP0.dat", StringComparison.Ordinal));
        foreach (var (file, bytes) in before)
        {
            Assert.Equal(bytes, File.ReadAllBytes(file));
        }

        Assert.DoesNotContain(Directory.GetFiles(mountPoint), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        // Loading replaces the values set in memory above, which shows that the old files can
        // still be read.
        GameManager.LoadGameData();
        GameManager.LoadVisitedPassageData();
        Assert.Equal("7 The well", GameManager.currentPassage);
        Assert.Equal(["1 The square", "7 The well"], GameManager.visitedPassages);
    }

    [RootFact]
    public void On_a_full_disk_a_download_is_said_to_find_the_disk_full_and_the_log_closes_quietly()
    {
        disk = new Tmpfs(mountPoint, "256k");
        var catalogue = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["ID"] = "001A.mp3" });
        using var content = Support.Books.Content();
        content.WriteJson("Audios/VOR_Audios", catalogue);
        // Opened while there is still room, but attached to the log only after the download has
        // been checked.
        var log = new FileLogSink(Path.Combine(mountPoint, "gamebook.log"));
        using var game = Support.GameHarness.AtMenu(content.Root, mountPoint);
        disk.Fill();

        var menu = game.Menu;
        menu.DownloadAllAudios_OnClick();
        menu.popupConfirmationContainer.GetRequiredComponent<PopupController>().btnYes!.onClick.Invoke();
        Assert.True(game.WaitFor(() => menu.popupInfoContainer.ActiveSelf, 60));

        var popup = menu.popupInfoContainer.GetRequiredComponent<PopupController>();
        Assert.Equal(GameManager.GetLocalizedValue("popup_title_diskFull"), popup.txtTitle.text);
        Assert.Contains(game.Log.Messages(LogLevel.Warning), m => m.Contains("the disk is full", StringComparison.Ordinal));
        Log.AddSink(log);
        // Some 62,000 characters go to a sink that cannot store them; the test passes if neither
        // logging nor Dispose throws.
        for (var i = 0; i < 2000; i++)
        {
            Log.Info("a line the disk has no room for");
        }

        Log.RemoveSink(log);
        log.Dispose();
    }

    public void Dispose()
    {
        // The disk goes first because a folder that is still a mount point cannot be deleted. It
        // is null if mounting failed.
        disk?.Dispose();
        if (Directory.Exists(mountPoint))
        {
            Directory.Delete(mountPoint, recursive: true);
        }
    }
}
