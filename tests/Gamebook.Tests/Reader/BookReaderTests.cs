/*
 * Passes short JSON texts to BookReader's methods and compares both the entries returned and the
 * faults collected on the way. Each table method takes a fault list from the caller, while
 * ReadGamebook returns a book that holds its own. The tests pin down three outcomes: no table for
 * text that is not JSON, an empty one for a wrong root, and otherwise entries with faults that may
 * leave them usable. The order of the faults is part of what is checked.
 */
using Gamebook.Scripts;
using Gamebook.Scripts.Classes;

namespace Gamebook.Tests.Reader;

/// <summary>The book's files read straight through the one reader, without a scene.</summary>
public sealed class BookReaderTests
{
    /// <summary>
    /// Describes each fault as if the file were called "f", which is why the expected lines start
    /// with "f: ".
    /// </summary>
    private static List<string> Lines(List<BookFault> faults) => [.. faults.Select(f => f.Describe("f"))];

    /// <summary>Every reader of a table: text that is not JSON gives no table; a root of the wrong kind an empty one. Both stop.</summary>
    public static TheoryData<string> Readers => ["titles", "localization", "backgrounds", "endings", "tutorial", "catalogue"];

    /// <summary>
    /// The tables differ in type, so they are returned as the non-generic ICollection, enough to
    /// check for null or empty. A name without an arm of its own is read as the catalogue.
    /// </summary>
    private static System.Collections.ICollection? Read(string reader, string text, List<BookFault> faults) => reader switch
    {
        "titles" => BookReader.ReadTitles(text, faults),
        "localization" => BookReader.ReadLocalization(text, faults),
        "backgrounds" => BookReader.ReadBackgrounds(text, faults),
        "endings" => BookReader.ReadEndings(text, faults),
        "tutorial" => BookReader.ReadTutorial(text, faults),
        _ => BookReader.ReadCatalogue(text, faults),
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Text_that_is_not_JSON_gives_nothing_and_a_wrong_root_an_empty_table(string reader)
    {
        var faults = new List<BookFault>();
        // The text breaks off inside its first object, so no reader can take it as JSON whatever
        // root it expects.
        Assert.Null(Read(reader, "[{\"id\": ", faults));
        Assert.StartsWith("f: not valid JSON: ", Assert.Single(Lines(faults)));
        Assert.True(faults[0].Stops);

        // The same list is used again, and Assert.Single below would also count the first fault.
        faults.Clear();
        // Titles and localization expect an object, so an array is wrong for them; the other
        // readers expect an array and get an object.
        var wrongRoot = reader is "titles" or "localization" ? "[1, 2]" : """{"id": "1 A"}""";
        Assert.Empty(Read(reader, wrongRoot, faults)!);
        Assert.StartsWith("f: the root must be ", Assert.Single(Lines(faults)));
        Assert.True(faults[0].Stops);
    }

    [Fact]
    public void The_dead_table_keeps_file_order_skips_entries_without_an_id_and_names_one_given_twice()
    {
        var faults = new List<BookFault>();
        var entries = BookReader.ReadEndings("""
            [ { "id": "9 Out", "type": "survived", "picture": "survived2", "text": "Out at last." },
              { "type": "bloody" },
              { "id": "", "type": "bloody" },
              { "id": "4 Bite", "type": "zombies", "type": "bloody" },
              { "id": "9 Out", "type": "Survived " } ]
            """, faults)!;

        // Entries 2 and 3 are dropped, one for a missing id and one for an empty id. The repeated
        // passage keeps both entries, and "Survived " keeps its capital and trailing space, so
        // values are not tidied here.
        Assert.Equal(
            [new("9 Out", "survived", "survived2", "Out at last."), new("4 Bite", "bloody", null, null), new EndingEntry("9 Out", "Survived ", null, null)],
            entries);
        // Two ways of counting meet here: the member path is zero-based, so [3] is the fourth
        // entry, while "entry 2" counts from one. The repeated member is listed ahead of the
        // faults about entries before it.
        Assert.Equal(
            ["f: member \"[3].type\" is given more than once (the last value is used)", "f: entry 2 has no \"id\"", "f: entry 3 has no \"id\"", "f: passage '9 Out': given twice"],
            Lines(faults));
        Assert.DoesNotContain(faults, f => f.Stops);

        // Assigning a fresh list to faults makes the empty check below speak for this call only.
        // The unknown member "other" is ignored, and a missing background is null without a fault.
        Assert.Equal([new BackgroundEntry("1 A", "Night"), new BackgroundEntry("2 B", null)],
            BookReader.ReadBackgrounds("""[{ "id": "1 A", "background": "Night", "other": 1 }, { "id": "2 B" }]""", faults = []));
        Assert.Empty(faults);
    }

    [Fact]
    public void Localization_texts_are_strings_and_another_value_reads_as_its_JSON_text_with_a_fault()
    {
        var faults = new List<BookFault>();
        var table = BookReader.ReadLocalization("""{ "popup_ok": "OK", "count": 3, "none": null, "": "empty key" }""", faults)!;

        // The number 3 becomes "3" and null becomes an empty string, both with a fault. The empty
        // key is kept without one.
        Assert.Equal(new Dictionary<string, string> { ["popup_ok"] = "OK", ["count"] = "3", ["none"] = "", [""] = "empty key" }, table);
        Assert.Equal(["f: key 'count': the text must be a string", "f: key 'none': the text must be a string"], Lines(faults));
    }

    [Fact]
    public void Tutorial_pages_keep_file_order_and_their_numbering_faults_are_named()
    {
        var faults = new List<BookFault>();
        var pages = BookReader.ReadTutorial("""
            [ { "id": 1, "text": "Second", "text_link": "Go", "img": "p.png" },
              { "text": "No number" },
              { "id": 1, "text": "Second again" },
              { "id": 7 } ]
            """, faults)!;

        // A page without a number is kept with id 0, and the two pages numbered 1 both stay, in
        // file order.
        Assert.Equal([new(1, "Second", "Go", "p.png"), new(0, "No number", null, null), new(1, "Second again", null, null), new TutorialPage(7, null, null, null)], pages);
        // Four pages should be numbered 0 to 3. The ids given are 1, 1 and 7, so 0, 2 and 3 are
        // missing; the page whose id fell back to 0 does not count as page 0.
        Assert.Equal(
            ["f: a page has no number \"id\"", "f: page 1: the number is used twice", "f: pages must be numbered 0 to 3: no page 0, 2, 3; found 7"],
            Lines(faults));

        // Numbers out of order are no fault as long as 0 to n - 1 are each there once, and the
        // pages are not sorted.
        Assert.Equal([1, 0], BookReader.ReadTutorial("""[{ "id": 1 }, { "id": 0 }]""", faults = [])!.Select(p => p.Id));
        Assert.Empty(faults);
    }

    [Fact]
    public void Titles_map_names_to_titles_and_a_name_given_twice_keeps_its_last_title()
    {
        var faults = new List<BookFault>();
        var titles = BookReader.ReadTitles("""{ "1 A": "The square", "2 B": null, "1 A": "The old square" }""", faults)!;

        // A null title stays in the table as null and brings no fault; only the repeated name
        // does.
        Assert.Equal(new Dictionary<string, string?> { ["1 A"] = "The old square", ["2 B"] = null }, titles);
        Assert.Equal(["f: member \"1 A\" is given more than once (the last value is used)"], Lines(faults));
    }

    [Fact]
    public void A_narration_list_gives_each_folders_facts_and_names_what_is_wrong_with_them()
    {
        var faults = new List<BookFault>();
        var entries = BookReader.ReadCatalogue("""
            [ { "ID": "001A.mp3", "ENG": { "size": 10, "sha256": "aa", "vtt": { "size": 2, "sha256": "bb" } }, "CAT": { "size": 12, "sha256": "cc" }, "note": 1 },
              { "ID": "002A.mp3", "ENG": { "size": "10", "sha256": "dd" }, "CAT": 5 },
              { "id": "003A.mp3" },
              { "ID": "../004A.mp3" },
              { "ID": "001A.mp3", "ENG": { "size": 10, "sha256": "aa", "vtt": {} } } ]
            """, faults)!;

        // Member names are case-sensitive, so the entry with "id" is left out. The name with a
        // path in it and the second 001A.mp3 are reported but kept, so entries[2] and entries[3]
        // below are the fourth and fifth in the text.
        Assert.Equal(["001A.mp3", "002A.mp3", "../004A.mp3", "001A.mp3"], entries.Select(e => e.Id));
        Assert.Equal(new Dictionary<string, (long, string?)> { ["ENG"] = (10, "aa"), ["CAT"] = (12, "cc") }, entries[0].Expected);
        Assert.Equal(new Dictionary<string, (long, string?)> { ["ENG"] = (2, "bb") }, entries[0].Timings);
        // The size "10" is a string, so it reads as -1 while the hash beside it is kept. "CAT" is
        // a number, not an object, and gives no entry.
        Assert.Equal(new Dictionary<string, (long, string?)> { ["ENG"] = (-1, "dd") }, entries[1].Expected);
        Assert.Empty(entries[2].Expected);
        // An empty "vtt" object still counts as present: size -1, no hash, and a fault.
        Assert.Equal(new Dictionary<string, (long, string?)> { ["ENG"] = (-1, null) }, entries[3].Timings);
        Assert.Equal(
            [
                "f: 002A.mp3: no \"ENG\" size and SHA-256",
                "f: 002A.mp3: no \"CAT\" size and SHA-256",
                "f: entry 3 has no \"ID\"",
                "f: entry 4: '../004A.mp3' is not a plain narration file name (letters and digits, then .mp3)",
                "f: 001A.mp3: listed twice",
                "f: 001A.mp3: no \"ENG\" \"vtt\" size and SHA-256",
            ],
            Lines(faults));

        // The program takes a size that is not a number as any size (in either language here).
        Assert.True(NarrationCatalogue.IsClipStored(entries[1], new Dictionary<string, long> { ["002A.mp3"] = 99 }));
    }

    [Fact]
    public void A_gamebook_read_past_a_stopping_fault_gives_the_reader_only_the_passages_before_it()
    {
        var book = BookReader.ReadGamebook("""
            { "passages": [
                { "name": "1 A", "sections": [{ "text": "a", "links": [{ "text": "On", "nextPassage": "2 B" }] }] },
                { "name": "2 B", "sections": [{ "text": "b", "audio": "002A;true" }] },
                { "name": "3 C", "sections": [{ "text": "c", "end": true }] },
                { "name": "1 A", "sections": [] } ] }
            """);

        // Reading goes on after the fault in "2 B", so later faults are found in the same pass.
        // The second "1 A" is not added.
        Assert.Equal(["1 A", "2 B", "3 C"], book.passages.Select(p => p.name));
        // Only "1 A" comes before the first stopping fault, so the reader may use one passage
        // although three were read.
        Assert.Equal(1, book.readerCount);
        Assert.Equal(
            ["f: passage '2 B': \"audio\" must have three parts, clip;loop;delay", "f: passage '1 A': the name appears twice"],
            Lines(book.faults));
        // Stop is the very object in the list, the first fault that stops, not a copy or the
        // latest one.
        Assert.Same(book.faults[0], book.Stop);
    }
}
