namespace Gamebook.Engine.Text;

/// <summary>
/// What a label keeps between frames: the parsed spans of its text and the layout at its
/// current width, plus one layout measured at another width (a layout group asking for a
/// preferred height). Reading it again with nothing changed returns the same objects and does
/// no work, so idle frames never lay out. A label that goes back to texts it showed before (a
/// clock) can keep those too (<see cref="KeptTexts"/>), so that showing one again lays nothing out.
/// </summary>
internal sealed class LabelLayoutCache
{
    private string? parsedText;
    private bool parsedAsMarkup;
    private IReadOnlyList<RichTextSpan> spans = [];
    private long spansVersion;
    private long versions;
    private Entry current;
    private Entry measured;
    private Dictionary<string, Kept>? kept;

    /// <summary>How many earlier texts are kept with their spans and layout; 0 keeps none. When full, the kept texts are dropped and kept again from then on.</summary>
    public int KeptTexts { get; set; }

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
        else if (!TakeKept(text, markup))
        {
            spans = markup ? RichTextParser.Parse(text) : RichTextParser.Plain(text);
            parsedText = text;
            parsedAsMarkup = markup;
            spansVersion = ++versions;
        }

        return spans;
    }

    /// <summary>Keeps the text being left and, when the new one was kept, puts it back with its layout.</summary>
    private bool TakeKept(string text, bool markup)
    {
        if (KeptTexts <= 0)
        {
            return false;
        }

        // The text left is kept as it is now: laid out again at another width, it keeps the new layout.
        kept ??= new Dictionary<string, Kept>(StringComparer.Ordinal);
        if (parsedText is not null)
        {
            if (kept.Count >= KeptTexts && !kept.ContainsKey(parsedText))
            {
                kept.Clear();
            }

            kept[parsedText] = new Kept(parsedAsMarkup, spans, spansVersion, current);
        }

        if (!kept.TryGetValue(text, out var earlier) || earlier.Markup != markup)
        {
            return false;
        }

        (parsedText, parsedAsMarkup, spans, spansVersion, current) = (text, markup, earlier.Spans, earlier.Version, earlier.Current);
        return true;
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

    private readonly record struct Kept(bool Markup, IReadOnlyList<RichTextSpan> Spans, long Version, Entry Current);
}
