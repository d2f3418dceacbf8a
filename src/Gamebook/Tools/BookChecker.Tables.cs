using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Services;
using Gamebook.Scripts.Classes;

namespace Gamebook.Tools;

/// <summary>The tables beside the gamebook: titles, endings, backgrounds and the templates they name.</summary>
public sealed partial class BookChecker
{
    /// <summary>
    /// Remembers failures as well as successes. Names differing only in case share one result, so a
    /// table entry and a file spelled differently do not lead to two checks.
    /// </summary>
    private readonly Dictionary<string, bool> templatesChecked = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Every passage of every act and language by name, for the tables all languages share.</summary>
    private Dictionary<string, (BookLanguage Language, BookPassage Passage)> AllPassages()
    {
        var all = new Dictionary<string, (BookLanguage, BookPassage)>(StringComparer.Ordinal);
        foreach (var language in acts.Values.SelectMany(l => l).Concat(loneBooks))
        {
            foreach (var passage in language.Passages)
            {
                // When several books use the same passage name the first one found stands for it,
                // with acts coming before lone books.
                all.TryAdd(passage.Name, (language, passage));
            }
        }

        return all;
    }

    private void CheckTitles(string act, BookLanguage[] languages)
    {
        foreach (var language in languages)
        {
            if (Read($"Text/{language.Code}/Titles{act}", BookReader.ReadTitles, out var file) is not { } titles)
            {
                continue;
            }

            foreach (var passage in language.Passages)
            {
                if (!titles.TryGetValue(passage.Name, out var title) || string.IsNullOrWhiteSpace(title))
                {
                    report.Add(file, passage.Name, "no title");
                }
                else if (MarkupCheck.Problem(title) is { } markup)
                {
                    report.Add(file, passage.Name, markup);
                }
            }

            foreach (var name in titles.Keys.Where(n => !language.ByName.ContainsKey(n)))
            {
                report.Add(file, name, $"a title for a passage that is not in {language.File}");
            }
        }
    }

    /// <summary>
    /// Text/Dead: every entry names an act end of some language with one of the four kinds, and
    /// every act end has one; an entry's own ending picture exists.
    /// </summary>
    private void CheckDeadTable()
    {
        var all = AllPassages();
        if (Read("Text/Dead", BookReader.ReadEndings, out var file) is not { } entries)
        {
            // Already reported; listing every act end as well would only bury that line.
            return;
        }

        var kinds = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (id, kind, picture, _) in entries)
        {
            kinds[id] = kind;
            if (!all.TryGetValue(id, out var found))
            {
                report.Add(file, id, "names no passage");
            }
            else if (!found.Passage.End)
            {
                report.Add(file, id, "the passage is not an act end");
            }

            if (kind is null || !CodeReferences.EndingKinds.Contains(kind, StringComparer.Ordinal))
            {
                report.Add(file, id, $"ending kind {Quote(kind)} is not one of {string.Join(", ", CodeReferences.EndingKinds)}");
            }

            // An ending's own picture is shown in place of its kind's, so it must be there to show.
            if (picture is null)
            {
                continue;
            }

            if (picture.Contains('/') || !ResourceStore.IsSafePath(picture, out _))
            {
                report.Add(file, id, $"picture '{picture}' is not a plain picture name");
            }
            else if (store.LoadSprite("Images/Endings/" + picture) is null)
            {
                report.Add(file, id, $"picture 'Images/Endings/{picture}' not found");
            }
        }

