/*
 * Plays a short book on the headless host, with a real clip and a WebVTT file in a temporary
 * bucket, and checks which words are lit, where taps and bracket keys take the narration, and when
 * the text scrolls by itself. Content writes the bucket and the book, Open starts the game on them
 * and waits for the clip to play, and the tests then advance the clip with PlayTo and read the
 * label through LitWords. Content has to run first, because it creates the folder that Dispose
 * deletes.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Input;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

/// <summary>Read-along on the headless host: the real scene, a real clip and the timing file beside it.</summary>
public sealed class ReadAlongTests : IDisposable
{
    /// <summary>
    /// The markup holds a bold tag and a line break, while the cues hold plain words, so matching
    /// the two has to see through the tags. Sentences count from zero in the tests: "CRACK." is 1
    /// and "You run." is 3.
    /// </summary>
    private const string Text = "The bell is silent. <b>CRACK.</b> Something moves in the square!<br>You run.";

    // One cue a sentence, as the narration builder writes them.
    private const string Timings = "WEBVTT\n\n1\n00:00:00.500 --> 00:00:02.000\nThe bell is silent.\n\n2\n00:00:02.500 --> 00:00:03.000\nCRACK.\n\n" +
        "3\n00:00:03.500 --> 00:00:06.000\nSomething moves in the square!\n\n4\n00:00:06.500 --> 00:00:08.000\nYou run.\n";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case a bucket of its own.
    /// </summary>
    private readonly string bucket = Path.Combine(Path.GetTempPath(), "gamebook-bucket-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(bucket, recursive: true);

    /// <summary>
    /// Size and hash are computed from the same bytes that go into the bucket, so the catalogue
    /// entry agrees with its file.
    /// </summary>
    private static JsonObject Facts(byte[] bytes) => new() { ["size"] = bytes.Length, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)) };

    private TempContent Content(string timings = Timings, string text = Text)
    {
        Directory.CreateDirectory(Path.Combine(bucket, "ENG"));
        var clip = File.ReadAllBytes(Path.Combine(GameHarness.RepositoryBucket, "ENG", "001A.mp3"));
        var vtt = System.Text.Encoding.UTF8.GetBytes(timings);
        File.WriteAllBytes(Path.Combine(bucket, "ENG", "001A.mp3"), clip);
        File.WriteAllBytes(Path.Combine(bucket, "ENG", "001A.vtt"), vtt);
        var facts = Facts(clip);
        // The timing file has no catalogue entry of its own: its size and hash sit inside those of
        // the clip it belongs to.
        facts["vtt"] = Facts(vtt);
        var book = new BookBuilder()
            .Passage("1 The square", text, ("Climb the tower", "2 The tower"))
            .End("2 The tower", "Dawn.");
        var content = Books.Content(book);
        content.WriteJson("Audios/VOR_Audios", new JsonArray(new JsonObject { ["ID"] = "001A.mp3", ["ENG"] = facts }));
        return content;
    }

    /// <summary>
    /// Bucket and setting are put in place before the scene is built. The setting is written for
    /// true as well as for false, so a test does not depend on the value it finds.
    /// </summary>
    private GameHarness Open(TempContent content, bool readAlong = true)
    {
        var game = GameHarness.Start(content.Root, beforeBuild: () =>
        {
            GameHarness.UseBucket(bucket);
            DesktopSettings.Current.ReadAlong = readAlong;
        });
        Assert.True(game.WaitFor(() => game.Reader.gameObject.ActiveSelf && game.Reader.mainAudioReader.isPlaying));
        game.Host.Step(2);
        return game;
    }

    private static ReadAlong ReadAlongOf(GameHarness game) => game.Reader.readAlong!;

    /// <summary>
    /// Children of the content without a label give null, which OfType drops, so this is the first
    /// child that has text.
    /// </summary>
    private static RichTextLabel Section(GameHarness game) => game.Reader.content.Children
        .Select(c => c.GetComponent<RichTextLabel>()).OfType<RichTextLabel>().First();

    /// <summary>The words lit in a label, as the window would light them, one space between words (a line's end drops its space).</summary>
    private static string LitWords(RichTextLabel label) => label.litFirstRun < 0 ? ""
        : string.Join(' ', label.Layout.Runs.Skip(label.litFirstRun).Take(label.litLastRun - label.litFirstRun + 1).Select(r => r.Text.Trim()));

    /// <summary>
    /// Steps the host by what the clip still lacks, so the target is a time of the clip and not of
    /// the host: from 1 to 2.7 is a step of about 1.7 seconds. The clip must be playing, and a
    /// target already passed steps by zero, never backwards.
    /// </summary>
    private static void PlayTo(GameHarness game, float seconds)
    {
        var main = game.Reader.mainAudioReader;
        game.Host.StepSeconds(Math.Max(0, seconds - main.time));
    }

    [Fact]
    public void The_sentence_being_narrated_is_lit_on_the_players_clock()
    {
        using var content = Content();
        using var game = Open(content);
        var label = Section(game);
        var seen = new List<string>();
        // Each time lies inside a different cue: 1 in 0.5 to 2, 2.7 in 2.5 to 3, 4 in 3.5 to 6 and
        // 7 in 6.5 to 8. None falls into a gap between cues.
        foreach (var at in new[] { 1f, 2.7f, 4f, 7f })
        {
            PlayTo(game, at);
            seen.Add(LitWords(label));
        }

        Assert.Equal(["The bell is silent.", "CRACK.", "Something moves in the square!", "You run."], seen);

        // Paused, the light stays where the voice stopped; the layout is the same object throughout.
        var layout = label.Layout;
        game.Reader.asController.PlayPauseAS();
        game.Host.StepSeconds(3);
        Assert.Equal("You run.", LitWords(label));
        Assert.Same(layout, label.Layout);
    }

    [Fact]
    public void A_tap_on_a_sentence_and_the_bracket_keys_play_from_a_sentence()
    {
        using var content = Content();
        using var game = Open(content);
        var label = Section(game);
        var runs = label.Layout.Runs;
        var something = runs.Select((r, i) => (r, i)).First(x => x.r.Text.StartsWith("Something", StringComparison.Ordinal)).r;
        var world = label.rectTransform.WorldRect();
        // A run's position is relative to its label, so the label's corner is added. Five units in
        // and half the height down puts the tap on the word itself and not on its edge.
        game.Host.TapAt(new Vector2(world.X + something.X + 5, world.Y + something.Y + something.Height / 2));
        game.Host.Step();
        // The third cue starts at 3.5; the 0.2 above it leaves room for the frames that pass after
        // the tap.
        Assert.InRange(game.Reader.mainAudioReader.time, 3.5f, 3.7f);
        Assert.True(game.Reader.mainAudioReader.isPlaying);
        Assert.Equal(2, ReadAlongOf(game).LitSentence);

        Assert.True(game.Host.Key(Key.RightBracket));
        game.Host.Step();
        Assert.Equal(3, ReadAlongOf(game).LitSentence);
        // No step stands between the two presses, yet both must count: 3 goes to 2 and then to 1,
        // whose cue starts at 2.5.
        Assert.True(game.Host.Key(Key.LeftBracket));
        Assert.True(game.Host.Key(Key.LeftBracket));
        game.Host.Step();
        Assert.Equal(1, ReadAlongOf(game).LitSentence);
        Assert.InRange(game.Reader.mainAudioReader.time, 2.5f, 2.7f);

        // On a first reading, stepping on does not bring the decisions out before the narration's end.
        Assert.False(game.Reader.gobLinksContainer.ActiveSelf);
    }

    [Fact]
    public void The_text_follows_the_voice_until_scrolled_by_hand_and_a_step_follows_again()
    {
        // Forty sentences a second apart, far longer than the view.
        var sentences = Enumerable.Range(1, 40).Select(i => $"Sentence number {i} goes on for a while, so that the passage is long.").ToList();
        // The cue's number is i + 1 but its start is i seconds, so second 30 belongs to index 30,
        // "Sentence number 31". With forty sentences the seconds stay below 60 and need no carry
        // into the minutes.
        var vtt = "WEBVTT\n\n" + string.Concat(sentences.Select((t, i) => $"{i + 1}\n00:00:{i:00}.000 --> 00:00:{i:00}.900\n{t}\n\n"));
        using var content = Content(vtt, string.Join("<br>", sentences.Chunk(5).Select(c => string.Join(' ', c))));
        using var game = Open(content);
        var scroll = ReadAlongOf(game).textScroll;
        PlayTo(game, 30.2f);
        game.Settle();
        Assert.Equal(30, ReadAlongOf(game).LitSentence);
        Assert.True(scroll.ScrollOffset > 0);
        var followed = scroll.ScrollOffset;

        // A wheel turn back to the top: the next sentences do not pull the text down again.
        game.Host.Scene.Events.Scroll(scroll.gameObject.Rect.WorldRect().Center, -100);
        PlayTo(game, 36.2f);
        game.Settle();
        Assert.False(ReadAlongOf(game).Following);
        Assert.Equal(0, scroll.ScrollOffset);

        Assert.True(game.Host.Key(Key.RightBracket));
        game.Settle();
        Assert.True(ReadAlongOf(game).Following);
        // The key moves on from sentence 36, so the text must now stand further down than it did
        // at sentence 30.
        Assert.True(scroll.ScrollOffset > followed);
    }

    [Theory]
    [InlineData("a file that reads other words")]
    [InlineData("read-along turned off")]
    public void Nothing_is_lit_with(string situation)
    {
        // Each case breaks one condition and keeps the other: either the words differ with
        // read-along on, or the timings fit with read-along off.
        var other = situation.StartsWith("a file", StringComparison.Ordinal);
        using var content = Content(other ? Timings.Replace("CRACK.", "BANG.", StringComparison.Ordinal) : Timings);
        using var game = Open(content, readAlong: other);
        PlayTo(game, 4);
        Assert.Equal("", LitWords(Section(game)));
        // Words that do not match are warned of exactly once; with read-along off there is no
        // warning about the timings at all.
        Assert.Equal(other ? 1 : 0, game.Log.Messages(LogLevel.Warning).Count(m => m.Contains("timings of 001A", StringComparison.Ordinal)));
    }
}
