/*
 * Loads the style ids, then each language's gamebook of an act, and turns what is wrong in them
 * into problem lines in the shared report. ReadLanguage drives the work for one book: it checks
 * passages one by one while filling the lookups by name and by number, and only then checks what
 * depends on the whole book, namely links, roads and, for a book with conditions, story states.
 * CompareLanguages needs languages that ReadLanguage has already filled, since it works from their
 * passages, numbers and links alone. Checking goes on after a fault, so one run can report many.
 */
using System.Text.RegularExpressions;
using Gamebook.Engine.Content;
using Gamebook.Scripts.Classes;

namespace Gamebook.Tools;

/// <summary>The gamebook of each language: its passages, their roads, and the two languages side by side.</summary>
public sealed partial class BookChecker
{
    // "12 The bell tower": ASCII digits, one space, then words.
    private static readonly Regex NamePattern = new(@"^([0-9]+) \S", RegexOptions.CultureInvariant);

    /// <summary>The style ids of Text/Styles; the reader stops at a style without an id or with one given twice.</summary>
    private HashSet<string> CheckStyles()
    {
        if (LoadText("Text/Styles", out var file) is not { } text)
        {
            return [];
        }

        var faults = new List<BookFault>();
        var styles = BookReader.ReadStyles(text, faults);
        AddFaults(file, faults, stopsReader: true);
        // Both counts matter: an empty result that comes with faults has been explained by the
        // lines just added, so only a silent empty one gets this line.
        if (styles.Count == 0 && faults.Count == 0)
        {
            report.Add(file, null, "no styles: every section names one");
        }

        return [.. styles.Keys];
    }

    /// <summary>
    /// Gives back a language even when the file is missing or holds no passages, so the caller's
    /// array keeps one entry per language and the comparison can still name the file.
    /// </summary>
    private BookLanguage ReadLanguage(string act, string code, HashSet<string> styles)
    {
        var language = new BookLanguage { Code = code, File = FileOf($"Text/{code}/{act}") };
        if (LoadText($"Text/{code}/{act}", out var file) is not { } text)
        {
            return language;
        }

        var book = BookReader.ReadGamebook(text);
        AddFaults(file, book.faults, stopsReader: true);
        if (book.passages.Count == 0)
        {
            if (book.Stop is null)
            {
                report.Add(file, null, "the root must be an object with a non-empty \"passages\" array");
            }

            return language;
        }

        foreach (var record in book.passages)
        {
            var passage = CheckPassage(file, record, styles);
            // Add throws on a repeated name, so the names in book.passages must be distinct by
            // this point; numbers may repeat and are handled below.
            language.ByName.Add(passage.Name, passage);
            language.Passages.Add(passage);
            // The first passage to use a number keeps it. With "12 The bell tower" and then "12
            // The crypt", the second is reported, and the comparison of languages sees only the
            // first under 12.
            if (passage.Number is { } number && !language.ByNumber.TryAdd(number, passage))
            {
                report.Add(file, passage.Name, $"the number {number} is used by '{language.ByNumber[number].Name}' too");
            }
        }

        // These wait until the loop has finished because a decision may lead to a passage further
        // down the book, which ByName would not hold yet.
        CheckLinks(file, language);
        CheckRoads(file, language);
        if (book.conditions)
        {
            CheckStates(file, language);
        }

        return language;
    }

