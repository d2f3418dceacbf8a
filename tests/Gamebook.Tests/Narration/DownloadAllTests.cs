/*
 * Exercises the pass that fetches missing narration, from the question on the menu to the popup at
 * its end. The click compares the catalogue with the stored files and asks; Yes starts a pass,
 * which sets audiosDownloadedMax to the number of files it will fetch. Once audiosCurrentDownloads
 * reaches that number, the next frame ends the pass, puts the maximum back to -1 and checks again
 * for missing files. Some tests run whole passes, others set these fields by hand to reach one
 * step of it.
 */
using Gamebook.Engine.UI;
using System.Text.Json.Nodes;
using Gamebook.Engine.Platform;
using Gamebook.Scripts;
using Gamebook.Tests.Proof;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.NarrationTests;

public sealed class DownloadAllTests
{
    /// <summary>
    /// Lists the first six 00*.mp3 files of the ENG bucket folder in ordinal order, so each name in
    /// the catalogue has a real file to fetch. Tests below count on there being six.
    /// </summary>
    private static TempContent Content()
    {
        var content = Books.Content();
        var catalogue = new JsonArray([.. Directory.GetFiles(Path.Combine(GameHarness.RepositoryBucket, "ENG"), "00*.mp3")
            .Select(Path.GetFileName).Order(StringComparer.Ordinal).Take(6).Select(n => (JsonNode)new JsonObject { ["ID"] = n })]);
        content.WriteJson("Audios/VOR_Audios", catalogue);
        return content;
    }

    [Fact]
    public void Download_all_asks_then_fetches_every_missing_file_and_says_when_all_are_stored()
    {
        using var content = Content();
        using var game = GameHarness.AtMenu(content.Root);
        var menu = game.Menu;
        Assert.True(menu.gobDownloadAllBtn.ActiveSelf);

        Assert.True(game.Host.Tap(menu.gobDownloadAllBtn));
        Assert.True(menu.popupConfirmationContainer.ActiveSelf);
        game.Host.StepSeconds(0.5);
        Assert.True(game.Host.Tap(menu.popupConfirmationContainer.FindDescendant("Yes")!));
        Assert.True(menu.downloadingContainer.ActiveSelf);

        var info = menu.popupInfoContainer.GetRequiredComponent<PopupController>();
        Assert.True(game.WaitFor(() => menu.popupInfoContainer.ActiveSelf));
        Assert.Equal(GameManager.GetLocalizedValue("popup_title_nowAllDownloaded"), info.txtTitle.text);
        Assert.False(menu.downloadingContainer.ActiveSelf);
        Assert.Empty(menu.CheckAllAudiosDownloaded());
        // The slider keeps its last count, one for each of the six files, while the maximum is
        // already back at -1, the value for no pass under way.
        Assert.Equal(6, menu.sdrLoadingBlue.value);
        Assert.Equal(-1, menu.audiosDownloadedMax);
        Assert.Empty(Directory.GetFiles(Path.Combine(game.DataDir, "Audios", "EN"), "*.tmp"));
    }

    /// <summary>
    /// With 1 the six files come one after another; with 4 there are more files than places, so the
    /// limit is really put to use.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public async Task A_pass_keeps_the_set_number_of_downloads_in_flight_and_counts_every_file(int inFlight)
    {
        // Every answer is held back a moment, and the first until as many are asked for as the pass
        // should let overlap, so the downloads of a pass overlap as far as it lets them.
        await using var server = new FaultServer(GameHarness.RepositoryBucket, seed: 1, share: 0, answerDelay: TimeSpan.FromMilliseconds(150), answeringTogether: inFlight);
        using var content = Content();
        using var game = GameHarness.AtMenu(content.Root);
        // Points the running game at the server and sets its limit, which must be done before the
        // pass starts.
        GameHarness.UseBucket(server.BaseUrl, inFlight);
        var menu = game.Menu;

        menu.DownloadAllAudios_OnClick();
        Assert.True(game.Host.Tap(menu.popupConfirmationContainer.FindDescendant("Yes")!));
        Assert.True(game.WaitFor(() => menu.popupInfoContainer.ActiveSelf));

        // Equality checks both sides: more would break the limit, fewer would mean the downloads
        // don't overlap as they should.
        Assert.Equal(inFlight, server.MostAnswering);
        Assert.Equal(6, menu.sdrLoadingBlue.value);
        Assert.Empty(menu.CheckAllAudiosDownloaded());
        Assert.Empty(Directory.GetFiles(Path.Combine(game.DataDir, "Audios", "EN"), "*.part"));
    }

