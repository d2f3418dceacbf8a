namespace Gamebook.Engine.Text;

/// <summary>
/// What a label keeps between frames: the parsed spans of its text and the layout at its
/// current width, plus one layout measured at another width (a layout group asking for a
/// preferred height). Reading it again with nothing changed returns the same objects and does
/// no work, so idle frames never lay out. A label whose text keeps its shape as it changes (a
/// clock) can have a new text rewrite the characters of its layout in place
/// (<see cref="RewritesInPlace"/>), so that showing it makes nothing new.
/// </summary>
internal sealed class LabelLayoutCache
{
    private string? parsedText;
    private bool parsedAsMarkup;
    private IReadOnlyList<RichTextSpan> spans = [];
    private bool spansStale;
    private long spansVersion;
    private long versions;
    private Entry current;
    private Entry measured;

    /// <summary>Whether a new text of the shape of the one shown takes its place in the current layout (<see cref="TextLayout.TryRewrite"/>) rather than being laid out anew.</summary>
    public bool RewritesInPlace { get; set; }

    public TextLayout Get(string text, bool markup, in TextLayoutSettings settings)
    {
        Take(text, markup);
        return Lookup(ref current, settings);
    }

    public float MeasureHeight(string text, bool markup, in TextLayoutSettings settings)
    {
        Take(text, markup);
        if (current.Layout is { } layout && current.Version == spansVersion && layout.Settings.SameGeometry(settings))
        {
            return layout.Height;
        }

        // A layout measured before a rewrite has the earlier characters, and the same height.
        return Lookup(ref measured, settings).Height;
    }

    /// <summary>Makes <paramref name="text"/> the one laid out: the same words keep their spans, a text of the same shape may rewrite the layout, anything else is parsed.</summary>
    private void Take(string text, bool markup)
    {
        if (markup == parsedAsMarkup && text == parsedText)
        {
            // The same words set again as another string: remember this one, so that the next
            // idle read is one reference comparison again.
            parsedText = text;
            return;
        }

        if (RewritesInPlace && TryRewrite(text, markup))
        {
            return;
        }

        spans = markup ? RichTextParser.Parse(text) : RichTextParser.Plain(text);
        spansStale = false;
        parsedText = text;
        parsedAsMarkup = markup;
        spansVersion = ++versions;
    }

    /// <summary>
    /// Rewrites the current layout for <paramref name="text"/> when it can: the text shown was
    /// one unstyled span (no markup took effect, and the new text holds no '&lt;' that could
    /// make some), the layout is the one made from it, and the new text is of its shape.
    /// </summary>
    private bool TryRewrite(string text, bool markup)
    {
        if (parsedText is null || markup != parsedAsMarkup || current.Layout is not { } layout || current.Version != spansVersion ||
            (markup && text.Contains('<')))
        {
            return false;
        }

        if (!spansStale && !(spans is [{ Style: FontStyle.Regular, Underline: false, Color: null, Size: null, LinkId: null } only] && only.Text == parsedText))
        {
            return false;
        }

        if (!layout.TryRewrite(parsedText, text))
        {
            return false;
        }

        // The spans are made again only when the text is laid out anew (another width); they
        // come out as the layout's own, so the layout's version stands.
        parsedText = text;
        spansStale = true;
        return true;
    }

    private IReadOnlyList<RichTextSpan> Spans()
    {
        if (spansStale)
        {
            spans = parsedAsMarkup ? RichTextParser.Parse(parsedText) : RichTextParser.Plain(parsedText);
            spansStale = false;
        }

        return spans;
    }

    private TextLayout Lookup(ref Entry entry, in TextLayoutSettings settings)
    {
        if (entry.Layout is { } layout && entry.Version == spansVersion)
        {
            if (layout.Settings == settings)
            {
                return layout;
            }

            if (layout.Settings.SameGeometry(settings))
            {
                entry = new Entry(layout.Recolored(settings), spansVersion);
                return entry.Layout!;
            }
        }

        entry = new Entry(TextLayout.Create(Spans(), settings), spansVersion);
        return entry.Layout!;
    }

    private record struct Entry(TextLayout? Layout, long Version);
}
