/*
 * Checks which narration files are fetched in the background while a passage is shown, and what
 * holds that back: the settings, the network, the free disk space, a cancel or a byte limit. Some
 * tests let the reader start its own run by showing a passage; others build a NarrationPrefetch
 * with tight limits and hand it a list of files. Either way the run is a task that ends without
 * the scene being stepped, so a test waits for it and then compares the names in the storage
 * folder. Tests with their own run switch the reader's off first, so that the two do not mix.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Gamebook.Engine.Platform;
using Gamebook.Scripts;
using Gamebook.Tests.Proof;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.NarrationTests;

/// <summary>
/// Fetching ahead the narration of where the decisions lead, through the real storage client,
/// from a bucket folder or a real HTTP server on 127.0.0.1, into a data directory of its own.
/// </summary>
public sealed class PrefetchTests : IDisposable
{
    // 1 leads to 2 and 3; 2 leads on to 4, which is two steps away from 1.
    private static readonly BookBuilder Book = new BookBuilder()
        .Passage("1 Start", "The start.", ("Left", "2 Left"), ("Right", "3 Right"))
        .Passage("2 Left", "Left.", ("On", "4 Far"))
        .Passage("3 Right", "Right.", ("Back", "1 Start"))
        .Passage("4 Far", "Far.", ("Back", "1 Start"));

    /// <summary>
    /// The folder is created by the first object put in it, and deleting it at the end relies on
    /// that having happened.
    /// </summary>
    private readonly string bucket = Path.Combine(Path.GetTempPath(), "gamebook-bucket-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(bucket, recursive: true);

    /// <summary>
    /// Every object has the same bytes under a different name, so sizes are equal throughout. With
    /// wrongHash the file can be downloaded but fails its check.
    /// </summary>
    private JsonObject Object(string name, bool wrongHash = false)
    {
        Directory.CreateDirectory(Path.Combine(bucket, "ENG"));
        var bytes = File.ReadAllBytes(Path.Combine(GameHarness.RepositoryBucket, "ENG", "001B.mp3"));
        File.WriteAllBytes(Path.Combine(bucket, "ENG", name), bytes);
        var hash = wrongHash ? new string('0', 64) : Convert.ToHexStringLower(SHA256.HashData(bytes));
        return new JsonObject { ["ID"] = name, ["ENG"] = new JsonObject { ["size"] = bytes.Length, ["sha256"] = hash } };
    }

    /// <summary>
    /// 003A is the one with the wrong hash, and 004A lies two steps from the start. Neither may be
    /// stored after the first passage, though for different reasons.
    /// </summary>
    private TempContent Content()
    {
        var content = Books.Content(Book);
        content.WriteJson("Audios/VOR_Audios", new JsonArray(
            Object("001A.mp3"), Object("002A.mp3"), Object("002B.mp3"), Object("003A.mp3", wrongHash: true), Object("004A.mp3")));
        return content;
    }

    /// <summary>
    /// Fetching ahead is switched on first and the caller's settings are applied after it, so a
    /// test can switch it off again. On return passage 1 is shown and the run it started has ended,
    /// so the stored files can be compared at once.
    /// </summary>
    private GameHarness Start(TempContent content, string? bucketUrl = null, Action<DesktopSettings>? settings = null)
    {
        var game = GameHarness.Start(content.Root, beforeBuild: () =>
        {
            GameHarness.UseBucket(bucketUrl ?? bucket);
            DesktopSettings.Current.PrefetchNarration = true;
            settings?.Invoke(DesktopSettings.Current);
        });
        Assert.True(game.WaitFor(() => game.Reader.gameObject.ActiveSelf && GameManager.currentPassage == "1 Start"));
        Assert.True(game.Reader.Prefetch.Current.Wait(TimeSpan.FromMinutes(2)));
        return game;
    }

    // A run's task, awaited on the test's thread: the scene is not stepped meanwhile (the limit
    // only guards against a hang).
    private static bool Ends(Task run) => run.Wait(TimeSpan.FromMinutes(2));

    private static string[] Stored(GameHarness game)
    {
        // The folder may not exist when nothing was stored, and that counts as an empty list.
        // Names are sorted, since the file system promises no order.
        var folder = Path.Combine(game.DataDir, "Audios", "EN");
        return Directory.Exists(folder) ? [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order()!] : [];
    }

    [Fact]
    public async Task The_next_passages_are_fetched_and_checked_and_a_decision_then_downloads_nothing()
    {
        using var content = Content();
        await using var server = new FaultServer(bucket, seed: 1, share: 0);
        using var game = Start(content, server.BaseUrl);

        // One step ahead only; 003A's hash does not match the catalogue, so it is not stored.
        Assert.Equal(["001A.mp3", "002A.mp3", "002B.mp3"], Stored(game));

        // The decision finds its narration stored: no request goes out for it.
        var requests = server.Counts.Values.Sum();
        // Passage 2 would itself fetch 004A ahead and raise the count, so fetching ahead is
        // switched off before the move. Any further request would then have to come from the
        // decision.
        DesktopSettings.Current.PrefetchNarration = false;
        game.Reader.LinkClick("2 Left", false);
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "2 Left"));
        Assert.Equal(["002A", "002B"], GameManager.audioClips.Select(c => c.Name));
        // The sum covers all of the server's answers, the rejected 003A included, so it has to be
        // compared with its earlier value and not with a fixed number.
        Assert.Equal(requests, server.Counts.Values.Sum());
    }

    [Fact]
    public void A_decision_the_story_hides_is_not_fetched_ahead()
    {
        using var content = Books.Content();
        content.WriteJson("Text/EN/VOR", RulesBook.Build());
        // 004A is both listed and in the bucket, so its absence from the store at the end is not
        // for want of a source.
        content.WriteJson("Audios/VOR_Audios", new JsonArray(Object("001A.mp3"), Object("003A.mp3"), Object("004A.mp3")));
        // The shared start helper waits for the other book's first passage, so this game is
        // started by hand.
        var game = GameHarness.Start(content.Root, beforeBuild: () =>
        {
            GameHarness.UseBucket(bucket);
            DesktopSettings.Current.PrefetchNarration = true;
        });
        using (game)
        {
            Assert.True(game.WaitFor(() => GameManager.currentPassage == RulesBook.Cellar));
            game.Reader.LinkClick(RulesBook.Stairs, false);
            Assert.True(game.WaitFor(() => GameManager.currentPassage == RulesBook.Stairs));
            Assert.True(Ends(game.Reader.Prefetch.Current));

            // Without the lamp and before the third visit, both ways out are hidden.
            Assert.Equal(["001A.mp3", "003A.mp3"], Stored(game));
        }
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("metered")]
    [InlineData("turned off")]
    [InlineData("disk nearly full")]
    public void Nothing_is_fetched_ahead_when(string situation)
    {
        using var content = Content();
        // The game starts with fetching ahead off, which leaves 001A as the one stored file. It is
        // switched on again below so that the situation under test is what holds the run back.
        using var game = Start(content, settings: settings => settings.PrefetchNarration = false);
        var settings = DesktopSettings.Current;
        settings.PrefetchNarration = true;
        switch (situation)
        {
            case "offline":
                Reachability.ForceOffline = true;
                break;
            case "metered":
                settings.MeteredConnection = true;
                break;
            case "turned off":
                settings.PrefetchNarration = false;
                break;
            case "disk nearly full":
                // A disk that must keep all of its size free has room for nothing.
                settings.PrefetchNarration = false;
                var prefetch = new NarrationPrefetch(new NarrationPrefetch.Limits { MinFreeDiskShare = 1.0 });
                prefetch.Start(game.Services.Narration, [new NarrationPrefetch.Wanted("002A.mp3", "ENG", Path.Combine(game.DataDir, "Audios", "EN", "002A.mp3"), null)]);
                Assert.True(Ends(prefetch.Current));
                break;
        }

        // Showing the passage again is what makes the reader consider a new run under the changed
        // conditions.
        game.Reader.ShowPassage("1 Start");
        Assert.True(Ends(game.Reader.Prefetch.Current));
        Assert.Equal(["001A.mp3"], Stored(game));
    }

    [Fact]
    public void A_move_cancels_what_is_still_to_fetch_and_leaves_no_partial_file()
    {
        using var content = Content();
        using var game = Start(content, settings: settings => settings.PrefetchNarration = false);
        var folder = Path.Combine(game.DataDir, "Audios", "EN");
        // The files are named by hand, with no size or hash to check them against, so the list
        // does not depend on the book's links.
        var files = new[] { "002A.mp3", "002B.mp3", "004A.mp3" }
            .Select(name => new NarrationPrefetch.Wanted(name, "ENG", Path.Combine(folder, name), null)).ToList();

        // One at a time at 1 KB/s: after the first file the run waits a long time before the next.
        var prefetch = new NarrationPrefetch(new NarrationPrefetch.Limits { InFlight = 1, BytesPerSecond = 1024 });
        prefetch.Start(game.Services.Narration, files);
        // The cancel must come after one file is complete and before the next, so the test waits
        // for the count to reach one.
        Assert.True(SpinWait.SpinUntil(() => prefetch.Stored == 1, TimeSpan.FromMinutes(2)));
        prefetch.Cancel();
        Assert.True(Ends(prefetch.Current));
        // 001A was stored by the game's start; apart from it exactly one file may be there, the
        // one finished before the cancel.
        Assert.Single(Stored(game), name => name != "001A.mp3");
        Assert.Empty(Directory.GetFiles(folder, "*.part"));
    }

    [Fact]
    public void A_run_stops_at_its_byte_cap()
    {
        using var content = Content();
        using var game = Start(content, settings: settings => settings.PrefetchNarration = false);
        var folder = Path.Combine(game.DataDir, "Audios", "EN");
        var size = new FileInfo(Path.Combine(bucket, "ENG", "002A.mp3")).Length;
        // The size is passed along this time, since the run needs it to add up its bytes; no hash
        // is given.
        var files = new[] { "002A.mp3", "002B.mp3", "004A.mp3" }
            .Select(name => new NarrationPrefetch.Wanted(name, "ENG", Path.Combine(folder, name), (size, null))).ToList();

        // The three files are equally large, so the cap of twice the size is reached exactly after
        // the second, and the third would bring the total to three times the size. The run
        // therefore stores two, which also shows that reaching the cap exactly is allowed.
        var prefetch = new NarrationPrefetch(new NarrationPrefetch.Limits { InFlight = 1, BytesPerSecond = 0, MaxBytesPerRun = 2 * size });
        prefetch.Start(game.Services.Narration, files);
        Assert.True(Ends(prefetch.Current));
        Assert.Equal(2, prefetch.Stored);
    }
}
