using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Scripts;

namespace Gamebook.Tests.SaveFiles;

/// <summary>
/// Kills a process that saves in a loop (SIGKILL, at random moments, 200 times; SAVE_KILLS sets
/// another total, e.g. 1000 for the long run) and checks after every kill that each save file
/// decodes and holds one whole save: no torn or empty files.
/// </summary>
[Trait("Category", "Long")]
public sealed class SaveKillTests : SaveFileFixture
{
    private const int Workers = 4;
    private static readonly int KillsPerWorker =
        Math.Max(1, (int.TryParse(Environment.GetEnvironmentVariable("SAVE_KILLS"), CultureInfo.InvariantCulture, out var total) ? total : 200) / Workers);

    [Fact]
    public async Task Every_file_decodes_after_each_kill_of_a_saving_process()
    {
        var tool = typeof(SaveKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "SaveStressPath").Value!;
        Assert.True(File.Exists(tool), $"the save loop tool is not built at {tool}");

        var folders = Enumerable.Range(0, Workers).Select(i => Path.Combine(DataPath, "worker" + i)).ToList();
        var rounds = await Task.WhenAll(folders.Select((folder, i) => Task.Run(() => KillRepeatedly(tool, folder, seed: i))));

        // Saves made before each kill were kept: each run finishes a round before it can be
        // killed and goes on from the last round saved, so progress moved on over all the runs.
        Assert.All(rounds, r => Assert.True(r >= KillsPerWorker - 1, $"only {r + 1} rounds were saved"));
        foreach (var folder in folders)
        {
            AppPaths.PersistentDataPath = folder;
            GameManager.currentUser = 0;
            GameManager.LoadInfoData();
            GameManager.LoadGameData();
            GameManager.LoadVisitedPassageData();
            Assert.StartsWith("P", GameManager.currentPassage, StringComparison.Ordinal);
            Assert.NotEmpty(GameManager.visitedPassages);
        }

        Assert.Empty(Log.Entries);
    }

    private static int KillRepeatedly(string tool, string folder, int seed)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var lastRound = -1;
        for (var kill = 0; kill < KillsPerWorker; kill++)
        {
            using (var process = Start(tool, folder))
            {
                var line = process.StandardOutput.ReadLineAsync();
                if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result != "saving")
                {
                    process.Kill();
                    Assert.Fail($"the save loop did not start: {process.StandardError.ReadToEnd()}");
                }

                Thread.Sleep(random.Next(0, 15));
                process.Kill();
                Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the killed process did not end");
            }

            lastRound = CheckFiles(folder, lastRound);
        }

        return lastRound;
    }

    private static Process Start(string tool, string folder)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(tool);
        start.ArgumentList.Add(folder);
        return Process.Start(start)!;
    }

    // The loop saves progress, then visited passages, then settings, for round n; a kill can land
    // between any two, so the later files may be one round behind, never torn.
    private static int CheckFiles(string folder, int lastRound)
    {
        var progress = SaveRecordCodec.DecodeGameData(File.ReadAllBytes(Path.Combine(folder, "gameData0.dat")));
        var round = Number(progress.currentPassage, "P");
        Assert.Equal("A" + round, progress.currentAct);
        Assert.True(round >= lastRound, $"progress went back from round {lastRound} to {round}");

        var visited = SaveRecordCodec.DecodePlayerVisitedPassages(File.ReadAllBytes(Path.Combine(folder, "gameDataVP0.dat"))).visitedPassages;
        var numbers = visited.Select(n => Number(n, "P")).ToList();
        Assert.Equal(numbers.Order(), numbers);
        Assert.Equal(numbers.Count, numbers.Distinct().Count());
        Assert.InRange(numbers[^1], round - 1, round);

        var settings = SaveRecordCodec.DecodeInfoData(File.ReadAllBytes(Path.Combine(folder, "infoData.dat")));
        var settingsRound = Number(settings.versionAudioDownloaded, "v");
        Assert.InRange(settingsRound, round - 1, round);
        Assert.Equal(settingsRound % 2 == 0 ? "en" : "ca", settings.language);
        return round;
    }

    private static int Number(string text, string prefix)
    {
        Assert.StartsWith(prefix, text, StringComparison.Ordinal);
        return int.Parse(text.AsSpan(prefix.Length), CultureInfo.InvariantCulture);
    }
}
