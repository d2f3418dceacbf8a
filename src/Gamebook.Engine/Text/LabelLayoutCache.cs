namespace Gamebook.Engine.Text;

/// <summary>
/// What a label keeps between frames: the parsed spans of its text and the layout at its
/// current width, plus one layout measured at another width (a layout group asking for a
/// preferred height). Reading it again with nothing changed returns the same objects and does
/// no work, so idle frames never lay out.
/// </summary>
internal sealed class LabelLayoutCache
{
    private string? parsedText;
    private bool parsedAsMarkup;
    private IReadOnlyList<RichTextSpan> spans = [];
    private long spansVersion;
    private Entry current;
    private Entry measured;

    public TextLayout Get(string text, bool markup, in TextLayoutSettings settings)
    {
        var source = Spans(text, markup);
        return Lookup(ref current, source, settings);
    }

    public float MeasureHeight(string text, bool markup, in TextLayoutSettings settings)
    {
        var source = Spans(text, markup);
        if (current.Layout is { } layout && current.Version == spansVersion && layout.Settings.SameGeometry(settings))
        {
            return layout.Height;
        }

        return Lookup(ref measured, source, settings).Height;
    }

    private IReadOnlyList<RichTextSpan> Spans(string text, bool markup)
    {
        if (ReferenceEquals(text, parsedText) && markup == parsedAsMarkup)
        {
            return spans;
        }

        if (text == parsedText && markup == parsedAsMarkup)
        {
            // The same words set again: keep the spans, and remember this string so that the
            // next idle read is one reference comparison again.
            parsedText = text;
        }
        else
        {
            spans = markup ? RichTextParser.Parse(text) : RichTextParser.Plain(text);
            parsedText = text;
            parsedAsMarkup = markup;
            spansVersion++;
        }

        return spans;
    }

    private TextLayout Lookup(ref Entry entry, IReadOnlyList<RichTextSpan> source, in TextLayoutSettings settings)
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

        entry = new Entry(TextLayout.Create(source, settings), spansVersion);
        return entry.Layout!;
    }

    private record struct Entry(TextLayout? Layout, long Version);
}
