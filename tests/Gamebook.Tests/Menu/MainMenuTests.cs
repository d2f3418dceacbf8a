/*
 * Drives the main menu by taps, direct calls and stepped frames, then compares its buttons and
 * popups, the static GameManager state and the files in the game's data folder. Each test starts
 * its own game on content made by Content. Tests that need a saved game follow a link in the
 * reader and close it; those that prepare or reuse stored data pass their own data folder and
 * delete it at the end.
 */
using System.Text.Json.Nodes;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Menu;

public sealed class MainMenuTests
{
    /// <summary>
    /// Builds a small book whose narration catalogue lists the given file names, one object with an
    /// ID for each. With no names the catalogue is an empty array, so no narration counts as
    /// missing. The tutorial has one entry, enough for a new game to arrive there. The caller
    /// disposes of the result.
    /// </summary>
    private static TempContent Content(params string[] catalogue)
    {
        var content = Books.Content();
        content.WriteJson("Audios/VOR_Audios", new JsonArray([.. catalogue.Select(id => (JsonNode)new JsonObject { ["ID"] = id })]));
        content.WriteJson("Audios/Reinstall_VOR_Audios", new JsonArray());
        content.WriteJson("Text/EN/Tutorial", new JsonArray(new JsonObject { ["id"] = 0, ["text"] = "Welcome.", ["text_link"] = "Start" }));
        return content;
    }

    /// <summary>
    /// The progress file of slot 0, the one a new game takes on a fresh start.
    /// </summary>
    private static string ProgressFile(GameHarness game) => Path.Combine(game.DataDir, "gameData0.dat");

    [Fact]
    public void A_first_start_offers_new_game_records_the_version_and_a_new_game_ends_in_the_tutorial()
    {
        using var content = Content();
        using var game = GameHarness.AtMenu(content.Root);
        var menu = game.Menu;
        Assert.Equal("EN", menu.txtLan.text);
        Assert.True(menu.newGameBtn.gameObject.ActiveSelf);
        Assert.False(menu.continueBtn.gameObject.ActiveSelf);
        // With no stored settings the version can't match, so start-up runs the purge and then
        // records the current version; the next start relies on that record to skip it.
        Assert.Contains("ForceDeleteAudios", game.Log.Messages(LogLevel.Info));
        Assert.True(File.Exists(Path.Combine(game.DataDir, "infoData.dat")));
        Assert.Equal(AppPaths.AppVersion, GameManager.versionAudioDownloaded);

        Assert.True(game.Host.Tap(menu.newGameBtn.gameObject));
        Assert.True(game.Host.StepUntil(() => game.Parts.Tutorial.gameObject.ActiveSelf, 2));
        Assert.False(menu.gameObject.ActiveSelf);
        // A new game is saved at once with passage "-1", before any passage of the book has been
        // opened.
        Assert.Equal("-1", GameManager.currentPassage);
        Assert.True(File.Exists(ProgressFile(game)));
    }

