using System.Globalization;
using Gamebook.Engine.Content;
using Gamebook.Engine.Scene;

namespace Gamebook.Scripts.Classes;

/*
 * The book's JSON files, read into the records of this folder. The reader screen, the menu and
 * its slot cards, the tutorial, the narration catalogue, the journey map and the book checker
 * all read the book through here, so they see the same book. Nothing here throws or logs: each
 * read gives its records and the faults it found, and the caller decides what to say.
 * Reading follows the JSON reader's rules: an absent member or a JSON null reads as the null
 * string, 0 or false; an absent array has no elements; arrays are read in document order.
 *
 * Gamebook, resource Text/<LANG>/<act> (Text/EN/VOR):
 *   { "conditions": true,                      optional: the book asks for story rules (below)
 *     "passages": [ passage, ... ] }           the first passage is the start passage
 *   passage: { "id": 12, "name": "12 The door", "sections": [ section, ... ] }
 *            the name is required and unique; it is what links name and what titles key on
 *   section: { "id": 1, "avatar": style id, "text": rich text, "date": "...", "img": "...",
 *              "audio": "clip;loop;delay", "end": true when the act ends after it,
 *              "links": [ link, ... ], "vars": [ { "name": "key", "value": "1" }, ... ] }
 *            only the last section's links are offered; "audio" needs three non-empty parts
 *   link:    { "id": 1, "text": button text, "nextPassage": target name,
 *              "condition": [ { "type": 1, "vars": [ { "name": "key", "value": "1" } ] } ] }
 *            a text equal to the target's name is shown as an arrow; only the first element of
 *            "condition" is read, and one condition may name a variable only once
 *
 *   Faults that stop the reader (the passages before the fault stay loaded): text that is not
 *   JSON, a passage without a name or with a name already used, a condition variable without a
 *   name or named twice, an "audio" value of fewer than three parts.
 *
 * Story rules, only for a book with "conditions": true (any other book keeps its conditions and
 * section variables as data without effect, and saves an empty variable map):
 *   - Variables are names mapped to 32-bit integers, 0 until set; one set per save slot, saved
 *     in the progress file after every move.
 *   - A passage entered by a forward move (a decision, or the start of a new game) applies the
 *     "vars" of its sections in order: "N" sets the variable to N, "+N" and "-N" add to it.
 *     Going back, resuming a saved game or showing the passage again in the other language
 *     applies nothing; going back restores the variables as they were before the move undone.
 *   - A link with no condition, or of type 0, is always offered; type 1 is offered when every
 *     listed variable equals its value; type 2 when every listed variable is at least its value.
 *     Values are integers written as strings.
 *   - A condition of another type or with a value that is not an integer, and a section
 *     variable whose value is not "N", "+N" or "-N" (or that has no name), is a book error: the
 *     reader logs one warning when it loads the book, offers such a link and skips such a
 *     variable. `gamebook check` reports them.
 *   - When no decision of a passage is offered, all are offered and a warning is logged: a
 *     book never strands its reader.
 *
 * Every file below is read the same way: text that is not JSON is a stopping fault and gives
 * no table at all (a loader then keeps what it had), a root of the wrong kind is a stopping
 * fault and gives an empty table, and a member given twice in one object keeps its last value,
 * with a fault.
 *
 * Titles, resource Text/<LANG>/Titles<act>: { "12 The door": "The door", ... }; any other root
 *   gives no titles (every passage then shows its name).
 *
 * Styles, resource Text/Styles: [ { "id": "narrator", "background_img": "...",
 *   "background_color": colour, "text_color": colour, "font_name": "...", "link_color": colour,
 *   "separator_link_color": colour, "disabled_link_color": colour, "date_color": colour,
 *   "bottom_gradient_color": colour, "header_color": colour }, ... ]
 *   colour: { "r": 0-255, "g": ..., "b": ..., "a": ... }, each read as an integer and cut to
 *   its low 8 bits (300 gives 44, -1 gives 255); an absent colour is (0, 0, 0, 0). The id is
 *   required and unique: a style without one, or with one already used, stops the reader.
 *
 * Localization table, resource Text/<lang>/LocalizedText (the code in lower case):
 *   { "main_newGame": "New game", ... }: key to interface text. A value that is not a string is
 *   a fault and reads as its JSON text.
 *
 * Passage tables, resources Text/Backgrounds and Text/Dead, shared by every language:
 *   Backgrounds: [ { "id": passage name, "background": template name }, ... ]
 *   Dead:        [ { "id": passage name, "type": ending kind, "picture": "...", "text": "..." }, ... ]
 *   "id" is the passage's name exactly; "type" is "zombies", "bloody", "nonbloody" or
 *   "survived" (compared exactly); "picture" (under Images/Endings/) and "text", both
 *   optional, are what that ending's panel shows in place of its kind's. An entry without an
 *   "id" is skipped, and an "id" given twice is a fault: the later entry's values win.
 *
 * Tutorial, resource Text/<LANG>/Tutorial: [ { "id": 0, "text": rich text, "text_link":
 *   button caption, "img": picture under Images/_Tutorial/ or "" }, ... ]. Pages are found by
 *   "id" (an absent one counts as 0), so array order does not matter; they must be numbered 0 to
 *   count - 1, each once. A repeated number keeps the later page.
 *
 * Narration list, resources Audios/<act>_Audios (the catalogue) and Audios/Reinstall_<act>_Audios:
 *   [ { "ID": "001A.mp3",
 *       "ENG": { "size": 41234, "sha256": "hex", "vtt": { "size": 512, "sha256": "hex" } },
 *       "CAT": { ... } }, ... ]
 *   in download order; one member per bucket folder of the language table, each optional, with
 *   the clip's size and SHA-256 and, under "vtt", its timing file's (001A.vtt; no "vtt", no
 *   timings). Other members are ignored. "ID" must be a plain file name (letters and digits,
 *   then .mp3): another is listed but never fetched. An entry without "ID" is skipped; one
 *   listed twice is a fault (both are kept). A size that is not a number reads as -1 (any
 *   size), and facts without a number size or a SHA-256 are a fault.
 */

