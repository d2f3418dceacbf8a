/*
 * Checks the data the screens around the story depend on and adds a line to the shared report for
 * each fault found. The three methods do not call one another. CheckLocalization tests each table
 * by itself and against the keys the code uses, then compares the tables that could be read;
 * CheckTutorials tests each language's pages alone; CheckCodePictures tries to load a fixed list
 * of sprites. LoadJson supplies the parsed root and the file name used in reports, and a table
 * that cannot be read is skipped so that the others are still checked.
 */
using Gamebook.Engine.Content;

namespace Gamebook.Tools;

/// <summary>What the screens around the story need: localization tables, tutorial pages and the code's pictures.</summary>
public sealed partial class BookChecker
{
    /// <summary>Both tables have the same keys, every key the code looks up, string values and sound markup.</summary>
    private void CheckLocalization()
    {
        // Holds just the tables that loaded with an object at the root, so tables[0] is the first
        // readable language, which need not be the first in Languages.
        var tables = new List<(string Name, string File, Dictionary<string, JsonValue> Keys)>();
        foreach (var (code, name, _) in Languages)
        {
            // The code builds this path with the lower-case language code; the store finds either spelling.
            if (LoadJson($"Text/{code.ToLowerInvariant()}/LocalizedText", out var file) is not { } root)
            {
                continue;
            }

            if (!root.IsObject)
            {
                report.Add(file, null, "the root must be an object of keys and texts");
                continue;
            }

            var keys = root.Members().ToDictionary(m => m.Key, m => m.Value, StringComparer.Ordinal);
            tables.Add((name, file, keys));
            foreach (var (key, value) in keys)
            {
                // A value of the wrong type still counts as a present key in the comparisons
                // below, so it gets one line and is not also called missing.
                if (!value.IsString)
                {
                    report.Add(file, null, $"key '{key}': the text must be a string");
                }
                else if (MarkupCheck.Problem(value.AsString()) is { } markup)
                {
                    report.Add(file, null, $"key '{key}': {markup}");
                }
            }

            // Comparing with the code's own list catches a key that is absent from all tables,
            // which comparing the tables with each other cannot show.
            foreach (var key in CodeReferences.LocalizationKeys.Where(k => !keys.ContainsKey(k)))
            {
                report.Add(file, null, $"key '{key}' is missing: the program looks it up (the screen would show ***)");
            }
        }

        // Each later table is compared with the first in both directions. With keys {A, B} in the
        // first and {B, C} in the second, the second is reported for lacking A and the first for
        // lacking C.
        for (var i = 1; i < tables.Count; i++)
        {
            foreach (var key in tables[0].Keys.Keys.Where(k => !tables[i].Keys.ContainsKey(k)))
            {
                report.Add(tables[i].File, null, $"key '{key}' is missing: the {tables[0].Name} table has it");
            }

            foreach (var key in tables[i].Keys.Keys.Where(k => !tables[0].Keys.ContainsKey(k)))
            {
                report.Add(tables[0].File, null, $"key '{key}' is missing: the {tables[i].Name} table has it");
            }
        }
    }

    /// <summary>Each language's tutorial: pages numbered 0 to n-1, each picture present, sound markup.</summary>
    private void CheckTutorials()
    {
        foreach (var (code, _, _) in Languages)
        {
            if (LoadJson($"Text/{code}/Tutorial", out var file) is not { } root)
            {
                continue;
            }

            if (!root.IsArray || root.Count == 0)
            {
                report.Add(file, null, "the root must be a non-empty array of pages");
                continue;
            }

            var numbers = new HashSet<int>();
            foreach (var page in root.Elements())
            {
                // The id is read before its type is tested, because the label is also used by the
                // text and picture checks, which run even for a page without a valid number.
                var id = page["id"].AsInt();
                var where = $"page {id}";
                if (!page["id"].IsNumber)
                {
                    report.Add(file, null, $"a page has no number \"id\"{(page["id"].IsAbsent ? "" : $" ({page["id"].ToJsonText()})")}");
                }
                else if (!numbers.Add(id))
                {
                    report.Add(file, where, "the number is used twice");
                }

                if (string.IsNullOrWhiteSpace(page["text"].AsString()))
                {
                    report.Add(file, where, "no text");
                }

                foreach (var member in (string[])["text", "text_link"])
                {
                    if (MarkupCheck.Problem(page[member].AsString()) is { } markup)
                    {
                        report.Add(file, where, $"\"{member}\": {markup}");
                    }
                }

                // An absent or empty "img" means a page without a picture and is accepted.
                if (page["img"].AsString() is { Length: > 0 } img && store.LoadSprite(CodeReferences.TutorialPictures + img) is null)
                {
                    report.Add(file, where, $"picture '{CodeReferences.TutorialPictures}{img}' not found");
                }
            }

            // Three pages numbered 1, 2 and 3 give missing = {0} and beyond = {3}, reported as "no
            // page 0; found 3". Numbers 0, 1, 1 give only missing = {2}, since the set holds the
            // repeated 1 once.
            var missing = Enumerable.Range(0, root.Count).Where(n => !numbers.Contains(n)).ToList();
            var beyond = numbers.Where(n => n < 0 || n >= root.Count).Order().ToList();
            if (missing.Count > 0 || beyond.Count > 0)
            {
                // OfType drops the null of whichever half has nothing to say, so the semicolon
                // appears only when both halves do.
                report.Add(file, null, $"pages must be numbered 0 to {root.Count - 1}: "
                    + string.Join("; ", new[]
                    {
                        missing.Count > 0 ? "no page " + string.Join(", ", missing) : null,
                        beyond.Count > 0 ? "found " + string.Join(", ", beyond) : null,
                    }.OfType<string>()));
            }
        }
    }

    /// <summary>The pictures the screens load by name (titles, popups, endings, icons) exist and are PNG files.</summary>
    private void CheckCodePictures()
    {
        foreach (var picture in CodeReferences.Pictures.Where(p => store.LoadSprite(p) is null))
        {
            report.Add(picture + ".png", null, "picture not found (the program shows it)");
        }
    }
}