    /// <summary>
    /// Checks what can be judged from one passage alone and copies the last section's links and end
    /// flag into the BookPassage, which the link, road and language checks read. Faults do not keep
    /// the passage out of the book.
    /// </summary>
    private BookPassage CheckPassage(string file, Passage record, HashSet<string> styles)
    {
        var name = record.name!;
        int? number = null;
        var match = NamePattern.Match(name);
        // The pattern alone is not enough: a number above 2147483647 matches it but fails to
        // parse, so it is reported like a badly formed name and Number stays null. Leading zeros
        // are dropped, so "007 Door" gets number 7.
        if (match.Success && int.TryParse(match.Groups[1].Value, out var parsed))
        {
            number = parsed;
        }
        else
        {
            report.Add(file, name, "the name must be a number, a space and words (\"12 The bell tower\")");
        }

        var passage = new BookPassage { Name = name, Number = number, Record = record };
        var sections = record.sections;
        if (sections.Count == 0)
        {
            report.Add(file, name, "no sections");
            // Leaves Links empty and End false, so the road check will also report that no act end
            // is reached from here.
            return passage;
        }

        var hasText = false;
        for (var i = 0; i < sections.Count; i++)
        {
            var section = sections[i];
            var last = i == sections.Count - 1;
            // Sections are counted from 1 in the report, and a lone section gets no prefix.
            var where = sections.Count > 1 ? $"section {i + 1}: " : "";
            // Gathered over all sections, so an empty section is accepted as long as another one
            // has text.
            hasText |= !string.IsNullOrWhiteSpace(section.text);
            if (MarkupCheck.Problem(section.text) is { } markup)
            {
                report.Add(file, name, where + markup);
            }

            if (section.style is not null && !styles.Contains(section.style))
            {
                report.Add(file, name, $"{where}style '{section.style}' is not in Text/Styles");
            }

            if (!last && section.links.Count > 0)
            {
                report.Add(file, name, $"{where}decisions on a section before the last are never offered");
            }

            if (!last && section.end)
            {
                report.Add(file, name, $"{where}only the last section can end the act");
            }
        }

        passage.Links.AddRange(sections[^1].links.Select(l => new BookLink(l.nextPassage, l.text)));
        passage.End = sections[^1].end;
        if (!hasText)
        {
            report.Add(file, name, "no section has text");
        }

        if (passage.End && passage.Links.Count > 0)
        {
            report.Add(file, name, "an act end that also offers decisions");
        }
        else if (!passage.End && passage.Links.Count == 0)
        {
            report.Add(file, name, "no decisions and not an act end: the reader would be stuck here");
        }

        return passage;
    }

    private void CheckLinks(string file, BookLanguage language)
    {
        foreach (var passage in language.Passages)
        {
            foreach (var link in passage.Links)
            {
                if (string.IsNullOrEmpty(link.Target))
                {
                    report.Add(file, passage.Name, $"the decision {Quote(link.Text)} has no \"nextPassage\"");
                    // The lines below quote the target, so a decision without one stops here. The
                    // checks on an unknown target and on the text are independent, and one
                    // decision can fail both.
                    continue;
                }

                if (!language.ByName.ContainsKey(link.Target))
                {
                    report.Add(file, passage.Name, $"a decision leads to '{link.Target}', which is not a passage");
                }

                if (string.IsNullOrWhiteSpace(link.Text))
                {
                    report.Add(file, passage.Name, $"the decision to '{link.Target}' has no text");
                }
                else if (!link.IsArrow && MarkupCheck.Problem(link.Text) is { } markup)
                {
                    report.Add(file, passage.Name, $"decision '{link.Text}': {markup}");
                }
            }
        }
    }

    /// <summary>Every passage is reached from the start (the first passage), and from every passage some road reaches an act end.</summary>
    private void CheckRoads(string file, BookLanguage language)
    {
        if (language.Start is not { } start)
        {
            return;
        }

        IEnumerable<BookPassage> Next(BookPassage p) => Targets(language, p);

        var reached = Walk([start], Next);
        foreach (var passage in language.Passages.Where(p => !reached.Contains(p)))
        {
            report.Add(file, passage.Name, $"not reachable from the start passage '{start.Name}'");
        }

        // Every passage gets a list, even one nothing leads to, so the lookups by target here and
        // by passage in the walk below always find a key.
        var back = language.Passages.ToDictionary(p => p, _ => new List<BookPassage>());
        foreach (var passage in language.Passages)
        {
            foreach (var target in Next(passage))
            {
                back[target].Add(passage);
            }
        }

        // One walk backwards from all the ends replaces a walk forwards from each passage. With
        // roads 1 to 2 and 2 to 3, where 3 is an end, it starts at 3, finds 2 and then 1. In a
        // book without ends it finds nothing, and every passage is reported.
        var ending = Walk(language.Passages.Where(p => p.End), p => back[p]);
        foreach (var passage in language.Passages.Where(p => !ending.Contains(p)))
        {
            report.Add(file, passage.Name, "no road from here reaches an act end");
        }
    }

