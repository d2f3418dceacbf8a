/*
 * Crosses the roads that start a download with the ways it can end, and runs one long scenario per
 * pair. The scenario brings the game to the right screen, sets the server's fault and the network
 * state, taps the control that starts the pass, causes the ending, waits for its visible sign, and
 * then checks overlays, popup, request counts and leftover files. Last it clears the faults and
 * taps again to prove the screen is usable. The order matters: faults must be in place before the
 * tap, and lifted before the final one.
 */
using System.Text.Json.Nodes;
using Gamebook.Engine.Platform;
using Gamebook.Scripts;
using Gamebook.Tests.Proof;
using Gamebook.Tests.Support;
using static Gamebook.Tests.Proof.FaultServer;

namespace Gamebook.Tests.NarrationTests;

/// <summary>
/// Every way a download pass can end, on each road that starts one (a passage from the menu,
/// download-all, a passage in the reader), against a server on 127.0.0.1 told how to answer:
/// no overlay outlives its pass, and a tap on a control works afterwards.
/// </summary>
public sealed class PassEndingTests
{
    /// <summary>
    /// Selects the screen the game starts on, the control tapped, and the files and overlay that
    /// are checked afterwards.
    /// </summary>
    public enum Road
    {
        MenuPassage,
        DownloadAll,
        ReaderPassage,
    }

    /// <summary>
    /// The first two come from the server's answers alone, Offline holds before the tap, and the
    /// others need an action while the pass is under way.
    /// </summary>
    public enum Ending
    {
        Stored,
        ServerFails,
        NetworkDrops,
        Offline,
        AppPaused,
        Cancelled,
        Escape,
        CloseButton,
    }

    /// <summary>
    /// Three roads times five endings gives 15 cases, and the five added by hand make 20. Escape
    /// and CloseButton are paired with the reader alone, since they leave it for the menu.
    /// </summary>
    public static TheoryData<Road, Ending> Cases()
    {
        var cases = new TheoryData<Road, Ending>();
        foreach (var road in (Road[])[Road.MenuPassage, Road.DownloadAll, Road.ReaderPassage])
        {
            foreach (var ending in (Ending[])[Ending.Stored, Ending.ServerFails, Ending.NetworkDrops, Ending.Offline, Ending.AppPaused])
            {
                cases.Add(road, ending);
            }
        }

        cases.Add(Road.MenuPassage, Ending.Cancelled);
        cases.Add(Road.DownloadAll, Ending.Cancelled);
        cases.Add(Road.ReaderPassage, Ending.Cancelled);
        cases.Add(Road.ReaderPassage, Ending.Escape);
        cases.Add(Road.ReaderPassage, Ending.CloseButton);
        return cases;
    }

