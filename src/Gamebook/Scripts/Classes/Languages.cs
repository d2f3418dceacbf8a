namespace Gamebook.Scripts.Classes;

/// <summary>
/// One language the program reads in: its code as saved in the progress files ("en"), its
/// folder under <c>Text/</c> ("EN"), its folder in the narration bucket ("ENG"), its name in English (for tools
/// and logs), its title picture, and its name in its own words (for the slot cards).
/// </summary>
public sealed record Language(string Code, string TextFolder, string BucketFolder, string Name, string TitlePicture, string OwnName)
{
    /// <summary>The folder under the data folder's <c>Audios/</c> that holds this language's stored narration.</summary>
    public string StoreFolder => TextFolder;
}

/// <summary>
/// The languages of the program, in the order the language button cycles through them. A new
/// language is a row here, its texts under <c>Text/&lt;TextFolder&gt;/</c>, a title picture and a
/// folder of narration in the bucket; nothing else names a language.
/// </summary>
public static class Languages
{
    public static readonly Language English = new("en", "EN", "ENG", "English", "Images/Title/title_en", "English");

    public static readonly Language Catalan = new("ca", "CA", "CAT", "Catalan", "Images/Title/title_ca", "Català");

    private static IReadOnlyList<Language> all = [English, Catalan];

    public static IReadOnlyList<Language> All => all;

    /// <summary>The language with this code (any case), or null.</summary>
    public static Language? Find(string? code) =>
        all.FirstOrDefault(language => string.Equals(language.Code, code, StringComparison.OrdinalIgnoreCase));

    /// <summary>The language with this code, or the first one when the code names none.</summary>
    public static Language Of(string? code) => Find(code) ?? all[0];

    /// <summary>The language after this one, back to the first after the last.</summary>
    public static Language After(string? code)
    {
        var index = Find(code) is { } found ? IndexOf(found) : -1;
        return all[(index + 1) % all.Count];
    }

    /// <summary>Replaces the table (a test that adds a language from content alone); returns what to restore.</summary>
    public static IDisposable Use(params Language[] languages)
    {
        var before = all;
        all = languages.Length > 0 ? languages : throw new ArgumentException("At least one language is needed.", nameof(languages));
        return new Restore(() => all = before);
    }

    private static int IndexOf(Language language)
    {
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] == language)
            {
                return i;
            }
        }

        return -1;
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
