using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Text;

/// <summary>
/// Greedy word wrap. Words break at spaces; a word wider than the whole line breaks between
/// characters; spaces at the end of a line take no width and a line that starts after a wrap
/// drops the spaces that caused it. A line is as tall as its largest size times the line
/// spacing, and all its runs share one baseline. One builder per thread is reused, so a layout
/// allocates little more than its result.
/// </summary>
internal sealed class TextLayoutBuilder
{
    // Widths are sums of floats: a word that fits exactly must not wrap on a rounding error.
    private const float Tolerance = 0.01f;

    [ThreadStatic]
    private static TextLayoutBuilder? shared;

    private readonly List<SpanInfo> spans = [];
    private readonly List<Piece> word = [];
    private readonly List<Piece> spaces = [];
    private readonly List<Piece> lineRuns = [];
    private readonly List<TextRun> runs = [];
    private readonly List<TextLine> lines = [];

    private TextLayoutSettings settings;
    private float wrap;
    private float wordWidth;
    private float x;
    private float top;
    private float widest;
    private bool lineHasContent;
    private bool lineAfterWrap;
    private float lineSize;
    private float lineAscent;
    private float lineDescent;

    public static TextLayout Build(IReadOnlyList<RichTextSpan> spans, TextLayoutSettings settings)
    {
        settings = settings with { Fonts = settings.Fonts ?? Fonts.Library };
        var builder = shared ??= new TextLayoutBuilder();
        try
        {
            return builder.Run(spans, settings);
        }
        finally
        {
            builder.Reset();
        }
    }

    private static float NonNegative(float value) => float.IsFinite(value) && value > 0 ? value : 0;

    internal static Color LabelColor(string? link, in TextLayoutSettings settings) =>
        link is null ? settings.Color : settings.LinkColor ?? settings.Color;

    private TextLayout Run(IReadOnlyList<RichTextSpan> source, in TextLayoutSettings options)
    {
        // A size or spacing that is negative or not a number would give negative or NaN heights
        // that break hit-testing and the layout groups that stack labels: it counts as zero. A
        // size beyond the largest text size is held there, as markup sizes are.
        settings = options with { FontSize = Math.Min(NonNegative(options.FontSize), RichTextSpan.MaxSize), LineSpacing = NonNegative(options.LineSpacing) };
        wrap = float.IsFinite(options.WrapWidth) && options.WrapWidth > 0 ? options.WrapWidth : float.PositiveInfinity;
        var endsWithBreak = false;
        var breakSpan = -1;
        foreach (var span in source)
        {
            var index = spans.Count;
            spans.Add(Describe(span, settings));
            var text = span.Text;
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n')
                {
                    PlaceWord();
                    EndLine(index);
                    endsWithBreak = true;
                    breakSpan = index;
                    i++;
                    continue;
                }

                endsWithBreak = false;
                if (c == '\r')
                {
                    i++;
                }
                else if (c is ' ' or '\t')
                {
                    var start = i;
                    while (i < text.Length && text[i] is ' ' or '\t')
                    {
                        i++;
                    }

                    PlaceWord();
                    AddSpaces(index, start, i - start);
                }
                else
                {
                    var start = i;
                    while (i < text.Length && text[i] is not (' ' or '\t' or '\n' or '\r'))
                    {
                        i++;
                    }

                    AddPiece(index, start, i - start);
                }
            }
        }

        PlaceWord();
        if (lineHasContent)
        {
            EndLine(-1);
        }
        else if (endsWithBreak)
        {
            // A final line break opens an empty last line, as typing Enter does.
            EndLine(breakSpan);
        }

