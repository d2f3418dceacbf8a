/*
 * Switches a running reader from English to Catalan and checks that the matching passage opens and
 * its narration goes on from the corresponding point. Clip copies a repository clip for both
 * languages into a temporary bucket and returns its catalogue entry; Content joins two such
 * entries with a four-passage book in both languages. Without timings the place is carried over as
 * a share of the clip's length, and with timings on both sides it is carried over by sentence.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

/// <summary>The reader's language button: the same passage in the other language, at the same place of its narration.</summary>
public sealed class ReaderLanguageTests : IDisposable
{
    private readonly string bucket = Path.Combine(Path.GetTempPath(), "gamebook-bucket-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Deleting a missing folder throws, so a test must have called Content, which creates the
    /// bucket through Clip.
    /// </summary>
    public void Dispose() => Directory.Delete(bucket, recursive: true);

    /// <summary>
    /// The sample is the file read from the repository's bucket, the name is what it is called in
    /// this one. Size and hash are taken per folder, as each language has its own recording.
    /// </summary>
    private JsonObject Clip(string name, string sample)
    {
        var entry = new JsonObject { ["ID"] = name };
        foreach (var folder in (string[])["ENG", "CAT"])
        {
            Directory.CreateDirectory(Path.Combine(bucket, folder));
            var bytes = File.ReadAllBytes(Path.Combine(GameHarness.RepositoryBucket, folder, sample));
            File.WriteAllBytes(Path.Combine(bucket, folder, name), bytes);
            entry[folder] = new JsonObject { ["size"] = bytes.Length, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)) };
        }

        return entry;
    }

    /// <summary>
    /// The passages pair up by their leading number, so "2 The tower" answers to "2 La torre"
    /// although the names differ. The parameters replace the text of passage 2 alone, for the test
    /// that needs two sentences there.
    /// </summary>
    private TempContent Content(string towerEn = "Stairs wind up into the dark.", string towerCa = "Escales.")
    {
        var english = new BookBuilder()
            .Passage("1 The square", "You stand in the square.", ("Climb the tower", "2 The tower"), ("Walk to the river", "3 The river"))
            .Passage("2 The tower", towerEn, ("4 The end", "4 The end"))
            .Passage("3 The river", "Black water.", ("Cross the bridge", "4 The end"))
            .End("4 The end", "Dawn finds you alive.");
        var catalan = new BookBuilder()
            .Passage("1 La plaça", "Ets a la plaça.", ("Puja", "2 La torre"), ("Baixa", "3 El riu"))
            .Passage("2 La torre", towerCa, ("4 La fi", "4 La fi"))
            .Passage("3 El riu", "Aigua negra.", ("Creua", "4 La fi"))
            .End("4 La fi", "L'alba.");
        // The Catalan book goes under "CA" and the interface texts under "ca", which are two
        // folders on a case-sensitive file system; the clips use "CAT".
        var content = Books.Content(english)
            .WriteJson("Text/CA/VOR", catalan.Build())
            .WriteJson("Text/ca/LocalizedText", new JsonObject { ["reader_hideDecisions"] = "Amaga les decisions", ["reader_showDecisions"] = "Mostra les decisions" });
        content.WriteJson("Audios/VOR_Audios", new JsonArray(Clip("001A.mp3", "001A.mp3"), Clip("002A.mp3", "002A.mp3")));
        return content;
    }

    [Fact]
    public void The_same_passage_follows_in_catalan_at_the_same_share_of_its_clip_and_the_game_is_saved_under_its_name()
    {
        using var content = Content();
        using var game = GameHarness.Start(content.Root, beforeBuild: () => GameHarness.UseBucket(bucket));
        Assert.True(game.WaitFor(() => game.Reader.gameObject.ActiveSelf && game.Reader.mainAudioReader.isPlaying));
        game.Reader.LinkClick("2 The tower", false);
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "2 The tower" && game.Reader.mainAudioReader.isPlaying));
        game.Host.StepSeconds(6);
        var english = game.Reader.mainAudioReader;
        // Measured before the switch, since afterwards the reader plays a clip of another length.
        // With 6 seconds of a 30-second clip the share would be 0.2, and the Catalan clip would
        // have to stand between 0.18 and 0.25 of its own length.
        var share = english.time / english.clip!.Length;

        game.Reader.SwitchLanguage("ca");
        // Waits for the passage and the sound together, because the position compared next means
        // something only once the new clip plays.
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "2 La torre" && game.Reader.mainAudioReader.isPlaying));
        var catalan = game.Reader.mainAudioReader;
        Assert.Equal("002A", catalan.clip!.Name);
        Assert.InRange(catalan.time / catalan.clip.Length, share - 0.02f, share + 0.05f);
        Assert.Equal("ca", GameManager.language);
        Assert.Equal("CA", game.Reader.txtLanguage!.text);
        Assert.Equal("CA", game.Menu.txtLan.text);

        // The progress file names the Catalan passage; the back button leads to the Catalan start.
        GameManager.currentPassage = "?";
        // The passage was overwritten with a question mark, so the right name can come back only
        // through this load.
        GameManager.LoadGameData();
        Assert.Equal("2 La torre", GameManager.currentPassage);
        Assert.True(game.Reader.btnBackPassage.gameObject.ActiveSelf);
        // The move was made in English, from "1 The square"; going back must find that passage
        // under its Catalan name.
        game.Reader.btnBackPassage.onClick.Invoke();
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "1 La plaça"));
    }

    [Fact]
    public void With_timings_in_both_languages_the_narration_goes_on_at_the_same_sentence()
    {
        using var content = Content("The stairs wind up. The dark waits.", "Les escales pugen. La foscor espera.");
        using var game = GameHarness.Start(content.Root, beforeBuild: () => GameHarness.UseBucket(bucket));
        Assert.True(game.WaitFor(() => game.Reader.gameObject.ActiveSelf && game.Reader.mainAudioReader.isPlaying));
        foreach (var (folder, first, second, start) in new[] { ("EN", "The stairs wind up.", "The dark waits.", 3), ("CA", "Les escales pugen.", "La foscor espera.", 9) })
        {
            // The catalogue entries here list no timing files, so these are put straight into the
            // game's data folder, before passage 2 is opened. The folders are "EN" and "CA" there,
            // not "ENG" and "CAT" as in the bucket.
            var stored = Directory.CreateDirectory(Path.Combine(game.DataDir, "Audios", folder)).FullName;
            File.WriteAllText(Path.Combine(stored, "002A.vtt"), $"WEBVTT\n\n00:00.500 --> 00:02.000\n{first}\n\n00:{start:00}.000 --> 00:{start + 2:00}.000\n{second}\n");
        }

        game.Reader.LinkClick("2 The tower", false);
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "2 The tower" && game.Reader.mainAudioReader.isPlaying));
        // Second 4 lies in the English cue from 3 to 5, which is the second sentence, index 1.
        game.Host.StepSeconds(4);
        Assert.Equal(1, game.Reader.readAlong!.LitSentence);

        game.Reader.SwitchLanguage("ca");
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "2 La torre" && game.Reader.mainAudioReader.isPlaying));
        // The Catalan sentence starts at 9. The English voice was a second into its own, but the
        // range ends at 9.2, so the sentence is expected from its start and not from a second in.
        Assert.InRange(game.Reader.mainAudioReader.time, 9, 9.2f);
    }
}
