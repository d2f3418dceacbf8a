/*
 * Runs the real game on temporary folders and checks what its saves and downloads leave on disk.
 * One test plants symbolic links in the data folder and then saves and downloads over them; the
 * other starts the game with its data marked read-only and follows the notice from the reader to
 * the menu. GameManager holds the state to be saved in static fields, so a test sets them before
 * calling a save method. xUnit creates a new instance for each test, which gives each its own root
 * folder, deleted in Dispose.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Proof;

/// <summary>
/// The data folder through the real game: links planted where its files go are never written
/// through, a full disk is said to be one, and a read-only folder opens with a notice.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("gamebook-folder-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Links_planted_in_the_data_folder_leave_the_files_they_point_at_untouched()
    {
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(root, "outside")).FullName;
        var victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // One link stands at a final save name and the others at .tmp names, so a write that
        // followed a link at either stage would change victim.txt.
        string[] planted =
        [
            "gameData0.dat", "gameData0.dat.tmp", "gameDataVP0.dat.tmp", "infoData.dat.tmp",
            DesktopSettings.FileName + ".tmp",
        ];
        foreach (var name in planted)
        {
            File.CreateSymbolicLink(Path.Combine(data, name), victim);
        }

        var narration = Directory.CreateDirectory(Path.Combine(outside, "narration")).FullName;
        Directory.CreateDirectory(Path.Combine(data, "Audios"));
        Directory.CreateSymbolicLink(Path.Combine(data, "Audios", "EN"), narration);

        using var content = Books.Content();
        content.WriteJson("Audios/VOR_Audios", new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["ID"] = "001A.mp3" }));
        using var game = GameHarness.AtMenu(content.Root, data);
        // User 0 makes the saves use the names ending in 0, the ones planted above.
        GameManager.currentUser = 0;
        GameManager.currentPassage = "2 The tower";
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();
        GameManager.SaveInfoData();
        Assert.True(new DesktopSettings().Save());
        var menu = game.Menu;
        menu.StartCoroutine(menu.DownloadListAudiosFromCloud(["001A.mp3"]));
        // The coroutine only advances while WaitFor runs the game. Either value ends the wait, as
        // the result is judged from the folders and the log below.
        Assert.True(game.WaitFor(() => menu.audiosCurrentDownloads == 1 || menu.audiosDownloadedMax == -1));

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(["victim.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(narration));
        // No link target means a regular file now stands here: the save replaced the link instead
        // of writing through it.
        Assert.Null(new FileInfo(Path.Combine(data, "gameData0.dat")).LinkTarget);
        // Cleared first, so the value compared below can only have come from the file.
        GameManager.currentPassage = "";
        GameManager.LoadGameData();
        Assert.Equal("2 The tower", GameManager.currentPassage);
        Assert.Contains(game.Log.Messages(LogLevel.Error), m => m.Contains("symbolic link " + Path.Combine(data, "Audios", "EN"), StringComparison.Ordinal));
    }

    [Fact]
    public void A_read_only_folder_shows_a_notice_on_the_menu_and_the_reader_and_saves_nothing()
    {
        // Cloned because the added key would otherwise stay in the localization that other tests
        // share.
        var localization = (System.Text.Json.Nodes.JsonObject)Books.Localization.DeepClone();
        localization["notice_readOnly"] = "Progress will not be saved.";
        using var content = Books.Content(localization: localization);
        // The folder itself stays writable; the flag alone makes the game treat it as read-only.
        using var game = GameHarness.Start(content.Root, beforeBuild: () => AppPaths.DataReadOnly = true);
        game.Settle();

        var notices = game.Host.Scene.Root.GetComponentsInChildren<Engine.UI.RichTextLabel>()
            .Where(l => l.gameObject.Name == "ReadOnlyNotice").ToList();
        Assert.Equal(2, notices.Count);
        var onMenu = game.Menu.gameObject.FindDescendant("ReadOnlyNotice")!.GetRequiredComponent<Engine.UI.RichTextLabel>();
        // The game starts with the reader open, so of the two notices only the reader's is active.
        var onReader = Assert.Single(notices, n => n.gameObject.ActiveInHierarchy);
        Assert.NotSame(onMenu, onReader);
        Assert.Equal("Progress will not be saved.", onReader.text);

        game.Reader.CloseReader();
        game.Host.Step();
        Assert.Same(onMenu, Assert.Single(notices, n => n.gameObject.ActiveInHierarchy));
        Assert.Equal("Progress will not be saved.", onMenu.text);
        Assert.Empty(Directory.GetFiles(game.DataDir, "*.dat"));
    }
}
