using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gamebook.Scripts;
using Gamebook.Tools;

namespace Gamebook.Tests.Tools;

/// <summary>
/// A small, sound book written to a temporary folder: four passages in English and Catalan that
/// split and rejoin (1 offers 2 and 3; 2 has an arrow to 4; 3 and 4 end the act), with every
/// table, picture, localization key, tutorial page and narration file the checker asks for.
/// A test changes the model before <see cref="Write"/>, or a written file after it, to break
/// one thing.
/// </summary>
internal sealed class TinyBook : IDisposable
{
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAAC0lEQVR4nGNgAAIAAAUAAXpeqz8AAAAASUVORK5CYII=");
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public TinyBook()
    {
        // A fresh GUID gives each instance its own folder, so tests running in parallel do not
        // overwrite one another.
        Root = Path.Combine(Path.GetTempPath(), "gamebook-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // A link whose text equals its target is the arrow form. NarrationFiles depends on that
        // equality, so changing only one half of the pair for "2 Left" also changes which
        // narration files are written.
        English =
        [
            new("1 Start") { Links = { ("Go left", "2 Left"), ("Go right", "3 Right") } },
            new("2 Left") { Links = { ("4 Home", "4 Home") } },
            new("3 Right") { End = true, Kind = "bloody" },
            new("4 Home") { End = true, Kind = "survived" },
        ];
        // Numbers, links and ending kinds mirror the English list, because the narration names are
        // taken from the English pages and used for both languages.
        Catalan =
        [
            new("1 Inici") { Links = { ("Vés a l'esquerra", "2 Esquerra"), ("Vés a la dreta", "3 Dreta") } },
            new("2 Esquerra") { Links = { ("4 Casa", "4 Casa") } },
            new("3 Dreta") { End = true, Kind = "bloody" },
            new("4 Casa") { End = true, Kind = "survived" },
        ];
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "Content");

    public string Bucket => Path.Combine(Root, "bucket");

    public List<Page> English { get; }

    public List<Page> Catalan { get; }

    /// <summary>
    /// Write each clip as a real MP3 of <see cref="ClipSeconds"/> of silence, with a timing file
    /// beside it listed in the catalogue: one cue per sentence (per decision for a "B" file).
    /// </summary>
    public bool Timed { get; set; }

    public double ClipSeconds { get; set; } = 3;

    /// <summary>
    /// Searches both languages by current name; Single throws when the name is absent or occurs
    /// twice, so a renamed page must be looked up by its new name.
    /// </summary>
    public Page Passage(string name) => English.Concat(Catalan).Single(p => p.Name == name);

    /// <summary>Writes the content folder and the bucket from the model.</summary>
    public TinyBook Write()
    {
        WriteJson("Text/Styles.json", new JsonArray(new JsonObject { ["id"] = "narrator" }));
        foreach (var (code, pages) in new[] { ("EN", English), ("CA", Catalan) })
        {
            WriteJson($"Text/{code}/VOR.json", new JsonObject { ["passages"] = new JsonArray([.. pages.Select(p => (JsonNode)p.ToJson())]) });
            var titles = new JsonObject();
            foreach (var page in pages)
            {
                titles[page.Name] = "A title";
            }

            WriteJson($"Text/{code}/TitlesVOR.json", titles);
            var localized = new JsonObject();
            foreach (var key in CodeReferences.LocalizationKeys)
            {
                localized[key] = code + " " + key;
            }

            WriteJson($"Text/{code}/LocalizedText.json", localized);
            WriteJson($"Text/{code}/Tutorial.json", new JsonArray(
                new JsonObject { ["id"] = 0, ["text"] = "Tap <b>Next</b>.", ["text_link"] = "Next", ["img"] = "page1.png" },
                new JsonObject { ["id"] = 1, ["text"] = "Read on.", ["text_link"] = "Start", ["img"] = "" }));
        }

        WriteJson("Text/Dead.json", new JsonArray([.. English.Concat(Catalan).Where(p => p.End && p.Kind is not null)
            .Select(p => (JsonNode)new JsonObject { ["id"] = p.Name, ["type"] = p.Kind })]));
        WriteJson("Text/Backgrounds.json", new JsonArray(
            new JsonObject { ["id"] = English[0].Name, ["background"] = "Night" },
            new JsonObject { ["id"] = Catalan[0].Name, ["background"] = "Night" }));
        WriteJson("BackgroundsTemplates/Night.json", new JsonObject
        {
            ["name"] = "Night",
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "moon",
                ["image"] = new JsonObject { ["sprite"] = "Images/Backgrounds/moon", ["fit"] = "contain" },
            }),
        });
        foreach (var picture in CodeReferences.Pictures.Append("Images/Backgrounds/moon").Append("Images/_Tutorial/page1"))
        {
            WriteBytes(picture + ".png", Png);
        }

        var catalogue = new JsonArray();
        foreach (var (name, i) in English.SelectMany(p => p.NarrationFiles()).Select((n, i) => (n, i)))
        {
            var entry = new JsonObject { ["ID"] = name };
            foreach (var (folder, pages) in new[] { ("ENG", English), ("CAT", Catalan) })
            {
                var bytes = Timed ? SilentMp3(ClipSeconds) : System.Text.Encoding.UTF8.GetBytes($"{folder} {name} narration");
                var file = Path.Combine(Bucket, folder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
                var facts = FactsOf(bytes);
                if (Timed)
                {
                    var page = pages.Single(p => p.NarrationFiles().Contains(name));
                    facts["vtt"] = WriteTiming(folder, name, name.EndsWith("B.mp3", StringComparison.Ordinal)
                        ? [.. page.Links.Select(l => NarrationSentences.OfDecision(l.Text))]
                        : NarrationSentences.OfSections([page.Text]));
                }

                entry[folder] = facts;
            }

            catalogue.Add(entry);
        }

        WriteJson("Audios/VOR_Audios.json", catalogue);
        WriteJson("Audios/Reinstall_VOR_Audios.json", new JsonArray());
        return this;
    }

