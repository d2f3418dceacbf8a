/*
 * Runs download-all through the menu against FaultServer, once per language, until the game
 * reports nothing missing. Each pass taps the confirmation and waits for the closing popup;
 * afterwards the stored files are compared with the catalogue by name, size and SHA-256.
 */
using System.Security.Cryptography;
using Gamebook.Engine.Diagnostics;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Proof;

/// <summary>Download-all of the sample bucket from a server that misbehaves on 30 % of the requests.</summary>
[Trait("Category", "Long")]
public sealed class FaultyDownloadTests
{
    /// <summary>
    /// The seed fixes the sequence of faults drawn, not which request gets which. Another seed can
    /// break the check below that each kind of answer occurred.
    /// </summary>
    [Theory]
    [InlineData("en", "EN", "ENG", 9)]
    [InlineData("ca", "CA", "CAT", 10)]
    public async Task Download_all_from_a_faulty_server_stores_every_file_whole_and_as_catalogued(string language, string localFolder, string bucketFolder, int seed)
    {
        await using var server = new FaultServer(GameHarness.RepositoryBucket, seed);
        using var game = GameHarness.AtMenu(TempContent.PackagedContent);
        GameHarness.UseBucket(server.BaseUrl);
        var menu = game.Menu;
        if (language != GameManager.language)
        {
            menu.ChangeLanguage();
        }

        var folder = Path.Combine(game.DataDir, "Audios", localFolder);

        // Passes repeat while files stay missing; each pass over a faulty server stores some.
        var passes = 0;
        // At most 12 passes run. Running out does not fail here but at the Assert.Empty below.
        while (menu.CheckAllAudiosDownloaded().Count > 0 && passes++ < 12)
        {
            menu.DownloadAllAudios_OnClick();
            Assert.True(game.Host.Tap(menu.popupConfirmationContainer.FindDescendant("Yes")!));
            Assert.True(game.WaitFor(() => menu.popupInfoContainer.ActiveSelf, wallSeconds: 240), "the pass did not end");
            // Hidden by hand, or the next pass would find the popup still active and end its wait
            // at once.
            menu.popupInfoContainer.SetActive(false);
            game.Host.Step();
        }

        Assert.Empty(menu.CheckAllAudiosDownloaded());
        var catalogue = NarrationCatalogue.Load(MainMenuController.CataloguePath);
        // One entry per file name, since the folder can hold only one file of each name.
        var files = catalogue.SelectMany(e => NarrationCatalogue.FilesOf(e, bucketFolder)).DistinctBy(f => f.Name).ToList();
        var stored = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(files.Select(f => f.Name).Order(StringComparer.Ordinal), stored);
        foreach (var (name, (size, sha256)) in files)
        {
            var bytes = await File.ReadAllBytesAsync(Path.Combine(folder, name));
            Assert.Equal(size, bytes.Length);
            Assert.Equal(sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }

        // A leftover temporary file shows up here by its extension.
        Assert.DoesNotContain(Directory.GetFiles(game.DataDir, "*", SearchOption.AllDirectories), f => !f.EndsWith(".mp3", StringComparison.Ordinal) && !f.EndsWith(".vtt", StringComparison.Ordinal) && !f.EndsWith(".dat", StringComparison.Ordinal) && !f.EndsWith(".json", StringComparison.Ordinal));
        Assert.All(Enum.GetValues<FaultServer.Fault>(), f => Assert.True(server.Counts.GetValueOrDefault(f) > 0, $"no request got {f}"));
        Assert.DoesNotContain(game.Log.Messages(LogLevel.Error), m => !m.Contains("storage dependencies", StringComparison.Ordinal));
    }
}
