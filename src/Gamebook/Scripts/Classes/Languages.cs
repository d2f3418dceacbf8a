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

    /// <summary>The languages the program ships with.</summary>
    public static readonly IReadOnlyList<Language> Shipped = [English, Catalan];

    /// <summary>The table of the current scene (the shipped languages unless a test gave its own).</summary>
    public static IReadOnlyList<Language> All => GameServices.Current.Languages;

    /// <summary>The language with this code (any case), or null.</summary>
    public static Language? Find(string? code) =>
        All.FirstOrDefault(language => string.Equals(language.Code, code, StringComparison.OrdinalIgnoreCase));

    /// <summary>The language with this code, or the first one when the code names none.</summary>
    public static Language Of(string? code) => Find(code) ?? All[0];

    /// <summary>The language after this one, back to the first after the last.</summary>
    public static Language After(string? code)
    {
        var all = All;
        var index = Find(code) is { } found ? IndexOf(all, found) : -1;
        return all[(index + 1) % all.Count];
    }

    private static int IndexOf(IReadOnlyList<Language> all, Language language)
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
}
