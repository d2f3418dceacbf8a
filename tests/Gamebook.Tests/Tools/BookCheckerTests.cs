/*
 * Checks the book checker by breaking a small sound book in one way at a time and comparing the
 * reported problems with the expected ones. The faults sit in two tables keyed by a readable name,
 * one for the book and its files and one for narration timings, and the theories run them by that
 * name. A fault either changes the TinyBook model before Write puts it on disk, or edits the
 * written files afterwards; Check then reads the result. Plain facts cover the sound book, the
 * timed book and a check without the bucket.
 */
using System.Text.Json.Nodes;
using Gamebook.Tools;

namespace Gamebook.Tests.Tools;

/// <summary>
/// To add a fault, add an entry to one of the tables; the theories pick it up from the keys. Make
/// the same change in English and Catalan unless the difference between them is the fault, or the
/// comparison of the two languages adds lines of its own.
/// </summary>
public sealed class BookCheckerTests
{
    /// <summary>
    /// Model runs before the book is written, so its change also reaches what Write derives from
    /// the passages, such as the catalogue. Files runs after, so it can make one file disagree with
    /// the others. Either may be null and is then skipped. Lines must be the complete list of
    /// problems, including those that follow from the fault, because the tests reject extra ones
    /// too.
    /// </summary>
    private sealed record Case(Action<TinyBook>? Model, Action<TinyBook>? Files, params string[] Lines);

    /// <summary>
    /// These paths are relative to the content folder and do two jobs: they locate the file to edit
    /// or delete, and they are the prefix the checker prints before each problem in that file.
    /// </summary>
    private const string EnBook = "Text/EN/VOR.json";
    private const string CaBook = "Text/CA/VOR.json";
    /// <summary>
    /// The sound book lists 001A, 001B, 002C, 003C and 004C in that order, and the cases below pick
    /// entries by position: RemoveAt(1) drops 001B and n[2] is 002C. A change to the fixture's
    /// order or passages would make them break another entry than their expected lines name.
    /// </summary>
    private const string Catalogue = "Audios/VOR_Audios.json";

