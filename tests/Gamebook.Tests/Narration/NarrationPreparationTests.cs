/*
 * Builds a small book, a temporary bucket folder of MP3 copies and a matching catalogue, then runs
 * a whole game against them and checks what lands on disk, which clips load and what the player is
 * told. A test first puts files in the bucket and collects their catalogue entries, writes those
 * into the game's content, and then starts the game, which takes the bucket's path while it is
 * being built. Moves go through the reader's link click, and since narration is prepared over
 * several steps, the tests wait for the passage to change before they look at clips or files. The
 * bucket folder belongs to the test instance and is deleted when it ends.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.NarrationTests;

/// <summary>
/// Preparing a passage's narration through the real storage client and media requests: a
/// bucket folder of real MP3 files (copies of the sample narration), a data directory of its own.
/// </summary>
public sealed class NarrationPreparationTests : IDisposable
{
    /// <summary>
    /// The keys cover both widths of file name: 1 and 7 are padded to three digits, as in 007A.mp3,
    /// while 1024 already has four. Both moves the tests make start from passage 1, so it links to
    /// the other two.
    /// </summary>
    private static readonly BookBuilder Book = new BookBuilder()
        .Passage("1 Start", "The start.", ("To seven", "7 Seven"), ("Far", "1024 Far"))
        .Passage("7 Seven", "Seven.", ("Back", "1 Start"))
        .Passage("1024 Far", "Far.", ("Back", "1 Start"));

    /// <summary>
    /// xUnit makes a new instance for each test, so the random suffix gives every test its own
    /// folder and parallel runs do not collide.
    /// </summary>
    private readonly string bucket = Path.Combine(Path.GetTempPath(), "gamebook-bucket-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Directory.Delete throws when the folder is missing, so a test must have put at least one
    /// object in the bucket before it ends.
    /// </summary>
    public void Dispose() => Directory.Delete(bucket, recursive: true);

    /// <summary>Puts a real narration file in the bucket under a name, and returns its catalogue entry.</summary>
    private JsonObject Object(string name, string folder = "ENG", string sample = "001B.mp3")
    {
        // Creating a folder that exists does nothing, so several objects can share one language
        // folder.
        Directory.CreateDirectory(Path.Combine(bucket, folder));
        var bytes = File.ReadAllBytes(Path.Combine(GameHarness.RepositoryBucket, folder, sample));
        File.WriteAllBytes(Path.Combine(bucket, folder, name), bytes);
        // Size and hash are taken from the very bytes written, so an entry matches its file unless
        // a test spoils it afterwards. The language folder's name doubles as the key of the
        // entry's details.
        return new JsonObject
        {
            ["ID"] = name,
            [folder] = new JsonObject { ["size"] = bytes.Length, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)) },
        };
    }

    /// <summary>Puts a timing file beside a clip in the bucket and lists it under the clip's entry.</summary>
    private JsonObject Timed(JsonObject entry, string folder = "ENG", string? listedHash = null)
    {
        // The entry must come from Object with the same folder: its ID gives the timing file's
        // name and its folder node receives the vtt details. Passing listedHash lists a hash the
        // file does not have, which makes the check after download fail.
        var bytes = System.Text.Encoding.UTF8.GetBytes("WEBVTT\n\n1\n00:00.500 --> 00:01.000\nThe start.\n");
        File.WriteAllBytes(Path.Combine(bucket, folder, Narration.TimingName((string)entry["ID"]!)), bytes);
        entry[folder]!["vtt"] = new JsonObject { ["size"] = bytes.Length, ["sha256"] = listedHash ?? Convert.ToHexStringLower(SHA256.HashData(bytes)) };
        return entry;
    }

    /// <summary>
    /// The catalogue holds just the entries passed here. A file put in the bucket whose entry is
    /// not passed exists on the server but is unknown to the game.
    /// </summary>
    private TempContent Content(params JsonObject[] catalogue)
    {
        var content = Books.Content(Book);
        content.WriteJson("Audios/VOR_Audios", new JsonArray([.. catalogue]));
        return content;
    }

    /// <summary>
    /// The bucket has to be set before the game is built, hence the callback. The reader becomes
    /// active once the first passage's narration has been dealt with, so callers begin with passage
    /// 1 on screen.
    /// </summary>
    private GameHarness Start(TempContent content)
    {
        var game = GameHarness.Start(content.Root, beforeBuild: () => GameHarness.UseBucket(bucket));
        Assert.True(game.WaitFor(() => game.Reader.gameObject.ActiveSelf));
        return game;
    }

    /// <summary>
    /// Names come without extension and in load order, so comparing this list also checks the order
    /// of playing.
    /// </summary>
    private static List<string> Clips() => [.. GameManager.audioClips.Select(c => c.Name)];

    [Fact]
    public void A_new_game_fetches_passage_ones_narration_and_plays_it()
    {
        using var content = Content(Object("001A.mp3", sample: "001A.mp3"), Object("001B.mp3"));
        using var game = Start(content);
        Assert.Equal(["001A", "001B"], Clips());
        Assert.True(File.Exists(Path.Combine(game.DataDir, "Audios", "EN", "001A.mp3")));
        Assert.True(game.Reader.mainAudioReader.isPlaying);
    }

    [Fact]
    public void Two_games_side_by_side_each_prepare_from_their_own_bucket()
    {
        using var content = Content(Object("001A.mp3", sample: "001A.mp3"), Object("007A.mp3"));
        // CreateDirectory returns the inner ENG folder, and its parent is the bucket root wanted
        // here: a bucket with the language folder in place but no files in it.
        var empty = Directory.CreateDirectory(Path.Combine(bucket, "empty", "ENG")).Parent!.FullName;
        using var first = Start(content);
        // Both games share the content but not the bucket or the data directory, so a file that
        // turned up in the wrong one would show that they share state.
        using var second = GameHarness.Start(content.Root, beforeBuild: () => GameHarness.UseBucket(empty));

        // The second bucket lacks the clip: its passes store nothing, and its menu says the server is out of reach.
        Assert.True(second.WaitFor(() => second.Menu.popupInfoContainer.ActiveSelf));
        Assert.False(second.Reader.gameObject.ActiveSelf);
        Assert.False(File.Exists(Path.Combine(second.DataDir, "Audios", "EN", "001A.mp3")));

        // The first game's next move still fetches from its own bucket.
        using (first.Services.Enter())
        {
            first.Reader.LinkClick("7 Seven", false);
        }

        Assert.True(first.WaitFor(() => PassageOf(first) == "7 Seven"));
        Assert.True(File.Exists(Path.Combine(first.DataDir, "Audios", "EN", "007A.mp3")));
        Assert.False(first.Reader.popupInfoContainer.ActiveSelf);
    }

    /// <summary>
    /// GameManager is static, so with two games alive the passage has to be read inside the scope
    /// of the game in question; otherwise the answer could be the other game's.
    /// </summary>
    private static string PassageOf(GameHarness game)
    {
        using var scope = game.Services.Enter();
        return GameManager.currentPassage;
    }

    [Fact]
    public void Stored_files_load_in_suffix_order_and_unlisted_stored_files_load_too()
    {
        using var content = Content(Object("007A.mp3"), Object("007C.mp3"));
        // The returned entry is dropped on purpose: 007B is in the bucket but not in the
        // catalogue, so it can reach the game through the copy made below and not by download.
        Object("007B.mp3");
        using var game = Start(content);
        var folder = Directory.CreateDirectory(Path.Combine(game.DataDir, "Audios", "EN")).FullName;
        // 007B is stored before the move while 007A and 007C still have to be fetched. The
        // expected order A, B, C therefore cannot come from the order in which the files arrived.
        File.Copy(Path.Combine(bucket, "ENG", "007B.mp3"), Path.Combine(folder, "007B.mp3"));

        game.Reader.LinkClick("7 Seven", false);
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "7 Seven"));
        Assert.Equal(["007A", "007B", "007C"], Clips());
        Assert.Contains("Start download from disc passage: 007", game.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Without_a_network_the_reader_keeps_its_passage_and_says_why()
    {
        using var content = Content(Object("007A.mp3"));
        using var game = Start(content);
        // The network goes away after the start, so the first passage is already shown and the
        // move to 7 is what fails for want of 007A.
        Reachability.ForceOffline = true;
        game.Reader.LinkClick("7 Seven", false);
        // There is no change to wait for here, so the game is left to settle before the test
        // checks that the passage stayed the same.
        game.Settle();
        Assert.Equal("1 Start", GameManager.currentPassage);
        var popup = game.Reader.popupInfoContainer.GetRequiredComponent<PopupController>();
        Assert.True(popup.gameObject.ActiveSelf);
        Assert.Equal(GameManager.GetLocalizedValue("popup_desc_connection2"), popup.txtDesc.text);
    }

    [Fact]
    public void A_four_digit_key_is_used_as_it_is()
    {
        // Padding to three digits turns 7 into 007 but must leave 1024 whole, or 1024A would not
        // be found.
        using var content = Content(Object("1024A.mp3"));
        using var game = Start(content);
        game.Reader.LinkClick("1024 Far", false);
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "1024 Far"));
        Assert.Equal(["1024A"], Clips());
    }

    [Fact]
    public void A_failed_file_is_counted_logged_and_fetched_by_the_next_pass()
    {
        var good = Object("007A.mp3");
        var bad = Object("007B.mp3");
        // The hash has the right length but does not belong to the bytes, so the download itself
        // succeeds and the check afterwards rejects the file.
        bad["ENG"]!["sha256"] = new string('0', 64);
        using var content = Content(good, bad, Object("007C.mp3"));
        using var game = Start(content);
        game.Reader.LinkClick("7 Seven", false);
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "7 Seven"));

        // The first pass stored 007A and 007C; the three after it stored nothing: the passage is
        // shown without 007B, and the player is told.
        Assert.Equal(4, game.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("Fault audio: 007B.mp3", StringComparison.Ordinal)));
        Assert.Equal(["007A", "007C"], Clips());
        Assert.False(File.Exists(Path.Combine(game.DataDir, "Audios", "EN", "007B.mp3")));
        Assert.Equal(GameManager.GetLocalizedValue("popup_title_serverUnreachable"),
            game.Reader.popupInfoContainer.GetRequiredComponent<PopupController>().txtTitle.text);
    }

    [Fact]
    public void Timing_files_the_catalogue_lists_are_fetched_and_checked_with_their_clips()
    {
        // Three cases in one catalogue: 001A has a correct timing file, 001B has none, and 007A
        // has one whose listed hash is wrong.
        using var content = Content(Timed(Object("001A.mp3", sample: "001A.mp3")), Object("001B.mp3"), Timed(Object("007A.mp3"), listedHash: new string('0', 64)));
        using var game = Start(content);
        var folder = Path.Combine(game.DataDir, "Audios", "EN");
        Assert.Equal(File.ReadAllBytes(Path.Combine(bucket, "ENG", "001A.vtt")), File.ReadAllBytes(Path.Combine(folder, "001A.vtt")));

        // 007A's timing file does not match its entry: it is not kept, and the file counts as
        // missing; the clip, stored once, is not fetched again by the passes after.
        game.Reader.LinkClick("7 Seven", false);
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "7 Seven"));
        Assert.False(File.Exists(Path.Combine(folder, "007A.vtt")));
        Assert.True(File.Exists(Path.Combine(folder, "007A.mp3")));
        Assert.Contains(game.Log.Messages(LogLevel.Warning), m => m.StartsWith("Fault audio: 007A.mp3", StringComparison.Ordinal));
        // A missing timing file is reported under its clip's name, although the clip itself is
        // stored.
        Assert.Equal(["007A.mp3"], game.Menu.CheckAllAudiosDownloaded());
    }

    [Fact]
    public void A_stored_copy_of_another_size_than_the_catalogues_is_fetched_again()
    {
        using var content = Content(Object("007A.mp3"), Timed(Object("007B.mp3")));
        using var game = Start(content);
        var folder = Directory.CreateDirectory(Path.Combine(game.DataDir, "Audios", "EN")).FullName;
        // The bucket's 007A is a copy of sample 001B, so storing sample 001A under that name gives
        // a sound MP3 whose size differs from the catalogue's. 007B's clip is stored correctly and
        // only its timing file, cut to the header line, has the wrong size.
        File.Copy(Path.Combine(GameHarness.RepositoryBucket, "ENG", "001A.mp3"), Path.Combine(folder, "007A.mp3"));
        File.Copy(Path.Combine(bucket, "ENG", "007B.mp3"), Path.Combine(folder, "007B.mp3"));
        File.WriteAllText(Path.Combine(folder, "007B.vtt"), "WEBVTT\n");

        game.Reader.LinkClick("7 Seven", false);
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "7 Seven"));

        foreach (var name in (string[])["007A.mp3", "007B.mp3", "007B.vtt"])
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(bucket, "ENG", name)), File.ReadAllBytes(Path.Combine(folder, name)));
        }
    }

    [Fact]
    public void A_stored_file_that_is_not_sound_is_logged_removed_and_the_passage_still_shows()
    {
        var entry = Object("007A.mp3");
        using var content = Content(entry);
        using var game = Start(content);
        var stored = Path.Combine(Directory.CreateDirectory(Path.Combine(game.DataDir, "Audios", "EN")).FullName, "007A.mp3");
        // The array has exactly the catalogue's size, so the size comparison finds nothing wrong
        // and the fault shows only when the file is decoded.
        File.WriteAllBytes(stored, new byte[(int)entry["ENG"]!["size"]!]);

        game.Reader.LinkClick("7 Seven", false);
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "7 Seven"));
        Assert.Empty(Clips());
        Assert.False(File.Exists(stored));
        Assert.Contains(game.Log.Messages(LogLevel.Warning), m => m.Contains("007A.mp3"));
    }

    [Fact]
    public void Catalan_reads_the_cat_folder_and_stores_under_ca()
    {
        using var content = Content(Object("001A.mp3", "CAT", "001A.mp3"));
        // The Catalan text needs the same passages, because the language is switched before the
        // game begins.
        content.WriteJson("Text/CA/VOR", Book.Build());
        using var game = GameHarness.AtMenu(content.Root);
        // This game is built at the menu, so the bucket can still be set here: nothing is fetched
        // until a user is selected.
        GameHarness.UseBucket(bucket);
        game.Menu.ChangeLanguage();
        game.Menu.SelectUser(0, isNewGame: false);
        Assert.True(game.WaitFor(() => game.Reader.gameObject.ActiveSelf));
        Assert.True(File.Exists(Path.Combine(game.DataDir, "Audios", "CA", "001A.mp3")));
        Assert.Equal(["001A"], Clips());
    }
}
