using Gamebook.Engine.Content;
using Gamebook.Scripts.Classes;

namespace Gamebook.Tools;

/// <summary>
/// The book checker: reads a content folder with the reader's own resource store, JSON reader
/// and rich-text parser, so that it sees what a player would, and reports every fault an author
/// can make: broken roads, passages the two languages disagree on, missing titles, table entries
/// for passages that do not exist, missing endings, pictures, localization keys and narration.
/// Checks run in a fixed order (story, tables, interface, narration), so a report reads the same
/// from run to run. Nothing is written; the content and the bucket are only read.
/// </summary>
public sealed partial class BookChecker
{
    /// <summary>The book's languages: their folder under Text/, their name, and their bucket folder.</summary>
    internal static (string Code, string Name, string Bucket)[] Languages =>
        [.. Scripts.Classes.Languages.All.Select(l => (l.TextFolder, l.Name, l.BucketFolder))];

    private readonly ResourceStore store;
    private readonly string? bucket;
    private readonly BookReport report = new();

    // Every act's languages, by act identifier, once the story has been read.
    private readonly Dictionary<string, BookLanguage[]> acts = new(StringComparer.Ordinal);

    // Gamebooks of an act that the other language lacks: read so the shared tables know their
    // passages, and checked on their own, but not compared, titled or narrated.
    private readonly List<BookLanguage> loneBooks = [];

    private BookChecker(string contentDir, string? bucketDir)
    {
        store = new ResourceStore(contentDir);
        bucket = bucketDir is null ? null : Path.GetFullPath(bucketDir);
    }

    /// <summary>
    /// Checks the book in <paramref name="contentDir"/>. With <paramref name="bucketDir"/> the
    /// narration files are checked against the catalogue too; without it only the catalogue is.
    /// </summary>
    public static BookReport Check(string contentDir, string? bucketDir)
    {
        var checker = new BookChecker(contentDir, bucketDir);
        checker.Run();
        return checker.report;
    }

    private void Run()
    {
        if (!Directory.Exists(store.Root))
        {
            report.Add(store.Root, null, "content folder not found");
            return;
        }

        var styles = CheckStyles();
        var (both, lone) = FindActs();
        foreach (var (act, code) in lone)
        {
            loneBooks.Add(ReadLanguage(act, code, styles));
        }

        foreach (var act in both)
        {
            acts[act] = [.. Languages.Select(l => ReadLanguage(act, l.Code, styles))];
            CompareLanguages(acts[act]);
            CheckTitles(act, acts[act]);
        }

        CheckDeadTable();
        CheckBackgroundTable();
        CheckTemplates();
        CheckLocalization();
        CheckTutorials();
        CheckCodePictures();

        var narrationFiles = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (act, languages) in acts)
        {
            narrationFiles[act] = CheckNarration(act, languages);
        }

        if (bucket is not null && !Directory.Exists(bucket))
        {
            report.Add(bucket, null, "narration bucket folder not found");
        }

        foreach (var (act, languages) in acts)
        {
            var passages = languages[0].Passages.Count;
            var endings = languages[0].Passages.Count(p => p.End);
            var checkedIn = bucket is null ? " (bucket not checked)" : "";
            report.AddSummary($"Book {act}: {passages} passages in {languages.Length} languages, {endings} endings, {narrationFiles[act]} narration files{checkedIn}: no problems");
        }
    }

    /// <summary>
    /// The acts: every gamebook in Text/EN that Text/CA has too. The other files of a language
    /// folder (titles, localization, tutorial) are not acts. An act in one language only is a
    /// fault: switching the language would open nothing.
    /// </summary>
    private (List<string> Both, List<(string Act, string Code)> Lone) FindActs()
    {
        var byLanguage = Languages.Select(l => GamebookNames(l.Code)).ToArray();
        var found = new List<string>();
        var lone = new List<(string, string)>();
        for (var i = 0; i < Languages.Length; i++)
        {
            foreach (var act in byLanguage[i])
            {
                var missing = Languages.Where((_, j) => !byLanguage[j].Contains(act, StringComparer.OrdinalIgnoreCase)).ToList();
                if (missing.Count > 0)
                {
                    lone.Add((act, Languages[i].Code));
                    foreach (var other in missing)
                    {
                        report.Add($"Text/{other.Code}/{act}.json", null, $"not found: act {act} has a gamebook in {Languages[i].Name} only");
                    }
                }
                else if (!found.Contains(act, StringComparer.OrdinalIgnoreCase))
                {
                    found.Add(act);
                }
            }
        }

        if (found.Count == 0 && byLanguage.All(names => names.Count == 0))
        {
            report.Add("Text", null, "no gamebook found (expected Text/EN/<act>.json and Text/CA/<act>.json)");
        }

        return (found, lone);
    }

    private List<string> GamebookNames(string language)
    {
        var folder = FindFolder(store.Root, "Text", language);
        if (folder is null)
        {
            return [];
        }

        return [.. Directory.GetFiles(folder, "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(n => !n.StartsWith("Titles", StringComparison.OrdinalIgnoreCase)
                && !n.Equals("LocalizedText", StringComparison.OrdinalIgnoreCase)
                && !n.Equals("Tutorial", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)];
    }

    /// <summary>A folder below <paramref name="root"/>, each segment matched without regard to case as the store does.</summary>
    private static string? FindFolder(string root, params string[] segments)
    {
        var current = root;
        foreach (var segment in segments)
        {
            if (!Directory.Exists(current))
            {
                return null;
            }

            var next = Directory.GetDirectories(current)
                .Where(d => string.Equals(Path.GetFileName(d), segment, StringComparison.OrdinalIgnoreCase))
                .OrderBy(d => Path.GetFileName(d) == segment ? 0 : 1)
                .FirstOrDefault();
            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The file a resource path names, relative to the content folder, for problem lines.</summary>
    private string FileOf(string resourcePath, string extension = ".json")
    {
        var file = store.Resolve(resourcePath, [extension]);
        return file is null ? resourcePath + extension : Path.GetRelativePath(store.Root, file).Replace('\\', '/');
    }

    /// <summary>A resource's text; a missing file is a problem line and gives null.</summary>
    private string? LoadText(string resourcePath, out string file)
    {
        file = FileOf(resourcePath);
        var text = store.LoadText(resourcePath);
        if (text is null)
        {
            report.Add(file, null, "file not found");
        }

        return text;
    }

    /// <summary>
    /// Reads a resource through the program's own reader, every fault it finds a problem line;
    /// null when the file is missing or could not be read at all (not JSON, a root of the wrong kind).
    /// </summary>
    private T? Read<T>(string resourcePath, Func<string, List<BookFault>, T?> read, out string file)
        where T : class
    {
        if (LoadText(resourcePath, out file) is not { } text)
        {
            return null;
        }

        var faults = new List<BookFault>();
        var records = read(text, faults);
        AddFaults(file, faults);
        return faults.Exists(f => f.Stops) ? null : records;
    }

    /// <summary>Every fault as a problem line; for the files the reader cannot open without (<paramref name="stopsReader"/>), a stopping fault says so.</summary>
    private void AddFaults(string file, IEnumerable<BookFault> faults, bool stopsReader = false)
    {
        foreach (var fault in faults)
        {
            report.Add(file, fault.Passage, stopsReader && fault.Stops ? fault.Message + " (the reader stops loading here)" : fault.Message);
        }
    }

    private static string Quote(string? text) => text is null ? "(none)" : $"'{text}'";
}
