/*
 * Follows a gamebook from its JSON file to the reader's dictionary, its log and its screen. Most
 * tests write a small content folder, start a game on it through GameHarness and look at the
 * result; the caching test calls BookFiles directly and the last one calls BookReader on plain
 * text. Between them they fix the defaults for missing members, the way a faulty or missing book
 * is shown, when a book is read again, and which text encodings are accepted. Content must be
 * written before the harness starts, since the reader opens the book then.
 */
using System.Text.Json.Nodes;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.UI;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

public sealed class GamebookLoaderTests
{
    [Fact]
    public void Records_take_defaults_where_the_resource_is_silent_and_only_the_first_condition()
    {
        // The passage numbered 5 comes first in the file, which lets the test tell file order from
        // number order. The first audio text holds an empty part, "004A;;true;2", and the second
        // spells its loop flag "True".
        var book = new BookBuilder().Passage("5 Late start", [new JsonObject
        {
            ["id"] = 7,
            ["text"] = "A section.",
            ["img"] = "pic",
            ["date"] = "1 May",
            ["audio"] = "004A;;true;2",
            ["links"] = new JsonArray(
                new JsonObject { ["id"] = 1, ["text"] = "Plain", ["nextPassage"] = "1 First" },
                new JsonObject
                {
                    ["id"] = 2, ["text"] = "Two conditions", ["nextPassage"] = "1 First",
                    ["condition"] = new JsonArray(
                        new JsonObject { ["type"] = 3, ["vars"] = new JsonArray(new JsonObject { ["name"] = "key", ["value"] = "yes" }) },
                        new JsonObject { ["type"] = 9, ["vars"] = new JsonArray(new JsonObject { ["name"] = "other", ["value"] = "no" }) }),
                },
                new JsonObject { ["id"] = 3, ["text"] = "Empty condition", ["nextPassage"] = "1 First", ["condition"] = new JsonArray() }),
        }, new JsonObject { ["id"] = 8, ["audio"] = "004A;True;1.5" }]).Passage("1 First", "The lower number comes second.", ("Back", "5 Late start"));

        using var content = Books.Content(book);
        using var game = GameHarness.Start(content.Root);

        var gamebook = game.Reader.Gamebook;
        // Keys follow the file, and play starts at its first passage rather than at the lowest
        // number.
        Assert.Equal(["5 Late start", "1 First"], gamebook.Keys);
        Assert.Equal("5 Late start", Scripts.GameManager.currentPassage);

        var first = gamebook["5 Late start"].sections[0];
        // The section gives no "end", so it reads as false; likewise missing vars are an empty
        // collection, not null.
        Assert.Equal((7, "pic", "1 May", false), (first.id, first.ilustrationImg, first.date, first.end));
        Assert.Empty(first.vars);
        // The empty part between the two semicolons is skipped, which leaves the three expected:
        // clip, loop, delay.
        Assert.Equal(("004A", true, 2f), (first.audio!.clipName, first.audio.loop, first.audio.delay));
        // A link without a condition gets type 0 and null vars. The third link's empty array gives
        // the same, so code that reads vars must allow for null.
        Assert.Equal((0, null), (first.links[0].condition.type, first.links[0].condition.vars));
        // Of the two conditions in the array only the first is kept: type 3 with key = yes. Type 9
        // and its variable leave no trace.
        Assert.Equal(3, first.links[1].condition.type);
        Assert.Equal(new Dictionary<string, string?> { ["key"] = "yes" }, first.links[1].condition.vars);
        Assert.Equal((0, null), (first.links[2].condition.type, first.links[2].condition.vars));

        var second = gamebook["5 Late start"].sections[1];
        // Only lower-case "true" turns the loop on, so "True" gives false without a fault. The
        // delay is read with a point as its decimal mark.
        Assert.Equal(("004A", false, 1.5f), (second.audio!.clipName, second.audio.loop, second.audio.delay));
        // A section without links gets an empty list, but one without text gets null.
        Assert.Empty(second.links);
        Assert.Null(second.text);
    }

