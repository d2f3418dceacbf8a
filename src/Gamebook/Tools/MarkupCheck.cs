using Gamebook.Engine.Text;

namespace Gamebook.Tools;

/// <summary>
/// Whether rich text shows as the author meant: every tag is one the reader's parser takes, none
/// is left open, and no Markdown-like emphasis (**x**, __x__) stands where a tag was meant. The parser never fails; it shows what it cannot read as literal text, so a
/// '&lt;' that survives parsing is a tag the reader would print. A tag left open runs to the end
/// of the label, which the parser accepts silently: a marker appended after the text shows it,
/// because the marker then carries the open tag's attributes.
/// </summary>
internal static class MarkupCheck
{
    private const char Marker = '\u0001';

    /// <summary>Null when the text is sound, else what is wrong with it.</summary>
    public static string? Problem(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        var spans = RichTextParser.Parse(text + Marker);
        var shown = string.Concat(spans.Select(s => s.Text));
        var literal = shown.IndexOf('<');
        if (literal >= 0)
        {
            return $"markup: '{Snippet(shown, literal)}' is not a tag the reader knows, so it shows as text";
        }

        foreach (var emphasis in (string[])["**", "__"])
        {
            var at = shown.IndexOf(emphasis, StringComparison.Ordinal);
            if (at >= 0)
            {
                var end = shown.IndexOf(emphasis, at + 2, StringComparison.Ordinal);
                var snippet = shown.Substring(at, Math.Min(end < 0 ? 12 : end + 2 - at, Math.Min(40, shown.Length - at))).Replace(Marker.ToString(), "", StringComparison.Ordinal);
                return $"markup: '{snippet}' is Markdown-like emphasis, which the reader shows as text (use <b> or <i>)";
            }
        }

        if (spans.FirstOrDefault(s => s.Size is < RichTextSpan.MinSize or > RichTextSpan.MaxSize)?.Size is { } size)
        {
            return string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"markup: <size={size}> is outside {RichTextSpan.MinSize}–{RichTextSpan.MaxSize}, so the reader shows it at {Math.Clamp(size, RichTextSpan.MinSize, RichTextSpan.MaxSize)}");
        }

        var last = spans[^1];
        var open = new List<string>();
        if ((last.Style & FontStyle.Bold) != 0)
        {
            open.Add("<b>");
        }

        if ((last.Style & FontStyle.Italic) != 0)
        {
            open.Add("<i>");
        }

        if (last.Underline)
        {
            open.Add("<u>");
        }

        if (last.Color is not null)
        {
            open.Add("<color>");
        }

        if (last.Size is not null)
        {
            open.Add("<size>");
        }

        if (last.LinkId is not null)
        {
            open.Add("<link>");
        }

        return open.Count == 0 ? null : $"markup: {string.Join(", ", open)} never closed";
    }

    private static string Snippet(string shown, int start)
    {
        var end = shown.IndexOf('>', start);
        var length = end < 0 ? Math.Min(12, shown.Length - start) : end - start + 1;
        return shown.Substring(start, Math.Min(length, 40)).Replace(Marker.ToString(), "", StringComparison.Ordinal).ReplaceLineEndings(" ");
    }
}
