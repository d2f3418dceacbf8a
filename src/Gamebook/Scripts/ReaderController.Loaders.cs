using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>The reader's loaders of the gamebook, the titles and the styles, all read through <see cref="BookReader"/>.</summary>
public sealed partial class ReaderController
{
    /// <summary>
    /// Replaces the gamebook with the one at a resource path. A fault that stops the reader
    /// (missing resource, text that is not JSON, a passage without a name or with a name already
    /// loaded, a bad condition variable or "audio" value) throws <see cref="InvalidDataException"/>
    /// naming the resource and the passage; the passages before it stay loaded. A book error the
    /// story rules work around (a broken condition or section variable) is one warning each.
    /// </summary>
    private void LoadGamebook(string pathGB)
    {
        gamebook.Clear();
        storyRules = false;
        var book = BookFiles.Read(pathGB) ?? throw new InvalidDataException($"gamebook resource '{pathGB}' not found");
        storyRules = book.conditions;
        foreach (var passage in book.passages.Take(book.readerCount))
        {
            gamebook.Add(passage.name!, passage);
        }

        foreach (var fault in book.faults.Where(f => !f.Stops))
        {
            Log.Warning(fault.Describe(pathGB));
        }

        if (book.Stop is { } stop)
        {
            throw new InvalidDataException(stop.Describe(pathGB));
        }
    }

    /// <summary>Replaces the titles; a missing or broken resource is only a warning (every title then falls back to the name).</summary>
    private void LoadTitles(string pathTitleGB)
    {
        gamebookTitles.Clear();
        var text = Resources.LoadText(pathTitleGB);
        if (text is null)
        {
            Log.Warning("Titles file not found!");
            return;
        }

        // A root of another kind gives no titles and is not worth a warning; every other fault is.
        var faults = new List<BookFault>();
        var titles = BookReader.ReadTitles(text, faults);
        foreach (var fault in faults.Where(f => !f.Stops || titles is null))
        {
            Log.Warning(fault.Describe(pathTitleGB) + (titles is null ? " (passages take their names as titles)" : ""));
        }

        foreach (var (name, title) in titles ?? [])
        {
            gamebookTitles[name] = title;
        }
    }

    /// <summary>Replaces the style table. A fault (missing resource, bad JSON, a style without an id or a repeated id) throws.</summary>
    private void LoadStyles(string pathStyles)
    {
        dictStyles.Clear();
        var text = Resources.LoadText(pathStyles) ?? throw new InvalidDataException($"styles resource '{pathStyles}' not found");
        var faults = new List<BookFault>();
        foreach (var (id, style) in BookReader.ReadStyles(text, faults))
        {
            dictStyles.Add(id, style);
        }

        foreach (var fault in faults.Where(f => !f.Stops))
        {
            Log.Warning(fault.Describe(pathStyles));
        }

        if (faults.Find(f => f.Stops) is { } stop)
        {
            throw new InvalidDataException(stop.Describe(pathStyles));
        }
    }
}
