using System.Text;
using System.Text.RegularExpressions;
using Gamebook.Engine.Text;

namespace Gamebook.Scripts;

/// <summary>
/// The sentences of a passage as its narration's timing files have them, one cue each, cut the
/// way the narration builder cuts them:
/// <list type="number">
/// <item>Each section's text as the reader shows it (markup removed; a line break, written or
/// &lt;br&gt;, ends a paragraph) is split into paragraphs; whitespace inside one collapses to a
/// single space and empty paragraphs are dropped.</item>
/// <item>A sentence ends after a run of '.', '!', '?' or '…' and any closing quotes or brackets
/// when whitespace follows and the first character after it that is not an opening quote,
/// bracket or dash is not a lower-case letter. A paragraph's end always ends a sentence.</item>
/// <item>A piece with no letter or digit joins the sentence before it.</item>
/// </list>
/// The decisions reading has one cue per decision: its text, shown the same way, on one line.
/// </summary>
public static partial class NarrationSentences
{
    private const string Openers = "“‘\"'«([—–";

    [GeneratedRegex("[.!?…]+[”’\"'»)\\]]*(?=\\s)")]
    private static partial Regex SentenceEnd();

    /// <summary>The paragraphs of a rich text as the reader shows them.</summary>
    public static List<string> Paragraphs(string? markup)
    {
        var shown = new StringBuilder();
        foreach (var span in RichTextParser.Parse(markup))
        {
            shown.Append(span.Text);
        }

        return [.. shown.ToString().Split('\n')
            .Select(line => string.Join(' ', line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)))
            .Where(p => p.Length > 0)];
    }

    /// <summary>One paragraph cut into sentences.</summary>
    public static List<string> Split(string paragraph)
    {
        var pieces = new List<string>();
        var start = 0;
        foreach (Match end in SentenceEnd().Matches(paragraph))
        {
            var after = end.Index + end.Length;
            if (after <= start || StartsLower(paragraph, after))
            {
                continue;
            }

            pieces.Add(paragraph[start..after]);
            start = after;
            while (start < paragraph.Length && char.IsWhiteSpace(paragraph[start]))
            {
                start++;
            }
        }

        if (start < paragraph.Length)
        {
            pieces.Add(paragraph[start..]);
        }

        var sentences = new List<string>();
        foreach (var piece in pieces)
        {
            if (sentences.Count > 0 && !piece.Any(char.IsLetterOrDigit))
            {
                sentences[^1] += " " + piece;
            }
            else
            {
                sentences.Add(piece);
            }
        }

        return sentences;
    }

    /// <summary>Every sentence of a passage's section texts, in order.</summary>
    public static List<string> OfSections(IEnumerable<string?> sectionTexts) =>
        [.. sectionTexts.SelectMany(Paragraphs).SelectMany(Split)];

    /// <summary>A decision's text as one cue shows it.</summary>
    public static string OfDecision(string? markup) => string.Join(' ', Paragraphs(markup));

    private static bool StartsLower(string text, int from)
    {
        for (var i = from; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsWhiteSpace(c) || Openers.Contains(c, StringComparison.Ordinal))
            {
                continue;
            }

            return char.IsLower(c);
        }

        return false;
    }
}
