using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>The localization table and the two passage lookup tables, read through <see cref="BookReader"/>.</summary>
public partial class GameManager
{
    /// <summary>Loads the interface texts of the current language; a missing resource, or text that is not JSON, keeps the previous table.</summary>
    public static void LoadLocalization()
    {
        var path = "Text/" + language + "/LocalizedText";
        var text = Resources.LoadText(path);
        if (text is null)
        {
            Log.Error("Localization file not found!");
            return;
        }

        var faults = new List<BookFault>();
        var table = BookReader.ReadLocalization(text, faults);
        Report(path, faults, unreadable: table is null);
        if (table is null)
        {
            return;
        }

        localizationDictionary.Clear();
        foreach (var (key, value) in table)
        {
            localizationDictionary[key] = value;
        }
    }

    /// <summary>Loads the background table: passage name to background template name.</summary>
    public static void LoadBackgrounds()
    {
        const string path = "Text/Backgrounds";
        if (LoadTable(path, "Backgrounds file not found!", BookReader.ReadBackgrounds) is not { } entries)
        {
            return;
        }

        backgroundsByPassage.Clear();
        foreach (var entry in entries)
        {
            backgroundsByPassage[entry.Id] = entry.Template;
        }
    }

    /// <summary>
    /// Loads the dead table: passage name to ending kind, and for an ending that has them, the
    /// picture ("picture") and the words ("text") its ending panel shows instead of its kind's.
    /// </summary>
    public static void LoadDead()
    {
        const string path = "Text/Dead";
        if (LoadTable(path, "Dead file not found!", BookReader.ReadEndings) is not { } entries)
        {
            return;
        }

        deadByPassage.Clear();
        endingPictureByPassage.Clear();
        endingTextByPassage.Clear();
        foreach (var entry in entries)
        {
            // Every listed passage has a kind (null when not given); picture and words only where given.
            deadByPassage[entry.Id] = entry.Kind;
            if (entry.Picture is not null)
            {
                endingPictureByPassage[entry.Id] = entry.Picture;
            }

            if (entry.Text is not null)
            {
                endingTextByPassage[entry.Id] = entry.Text;
            }
        }
    }

    /// <summary>A table's entries; null, keeping the previous table, when the resource is missing (one error) or not JSON.</summary>
    private static List<T>? LoadTable<T>(string path, string missingMessage, Func<string, List<BookFault>, List<T>?> read)
    {
        var text = Resources.LoadText(path);
        if (text is null)
        {
            Log.Error(missingMessage);
            return null;
        }

        var faults = new List<BookFault>();
        var entries = read(text, faults);
        Report(path, faults, unreadable: entries is null);
        return entries;
    }

    /// <summary>One log line per fault: an error when the text could not be read at all (the table is kept), a warning otherwise.</summary>
    private static void Report(string path, List<BookFault> faults, bool unreadable)
    {
        foreach (var fault in faults)
        {
            if (unreadable && fault.Stops)
            {
                Log.Error(fault.Describe(path));
            }
            else
            {
                Log.Warning(fault.Describe(path));
            }
        }
    }
}