    [Fact]
    public void Start_up_removes_what_downloads_cut_short_left_behind_and_keeps_the_narration()
    {
        using var content = Content();
        var dataDir = Path.Combine(Path.GetTempPath(), "gamebook-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The files are laid down before the game starts, as the clean-up belongs to start-up.
            // They sit in the CA folder although a fresh game starts in English, so the clean-up
            // must reach beyond the current language.
            var folder = Directory.CreateDirectory(Path.Combine(dataDir, "Audios", "CA")).FullName;
            File.WriteAllText(Path.Combine(folder, "001A.mp3.1a2b3c4d.part"), "half");
            File.WriteAllText(Path.Combine(folder, "001A.mp3"), "whole");
            // Declared inside the try, so the game is disposed of before the finally block deletes
            // its folder.
            using var game = GameHarness.AtMenu(content.Root, dataDir);
            Assert.Equal(["001A.mp3"], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_second_start_with_the_same_version_neither_purges_nor_rewrites_the_settings()
    {
        using var content = Content();
        var dataDir = Path.Combine(Path.GetTempPath(), "gamebook-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first start is only there to write the settings with the current version; it is
            // closed before the second opens the same folder.
            using (GameHarness.AtMenu(content.Root, dataDir))
            {
            }

            var settings = Path.Combine(dataDir, "infoData.dat");
            // Dated far back, so that a rewrite by the second start would show in the file time
            // even if the contents came out the same.
            File.SetLastWriteTimeUtc(settings, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            using var second = GameHarness.AtMenu(content.Root, dataDir);
            Assert.DoesNotContain("ForceDeleteAudios", second.Log.Messages(LogLevel.Info));
            Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(settings));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void New_game_over_a_saved_game_asks_first_and_yes_deletes_it()
    {
        using var content = Content();
        using var game = GameHarness.Start(content.Root);
        game.Reader.LinkClick("3 The river", false);
        game.Reader.CloseReader();
        // The narration folder exists here, so the question is asked; without it, SelectUser
        // resets a saved game with no question, as a later test shows.
        Directory.CreateDirectory(Narration.LocalFolder);
        game.Host.Step();
        var menu = game.Menu;
        Assert.True(menu.continueBtn.gameObject.ActiveSelf);
        Assert.False(menu.newGameBtn.gameObject.ActiveSelf);

        Assert.True(game.Host.Tap(menu.deleteBtn.gameObject));
        Assert.True(menu.popupConfirmationContainer.ActiveSelf);
        game.Host.StepSeconds(0.5);
        Assert.True(game.Host.Tap(menu.popupConfirmationContainer.FindDescendant("Yes")!));
        Assert.False(File.Exists(ProgressFile(game)));
        // Deleting the game also leaves no user chosen, which is -1.
        Assert.Equal(-1, GameManager.currentUser);
        Assert.True(menu.newGameBtn.gameObject.ActiveSelf);
        Assert.False(menu.continueBtn.gameObject.ActiveSelf);
    }

    [Fact]
    public void Continue_keeps_the_saved_passage_even_without_this_languages_narration_folder()
    {
        using var content = Content();
        using var game = GameHarness.Start(content.Root);
        game.Reader.LinkClick("3 The river", false);
        game.Reader.CloseReader();
        game.Host.Step();
        // Pins the precondition: with no narration folder, the passage kept below can't depend on
        // one.
        Assert.False(Directory.Exists(Narration.LocalFolder));

        Assert.True(game.Host.Tap(game.Menu.continueBtn.gameObject));
        Assert.True(game.Host.StepUntil(() => game.Reader.gameObject.ActiveSelf, 2));
        Assert.Equal("3 The river", GameManager.currentPassage);
        Assert.Equal("The river", game.Reader.txtTitleSection.text);
    }

    [Fact]
    public void New_game_over_a_saved_game_without_a_narration_folder_resets_it_without_asking()
    {
        using var content = Content();
        using var game = GameHarness.Start(content.Root);
        game.Reader.LinkClick("3 The river", false);
        game.Reader.CloseReader();
        game.Host.Step();
        // Called directly, since the menu hides the new game button while the slot holds a saved
        // game.
        game.Menu.SelectUser(0, isNewGame: true);
        Assert.False(game.Menu.popupConfirmationContainer.ActiveSelf);
        Assert.Equal("-1", GameManager.currentPassage);
        Assert.True(game.Host.StepUntil(() => game.Parts.Tutorial.gameObject.ActiveSelf, 2));
    }

    /// <summary>
    /// An unknown code such as xx must not get stuck: the switch still lands on a language of the
    /// table.
    /// </summary>
    [Theory]
    [InlineData("en", "ca", "CA")]
    [InlineData("ca", "en", "EN")]
    [InlineData("xx", "ca", "EN")]
    public void The_language_switch_saves_the_other_language(string from, string to, string label)
    {
        using var content = Content();
        using var game = GameHarness.AtMenu(content.Root);
        GameManager.language = from;
        game.Menu.ChangeLanguage();
        Assert.Equal((to, label), (GameManager.language, game.Menu.txtLan.text));
        // Spoils the value in memory, so that the language read back can only have come from the
        // saved settings.
        GameManager.language = "?";
        GameManager.LoadInfoData();
        Assert.Equal(to, GameManager.language);
        Assert.True(game.Menu.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_download_all_button_shows_while_catalogue_files_are_missing_for_the_current_language()
    {
        using var content = Content("001A.mp3", "001B.mp3");
        using var game = GameHarness.AtMenu(content.Root);
        Assert.True(game.Menu.gobDownloadAllBtn.ActiveSelf);

        foreach (var language in (string[])["EN", "CA"])
        {
            var folder = Path.Combine(game.DataDir, "Audios", language);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "001A.mp3"), "x");
        }

        // English now has both catalogue files and Catalan only 001A.mp3. Hiding and showing the
        // menu makes it look at the files again, so the button goes; switching to Catalan brings
        // it back for the missing 001B.mp3.
        File.WriteAllText(Path.Combine(game.DataDir, "Audios", "EN", "001B.mp3"), "x");
        game.Menu.gameObject.SetActive(false);
        game.Menu.gameObject.SetActive(true);
        Assert.False(game.Menu.gobDownloadAllBtn.ActiveSelf);

        game.Menu.ChangeLanguage();
        Assert.True(game.Menu.gobDownloadAllBtn.ActiveSelf);
        Assert.Equal(["001B.mp3"], game.Menu.CheckAllAudiosDownloaded());
    }

    [Fact]
    public void The_purge_deletes_the_listed_clips_and_their_timings_from_both_folders_and_counts_what_it_deleted()
    {
        using var content = Content();
        using var game = GameHarness.AtMenu(content.Root);
        foreach (var language in (string[])["EN", "CA"])
        {
            var folder = Path.Combine(game.DataDir, "Audios", language);
            Directory.CreateDirectory(folder);
            foreach (var name in (string[])["002A.mp3", "002A.vtt", "004A.mp3", "004A.vtt"])
            {
                File.WriteAllText(Path.Combine(folder, name), "x");
            }
        }

        // One timing file is taken away beforehand, so the two folders give different counts and
        // an absent file must not be counted.
        File.Delete(Path.Combine(game.DataDir, "Audios", "CA", "002A.vtt"));
        GameManager.language = "ca";
        // Only 002A is both listed and stored: its clip and timings in EN and its clip in CA make
        // 3. 001A and 003A have no files, the repeat in lower case finds nothing more to delete,
        // and the name with a path leaves 004A alone. Both folders are purged though the current
        // language is ca.
        Assert.Equal(3, game.Menu.DeleteListDownloaadedAudios(["001A.mp3", "002A.mp3", "003A.mp3", "002a.mp3", "../004A.mp3"]));
        foreach (var language in (string[])["EN", "CA"])
        {
            var folder = Path.Combine(game.DataDir, "Audios", language);
            Assert.Equal(["004A.mp3", "004A.vtt"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
    }

    [Fact]
    public void A_missing_or_malformed_catalogue_logs_one_error_and_counts_as_empty()
    {
        using var content = Content();
        // Cut off in the middle of an object, so parsing fails and the list comes back empty
        // instead of an exception reaching the menu.
        content.Write("Audios/VOR_Audios", "[{\"ID\": ");
        using var game = GameHarness.AtMenu(content.Root);
        Assert.Empty(game.Menu.GetAudioIdsFromJson());
        // The log covers the whole run of the game, so however often the catalogue has been read
        // by now, the error may appear just once.
        Assert.Single(game.Log.Messages(LogLevel.Error), m => m.Contains("Audios/VOR_Audios"));
    }
}
