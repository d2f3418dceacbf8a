using System.Text.Json.Nodes;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.NarrationTests;

/// <summary>
/// The catalogue and the listing of stored narration are read once and kept until their file or
/// folder changes. Files and folders are dated an hour back to stand for ones that have settled:
/// what was read a moment after a change is never kept.
/// </summary>
public sealed class CatalogueCacheTests
{
    private static readonly DateTime LongAgo = DateTime.UtcNow.AddHours(-1);

    private static JsonArray Catalogue(params string[] names) => new([.. names.Select(n => (JsonNode)new JsonObject { ["ID"] = n })]);

    [Fact]
    public void The_catalogue_is_parsed_once_until_its_file_changes()
    {
        using var content = Books.Content();
        content.WriteJson("Audios/VOR_Audios", Catalogue("001A.mp3", "001B.mp3"));
        using var game = GameHarness.AtMenu(content.Root);
        var file = Path.Combine(content.Root, "Audios", "VOR_Audios.json");

        // Just written: read afresh each time, as a second change in the same instant would not show.
        // (Dated a little ahead, so that it is still just written however slowly the game started.)
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        Assert.NotSame(NarrationCatalogue.Get(MainMenuController.CataloguePath), NarrationCatalogue.Get(MainMenuController.CataloguePath));

        File.SetLastWriteTimeUtc(file, LongAgo);
        var first = NarrationCatalogue.Get(MainMenuController.CataloguePath);
        Assert.Same(first, NarrationCatalogue.Get(MainMenuController.CataloguePath));
        Assert.Equal(["001A.mp3", "001B.mp3"], first.Entries.Select(e => e.Id));

        content.WriteJson("Audios/VOR_Audios", Catalogue("002A.mp3"));
        Assert.Equal(["002A.mp3"], NarrationCatalogue.Get(MainMenuController.CataloguePath).Entries.Select(e => e.Id));
        Assert.Equal(["002A.mp3"], game.Menu.CheckAllAudiosDownloaded());
    }

    [Fact]
    public void Two_games_on_two_content_folders_each_keep_their_own_catalogue()
    {
        using var firstContent = Books.Content();
        using var secondContent = Books.Content();
        firstContent.WriteJson("Audios/VOR_Audios", Catalogue("001A.mp3"));
        secondContent.WriteJson("Audios/VOR_Audios", Catalogue("002A.mp3", "002B.mp3"));
        foreach (var content in (TempContent[])[firstContent, secondContent])
        {
            File.SetLastWriteTimeUtc(Path.Combine(content.Root, "Audios", "VOR_Audios.json"), LongAgo);
        }

        using var first = GameHarness.AtMenu(firstContent.Root);
        using var second = GameHarness.AtMenu(secondContent.Root);
        NarrationCatalogue.Parsed Read(GameHarness game)
        {
            using var scope = game.Services.Enter();
            return NarrationCatalogue.Get(MainMenuController.CataloguePath);
        }

        // Read in turns, each is still the one parsed for its own content.
        var firstRead = Read(first);
        var secondRead = Read(second);
        Assert.Same(firstRead, Read(first));
        Assert.Same(secondRead, Read(second));
        Assert.Equal(["001A.mp3"], firstRead.Entries.Select(e => e.Id));
        Assert.Equal(["002A.mp3", "002B.mp3"], secondRead.Entries.Select(e => e.Id));
    }

    [Fact]
    public void The_stored_listing_follows_every_store_and_delete_in_the_folder()
    {
        using var content = Books.Content();
        content.WriteJson("Audios/VOR_Audios", Catalogue("001A.mp3", "001B.mp3"));
        using var game = GameHarness.AtMenu(content.Root);
        File.SetLastWriteTimeUtc(Path.Combine(content.Root, "Audios", "VOR_Audios.json"), LongAgo);
        var folder = Directory.CreateDirectory(Path.Combine(game.DataDir, "Audios", "EN")).FullName;
        var sample = Path.Combine(GameHarness.RepositoryBucket, "ENG", "001A.mp3");
        File.Copy(sample, Path.Combine(folder, "001A.mp3"));
        Directory.SetLastWriteTimeUtc(folder, LongAgo);

        Assert.Equal(["001B.mp3"], game.Menu.CheckAllAudiosDownloaded());
        Assert.Same(Narration.StoredFiles(), Narration.StoredFiles());

        // Stored as downloads store: written beside, then moved into place.
        File.Copy(sample, Path.Combine(folder, "001B.mp3.part"));
        File.Move(Path.Combine(folder, "001B.mp3.part"), Path.Combine(folder, "001B.mp3"));
        Assert.Empty(game.Menu.CheckAllAudiosDownloaded());

        Directory.SetLastWriteTimeUtc(folder, LongAgo.AddMinutes(1));
        Assert.Empty(game.Menu.CheckAllAudiosDownloaded());
        File.Delete(Path.Combine(folder, "001A.mp3"));
        Assert.Equal(["001A.mp3"], game.Menu.CheckAllAudiosDownloaded());
    }

    [Fact]
    public async Task The_stored_listing_holds_every_stored_file_while_downloads_move_theirs_into_place()
    {
        using var content = Books.Content();
        using var game = GameHarness.AtMenu(content.Root);
        var folder = Directory.CreateDirectory(Path.Combine(game.DataDir, "Audios", "EN")).FullName;
        for (var i = 0; i < 50; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, $"{i:000}A.mp3"), [1, 2, 3]);
        }

        // Part files written and moved into place the whole time the folder is listed: a file
        // seen by the listing and gone when its size is asked for must not empty the listing.
        using var stop = new CancellationTokenSource();
        var mover = Task.Run(() =>
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                var part = Path.Combine(folder, $"9{n % 100:00}B.mp3.part");
                File.WriteAllBytes(part, [1]);
                File.Move(part, Path.Combine(folder, $"9{n % 100:00}B.mp3"), overwrite: true);
                File.Delete(Path.Combine(folder, $"9{n % 100:00}B.mp3"));
            }
        });

        try
        {
            for (var i = 0; i < 2_000 && !mover.IsCompleted; i++)
            {
                var listed = Narration.StoredFiles();
                Assert.Equal(50, listed.Keys.Count(name => name.EndsWith("A.mp3", StringComparison.Ordinal)));
            }
        }
        finally
        {
            stop.Cancel();
            await mover;
        }
    }
}
