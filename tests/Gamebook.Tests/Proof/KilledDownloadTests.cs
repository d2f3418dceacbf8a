/*
 * Starts the desktop program as a child process that downloads all narration from FaultServer,
 * kills it after a random delay and checks the files it stored. The runs share one data folder, so
 * each start meets what the previous kill left there. A last run is allowed to finish and must
 * leave the complete set. The expected sizes and hashes come from the catalogue in the same
 * packaged content that the child is given.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Gamebook.Engine.Content;
using Gamebook.Engine.Services;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Proof;

/// <summary>
/// Download-all from a faulty server while the program is killed at random moments and started
/// again (10 times here; KILLED_DOWNLOADS=50 for the long run): after every kill each stored
/// narration file is whole and as catalogued, and the run that is let finish stores them all and
/// leaves no temporary file.
/// </summary>
[Trait("Category", "Long")]
public sealed class KilledDownloadTests : IDisposable
{
    /// <summary>
    /// An unset or unreadable variable gives 10; with 0 only the final run takes place.
    /// </summary>
    private static readonly int Kills =
        int.TryParse(Environment.GetEnvironmentVariable("KILLED_DOWNLOADS"), CultureInfo.InvariantCulture, out var kills) ? kills : 10;

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "gamebook-killed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also lands in the catch, as DirectoryNotFoundException is an
        // IOException.
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Killing_the_program_during_download_all_never_leaves_a_wrong_file()
    {
        await using var server = new FaultServer(GameHarness.RepositoryBucket, seed: 21);
        var random = new Random(5);
        for (var kill = 0; kill < Kills; kill++)
        {
            using var program = Start(server.BaseUrl);
            // Between 300 and 2499 ms, so a kill may come before anything has been stored.
            await Task.Delay(random.Next(300, 2500));
            program.Kill(entireProcessTree: true);
            // Kill only requests the end; the files may be read once the process has really gone.
            Assert.True(program.WaitForExit(30_000), "the killed program did not end");
            AssertStoredFilesAreWhole(allowUnfinished: true);
        }

        using (var last = Start(server.BaseUrl))
        {
            Assert.True(last.WaitForExit(300_000), "the last run did not finish");
            Assert.Equal(0, last.ExitCode);
        }

        AssertStoredFilesAreWhole(allowUnfinished: false);
        // The check above looks only at files that exist, so this count is what shows that none is
        // missing: one .mp3 per distinct ID.
        Assert.Equal(Catalogue().Select(e => e.Id).Distinct().Count(), Directory.GetFiles(Folder, "*.mp3").Length);
    }

    private string Folder => Path.Combine(dataDir, "Audios", "EN");

    private static List<NarrationCatalogue.Entry> Catalogue()
    {
        var services = new ServiceSet { Content = new ResourceStore(TempContent.PackagedContent) };
        // Load reads from the current services, so they are entered for this call only and left
        // again on return.
        using var scope = services.Enter();
        return NarrationCatalogue.Load(MainMenuController.CataloguePath);
    }

    private void AssertStoredFilesAreWhole(bool allowUnfinished)
    {
        // The kill came before the first download created the folder, so there is nothing to
        // check.
        if (!Directory.Exists(Folder))
        {
            return;
        }

        // Several entries may list the same file, and ToDictionary would throw on a repeated name,
        // so the first entry's facts are used.
        var expected = Catalogue().SelectMany(e => NarrationCatalogue.FilesOf(e, "ENG")).GroupBy(f => f.Name).ToDictionary(g => g.Key, g => g.First().Facts);
        foreach (var file in Directory.GetFiles(Folder))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".part", StringComparison.Ordinal))
            {
                // A download the kill cut short: it never stands at a target path, and the next start removes it.
                Assert.True(allowUnfinished, $"{name} was left behind");
                continue;
            }

            Assert.True(expected.TryGetValue(name, out var entry), $"{name} is not a catalogue file");
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(entry.Size, bytes.Length);
            Assert.Equal(entry.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
    }

    private Process Start(string bucket)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { DesktopProgram.Path, "playtest", "--download-all", "--data-dir", dataDir, "--bucket", bucket, "--content", TempContent.PackagedContent })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        // Both pipes are drained, though the text is not used: a child writing to a full pipe
        // would block and never finish.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }
}