        return new TextLayout([.. runs], [.. lines], widest, top, options);
    }

    private void Reset()
    {
        spans.Clear();
        word.Clear();
        spaces.Clear();
        lineRuns.Clear();
        runs.Clear();
        lines.Clear();
        wordWidth = x = top = widest = 0;
        lineHasContent = lineAfterWrap = false;
        lineSize = lineAscent = lineDescent = 0;
    }

    private static SpanInfo Describe(RichTextSpan span, in TextLayoutSettings options)
    {
        var face = options.Fonts!.Get(options.Family, options.Style | span.Style);
        // Markup can ask for any size; a huge one would have every glyph drawn as large as a screen.
        var size = span.Size is { } asked ? Math.Clamp(asked, RichTextSpan.MinSize, RichTextSpan.MaxSize) : options.FontSize;
        var color = span.Color ?? LabelColor(span.LinkId, options);
        return new SpanInfo(span.Text, face, size, color, span.Color is not null, span.Underline, span.LinkId);
    }

    private void AddPiece(int span, int start, int length)
    {
        var info = spans[span];
        var width = info.Face.ReferenceWidth(info.Text.AsSpan(start, length)) * info.Size / FontFace.ReferenceSize;
        word.Add(new Piece(span, start, length, 0, width));
        wordWidth += width;
    }

    private void AddSpaces(int span, int start, int count)
    {
        var info = spans[span];
        var width = count * info.Face.Advance(' ', info.Size);
        if (spaces.Count > 0 && spaces[^1] is var last && last.Span == span && last.Start + last.Length == start)
        {
            spaces[^1] = last with { Length = last.Length + count, Width = last.Width + width };
        }
        else
        {
            spaces.Add(new Piece(span, start, count, 0, width));
        }
    }

    private void PlaceWord()
    {
        if (word.Count == 0)
        {
            return;
        }

        var spaceWidth = 0f;
        foreach (var space in spaces)
        {
            spaceWidth += space.Width;
        }

        if (lineHasContent)
        {
            if (x + spaceWidth + wordWidth > wrap + Tolerance)
            {
                EndLine(-1);
            }
            else
            {
                foreach (var space in spaces)
                {
                    PlaceSpace(space);
                }
            }
        }
        else if (!lineAfterWrap && x + spaceWidth + wordWidth <= wrap + Tolerance)
        {
            // Spaces that open a paragraph indent it.
            x += spaceWidth;
        }

        spaces.Clear();
        if (!lineHasContent && x + wordWidth > wrap + Tolerance)
        {
            BreakLongWord();
        }
        else
        {
            foreach (var piece in word)
            {
                AddRun(piece with { X = x });
                x += piece.Width;
            }
        }

        word.Clear();
        wordWidth = 0;
    }

    /// <summary>
    /// Spaces between words join the run before them when they are part of its text, so an
    /// underline or a link's hit box runs on across them; spaces of other text only move the pen.
    /// </summary>
    private void PlaceSpace(Piece space)
    {
        if (lineRuns.Count > 0 && lineRuns[^1] is var last && last.Span == space.Span && last.Start + last.Length == space.Start)
        {
            lineRuns[^1] = last with { Length = last.Length + space.Length, Width = last.Width + space.Width };
        }
        else if (spans[space.Span] is { } info && (info.Underline || info.Link is not null))
        {
            lineRuns.Add(space with { X = x });
        }

        x += space.Width;
    }

    private void BreakLongWord()
    {
        foreach (var piece in word)
        {
            var info = spans[piece.Span];
            var text = info.Text;
            var segmentStart = piece.Start;
            var segmentX = x;
            var end = piece.Start + piece.Length;
            for (var i = piece.Start; i < end;)
            {
                var step = char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
                var width = (step == 2 ? info.Face.ReferenceAdvance(FontCodepoints.Replacement) : info.Face.ReferenceAdvance(text[i])) * info.Size / FontFace.ReferenceSize;
                var lineIsEmpty = !lineHasContent && i == segmentStart;
                if (!lineIsEmpty && x + width > wrap + Tolerance)
                {
                    if (i > segmentStart)
                    {
                        AddRun(new Piece(piece.Span, segmentStart, i - segmentStart, segmentX, x - segmentX));
                    }

                    EndLine(-1);
                    segmentStart = i;
                    segmentX = x;
                }

                x += width;
                i += step;
            }

            if (end > segmentStart)
            {
                AddRun(new Piece(piece.Span, segmentStart, end - segmentStart, segmentX, x - segmentX));
            }
        }
    }

    private void AddRun(Piece piece)
    {
        lineRuns.Add(piece);
        lineHasContent = true;
        TakeSize(spans[piece.Span]);
    }

    private void TakeSize(SpanInfo info)
    {
        var ascent = info.Face.Ascent(info.Size);
        lineSize = Math.Max(lineSize, info.Size);
        lineAscent = Math.Max(lineAscent, ascent);
        lineDescent = Math.Max(lineDescent, info.Size - ascent);
    }

    /// <summary>Closes the current line; <paramref name="breakSpan"/> is the span of the line break that ends it (-1 for a wrap or the end).</summary>
    private void EndLine(int breakSpan)
    {
        if (!lineHasContent)
        {
            // An empty line is as tall as the text of the break that makes it.
            TakeSize(breakSpan >= 0 ? spans[breakSpan] : Describe(new RichTextSpan(""), settings));
        }

        var height = lineSize * settings.LineSpacing;
        var baseline = top + (height - (lineAscent + lineDescent)) / 2 + lineAscent;
        var lineWidth = lineHasContent ? x : 0;
        var offset = float.IsFinite(wrap)
            ? Math.Max(0, settings.Alignment switch
            {
                TextAlign.Center => (wrap - lineWidth) / 2,
                TextAlign.Right => wrap - lineWidth,
                _ => 0,
            })
            : 0;

        var first = runs.Count;
        foreach (var piece in lineRuns)
        {
            var info = spans[piece.Span];
            runs.Add(new TextRun
            {
                Text = info.Face.Intern(info.Text.AsSpan(piece.Start, piece.Length), out _),
                Face = info.Face,
                X = offset + piece.X,
                Y = top,
                Width = piece.Width,
                Height = height,
                TextY = baseline - info.Face.Ascent(info.Size),
                Baseline = baseline,
                Size = info.Size,
                Color = info.Color,
                OwnColor = info.OwnColor,
                Underline = info.Underline,
                LinkId = info.Link,
                Line = lines.Count,
                Offset = piece.Start,
            });
        }

        lines.Add(new TextLine(top, height, baseline, offset, lineWidth, first, runs.Count - first));
        widest = Math.Max(widest, lineWidth);
        top += height;
        x = 0;
        lineRuns.Clear();
        lineHasContent = false;
        lineAfterWrap = breakSpan < 0;
        lineSize = lineAscent = lineDescent = 0;
    }

    private readonly record struct SpanInfo(string Text, FontFace Face, float Size, Color Color, bool OwnColor, bool Underline, string? Link);

    /// <summary>A stretch of one span's text on the line being built.</summary>
    private readonly record struct Piece(int Span, int Start, int Length, float X, float Width);
}