    [Fact]
    public void A_confirmed_download_all_fetches_the_list_it_was_shown_and_the_check_after_it_the_rest()
    {
        using var content = Content();
        using var game = GameHarness.AtMenu(content.Root);
        var menu = game.Menu;
        var folder = Directory.CreateDirectory(Path.Combine(game.DataDir, "Audios", "EN")).FullName;
        var names = menu.GetAudioIdsFromJson();
        foreach (var name in names.Take(3))
        {
            File.Copy(Path.Combine(GameHarness.RepositoryBucket, "ENG", name), Path.Combine(folder, name));
        }

        menu.DownloadAllAudios_OnClick();
        // Three of the six files are stored, so the question was asked for three. Deleting one now
        // makes four missing, yet the pass still takes the three it was shown. The check after it
        // finds the fourth and fetches it too, so the popup comes only when nothing is missing.
        File.Delete(Path.Combine(folder, names[0]));
        var yes = menu.popupConfirmationContainer.GetRequiredComponent<PopupController>().btnYes!;
        yes.onClick.Invoke();
        Assert.Equal(3, menu.audiosDownloadedMax);

        Assert.True(game.WaitFor(() => menu.popupInfoContainer.ActiveSelf));
        Assert.Empty(menu.CheckAllAudiosDownloaded());
    }

    [Fact]
    public void The_end_of_a_pass_is_handled_in_the_first_frame_it_is_complete_and_once()
    {
        using var content = Books.Content();
        using var game = GameHarness.AtMenu(content.Root);
        var menu = game.Menu;
        // Set by hand, as DownloadAllAudios_OnClick would, since the test starts the coroutine
        // itself.
        menu.isAllDownload = true;
        menu.StartCoroutine(menu.DownloadListAudiosFromCloud([]));
        // The coroutine runs up to its first pause as soon as it is started, so the maximum is set
        // before any frame. For an empty list it is 0, which the count has already reached, and
        // one step must finish the pass.
        Assert.Equal(0, menu.audiosDownloadedMax);
        game.Host.Step();
        Assert.Equal(-1, menu.audiosDownloadedMax);
        Assert.True(menu.popupInfoContainer.ActiveSelf);
        Assert.False(menu.downloadingContainer.ActiveSelf);
    }

    [Fact]
    public void Without_a_network_after_a_pass_the_next_pass_does_not_start()
    {
        using var content = Content();
        using var game = GameHarness.AtMenu(content.Root);
        var menu = game.Menu;
        menu.isAllDownload = true;
        Reachability.ForceOffline = true;
        // Two of two stands for a pass that has just ended, with no real downloads. Files are
        // still missing, so a next pass would have work to do, but the network is gone: the
        // connection popup shows instead, and -1 keeps the same end from being handled again.
        menu.audiosDownloadedMax = 2;
        menu.audiosCurrentDownloads = 2;
        game.Host.Step();
        var info = menu.popupInfoContainer.GetRequiredComponent<PopupController>();
        Assert.Equal(GameManager.GetLocalizedValue("popup_desc_connection"), info.txtDesc.text);
        Assert.Equal(-1, menu.audiosDownloadedMax);
    }

    [Theory]
    [InlineData("en", "English")]
    [InlineData("ca", "català")]
    public void Download_all_names_the_language_it_fetches(string language, string name)
    {
        using var game = GameHarness.AtMenu(TempContent.PackagedContent);
        var menu = game.Menu;
        // One switch is enough, as ca comes right after en.
        if (language != GameManager.language)
        {
            menu.ChangeLanguage();
        }

        // A frame is stepped so the button's text can take up the new language before it is read.
        game.Host.Step();
        Assert.Equal(language, GameManager.language);
        Assert.Contains(name, menu.gobDownloadAllBtn.GetComponentInChildren<RichTextLabel>()!.text);
        Assert.True(game.Host.Tap(menu.gobDownloadAllBtn));
        var confirmation = menu.popupConfirmationContainer.GetRequiredComponent<PopupController>();
        Assert.Contains(name, confirmation.txtTitle.text);
        Assert.Contains(name, GameManager.GetLocalizedValue("popup_desc_nowAllDownloaded"));
    }

    /// <summary>
    /// No catalogue entries are added to the plain book, so the missing list is empty and the
    /// answer comes straight from the click, with no question and no frame stepped.
    /// </summary>
    [Fact]
    public void Download_all_with_nothing_missing_says_so_at_once()
    {
        using var content = Books.Content();
        using var game = GameHarness.AtMenu(content.Root);
        game.Menu.DownloadAllAudios_OnClick();
        Assert.True(game.Menu.isAllDownload);
        Assert.True(game.Menu.popupInfoContainer.ActiveSelf);
        Assert.False(game.Menu.downloadingContainer.ActiveSelf);
    }

    [Fact]
    public void Download_all_offline_shows_the_connection_popup()
    {
        using var content = Content();
        using var game = GameHarness.AtMenu(content.Root);
        // Set before the click, because the network is checked ahead of the question: files are
        // missing, yet the confirmation must stay closed.
        Reachability.ForceOffline = true;
        game.Menu.DownloadAllAudios_OnClick();
        var info = game.Menu.popupInfoContainer.GetRequiredComponent<PopupController>();
        Assert.Equal(GameManager.GetLocalizedValue("popup_desc_connection"), info.txtDesc.text);
        Assert.False(game.Menu.popupConfirmationContainer.ActiveSelf);
    }
}