    /// <summary>The passages a passage's decisions lead to (targets that are not passages left out).</summary>
    private static IEnumerable<BookPassage> Targets(BookLanguage language, BookPassage passage) =>
        passage.Links.Select(l => l.Target is null ? null : language.ByName.GetValueOrDefault(l.Target)).OfType<BookPassage>();

    /// <summary>
    /// Breadth-first search whose result includes the starting passages. A passage is queued only
    /// when it is first seen, so loops in the story and repeated roads cannot keep it running.
    /// </summary>
    private static HashSet<BookPassage> Walk(IEnumerable<BookPassage> from, Func<BookPassage, IEnumerable<BookPassage>> next)
    {
        var seen = new HashSet<BookPassage>(from);
        var queue = new Queue<BookPassage>(seen);
        while (queue.TryDequeue(out var passage))
        {
            foreach (var other in next(passage))
            {
                if (seen.Add(other))
                {
                    queue.Enqueue(other);
                }
            }
        }

        return seen;
    }

    /// <summary>
    /// The languages tell one story: the same passage numbers, the same start, and for each
    /// number the same decisions (targets by number, in order, arrows where the other has
    /// arrows), the same section styles and the same act ends. Each language is compared with the first.
    /// </summary>
    private void CompareLanguages(BookLanguage[] languages)
    {
        var first = languages[0];
        foreach (var other in languages.Skip(1))
        {
            // Compared by number because names differ between languages; if either start has no
            // number, the comparison is skipped.
            if (first.Start?.Number is { } a && other.Start?.Number is { } b && a != b)
            {
                report.Add(other.File, other.Start.Name, $"starts the book, but {Name(first)} starts with '{first.Start.Name}'");
            }

            // The union brings in numbers that only one language has, and sorting keeps the lines
            // in story order: 1, 3 and 2, 3 give 1, 2, 3.
            foreach (var number in first.ByNumber.Keys.Union(other.ByNumber.Keys).Order())
            {
                var mine = first.ByNumber.GetValueOrDefault(number);
                var theirs = other.ByNumber.GetValueOrDefault(number);
                if (mine is null || theirs is null)
                {
                    // The line goes on the file of the language that lacks the passage, which can
                    // be the first one. The number comes from one of the two key sets, so at most
                    // one side is null.
                    var (lacking, having) = mine is null ? (first, theirs!) : (other, mine);
                    var from = ReferenceEquals(lacking, first) ? other : first;
                    report.Add(lacking.File, null, $"no passage {number} ({Name(from)} has '{having.Name}')");
                    continue;
                }

                // Compares the printed forms, so order and arrows count while the decisions' words
                // do not: "[2, 5]" differs from "[5, 2]". Unknown targets all print as '?' and so
                // match each other; CheckLinks reports those.
                if (Decisions(first, mine) != Decisions(other, theirs))
                {
                    report.Add(other.File, theirs.Name, $"decisions {Decisions(other, theirs)} differ from {Name(first)} '{mine.Name}' {Decisions(first, mine)}");
                }

                if (Styles(mine) != Styles(theirs))
                {
                    report.Add(other.File, theirs.Name, $"section styles {Styles(theirs)} differ from {Name(first)} '{mine.Name}' {Styles(mine)}");
                }

                if (mine.End != theirs.End)
                {
                    report.Add(other.File, theirs.Name, theirs.End
                        ? $"ends the act, but {Name(first)} '{mine.Name}' does not"
                        : $"does not end the act, but {Name(first)} '{mine.Name}' does");
                }
            }
        }
    }

    private static string Name(BookLanguage language) => Languages.First(l => l.Code == language.Code).Name;

    /// <summary>The style of each section as "[narrator, radio]".</summary>
    private static string Styles(BookPassage passage) => "[" + string.Join(", ", passage.Record.sections.Select(s => s.style ?? "(none)")) + "]";

    /// <summary>The decisions as "[2, 5 (arrow)]": target numbers in order, '?' for a target that is not a passage.</summary>
    private static string Decisions(BookLanguage language, BookPassage passage) =>
        "[" + string.Join(", ", passage.Links.Select(l =>
            (l.Target is not null && language.ByName.TryGetValue(l.Target, out var t) && t.Number is { } n ? n.ToString() : "?")
            + (l.IsArrow ? " (arrow)" : ""))) + "]";
}
