using System.Collections.ObjectModel;

namespace Gamebook.Engine.Text;

/// <summary>The fixed set of characters the faces are loaded with.</summary>
internal static class FontCodepoints
{
    /// <summary>What a character outside the set measures and draws as.</summary>
    public const int Replacement = '?';

    // Catalan and Spanish letters, the Catalan middle dot and ela geminada, typographic quotes and
    // dashes, and the no-break spaces that French-style « » quoting uses.
    private const string Extra =
        "àèéíïòóúüç" + "ÀÈÉÍÏÒÓÚÜÇ" +
        "·ŀĿ«»’‘“”—–…−" +
        "¡¿ñÑáÁâêîôûÂÊÎÔÛäëöÄËÖìùÌÙ" +
        "ªº°€•‹›„‚" +
        "\u00A0\u202F";

    public static readonly ReadOnlyCollection<int> All = Build();

    private static ReadOnlyCollection<int> Build()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        foreach (var c in Extra)
        {
            if (!list.Contains(c))
            {
                list.Add(c);
            }
        }

        return list.AsReadOnly();
    }
}