    /// <summary>The small book with a catalogue of passages 1 to 3's narration (six files of the sample bucket).</summary>
    private static TempContent Content()
    {
        // The entries carry an ID and no size or hash, so a file counts as good without being
        // compared with the catalogue.
        var content = Books.Content();
        var names = (string[])["001A.mp3", "001B.mp3", "002A.mp3", "002B.mp3", "003A.mp3", "003B.mp3"];
        content.WriteJson("Audios/VOR_Audios", new JsonArray([.. names.Select(n => (JsonNode)new JsonObject { ["ID"] = n })]));
        return content;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task No_overlay_outlives_its_pass_and_the_screen_takes_taps_after_it(Road road, Ending ending)
    {
        // With a share of 0 no faults are dealt out at random; what goes wrong is decided by
        // Always further down.
        await using var server = new FaultServer(GameHarness.RepositoryBucket, seed: 1, share: 0);
        using var content = Content();
        // The reader's road needs a passage already on screen, so its bucket is set before the
        // build and the first passage's narration is fetched without faults. The other roads begin
        // at the menu with nothing stored.
        using var game = road == Road.ReaderPassage
            ? GameHarness.Start(content.Root, beforeBuild: () => GameHarness.UseBucket(server.BaseUrl))
            : GameHarness.AtMenu(content.Root);
        GameHarness.UseBucket(server.BaseUrl);
        var menu = game.Menu;
        var reader = game.Reader;
        if (road == Road.ReaderPassage)
        {
            Assert.True(game.WaitFor(() => reader.gameObject.ActiveSelf && !reader.loadingContainer.ActiveSelf));
            // Brings up the decisions, which the test must be able to tap, without waiting for the
            // narration to play out.
            reader.asController.PlayLinks();
            game.Settle();
        }

        // Stall keeps a request open, so the pass is still running when the test cancels it.
        // Offline and AppPaused get a healthy server, because their trouble lies on the device.
        server.Always = ending switch
        {
            Ending.ServerFails => Fault.ServerError,
            Ending.NetworkDrops => Fault.Reset,
            Ending.Cancelled or Ending.Escape or Ending.CloseButton => Fault.Stall,
            _ => Fault.None,
        };
        Reachability.ForceOffline = ending == Ending.Offline;
        // The reader's road has already made requests for passage 1, so a new one is recognised by
        // the count rising above this number.
        var before = server.Requested.Count;

        // Start the pass as a player would.
        switch (road)
        {
            case Road.MenuPassage:
                Assert.True(game.Host.Tap(menu.newGameBtn.gameObject));
                break;
            case Road.DownloadAll:
                Assert.True(game.Host.Tap(menu.gobDownloadAllBtn));
                // Offline, download-all goes straight to the connection popup, so there is no
                // confirmation to answer.
                if (ending != Ending.Offline)
                {
                    Assert.True(game.Host.Tap(menu.popupConfirmationContainer.FindDescendant("Yes")!));
                }

                break;
            case Road.ReaderPassage:
                // The second decision leads to passage 3, whose files are 003A and 003B.
                Assert.True(game.Host.Tap(reader.gobLinksContent.GetChild(1)));
                break;
        }

        switch (ending)
        {
            case Ending.NetworkDrops:
                // The server is already resetting connections; with the network now gone too, the
                // road ends with the connection message and not with the one about the server.
                Reachability.ForceOffline = true;
                break;
            case Ending.AppPaused:
                // One step is run while paused so that the game notices, and the pass must then
                // finish as if nothing had happened.
                game.Host.Scene.SetApplicationPaused(true);
                game.Host.Step();
                game.Host.Scene.SetApplicationPaused(false);
                break;
            case Ending.Cancelled:
                // Cancelling before a request is out would not test an interrupted download, so
                // the test waits for the server to see one.
                Assert.True(game.WaitFor(() => server.Requested.Count > before));
                // Its Cancel button, or Escape.
                var overlay = road == Road.ReaderPassage ? reader.loadingContainer : menu.downloadingContainer;
                // Download-all is cancelled with Escape and the other two roads with the overlay's
                // button, so both ways are covered without extra cases.
                Assert.True(road == Road.DownloadAll ? game.Host.Key(Engine.Input.Key.Escape) : game.Host.Tap(overlay.FindDescendant("Cancel")!));
                break;
            case Ending.Escape or Ending.CloseButton:
                Assert.True(game.WaitFor(() => server.Requested.Count > before));
                Assert.True(reader.loadingContainer.ActiveSelf);
                if (ending == Ending.Escape)
                {
                    Assert.True(game.Host.Key(Engine.Input.Key.Escape));
                }
                else
                {
                    Assert.True(game.Host.Tap(reader.gameObject.FindDescendant("CloseButton")!));
                }

                break;
        }

        var info = menu.popupInfoContainer.GetRequiredComponent<PopupController>();
        // Every ending has its own visible sign. A cancelled pass has none to wait for, so it
        // counts as ended and the settling below does the rest.
        var ended = ending switch
        {
            Ending.Stored or Ending.AppPaused => road switch
            {
                Road.MenuPassage => game.WaitFor(() => game.Parts.Tutorial.gameObject.ActiveSelf),
                Road.DownloadAll => game.WaitFor(() => menu.popupInfoContainer.ActiveSelf),
                _ => game.WaitFor(() => GameManager.currentPassage == "3 The river"),
            },
            Ending.Cancelled => true,
            Ending.Escape or Ending.CloseButton => game.WaitFor(() => menu.gameObject.ActiveSelf),
            _ => game.WaitFor(() => menu.popupInfoContainer.ActiveSelf),
        };
        // The log goes into the message because a timeout alone would not tell where the pass got
        // stuck.
        Assert.True(ended, $"{road}/{ending} did not end:\n" + string.Join("\n", game.Log.Entries));
        game.Settle();

        // Whatever the ending, no overlay is left up.
        Assert.False(menu.downloadingContainer.ActiveSelf, "downloading overlay left up");
        Assert.False(menu.loadingContainer.ActiveSelf, "loading overlay left up");
        var expectedTitle = (road, ending) switch
        {
            (Road.DownloadAll, Ending.Stored or Ending.AppPaused) => "popup_title_nowAllDownloaded",
            (_, Ending.ServerFails) => "popup_title_serverUnreachable",
            (_, Ending.NetworkDrops or Ending.Offline) => "popup_title_connection",
            _ => null,
        };
        // Comparing with null when the popup is hidden checks both directions: the right title
        // where one is due, and no popup at all after an ending that should be silent.
        Assert.Equal(expectedTitle is null ? null : GameManager.GetLocalizedValue(expectedTitle), menu.popupInfoContainer.ActiveSelf ? info.txtTitle.text : null);

        if (ending == Ending.ServerFails)
        {
            // Three fruitless passes on every road, the first one counted.
            var file = road == Road.ReaderPassage ? "/ENG/003A.mp3" : "/ENG/001A.mp3";
            // The file is requested once per pass, so its request count is the number of passes.
            // It is the first file of the passage the road fetches.
            Assert.Equal(NarrationRoad.FruitlessPassesAllowed, server.Requested.Count(p => p == file));
        }

        if (ending is Ending.Cancelled or Ending.Escape or Ending.CloseButton)
        {
            // The pass was cancelled: nothing half-fetched stays behind, and nothing more is counted.
            Assert.True(game.WaitFor(() => Directory.GetFiles(Path.Combine(game.DataDir, "Audios", "EN"), "*.part").Length == 0));
            Assert.False(File.Exists(Path.Combine(game.DataDir, "Audios", "EN", road == Road.ReaderPassage ? "003A.mp3" : "001A.mp3")));
            Assert.Equal(-1, menu.audiosDownloadedMax);
        }

        // The screen now takes a tap, and the tap does what it says.
        server.Always = Fault.None;
        Reachability.ForceOffline = false;
        // An open popup would take the tap meant for the control beneath it, so it is closed
        // first.
        if (menu.popupInfoContainer.ActiveSelf)
        {
            Assert.True(game.Host.Tap(menu.popupInfoContainer.FindDescendant("Ok")!));
            game.Settle();
        }

        switch (road, ending)
        {
            case (Road.MenuPassage, Ending.Stored or Ending.AppPaused):
                // If the tutorial has no Next button, the tutorial itself is tapped.
                Assert.True(game.Host.Tap(game.Parts.Tutorial.gameObject.FindDescendant("Next") ?? game.Parts.Tutorial.gameObject));
                break;
            case (Road.MenuPassage, _):
                Assert.True(game.Host.Tap(menu.newGameBtn.gameObject));
                // Yes only clears the old game, so the new-game button has to be tapped a second
                // time afterwards.
                if (menu.popupConfirmationContainer.ActiveSelf)
                {
                    // The first try left a game at its start; starting over asks first.
                    Assert.True(game.Host.Tap(menu.popupConfirmationContainer.FindDescendant("Yes")!));
                    game.Settle();
                    Assert.True(game.Host.Tap(menu.newGameBtn.gameObject));
                }

                Assert.True(game.WaitFor(() => game.Parts.Tutorial.gameObject.ActiveSelf));
                break;
            case (Road.DownloadAll, Ending.Stored or Ending.AppPaused):
                // With everything stored there is nothing left to offer, and a new game can start.
                Assert.False(menu.gobDownloadAllBtn.ActiveSelf);
                Assert.True(game.Host.Tap(menu.newGameBtn.gameObject));
                Assert.True(game.WaitFor(() => game.Parts.Tutorial.gameObject.ActiveSelf));
                break;
            case (Road.DownloadAll, _):
                // Download-all is offered again and works.
                Assert.True(game.Host.Tap(menu.gobDownloadAllBtn));
                Assert.True(menu.popupConfirmationContainer.ActiveSelf);
                break;
            case (Road.ReaderPassage, Ending.Escape or Ending.CloseButton):
                Assert.True(game.Host.Tap(menu.continueBtn.gameObject));
                Assert.True(game.WaitFor(() => reader.gameObject.ActiveSelf && !reader.loadingContainer.ActiveSelf));
                break;
            case (Road.ReaderPassage, _):
                // The endings leave different passages up, for instance 3 after a stored pass and
                // 1 after a cancelled one, so the last move is judged by a change from whatever is
                // shown now.
                var shown = GameManager.currentPassage;
                if (ending == Ending.Cancelled)
                {
                    // The move was given up: the reader still shows the passage it was leaving.
                    Assert.True(reader.gameObject.ActiveSelf);
                    Assert.Equal("1 The square", shown);
                }

                reader.asController.PlayLinks();
                game.Settle();
                Assert.True(game.Host.Tap(reader.gobLinksContent.GetChild(0)));
                Assert.True(game.WaitFor(() => GameManager.currentPassage != shown && !reader.loadingContainer.ActiveSelf));
                break;
        }
    }
}