/// <summary>A fault found while reading a book file: where it is, what is wrong, and whether the reader stops there.</summary>
/// <param name="Passage">The passage's name, or null when the fault is not inside a named passage.</param>
/// <param name="Stops">True when the reader stops loading at this fault; false for a book error it works around.</param>
public sealed record BookFault(string? Passage, string Message, bool Stops)
{
    /// <summary>The fault as one log line naming the resource it was found in.</summary>
    public string Describe(string source) => Passage is null ? $"{source}: {Message}" : $"{source}: passage '{Passage}': {Message}";
}

/// <summary>One gamebook file as read: its passages, whether it asks for story rules, and its faults.</summary>
public sealed class GamebookFile
{
    /// <summary>The named passages in file order, as far as each could be read (those at and after a stopping fault included).</summary>
    public List<Passage> passages = [];

    /// <summary>How many leading passages come before the first stopping fault: what the reader loads.</summary>
    public int readerCount;

    /// <summary>The book asks for story rules ("conditions": true at the top level).</summary>
    public bool conditions;

    public List<BookFault> faults = [];

    /// <summary>The first fault that stops the reader, or null.</summary>
    public BookFault? Stop => faults.Find(f => f.Stops);
}

/// <summary>An entry of the background table: the passage and the name of the template behind it.</summary>
public sealed record BackgroundEntry(string Id, string? Template);

/// <summary>An entry of the dead table: the act end, its ending kind, and its own picture and words when it has them.</summary>
public sealed record EndingEntry(string Id, string? Kind, string? Picture, string? Text);

/// <summary>A tutorial page as read: its number, text, button caption and picture name.</summary>
public sealed record TutorialPage(int Id, string? Text, string? LinkText, string? Img);