    [Fact]
    public void Opening_the_reader_again_loads_each_passage_once()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        // Switching the reader off and on opens it a second time in the same game. The sample book
        // has four passages, and the count must stay there instead of growing or failing on
        // repeated names.
        game.Reader.gameObject.SetActive(false);
        game.Reader.gameObject.SetActive(true);
        Assert.Equal(4, game.Reader.Gamebook.Count);
    }

    /// <summary>
    /// Each row pairs a broken gamebook with words its message must hold: two audio parts instead
    /// of three, a passage name used twice, a passage with no name, a variable repeated inside one
    /// condition, and JSON that breaks off.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{"passages": [{"name": "1 A", "sections": [{"text": "x", "audio": "001A;true"}]}]}""", "three parts" },
        { """{"passages": [{"name": "1 A", "sections": []}, {"name": "1 A", "sections": []}]}""", "appears twice" },
        { """{"passages": [{"id": 1, "sections": []}]}""", "has no name" },
        { """{"passages": [{"name": "1 A", "sections": [{"links": [{"nextPassage": "1 A", "condition": [{"vars": [{"name": "v", "value": "1"}, {"name": "v", "value": "2"}]}]}]}]}]}""", "appears twice" },
        { """{"passages": [ {"name": """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_gamebook_is_named_on_the_reader_with_its_fault(string gamebook, string reason)
    {
        // Cloned because Books.Localization is shared: adding keys to it directly would change the
        // texts other tests see.
        var localization = (JsonObject)Books.Localization.DeepClone();
        localization["reader_loadFailed"] = "Could not open";
        localization["reader_loadFailed_desc"] = "Run gamebook check.";
        using var content = Books.Content(localization: localization);
        content.Write("Text/EN/VOR", gamebook);
        using var game = GameHarness.Start(content.Root);
        game.Settle();

        // Exactly one error line is expected, so the same fault must not be logged again at a
        // later step of opening.
        var error = Assert.Single(game.Log.Messages(LogLevel.Error));
        Assert.Contains("Text/EN/VOR", error);
        Assert.Contains(reason, error);
        Assert.Equal("Could not open", game.Reader.txtTitleSection.text);
        // The label with the fault is the only one in the content area, so no passage text is
        // shown beside it. It runs from the resource path through the reason to the localized
        // advice.
        var shown = Assert.Single(game.Reader.content.GetComponentsInChildren<RichTextLabel>());
        Assert.True(shown.gameObject.ActiveInHierarchy);
        Assert.StartsWith("Text/EN/VOR", shown.text);
        Assert.Contains(reason, shown.text);
        Assert.EndsWith("Run gamebook check.", shown.text);
        // With rich text off, characters in the message that look like tags are shown as they
        // stand.
        Assert.False(shown.richText);
        Assert.False(game.Reader.gobLinksContainer.ActiveSelf);
        // No passage was entered, so the current passage reads "-1" and no decisions are offered.
        Assert.Equal("-1", Scripts.GameManager.currentPassage);
    }

    [Fact]
    public void A_missing_gamebook_is_an_error_and_the_reader_says_so()
    {
        using var content = Books.Content();
        File.Delete(Path.Combine(content.Root, "Text/EN/VOR.json"));
        using var game = GameHarness.Start(content.Root);
        Assert.Contains("not found", Assert.Single(game.Log.Messages(LogLevel.Error)));
        // The dictionary is empty rather than null, so code that looks up passages still works
        // after a failed load.
        Assert.Empty(game.Reader.Gamebook);
        Assert.Contains("'Text/EN/VOR' not found", Assert.Single(game.Reader.content.GetComponentsInChildren<RichTextLabel>()).text);
    }

    [Fact]
    public void The_book_is_read_once_while_its_file_stays_as_it_was_and_again_once_it_changes()
    {
        using var content = Books.Content();
        var file = Path.Combine(content.Root, "Text", "EN", "VOR.json");
        // Explicit times make the change certain: two quick writes could otherwise carry the same
        // time on a coarse file system clock.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-5));
        // No harness runs here, so a service set has to be made current before a store is assigned
        // to it.
        new Engine.Services.ServiceSet().MakeCurrent();
        Engine.Content.Resources.Store = new Engine.Content.ResourceStore(content.Root);

        // The menu's endings line, the reader and the map share one reading.
        var first = Scripts.BookFiles.Read("Text/EN/VOR");
        // The same instance, not merely an equal book, shows that the file was not parsed again.
        Assert.Same(first, Scripts.BookFiles.Read("Text/EN/VOR"));
        Assert.Equal(4, first!.passages.Count);

        content.WriteJson("Text/EN/VOR", new BookBuilder().Passage("1 Only", "Rewritten.").Build());
        // Four minutes ago instead of five: the changed file must replace the reading held from
        // before.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-4));
        Assert.Equal(["1 Only"], Scripts.BookFiles.Read("Text/EN/VOR")!.passages.Select(p => p.name));

        // Another content folder with the same file is another book.
        using var other = Books.Content();
        // The time is set close to that of the rewritten book, yet this folder must give its own
        // four passages and not "1 Only". A missing book gives null instead of an exception.
        File.SetLastWriteTimeUtc(Path.Combine(other.Root, "Text", "EN", "VOR.json"), DateTime.UtcNow.AddMinutes(-4));
        Engine.Content.Resources.Store = new Engine.Content.ResourceStore(other.Root);
        Assert.Equal(4, Scripts.BookFiles.Read("Text/EN/VOR")!.passages.Count);
        Assert.Null(Scripts.BookFiles.Read("Text/EN/Missing"));
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-8 with a byte order mark")]
    [InlineData("utf-16 with a byte order mark")]
    [InlineData("utf-8 with a broken letter")]
    public void The_book_file_reads_the_same_in_any_encoding_the_text_reader_takes(string encoding)
    {
        using var content = Books.Content();
        var file = Path.Combine(content.Root, "Text", "EN", "VOR.json");
        // Puts letters outside ASCII into the last passage; the middle dot and the accented o take
        // two bytes each in UTF-8, so a wrong decoding would show.
        var text = File.ReadAllText(file).Replace("Dawn finds you alive.", "L'alba et troba viu, col·lecció.", StringComparison.Ordinal);
        // The marks are EF BB BF for UTF-8 and FF FE for little-endian UTF-16, the byte order
        // Encoding.Unicode writes. The broken case falls to the last arm and starts as plain
        // UTF-8.
        var bytes = encoding switch
        {
            "utf-8" => System.Text.Encoding.UTF8.GetBytes(text),
            "utf-8 with a byte order mark" => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)],
            "utf-16 with a byte order mark" => [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes(text)],
            _ => System.Text.Encoding.UTF8.GetBytes(text),
        };
        if (encoding == "utf-8 with a broken letter")
        {
            // The middle dot's second byte cut: the letter reads as the replacement character.
            var dot = text.IndexOf('·', StringComparison.Ordinal);
            // Converts the character index to a byte index, since the two differ once a longer
            // letter comes earlier. The slices keep the byte at that index, drop the next one and
            // go on from at + 2.
            var at = System.Text.Encoding.UTF8.GetByteCount(text[..dot]);
            bytes = [.. bytes[..(at + 1)], .. bytes[(at + 2)..]];
        }

        File.WriteAllBytes(file, bytes);
        using var game = GameHarness.Start(content.Root);

        Assert.Equal(["1 The square", "2 The tower", "3 The river", "4 The end"], game.Reader.Gamebook.Keys);
        var ending = game.Reader.Gamebook["4 The end"].sections[0].text;
        // The damage stays within one letter: the "l" after the cut dot survives, and the JSON
        // around it still parses.
        Assert.Equal(encoding == "utf-8 with a broken letter" ? "L'alba et troba viu, col\uFFFDlecció." : "L'alba et troba viu, col·lecció.", ending);
    }

    [Fact]
    public void A_member_given_twice_is_named_by_its_place_in_the_book_and_its_last_value_read()
    {
        var book = Scripts.Classes.BookReader.ReadGamebook("""
            { "conditions": false,
              "passages": [
                { "name": "1 A", "sections": [{ "text": "first", "text": "second" }] },
                { "name": "2 B", "name": "2 C", "sections": [] } ],
              "conditions": true }
            """);

        // The later true wins over the earlier false, as with the repeated text and name below.
        Assert.True(book.conditions);
        Assert.Equal(["1 A", "2 C"], book.passages.Select(p => p.name));
        Assert.Equal("second", book.passages[0].sections[0].text);
        // Paths count from zero and name the passage and section. The faults follow the order of
        // the repeats in the text, so "conditions" comes last although it first appears at the
        // top.
        Assert.Equal(
            ["member \"passages[0].sections[0].text\" is given more than once (the last value is used)",
             "member \"passages[1].name\" is given more than once (the last value is used)",
             "member \"conditions\" is given more than once (the last value is used)"],
            book.faults.Select(f => f.Message));

        // Text after the book, or a fault deep in a late passage, is not JSON: nothing is read.
        foreach (var broken in new[] { """{ "passages": [] } []""", """{ "passages": [{ "name": "1 A" }, { "name": "2 B", "sections": [{ ] }] }""" })
        {
            var read = Scripts.Classes.BookReader.ReadGamebook(broken);
            // The second text holds a complete passage "1 A" before the stray bracket, and even
            // that is not returned. Broken JSON gives up the whole book, unlike a fault in a
            // well-formed one, where the other passages are still read.
            Assert.Empty(read.passages);
            Assert.StartsWith("not valid JSON: ", Assert.Single(read.faults).Message);
            Assert.True(read.faults[0].Stops);
        }
    }
}
