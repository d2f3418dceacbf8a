using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Gamebook.Engine.Cloud;
using Gamebook.Engine.Content;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Services;
using Gamebook.Scenes;
using Gamebook.Scripts;

/// <summary>
/// Download-all as the program runs it: the real menu on the headless host, over the packaged
/// content with its catalogue replaced by the files served, from nginx on 127.0.0.1, stepped as
/// fast as the frames come; timed from the confirmation to the popup that says all is stored.
/// Each round alternates with curl fetching the same files with 8 in flight, so both see the
/// same machine; the medians and the ratio of each pair are printed.
/// </summary>
internal static class PassBench
{
    public static async Task RunAsync(string work, string source, int generated, int rounds)
    {
        var served = Path.Combine(work, "www", "ENG");
        var files = generated > 0 ? Generate(served, generated) : Copy(source, served);
        Console.WriteLine($"download-all: {files.Count} files, {files.Sum(f => f.Length) / 1e6:0.0} MB, {rounds} rounds, {NarrationService.DefaultDownloadsInFlight} in flight; both sides write under {work} ({FileSystemOf(work)})");

        var content = Path.Combine(work, "content");
        CopyFolder(Path.Combine(FindRepository(), "src", "Gamebook", "Content"), content);
        var catalogue = new JsonArray([.. files.Select(f => (JsonNode)new JsonObject
        {
            ["ID"] = f.Name,
            ["ENG"] = new JsonObject { ["size"] = f.Length, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(served, f.Name)))) },
        })]);
        File.WriteAllText(Path.Combine(content, "Audios", "VOR_Audios.json"), catalogue.ToJsonString());

        await using var server = await LocalServer.StartAsync(Path.Combine(work, "www"));
        AppPaths.PersistentDataPath = Path.Combine(work, "data");
        Resources.Store = new ResourceStore(content);
        using var client = new StorageClient();
        using var narration = new NarrationService(server.BaseUri.AbsoluteUri, client);
        ServiceSet.Current.Narration = narration;
        var host = new HeadlessHost();
        var parts = GameScene.Build(host.Scene);
        host.Step();
        var menu = parts.Menu;
        var stored = Path.Combine(work, "data", "Audios", "EN");
        var curlOut = Path.Combine(work, "curl");
        var config = Path.Combine(work, "curl.conf");
        File.WriteAllLines(config, files.SelectMany(f => new[] { $"url = \"{server.BaseUri}ENG/{f.Name}\"", $"output = \"{Path.Combine(curlOut, f.Name)}\"" }));

        var ours = new List<double>();
        var theirs = new List<double>();
        for (var round = 0; round <= rounds; round++)
        {
            // The two sides take turns at going first, and each starts from a synced file system
            // with its previous output gone, so neither pays for the other's writes or deletions.
            var oursFirst = round % 2 == 0;
            double passSeconds = 0, curlSeconds = 0;
            var flushesBefore = client.Flushes;
            foreach (var side in oursFirst ? new[] { true, false } : [false, true])
            {
                if (side)
                {
                    passSeconds = TimePass(host, menu, stored, files.Count, work);
                }
                else
                {
                    curlSeconds = await TimeCurlAsync(config, curlOut, work);
                }
            }

            if (round > 0)
            {
                // Round 0 warms up connections, the JIT and the disk cache.
                ours.Add(passSeconds);
                theirs.Add(curlSeconds);
                Console.WriteLine($"  round {round} ({(oursFirst ? "ours first" : "curl first")}): download-all {passSeconds * 1000:0} ms, curl {curlSeconds * 1000:0} ms, curl's time / ours {curlSeconds / passSeconds:P0}; {client.Flushes - flushesBefore} flushes to disk");
            }
        }

        var ratios = ours.Zip(theirs, (a, b) => b / a).Order().ToList();
        Console.WriteLine($"download-all median {Median(ours) * 1000:0} ms ({files.Count / Median(ours):0} files/s), curl --parallel-max 8 median {Median(theirs) * 1000:0} ms; " +
            $"download-all's speed as a share of curl's, median of pairs: {ratios[ratios.Count / 2]:P0} (range {ratios[0]:P0}–{ratios[^1]:P0})");
    }

    // One download-all from the menu's button to the popup that says all is stored.
    private static double TimePass(HeadlessHost host, MainMenuController menu, string stored, int count, string work)
    {
        Reset(stored);
        SyncFileSystem(work);
        var watch = Stopwatch.StartNew();
        menu.DownloadAllAudios_OnClick();
        menu.popupConfirmationContainer.GetComponent<PopupController>()!.btnYes!.onClick.Invoke();
        while (!menu.popupInfoContainer.ActiveSelf)
        {
            host.Step();
            Thread.Sleep(0);
        }

        var seconds = watch.Elapsed.TotalSeconds;
        menu.popupInfoContainer.SetActive(false);
        host.Step();
        if (Directory.GetFiles(stored).Length != count)
        {
            throw new InvalidOperationException($"the pass stored {Directory.GetFiles(stored).Length} of {count} files");
        }

        return seconds;
    }

    private static async Task<double> TimeCurlAsync(string config, string curlOut, string work)
    {
        Reset(curlOut);
        SyncFileSystem(work);
        var watch = Stopwatch.StartNew();
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--no-progress-meter", "--fail", "--parallel", "--parallel-max", "8", "--config", config]))!;
        await curl.WaitForExitAsync();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl exited with {curl.ExitCode}");
        }

        return watch.Elapsed.TotalSeconds;
    }

    // Writes out whatever the file system under the folder holds dirty (the last side's files, deletions).
    private static void SyncFileSystem(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var sync = Process.Start(new ProcessStartInfo("sync", ["-f", folder]))!;
        sync.WaitForExit();
    }

    private static string FileSystemOf(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.GetPathRoot(folder) is { } root ? new DriveInfo(root).DriveFormat : "?";
        }

        using var stat = Process.Start(new ProcessStartInfo("stat", ["-f", "-c", "%T", folder]) { RedirectStandardOutput = true })!;
        var kind = stat.StandardOutput.ReadToEnd().Trim();
        stat.WaitForExit();
        return kind;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static void Reset(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }

    private static List<FileInfo> Copy(string source, string served)
    {
        Directory.CreateDirectory(served);
        foreach (var file in Directory.GetFiles(source, "*.mp3"))
        {
            File.Copy(file, Path.Combine(served, Path.GetFileName(file)));
        }

        return [.. new DirectoryInfo(served).GetFiles().OrderBy(f => f.Name, StringComparer.Ordinal)];
    }

    // Files of 8 to 40 KB of random bytes (the catalogue's sizes and hashes are what is checked, not the sound).
    private static List<FileInfo> Generate(string served, int count)
    {
        Directory.CreateDirectory(served);
        var random = new Random(17);
        for (var i = 0; i < count; i++)
        {
            var bytes = new byte[random.Next(8_000, 40_000)];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(served, $"{i:00000}A.mp3"), bytes);
        }

        return [.. new DirectoryInfo(served).GetFiles().OrderBy(f => f.Name, StringComparer.Ordinal)];
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Run the benchmark from inside the repository.");
    }
}