/// <summary>Reads the book's JSON files into records; the format is documented at the top of this file.</summary>
public static class BookReader
{
    /// <summary>Reads a gamebook's text. Nothing throws: every fault is in the result.</summary>
    public static GamebookFile ReadGamebook(string text) => ReadGamebook(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Reads a gamebook's text given as UTF-8. Nothing throws: every fault is in the result.</summary>
    public static GamebookFile ReadGamebook(byte[] utf8)
    {
        var book = new GamebookFile();
        List<TopMember> members;
        try
        {
            members = TopMembers(utf8);
        }
        catch (System.Text.Json.JsonException e)
        {
            book.faults.Add(new BookFault(null, $"not valid JSON: {e.Message}", Stops: true));
            return book;
        }

        // Each passage is parsed on its own rather than the whole book at once, so that reading
        // a large book holds one passage's tree at a time beside the records already made.
        var repeated = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var passages = JsonValue.Absent;
        List<JsonValue>? passageList = null;
        for (var m = 0; m < members.Count; m++)
        {
            var member = members[m];
            if (!seen.Add(member.Name))
            {
                repeated.Add(member.Name);
            }

            var last = members.FindLastIndex(other => other.Name == member.Name) == m;
            if (member.Elements is { } elements)
            {
                var list = new List<JsonValue>(elements.Count);
                for (var i = 0; i < elements.Count; i++)
                {
                    list.Add(Slice(utf8, elements[i], $"{member.Name}[{i}].", repeated));
                }

                if (last && member.Name == "passages")
                {
                    passageList = list;
                }
            }
            else
            {
                var value = Slice(utf8, member.Value, member.Name + ".", repeated);
                if (last && member.Name == "conditions")
                {
                    book.conditions = value.IsBool && value.AsBool();
                }
                else if (last && member.Name == "passages")
                {
                    passages = value;
                }
            }
        }

        book.faults.AddRange(repeated.Select(member => new BookFault(null, $"member \"{member}\" is given more than once (the last value is used)", Stops: false)));
        var names = new HashSet<string>(StringComparer.Ordinal);
        var stopped = false;
        var count = passageList?.Count ?? passages.Count;
        for (var p = 0; p < count; p++)
        {
            var faultsBefore = book.faults.Count;
            var passage = ReadPassage(passageList is null ? passages[p] : passageList[p], p, book, names);
            stopped |= book.faults.Skip(faultsBefore).Any(f => f.Stops);
            if (passage is not null)
            {
                book.passages.Add(passage);
                if (!stopped)
                {
                    book.readerCount++;
                }
            }
        }

        return book;
    }

    /// <summary>A member of the book's top-level object: its value's bytes, and each element's when it is an array of objects.</summary>
    private sealed record TopMember(string Name, Range Value, List<Range>? Elements);

    /// <summary>
    /// The top-level members of a gamebook in document order, the whole text checked as JSON on
    /// the way (as the JSON reader would: comments and trailing commas allowed). A root that is
    /// not an object is one member with no name, so that it reads as a book with no passages.
    /// </summary>
    private static List<TopMember> TopMembers(byte[] utf8)
    {
        var options = new System.Text.Json.JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip };
        var reader = new System.Text.Json.Utf8JsonReader(utf8, options);
        var members = new List<TopMember>();
        reader.Read();
        if (reader.TokenType != System.Text.Json.JsonTokenType.StartObject)
        {
            var start = (int)reader.TokenStartIndex;
            reader.Skip();
            members.Add(new TopMember("", start..(int)reader.BytesConsumed, null));
        }
        else
        {
            while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                reader.Read();
                var start = (int)reader.TokenStartIndex;
                List<Range>? elements = null;
                if (reader.TokenType == System.Text.Json.JsonTokenType.StartArray)
                {
                    elements = [];
                    while (reader.Read() && reader.TokenType != System.Text.Json.JsonTokenType.EndArray)
                    {
                        var element = (int)reader.TokenStartIndex;
                        reader.Skip();
                        elements.Add(element..(int)reader.BytesConsumed);
                    }
                }
                else
                {
                    reader.Skip();
                }

                members.Add(new TopMember(name, start..(int)reader.BytesConsumed, elements));
            }
        }

        // Anything after the root value is not JSON: reading on says so.
        while (reader.Read())
        {
        }