    /// <summary>
    /// Each case breaks the sound book in one way; the lines are every problem the checker must
    /// print for it (a line ending in "…" matches any line that starts with the rest).
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a decision to a passage that does not exist"] = new(
            b => b.English[0].Links[0] = ("Go left", "2 Lft"),
            null,
            $"{EnBook}: 1 Start: a decision leads to '2 Lft', which is not a passage",
            $"{EnBook}: 2 Left: not reachable from the start passage '1 Start'",
            $"{EnBook}: 4 Home: not reachable from the start passage '1 Start'",
            $"{CaBook}: 1 Inici: decisions [2, 3] differ from English '1 Start' [?, 3]"),
        ["a passage no road reaches"] = new(
            b =>
            {
                // The passage is added to both languages with the same end and kind, so they still
                // agree and no missing kind is reported. What remains is that no decision leads to
                // it, which gives one line for each language.
                b.English.Add(new("5 Attic") { End = true, Kind = "bloody" });
                b.Catalan.Add(new("5 Golfes") { End = true, Kind = "bloody" });
            },
            null,
            $"{EnBook}: 5 Attic: not reachable from the start passage '1 Start'",
            $"{CaBook}: 5 Golfes: not reachable from the start passage '1 Inici'"),
        ["a loop with no way to an end"] = new(
            b =>
            {
                // The new passage links only to itself, and the start passage links to it so that
                // it is reachable. That leaves the missing way out as the only fault. The start
                // passage is not reported, since its other decisions still lead to ends.
                b.English.Add(new("5 Attic") { Links = { ("Stay", "5 Attic") } });
                b.English[0].Links.Add(("Climb", "5 Attic"));
                b.Catalan.Add(new("5 Golfes") { Links = { ("Queda't", "5 Golfes") } });
                b.Catalan[0].Links.Add(("Puja", "5 Golfes"));
            },
            null,
            $"{EnBook}: 5 Attic: no road from here reaches an act end",
            $"{CaBook}: 5 Golfes: no road from here reaches an act end"),
        ["a passage with neither decisions nor an end"] = new(
            b =>
            {
                // Index 2 is passage 3, which has no decisions, so clearing End leaves nowhere to
                // go. Two checks notice this separately, the one for a stuck reader and the one
                // for a road to an end, hence two lines for each language.
                b.English[2].End = false;
                b.Catalan[2].End = false;
            },
            null,
            $"{EnBook}: 3 Right: no decisions and not an act end: the reader would be stuck here",
            $"{EnBook}: 3 Right: no road from here reaches an act end",
            $"{CaBook}: 3 Dreta: no decisions and not an act end: the reader would be stuck here",
            $"{CaBook}: 3 Dreta: no road from here reaches an act end"),
        ["a name without a space after the number"] = new(
            b =>
            {
                // The decision is renamed along with the passage, or it would be reported as
                // leading to no passage. Without a space and words the name does not count as
                // number 3, so English seems to lack that passage and the Catalan comparison shows
                // the target as "?", giving [2, ?].
                b.English[2].Name = "3";
                b.English[0].Links[1] = ("Go right", "3");
            },
            null,
            $"{EnBook}: 3: the name must be a number, a space and words (\"12 The bell tower\")",
            $"{EnBook}: no passage 3 (Catalan has '3 Dreta')",
            $"{CaBook}: 1 Inici: decisions [2, 3] differ from English '1 Start' [2, ?]"),
        ["two passages with one number"] = new(
            b =>
            {
                // Here too the decision follows the new name, so its target exists. Both English
                // decisions now lead to number 2, which the comparison prints as [2, 2], while
                // Catalan still has its passage 3.
                b.English[2].Name = "2 Right";
                b.English[0].Links[1] = ("Go right", "2 Right");
            },
            null,
            $"{EnBook}: 2 Right: the number 2 is used by '2 Left' too",
            $"{EnBook}: no passage 3 (Catalan has '3 Dreta')",
            $"{CaBook}: 1 Inici: decisions [2, 3] differ from English '1 Start' [2, 2]",

            // The fixture narrates by the English names, so it lists 002C twice and has no 003C.
            $"{Catalogue}: 002C.mp3: listed twice",
            $"{Catalogue}: 3 Dreta: no narration 003C.mp3 in the catalogue"),
        ["decisions in another order"] = new(
            b => b.Catalan[0].Links.Reverse(),
            null,
            $"{CaBook}: 1 Inici: decisions [3, 2] differ from English '1 Start' [2, 3]"),
        ["an act end in one language only"] = new(
            b =>
            {
                // A decision whose text equals its target is an arrow, printed as "4 (arrow)". It
                // gives the Catalan passage a way on, so it is not reported as stuck, and an arrow
                // has the same C narration as an act end, so the catalogue still fits. Only the
                // differences from English are left.
                b.Catalan[2].End = false;
                b.Catalan[2].Links.Add(("4 Casa", "4 Casa"));
            },
            null,
            $"{CaBook}: 3 Dreta: decisions [4 (arrow)] differ from English '3 Right' []",
            $"{CaBook}: 3 Dreta: does not end the act, but English '3 Right' does"),
        ["an ending kind the languages disagree on"] = new(
            b => b.Passage("3 Dreta").Kind = "zombies",
            null,
            "Text/Dead.json: 3 Dreta: ending kind 'zombies' differs from English '3 Right' ('bloody')"),
        ["an act end without an ending kind"] = new(
            b => b.Passage("4 Home").Kind = null,
            null,
            "Text/Dead.json: 4 Home: an act end without an ending kind"),
        ["an ending kind that is not one of the four"] = new(
            b => b.Passage("4 Home").Kind = "Survived",
            null,
            "Text/Dead.json: 4 Home: ending kind 'Survived' is not one of zombies, bloody, nonbloody, survived",
            "Text/Dead.json: 4 Casa: ending kind 'survived' differs from English '4 Home' ('Survived')"),
        ["a dead table entry for a passage that is not an end"] = new(
            null,
            b => b.Edit("Text/Dead.json", n => n.AsArray().Add(new JsonObject { ["id"] = "2 Left", ["type"] = "bloody" })),
            "Text/Dead.json: 2 Left: the passage is not an act end"),
        ["a dead table entry naming no passage"] = new(
            null,
            b => b.Edit("Text/Dead.json", n => n.AsArray().Add(new JsonObject { ["id"] = "9 Nowhere", ["type"] = "bloody" })),
            "Text/Dead.json: 9 Nowhere: names no passage"),
        ["an ending picture that is not there, or not a plain name"] = new(
            null,
            b => b.Edit("Text/Dead.json", n =>
            {
                // The two entries fail in different ways. "bloody9" is an acceptable name, so it
                // is looked up under Images/Endings and not found; "../UI/icon" holds a path and
                // is refused as a name, with no line about a missing file.
                n[0]!["picture"] = "bloody9";
                n[1]!["picture"] = "../UI/icon";
            }),
            "Text/Dead.json: 3 Right: picture 'Images/Endings/bloody9' not found",
            "Text/Dead.json: 4 Home: picture '../UI/icon' is not a plain picture name"),
        ["a passage without a title"] = new(
            null,
            b => b.Edit("Text/EN/TitlesVOR.json", n => n.AsObject().Remove("2 Left")),
            "Text/EN/TitlesVOR.json: 2 Left: no title"),
        ["a background entry naming no passage"] = new(
            null,
            b => b.Edit("Text/Backgrounds.json", n => n.AsArray().Add(new JsonObject { ["id"] = "1 Begin", ["background"] = "Night" })),
            "Text/Backgrounds.json: 1 Begin: names no passage"),
        ["a background template that does not exist"] = new(
            null,
            b => b.Edit("Text/Backgrounds.json", n => n[0]!["background"] = "Dusk"),
            "Text/Backgrounds.json: 1 Start: background template 'Dusk' is missing or does not load (BackgroundsTemplates/Dusk.json)"),
        ["a background template that does not load"] = new(
            null,
            b => b.Edit("BackgroundsTemplates/Night.json", n => n["children"]![0]!["image"]!["fit"] = "tile"),
            "BackgroundsTemplates/Night.json: does not load as a template: Template 'BackgroundsTemplates/Night' is not valid: unknown fit 'tile'",
            "Text/Backgrounds.json: 1 Start: background template 'Night' is missing or does not load (BackgroundsTemplates/Night.json)",
            "Text/Backgrounds.json: 1 Inici: background template 'Night' is missing or does not load (BackgroundsTemplates/Night.json)"),
        ["a template layer whose picture is missing"] = new(
            null,
            b => b.Edit("BackgroundsTemplates/Night.json", n => n["children"]![0]!["image"]!["sprite"] = "Images/Backgrounds/sun"),
            "BackgroundsTemplates/Night.json: layer 'moon': picture 'Images/Backgrounds/sun' not found"),
        ["a localization key in one language only"] = new(
            null,
            b => b.Edit("Text/EN/LocalizedText.json", n => n["extra_key"] = "Extra"),
            "Text/CA/LocalizedText.json: key 'extra_key' is missing: the English table has it"),
        ["a localization key the code looks up is missing"] = new(
            null,
            b =>
            {
                // Removed from both tables, so comparing the languages finds no difference. The
                // lines can then come only from the check of the keys the program looks up, one
                // for each table.
                b.Edit("Text/EN/LocalizedText.json", n => n.AsObject().Remove("popup_ok"));
                b.Edit("Text/CA/LocalizedText.json", n => n.AsObject().Remove("popup_ok"));
            },
            "Text/EN/LocalizedText.json: key 'popup_ok' is missing: the program looks it up (the screen would show ***)",
            "Text/CA/LocalizedText.json: key 'popup_ok' is missing: the program looks it up (the screen would show ***)"),
        ["tutorial pages with a gap in their numbers"] = new(
            null,
            b => b.Edit("Text/EN/Tutorial.json", n => n[1]!["id"] = 2),
            "Text/EN/Tutorial.json: pages must be numbered 0 to 1: no page 1; found 2"),
        ["a tutorial picture that is missing"] = new(
            null,
            b => b.Edit("Text/CA/Tutorial.json", n => n[1]!["img"] = "page9.png"),
            "Text/CA/Tutorial.json: page 1: picture 'Images/_Tutorial/page9.png' not found"),
        ["a picture the program shows is missing"] = new(
            null,
            b => File.Delete(Path.Combine(b.Content, "Images/Title/title_ca.png")),
            "Images/Title/title_ca.png: picture not found (the program shows it)"),
        ["an unknown tag in a passage"] = new(
            b => b.English[1].Text = "A <blink>light</blink> in the window.",
            null,
            $"{EnBook}: 2 Left: markup: '<blink>' is not a tag the reader knows, so it shows as text"),
        ["a tag left open in a decision"] = new(
            b => b.Catalan[0].Links[1] = ("Vés a la <b>dreta", "3 Dreta"),
            null,
            $"{CaBook}: 1 Inici: decision 'Vés a la <b>dreta': markup: <b> never closed"),
        ["a section style that does not exist"] = new(
            b => b.English[3].Style = "ghost",
            null,
            $"{EnBook}: 4 Home: style 'ghost' is not in Text/Styles",
            $"{CaBook}: 4 Casa: section styles [narrator] differ from English '4 Home' [ghost]"),
        ["a section in another style in one language"] = new(
            b => b.Catalan[1].Style = "radio",
            b => b.Edit("Text/Styles.json", n => n.AsArray().Add(new JsonObject { ["id"] = "radio" })),
            $"{CaBook}: 2 Esquerra: section styles [radio] differ from English '2 Left' [narrator]"),
        ["an audio value the reader cannot load"] = new(
            null,
            b => b.Edit(EnBook, n => n["passages"]![0]!["sections"]![0]!["audio"] = "001A;true"),
            $"{EnBook}: 1 Start: \"audio\" must have three parts, clip;loop;delay (the reader stops loading here)"),
        ["decisions on a section before the last"] = new(
            null,
            b => b.Edit(CaBook, n => n["passages"]![1]!["sections"]!.AsArray().Insert(0, new JsonObject
            {
                ["text"] = "Un primer tros.",
                ["links"] = new JsonArray(new JsonObject { ["text"] = "Torna", ["nextPassage"] = "1 Inici" }),
            })),
            $"{CaBook}: 2 Esquerra: section 1: decisions on a section before the last are never offered",
            $"{CaBook}: 2 Esquerra: section styles [(none), narrator] differ from English '2 Left' [narrator]"),
        ["a table that is not JSON"] = new(
            null,
            b => b.WriteText("Text/Dead.json", "[{\"id\": \"3 Right\","),
            "Text/Dead.json: not valid JSON: …"),
        ["a member given twice"] = new(
            null,
            b =>
            {
                // The text is edited directly because a JsonObject cannot hold one name twice. The
                // insertion goes before the first "type", which belongs to entry 0, hence the path
                // "[0].type". As the last value counts, the entry keeps its first kind and no line
                // about a differing ending kind follows.
                var text = File.ReadAllText(Path.Combine(b.Content, "Text/Dead.json"));
                b.WriteText("Text/Dead.json", text.Insert(text.IndexOf("\"type\"", StringComparison.Ordinal), "\"type\": \"nonbloody\", "));
            },
            "Text/Dead.json: member \"[0].type\" is given more than once (the last value is used)"),
        ["an act in one language only"] = new(
            null,
            b => File.Delete(Path.Combine(b.Content, CaBook)),
            $"{CaBook}: not found: act VOR has a gamebook in English only",
            "Text/Dead.json: 3 Dreta: names no passage",
            "Text/Dead.json: 4 Casa: names no passage",
            "Text/Backgrounds.json: 1 Inici: names no passage"),
        ["narration missing from the catalogue"] = new(
            null,
            b => b.Edit(Catalogue, n => n.AsArray().RemoveAt(1)),
            $"{Catalogue}: 1 Start: no narration 001B.mp3 in the catalogue"),
        ["narration made by the wrong rule"] = new(
            null,
            b => b.Edit(Catalogue, n => n[2]!["ID"] = "002A.mp3"),
            $"{Catalogue}: 002A.mp3: no passage has this narration (an act end or an arrow has C only; decisions with text have A and B)",
            $"{Catalogue}: 002A.mp3: not in the bucket (ENG/002A.mp3)",
            $"{Catalogue}: 002A.mp3: not in the bucket (CAT/002A.mp3)",
            $"{Catalogue}: 2 Left: no narration 002C.mp3 in the catalogue"),
        ["a catalogue entry that is not a plain file name"] = new(
            null,
            b => b.Edit(Catalogue, n => n[0]!["ID"] = "../001A.mp3"),
            $"{Catalogue}: entry 1: '../001A.mp3' is not a plain narration file name (letters and digits, then .mp3)",
            $"{Catalogue}: 1 Start: no narration 001A.mp3 in the catalogue"),
        ["a catalogue entry without a bucket's facts"] = new(
            null,
            b => b.Edit(Catalogue, n => n[3]!.AsObject().Remove("CAT")),
            $"{Catalogue}: 003C.mp3: no \"CAT\" size and SHA-256"),
        ["a narration file missing from the bucket"] = new(
            null,
            b => File.Delete(Path.Combine(b.Bucket, "CAT", "002C.mp3")),
            $"{Catalogue}: 002C.mp3: not in the bucket (CAT/002C.mp3)"),
        ["a narration file of the wrong size"] = new(
            null,
            b => File.AppendAllText(Path.Combine(b.Bucket, "ENG", "001A.mp3"), "!"),
            $"{Catalogue}: 001A.mp3: ENG/001A.mp3 has 23 bytes, the list says 22"),
        ["a narration file with other bytes of the same size"] = new(
            null,
            b => File.WriteAllText(Path.Combine(b.Bucket, "ENG", "004C.mp3"), "ENG 004C.mp3 narratioN"),
            $"{Catalogue}: 004C.mp3: ENG/004C.mp3 has SHA-256 …"),
        ["a reinstall entry the catalogue does not list"] = new(
            null,
            b => b.Edit("Audios/Reinstall_VOR_Audios.json", n => n.AsArray().Add(new JsonObject { ["ID"] = "009A.mp3" })),
            $"Audios/Reinstall_VOR_Audios.json: 009A.mp3: not in {Catalogue}",
            "Audios/Reinstall_VOR_Audios.json: 009A.mp3: not in the bucket (ENG/009A.mp3)",
            "Audios/Reinstall_VOR_Audios.json: 009A.mp3: not in the bucket (CAT/009A.mp3)"),
    };

    /// <summary>
    /// Hands the theory only the names, which the test looks up again in the table. Strings can be
    /// serialized by xUnit, so each case can be listed and run by itself; a Case holding delegates
    /// cannot.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Fact]
    public void TheSoundFixturePassesWithASummary()
    {
        using var book = new TinyBook().Write();

        var report = book.Check();

        // Compared before the summary so that a failure shows the problems themselves.
        Assert.Empty(report.Problems);
        // The passages are counted once for the two languages together. The five narration files
        // are A and B for the start passage, which has decisions with text, and one C each for the
        // arrow passage and the two ends: 2 + 1 + 1 + 1.
        Assert.Equal(["Book VOR: 4 passages in 2 languages, 2 endings, 5 narration files: no problems"], report.Lines);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void EachFaultGivesItsLines(string name)
    {
        var fault = Cases[name];
        using var book = new TinyBook();
        // The order of these three steps matters: a model change made after Write would never
        // reach the disk, and a file edit made before it would have no file to work on.
        fault.Model?.Invoke(book);
        book.Write();
        fault.Files?.Invoke(book);

        var report = book.Check();

        var shown = string.Join("\n", report.Problems);
        Assert.False(report.Passed);
        // A line ending in "…" is matched without that last character, as a prefix. It serves
        // where the rest is awkward to fix in a test, such as the JSON parser's own message or a
        // SHA-256. Other lines must match a problem exactly. The order of the problems is not
        // checked.
        foreach (var line in fault.Lines)
        {
            Assert.True(
                line.EndsWith('…') ? report.Problems.Any(p => p.StartsWith(line[..^1], StringComparison.Ordinal)) : report.Problems.Contains(line),
                $"expected the line\n  {line}\nin\n{shown}");
        }

        // Each expected line has been found by now, so with distinct lines an equal count means
        // that nothing else was reported. This is what catches a check that starts to complain
        // about a neighbouring passage or file.
        Assert.True(fault.Lines.Length == report.Problems.Count, $"expected {fault.Lines.Length} lines, got:\n{shown}");
        // A failing report prints its problems and nothing more: the summary line belongs to a
        // report without problems.
        Assert.Equal(report.Problems, report.Lines);
    }

    /// <summary>Faults of timing files, in a book whose clips are real MP3s with timings beside them.</summary>
    private static readonly Dictionary<string, Case> TimingCases = new()
    {
        ["a cue that reads other words than its sentence"] = new(
            null,
            b => Relist(b, "ENG", "003C.mp3", b.WriteTiming("ENG", "003C.mp3", ["You stand in the dark and look."])),
            $"{Catalogue}: 003C.mp3: ENG/003C.vtt: cue 1 reads 'You stand in the dark and look.' where the sentence is 'You stand in the dark and listen.' ('3 Right')"),
        ["a passage with more sentences than cues"] = new(
            b => b.Catalan[3].Text = "Ets a casa. <b>Per fi.</b>",
            b => Relist(b, "CAT", "004C.mp3", b.WriteTiming("CAT", "004C.mp3", ["Ets a casa."])),
            $"{Catalogue}: 004C.mp3: CAT/004C.vtt has 1 cues for the 2 sentences of '4 Casa'"),
        ["a decisions reading timed in another order"] = new(
            null,
            b => Relist(b, "ENG", "001B.mp3", b.WriteTiming("ENG", "001B.mp3", ["Go right", "Go left"])),
            $"{Catalogue}: 001B.mp3: ENG/001B.vtt: cue 1 reads 'Go right' where the decision is 'Go left' ('1 Start')"),
        ["a cue past the end of its clip"] = new(
            null,
            b => Relist(b, "CAT", "001A.mp3", b.WriteTiming("CAT", "001A.mp3", ["You stand in the dark and listen."], last: 3.5)),
            $"{Catalogue}: 001A.mp3: CAT/001A.vtt: cue 1 ends at 3.500 s, past the end of the clip (3.…"),
        ["a timing file that is not WebVTT"] = new(
            null,
            b => Relist(b, "ENG", "002C.mp3", WriteBytes(b, "ENG/002C.vtt", "1\n00:00.500 --> 00:01.000\nYou stand.")),
            $"{Catalogue}: 002C.mp3: ENG/002C.vtt is not a timing file: no WEBVTT signature on the first line"),
        ["a listed timing file missing from the bucket"] = new(
            null,
            b => File.Delete(Path.Combine(b.Bucket, "CAT", "002C.vtt")),
            $"{Catalogue}: 002C.mp3: not in the bucket (CAT/002C.vtt)"),
        ["a timing file changed after the catalogue was written"] = new(
            null,
            b => File.AppendAllText(Path.Combine(b.Bucket, "ENG", "004C.vtt"), "\n"),
            $"{Catalogue}: 004C.mp3: ENG/004C.vtt has …"),
    };

    public static TheoryData<string> TimingCaseNames => [.. TimingCases.Keys];

    [Fact]
    public void TimedNarrationPassesAndABucketWithoutTimingsStaysValid()
    {
        // Timed must be set before Write, which is when the timing files are made. The initializer
        // runs first, so the chained call sees it.
        using var timed = new TinyBook { Timed = true }.Write();
        Assert.Empty(timed.Check().Problems);
        // Guards against an empty success: if the fixture had written no timings, the check above
        // would pass without having looked at one.
        Assert.True(File.Exists(Path.Combine(timed.Bucket, "CAT", "001B.vtt")));
    }

    [Theory]
    [MemberData(nameof(TimingCaseNames))]
    public void EachTimingFaultGivesItsLine(string name)
    {
        var fault = TimingCases[name];
        // The timed book is used even for a fault in the model, since the expected line comes from
        // comparing the passage's sentences with the cues of a timing file.
        using var book = new TinyBook { Timed = true };
        fault.Model?.Invoke(book);
        book.Write();
        fault.Files?.Invoke(book);

        var problems = book.Check().Problems;

        // A timing fault must give exactly one line; Single throws if a case lists none or
        // several.
        var line = fault.Lines.Single();
        // Stricter than the test of the other faults: the report must hold this one problem and
        // nothing else, either exactly or, for a line ending in "…", by its beginning. The count
        // is tested first so that an empty report fails the assertion instead of throwing on
        // problems[0].
        Assert.True(
            line.EndsWith('…') ? problems.Count == 1 && problems[0].StartsWith(line[..^1], StringComparison.Ordinal) : problems.SequenceEqual([line]),
            $"expected only the line\n  {line}\nin\n{string.Join("\n", problems)}");
    }

    /// <summary>Lists a rewritten timing file's facts in the catalogue, as the builder would.</summary>
    private static void Relist(TinyBook book, string folder, string clip, JsonObject facts) =>
        book.Edit(Catalogue, n => n.AsArray().Single(e => (string?)e!["ID"] == clip)![folder]!["vtt"] = facts);

    /// <summary>
    /// Writes text as it stands into the bucket, for a timing file the fixture's own writer would
    /// not produce. The returned facts come from the same bytes, so once Relist has put them in the
    /// catalogue the size and hash agree, and the checker reports the content rather than a changed
    /// file. The path is relative to the bucket, as in "ENG/002C.vtt".
    /// </summary>
    private static JsonObject WriteBytes(TinyBook book, string file, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(Path.Combine(book.Bucket, file), bytes);
        return TinyBook.FactsOf(bytes);
    }

    [Fact]
    public void WithoutABucketTheCatalogueIsStillCheckedButNotTheFiles()
    {
        using var book = new TinyBook().Write();
        // Two faults are planted: a missing file, which only a look into the bucket can reveal,
        // and below it a missing catalogue entry, 001B, which shows from the book alone.
        File.Delete(Path.Combine(book.Bucket, "ENG", "001A.mp3"));
        book.Edit(Catalogue, n => n.AsArray().RemoveAt(1));

        var report = book.Check(withBucket: false);

        // The single line proves both halves: the catalogue was still compared with the passages,
        // and the deleted 001A.mp3 went unmentioned because the bucket was left out.
        Assert.Equal([$"{Catalogue}: 1 Start: no narration 001B.mp3 in the catalogue"], report.Problems);
    }
}