    /// <summary>Rewrites a written JSON file of the content folder.</summary>
    public void Edit(string file, Action<JsonNode> change)
    {
        // The file must exist already, so call this after Write. The callback has to change the
        // node in place, since that same root is what gets saved.
        var path = Path.Combine(Content, file);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        change(node);
        File.WriteAllText(path, node.ToJsonString(Indented));
    }

    /// <summary>
    /// Writes a timing file for a clip in the bucket, one cue a second from 0.5 s (the last ending
    /// at <paramref name="last"/> when given), and returns its catalogue facts.
    /// </summary>
    public JsonObject WriteTiming(string folder, string clip, IReadOnlyList<string> cues, double last = 0)
    {
        var vtt = new System.Text.StringBuilder("WEBVTT\n\n");
        for (var i = 0; i < cues.Count; i++)
        {
            var end = i == cues.Count - 1 && last > 0 ? last : i + 1.0;
            vtt.Append($"{i + 1}\n00:00:{i:00}.500 --> {TimeSpan.FromSeconds(end):hh\\:mm\\:ss\\.fff}\n{cues[i]}\n\n");
        }

        var bytes = System.Text.Encoding.UTF8.GetBytes(vtt.ToString());
        File.WriteAllBytes(Path.Combine(Bucket, folder, clip[..^4] + ".vtt"), bytes);
        return FactsOf(bytes);
    }

    /// <summary>MPEG-1 layer III frames of silence, 44.1 kHz mono at 32 kbit/s.</summary>
    private static byte[] SilentMp3(double seconds)
    {
        var frame = new byte[104];
        frame[0] = 0xFF;
        frame[1] = 0xFB;
        frame[2] = 0x10;
        frame[3] = 0xC0;
        return Gamebook.Engine.Audio.MpegSilence.Append(frame, (float)seconds - (1152f / 44100));
    }

    /// <summary>A file's catalogue facts: its size and SHA-256.</summary>
    public static JsonObject FactsOf(byte[] bytes) =>
        new() { ["size"] = bytes.Length, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)) };

    /// <summary>
    /// Passing null instead of the bucket path runs the checker without a bucket folder.
    /// </summary>
    public BookReport Check(bool withBucket = true) => BookChecker.Check(Content, withBucket ? Bucket : null);

    public void Dispose()
    {
        // A missing folder also raises an IOException, so disposing twice, or after a test deleted
        // the folder, is quiet. Other exception types still reach the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The path is relative to Content and parent folders are created as needed, so a test can add
    /// a new file as well as replace one.
    /// </summary>
    public void WriteText(string file, string text)
    {
        var path = Path.Combine(Content, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void WriteJson(string file, JsonNode node) => WriteText(file, node.ToJsonString(Indented));

    private void WriteBytes(string file, byte[] bytes)
    {
        var path = Path.Combine(Content, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>One passage of one section.</summary>
    internal sealed class Page(string name)
    {
        public string Name { get; set; } = name;

        public string Text { get; set; } = "You stand in the dark and <i>listen</i>.";

        /// <summary>
        /// There is no setter, but an initializer such as Links = { ("Go left", "2 Left") } still
        /// works because it adds to this list.
        /// </summary>
        public List<(string Text, string Target)> Links { get; } = [];

        public bool End { get; set; }

        /// <summary>The ending kind written to the dead table for an act end; null for none.</summary>
        public string? Kind { get; set; }

        public string Style { get; set; } = "narrator";

        /// <summary>The narration files the book's builder makes: A and B with decisions to read, else C.</summary>
        public IEnumerable<string> NarrationFiles()
        {
            // The first word of the name is padded to three characters: "1 Start" gives "001".
            var key = Name.Split(' ')[0].PadLeft(3, '0');
            // All is true for an empty list, so a page without links gets C as well. "1 Start" has
            // link texts that differ from their targets and gets 001A.mp3 and 001B.mp3; "2 Left"
            // has only an arrow and gets 002C.mp3.
            return End || Links.All(l => l.Text == l.Target) ? [key + "C.mp3"] : [key + "A.mp3", key + "B.mp3"];
        }

        public JsonObject ToJson()
        {
            var section = new JsonObject { ["id"] = 1, ["avatar"] = Style, ["text"] = Text };
            if (Links.Count > 0)
            {
                // Link ids count from 1 in list order, so reordering Links renumbers them. The
                // property is left out entirely when there are no links, as "end" is when it is
                // false.
                section["links"] = new JsonArray([.. Links.Select((l, i) => (JsonNode)new JsonObject { ["id"] = i + 1, ["text"] = l.Text, ["nextPassage"] = l.Target })]);
            }

            if (End)
            {
                section["end"] = true;
            }

            return new JsonObject { ["id"] = 0, ["name"] = Name, ["sections"] = new JsonArray(section) };
        }
    }
}