        return members;
    }

    /// <summary>Parses one value of the book's text, naming each member it repeats by its place in the whole book.</summary>
    private static JsonValue Slice(byte[] utf8, Range range, string prefix, List<string> repeated)
    {
        var value = JsonValue.Parse(utf8.AsMemory(range), out var inside);
        repeated.AddRange(inside.Select(path => path.StartsWith('[') ? prefix.TrimEnd('.') + path : prefix + path));
        return value;
    }

    /// <summary>Reads a titles file: passage name to title. Null when the text is not JSON; a root that is not an object gives none.</summary>
    public static Dictionary<string, string?>? ReadTitles(string text, List<BookFault> faults)
    {
        if (Parse(text, faults) is not { } root)
        {
            return null;
        }

        var titles = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (!root.IsObject)
        {
            faults.Add(new BookFault(null, "the root must be an object of passage names and titles", Stops: true));
        }

        foreach (var (name, value) in root.Members())
        {
            titles[name] = value.AsString();
        }

        return titles;
    }

    /// <summary>
    /// Reads the styles file into a table by id. A style without an id, or with an id already
    /// used, is a stopping fault: the styles before it are kept and reading ends there.
    /// </summary>
    public static Dictionary<string, Style> ReadStyles(string text, List<BookFault> faults)
    {
        var styles = new Dictionary<string, Style>(StringComparer.Ordinal);
        if (Parse(text, faults) is not { } root)
        {
            return styles;
        }

        if (!root.IsArray)
        {
            faults.Add(new BookFault(null, "the root must be an array of styles", Stops: true));
            return styles;
        }

        for (var i = 0; i < root.Count; i++)
        {
            var json = root[i];
            var style = new Style
            {
                backgroundImg = json["background_img"].AsString(),
                backgroundColor = ReadColor(json["background_color"]),
                textColor = ReadColor(json["text_color"]),
                textFont = json["font_name"].AsString(),
                linkColor = ReadColor(json["link_color"]),
                separatorLinkColor = ReadColor(json["separator_link_color"]),
                disabledLinkColor = ReadColor(json["disabled_link_color"]),
                dateColor = ReadColor(json["date_color"]),
                gradientColor = ReadColor(json["bottom_gradient_color"]),
                headerColor = ReadColor(json["header_color"]),
            };

            var id = json["id"].AsString();
            if (string.IsNullOrEmpty(id))
            {
                faults.Add(new BookFault(null, $"style {i + 1} has no id", Stops: true));
                break;
            }

            if (!styles.TryAdd(id, style))
            {
                faults.Add(new BookFault(null, $"style id '{id}' appears twice", Stops: true));
                break;
            }
        }

        return styles;
    }

    /// <summary>A colour object {"r","g","b","a"}: each component's low 8 bits (300 gives 44, -1 gives 255).</summary>
    public static Color ReadColor(JsonValue json) =>
        new(unchecked((byte)json["r"].AsInt()), unchecked((byte)json["g"].AsInt()), unchecked((byte)json["b"].AsInt()), unchecked((byte)json["a"].AsInt()));

    /// <summary>Reads a localization table: key to interface text. Null when the text is not JSON; a root that is not an object gives none.</summary>
    public static Dictionary<string, string>? ReadLocalization(string text, List<BookFault> faults)
    {
        if (Parse(text, faults) is not { } root)
        {
            return null;
        }

        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!root.IsObject)
        {
            faults.Add(new BookFault(null, "the root must be an object of keys and texts", Stops: true));
        }

        foreach (var (key, value) in root.Members())
        {
            if (!value.IsString)
            {
                faults.Add(new BookFault(null, $"key '{key}': the text must be a string", Stops: false));
            }

            table[key] = value.AsString() ?? "";
        }

        return table;
    }

    /// <summary>Reads the background table in file order. Null when the text is not JSON.</summary>
    public static List<BackgroundEntry>? ReadBackgrounds(string text, List<BookFault> faults) =>
        ReadPassageTable(text, faults, (id, entry) => new BackgroundEntry(id, entry["background"].AsString()));

    /// <summary>Reads the dead table in file order. Null when the text is not JSON.</summary>
    public static List<EndingEntry>? ReadEndings(string text, List<BookFault> faults) =>
        ReadPassageTable(text, faults, (id, entry) => new EndingEntry(id, entry["type"].AsString(), entry["picture"].AsString(), entry["text"].AsString()));

    private static List<T>? ReadPassageTable<T>(string text, List<BookFault> faults, Func<string, JsonValue, T> read)
    {
        if (Parse(text, faults) is not { } root)
        {
            return null;
        }

        if (!root.IsArray)
        {
            faults.Add(new BookFault(null, "the root must be an array of entries", Stops: true));
            return [];
        }

        var entries = new List<T>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < root.Count; i++)
        {
            if (root[i]["id"].AsString() is not { Length: > 0 } id)
            {
                faults.Add(new BookFault(null, $"entry {i + 1} has no \"id\"", Stops: false));
                continue;
            }

            if (!ids.Add(id))
            {
                faults.Add(new BookFault(id, "given twice", Stops: false));
            }

            entries.Add(read(id, root[i]));
        }

        return entries;
    }

    /// <summary>Reads the tutorial's pages in file order. Null when the text is not JSON.</summary>
    public static List<TutorialPage>? ReadTutorial(string text, List<BookFault> faults)
    {
        if (Parse(text, faults) is not { } root)
        {
            return null;
        }

        if (!root.IsArray || root.Count == 0)
        {
            faults.Add(new BookFault(null, "the root must be a non-empty array of pages", Stops: true));
            return [];
        }

        var pages = new List<TutorialPage>();
        var numbers = new HashSet<int>();
        for (var i = 0; i < root.Count; i++)
        {
            var json = root[i];
            var page = new TutorialPage(json["id"].AsInt(), json["text"].AsString(), json["text_link"].AsString(), json["img"].AsString());
            pages.Add(page);
            if (!json["id"].IsNumber)
            {
                faults.Add(new BookFault(null, $"a page has no number \"id\"{(json["id"].IsAbsent ? "" : $" ({json["id"].ToJsonText()})")}", Stops: false));
            }
            else if (!numbers.Add(page.Id))
            {
                faults.Add(new BookFault(null, $"page {page.Id}: the number is used twice", Stops: false));
            }
        }

        var missing = Enumerable.Range(0, pages.Count).Where(n => !numbers.Contains(n)).ToList();
        var beyond = numbers.Where(n => n < 0 || n >= pages.Count).Order().ToList();
        if (missing.Count > 0 || beyond.Count > 0)
        {
            var found = new[]
            {
                missing.Count > 0 ? "no page " + string.Join(", ", missing) : null,
                beyond.Count > 0 ? "found " + string.Join(", ", beyond) : null,
            };
            faults.Add(new BookFault(null, $"pages must be numbered 0 to {pages.Count - 1}: {string.Join("; ", found.OfType<string>())}", Stops: false));
        }

        return pages;
    }

    /// <summary>
    /// Reads a narration list (the catalogue or the reinstall list) in file order, with the facts
    /// of each bucket folder of the language table. Null when the text is not JSON.
    /// </summary>
    public static List<NarrationCatalogue.Entry>? ReadCatalogue(string text, List<BookFault> faults)
    {
        if (Parse(text, faults) is not { } root)
        {
            return null;
        }

        if (!root.IsArray)
        {
            faults.Add(new BookFault(null, "the root must be an array of {\"ID\": \"001A.mp3\", …}", Stops: true));
            return [];
        }

        var entries = new List<NarrationCatalogue.Entry>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < root.Count; i++)
        {
            var element = root[i];
            if (element["ID"].AsString() is not { } id)
            {
                faults.Add(new BookFault(null, $"entry {i + 1} has no \"ID\"", Stops: false));
                continue;
            }

            if (!Narration.IsPlainFileName(id))
            {
                faults.Add(new BookFault(null, $"entry {i + 1}: '{id}' is not a plain narration file name (letters and digits, then .mp3)", Stops: false));
            }

            if (!ids.Add(id))
            {
                faults.Add(new BookFault(null, $"{id}: listed twice", Stops: false));
            }

            var expected = new Dictionary<string, (long, string?)>(StringComparer.Ordinal);
            var timings = new Dictionary<string, (long, string?)>(StringComparer.Ordinal);
            foreach (var folder in Languages.All.Select(language => language.BucketFolder))
            {
                var clip = element[folder];
                if (clip.IsAbsent)
                {
                    continue;
                }

                if (ReadFileFacts(clip, $"{id}: no \"{folder}\" size and SHA-256", faults) is { } facts)
                {
                    expected[folder] = facts;
                }

                if (clip["vtt"] is { IsAbsent: false } timing
                    && ReadFileFacts(timing, $"{id}: no \"{folder}\" \"vtt\" size and SHA-256", faults) is { } timingFacts)
                {
                    timings[folder] = timingFacts;
                }
            }

            entries.Add(new NarrationCatalogue.Entry(id, expected, timings));
        }

        return entries;
    }

    /// <summary>A file's listed size and SHA-256; null when the facts are not an object. Facts without both are a fault.</summary>
    private static (long Size, string? Sha256)? ReadFileFacts(JsonValue json, string fault, List<BookFault> faults)
    {
        var size = json["size"];
        var sha256 = json["sha256"].AsString();
        if (!json.IsObject || !size.IsNumber || string.IsNullOrEmpty(sha256))
        {
            faults.Add(new BookFault(null, fault, Stops: false));
        }

        return json.IsObject ? (size.IsNumber ? (long)size.AsDouble() : -1, sha256) : null;
    }

    /// <summary>Parses a book file: null, with a stopping fault, when the text is not JSON; a member given twice is a fault.</summary>
    private static JsonValue? Parse(string text, List<BookFault> faults)
    {
        try
        {
            var root = JsonValue.Parse(text, out var repeated);
            faults.AddRange(repeated.Select(member => new BookFault(null, $"member \"{member}\" is given more than once (the last value is used)", Stops: false)));
            return root;
        }
        catch (System.Text.Json.JsonException e)
        {
            faults.Add(new BookFault(null, $"not valid JSON: {e.Message}", Stops: true));
            return null;
        }
    }

    private static Passage? ReadPassage(JsonValue json, int index, GamebookFile book, HashSet<string> names)
    {
        var passage = new Passage { id = json["id"].AsInt(), name = json["name"].AsString(), sections = [] };
        if (passage.name is null)
        {
            book.faults.Add(new BookFault(null, $"passage {index + 1} has no name", Stops: true));
            return null;
        }

        if (!names.Add(passage.name))
        {
            book.faults.Add(new BookFault(passage.name, "the name appears twice", Stops: true));
            return null;
        }

        // A section with a stopping fault is still read as far as it goes, so that the checker
        // sees the rest of the book; the reader loads nothing from this passage on.
        var sections = json["sections"];
        for (var s = 0; s < sections.Count; s++)
        {
            var where = sections.Count > 1 ? $"section {s + 1}: " : "";
            passage.sections.Add(ReadSection(sections[s], where, passage.name, book));
        }

        return passage;
    }

    private static Section ReadSection(JsonValue json, string where, string passage, GamebookFile book)
    {
        var section = new Section
        {
            id = json["id"].AsInt(),
            style = json["avatar"].AsString(),
            text = json["text"].AsString(),
            date = json["date"].AsString(),
            ilustrationImg = json["img"].AsString(),
            end = json["end"].AsBool(),
            vars = [],
        };

        var audio = json["audio"];
        if (!audio.IsNull)
        {
            // "clip;loop;delay": the JSON text form without its quotes, split at ';' dropping empty parts.
            var parts = audio.ToJsonText().Trim('"').Split(';', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3)
            {
                book.faults.Add(new BookFault(passage, $"{where}\"audio\" must have three parts, clip;loop;delay", Stops: true));
            }
            else
            {
                section.audio = new AudioReader
                {
                    clipName = parts[0],
                    loop = parts[1] == "true",
                    delay = float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var delay) ? delay : 0,
                };
            }
        }

        var links = json["links"];
        for (var l = 0; l < links.Count; l++)
        {
            section.links.Add(ReadLink(links[l], $"{where}decision {l + 1}: ", passage, book));
        }

        var vars = json["vars"];
        for (var v = 0; v < vars.Count; v++)
        {
            var variable = new GameVariable { id = vars[v]["name"].AsString(), value = vars[v]["value"].AsString() };
            section.vars.Add(variable);
            if (book.conditions && StoryRules.FaultOf(variable) is { } fault)
            {
                book.faults.Add(new BookFault(passage, where + fault, Stops: false));
            }
        }

        return section;
    }

    private static Link ReadLink(JsonValue json, string where, string passage, GamebookFile book)
    {
        var link = new Link
        {
            id = json["id"].AsInt(),
            text = json["text"].AsString(),
            nextPassage = json["nextPassage"].AsString(),
            condition = new Link.LinkConditions(),
        };

        var condition = json["condition"];
        if (condition.Count == 0)
        {
            return link;
        }

        var first = condition[0];
        link.condition.type = first["type"].AsInt();
        link.condition.vars = new Dictionary<string, string?>(StringComparer.Ordinal);
        var vars = first["vars"];
        for (var v = 0; v < vars.Count; v++)
        {
            var name = vars[v]["name"].AsString();
            if (name is null)
            {
                book.faults.Add(new BookFault(passage, $"{where}a condition variable has no name", Stops: true));
                continue;
            }

            if (!link.condition.vars.TryAdd(name, vars[v]["value"].AsString()))
            {
                book.faults.Add(new BookFault(passage, $"{where}the condition variable '{name}' appears twice", Stops: true));
            }
        }

        if (book.conditions && StoryRules.FaultOf(link.condition) is { } fault)
        {
            book.faults.Add(new BookFault(passage, where + fault, Stops: false));
        }

        return link;
    }
}