        foreach (var languages in acts.Values)
        {
            foreach (var language in languages)
            {
                foreach (var passage in language.Passages.Where(p => p.End && !kinds.ContainsKey(p.Name)))
                {
                    report.Add(file, passage.Name, "an act end without an ending kind");
                }
            }

            // Each language is compared with the first: the same act end must end the same way.
            foreach (var other in languages.Skip(1))
            {
                foreach (var passage in other.Passages.Where(p => p.End && p.Number is not null))
                {
                    if (languages[0].ByNumber.TryGetValue(passage.Number!.Value, out var mine) && mine.End
                        && kinds.TryGetValue(mine.Name, out var a) && kinds.TryGetValue(passage.Name, out var b) && a != b)
                    {
                        report.Add(file, passage.Name, $"ending kind {Quote(b)} differs from {Name(languages[0])} '{mine.Name}' ({Quote(a)})");
                    }
                }
            }
        }
    }

    /// <summary>Text/Backgrounds: every entry names a passage of some language and a template that loads.</summary>
    private void CheckBackgroundTable()
    {
        var all = AllPassages();
        if (Read("Text/Backgrounds", BookReader.ReadBackgrounds, out var file) is not { } entries)
        {
            return;
        }

        foreach (var (id, template) in entries)
        {
            if (!all.ContainsKey(id))
            {
                report.Add(file, id, "names no passage");
            }

            if (string.IsNullOrEmpty(template))
            {
                report.Add(file, id, "no \"background\" template named");
            }
            else if (template.Contains('/') || !ResourceStore.IsSafePath(template, out _))
            {
                report.Add(file, id, $"background '{template}' is not a plain template name");
            }
            else if (!CheckTemplate(template))
            {
                report.Add(file, id, $"background template '{template}' is missing or does not load (BackgroundsTemplates/{template}.json)");
            }
        }
    }

    /// <summary>Every template in BackgroundsTemplates/ loads and its layers' pictures exist, used or not.</summary>
    private void CheckTemplates()
    {
        // Without the folder there are no templates to go through. Entries that name one are still
        // reported by CheckBackgroundTable.
        if (FindFolder(store.Root, "BackgroundsTemplates") is not { } folder)
        {
            return;
        }

        // The order in which GetFiles returns names is not guaranteed, so they are sorted to keep
        // the report the same from run to run.
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            // The result is not needed: a template that does not load is reported on its own file
            // inside the call.
            CheckTemplate(Path.GetFileNameWithoutExtension(file));
        }
    }

    /// <summary>Checks a template once and says whether it loads; a broken one is reported on its own file.</summary>
    private bool CheckTemplate(string name)
    {
        if (templatesChecked.TryGetValue(name, out var known))
        {
            return known;
        }

        var path = "BackgroundsTemplates/" + name;
        var file = FileOf(path);
        var ok = false;
        if (store.LoadText(path) is { } text)
        {
            // The store says why a template does not load only in its log. The load logs to a log
            // of its own, which passes its lines on, so what is captured is this load's lines alone
            // and not those of other work logging at the same moment.
            var capture = new WarningCapture();
            var own = new ServiceSet();
            own.LogSinks.Add(capture);
            foreach (var sink in ServiceSet.Current.LogSinks.All)
            {
                own.LogSinks.Add(sink);
            }

            using (own.Enter())
            {
                ok = store.LoadTemplate(path) is not null;
            }

            if (!ok)
            {
                report.Add(file, null, "does not load as a template: " + (capture.Last ?? "unknown fault"));
            }
            else
            {
                CheckLayerPictures(file, JsonValue.Parse(text, out _), depth: 0);
            }
        }

        templatesChecked[name] = ok;
        return ok;
    }

    /// <summary>
    /// Checks a layer, then its children by recursion. The root has depth 0, and a layer at depth
    /// 16 is checked but its children are not, which bounds the recursion.
    /// </summary>
    private void CheckLayerPictures(string file, JsonValue layer, int depth)
    {
        if (layer["image"]["sprite"].AsString() is { Length: > 0 } sprite && store.LoadSprite(sprite) is null)
        {
            report.Add(file, null, $"layer {Quote(layer["name"].AsString())}: picture '{sprite}' not found");
        }

        if (depth < 16)
        {
            foreach (var child in layer["children"].Elements())
            {
                CheckLayerPictures(file, child, depth + 1);
            }
        }
    }

    /// <summary>
    /// Listens only while CheckTemplate loads one template, to bring the store's reason into the
    /// report.
    /// </summary>
    private sealed class WarningCapture : ILogSink
    {
        public string? Last { get; private set; }

        public void Write(in LogEntry entry)
        {
            // Each message above Info level replaces the one before, so Last ends as the final
            // one, or null if there was none.
            if (entry.Level != LogLevel.Info)
            {
                Last = entry.Message;
            }
        }
    }
}
