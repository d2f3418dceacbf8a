using System.Numerics;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Text;

/// <summary>
/// Text laid out at a width: lines top to bottom and the runs on them, in the label's own
/// coordinates ((0, 0) is its top-left corner, y down). A label keeps one until its text or
/// settings change. It never changes after it is made, except that a label asked to
/// (<see cref="UI.RichTextLabel.rewritesInPlace"/>) may give its layout the characters of a new
/// text of the same shape (a clock's next second): the places stay and
/// <see cref="Version"/> moves on.
/// </summary>
public sealed class TextLayout
{
    private readonly TextRun[] runs;
    private readonly TextLine[] lines;

    internal TextLayout(TextRun[] runs, TextLine[] lines, float width, float height, TextLayoutSettings settings)
    {
        this.runs = runs;
        this.lines = lines;
        Width = width;
        Height = height;
        Settings = settings;
    }

    public IReadOnlyList<TextRun> Runs => runs;

    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The width of the widest line, without the spaces at its end.</summary>
    public float Width { get; }

    /// <summary>The sum of the line heights; 0 for no text.</summary>
    public float Height { get; }

    public TextLayoutSettings Settings { get; }

    /// <summary>How many times the layout took another text's characters in place; what draws it compares this beside the layout itself.</summary>
    public long Version { get; private set; }

    /// <summary>Lays out spans; see <see cref="TextLayoutSettings"/> for what else it depends on.</summary>
    public static TextLayout Create(IReadOnlyList<RichTextSpan> spans, in TextLayoutSettings settings) =>
        TextLayoutBuilder.Build(spans, settings);

    /// <summary>Lays out text shown literally, with no markup.</summary>
    public static TextLayout CreatePlain(string? text, in TextLayoutSettings settings) =>
        TextLayoutBuilder.Build(RichTextParser.Plain(text), settings);

    /// <summary>The link under a point in the label's coordinates, or null.</summary>
    public string? LinkAt(Vector2 local)
    {
        var line = LineAt(local.Y);
        if (line < 0)
        {
            return null;
        }

        var info = lines[line];
        for (var i = info.FirstRun; i < info.FirstRun + info.RunCount; i++)
        {
            if (runs[i].LinkId is { } id && runs[i].Bounds.Contains(local))
            {
                return id;
            }
        }

        return null;
    }

    /// <summary>
    /// The run under a point in the label's coordinates: on the line at that height, the run
    /// whose box holds the point, or the nearest one on that line; -1 off every line.
    /// </summary>
    public int RunAt(Vector2 local)
    {
        var line = LineAt(local.Y);
        if (line < 0 || lines[line].RunCount == 0)
        {
            return -1;
        }

        var info = lines[line];
        var best = info.FirstRun;
        var bestDistance = float.MaxValue;
        for (var i = info.FirstRun; i < info.FirstRun + info.RunCount; i++)
        {
            var run = runs[i];
            var distance = local.X < run.X ? run.X - local.X : local.X > run.X + run.Width ? local.X - run.X - run.Width : 0;
            if (distance < bestDistance)
            {
                (best, bestDistance) = (i, distance);
            }
        }

        return best;
    }

    /// <summary>The boxes a link covers, one per line it is on (neighbouring runs of the link joined).</summary>
    public IReadOnlyList<RectF> LinkRects(string id)
    {
        var rects = new List<RectF>();
        var lastLine = -1;
        foreach (var run in runs)
        {
            if (run.LinkId != id)
            {
                lastLine = -1;
                continue;
            }

            if (lastLine == run.Line && rects.Count > 0)
            {
                var last = rects[^1];
                rects[^1] = last with { Width = Math.Max(last.Right, run.X + run.Width) - last.X };
            }
            else
            {
                rects.Add(run.Bounds);
            }

            lastLine = run.Line;
        }

        return rects;
    }

    /// <summary>
    /// Gives the layout the characters of <paramref name="text"/> in place of those of
    /// <paramref name="laidOut"/>, the text of one unstyled span it was laid out from, when the
    /// two are of one shape: the same length, and every character that differs a visible one of
    /// the same advance in the face on both sides (digits, in most fonts). Such a text lays out
    /// to the same lines and runs at any width, so nothing moves; false, and nothing changed,
    /// otherwise.
    /// </summary>
    internal bool TryRewrite(string laidOut, string text)
    {
        if (runs.Length == 0 || text.Length != laidOut.Length)
        {
            return false;
        }

        var face = runs[0].Face;
        for (var i = 0; i < text.Length; i++)
        {
            var (was, now) = (laidOut[i], text[i]);
            if (was != now && !(Visible(was) && Visible(now) && face.ReferenceAdvance(was) == face.ReferenceAdvance(now)))
            {
                return false;
            }
        }

        for (var i = 0; i < runs.Length; i++)
        {
            runs[i] = runs[i].Over(text);
        }

        Version++;
        return true;

        // Spaces and breaks decide where lines break, a surrogate is measured with its pair and
        // markup's brackets could open a tag: none of them is ever swapped.
        static bool Visible(char c) => !char.IsWhiteSpace(c) && !char.IsControl(c) && !char.IsSurrogate(c) && c is not ('<' or '>');
    }

    /// <summary>The same layout with other label colours: the geometry does not depend on them.</summary>
    internal TextLayout Recolored(in TextLayoutSettings settings)
    {
        var recolored = new TextRun[runs.Length];
        for (var i = 0; i < runs.Length; i++)
        {
            var run = runs[i];
            recolored[i] = run.OwnColor ? run : run with { Color = TextLayoutBuilder.LabelColor(run.LinkId, settings) };
        }

        return new TextLayout(recolored, lines, Width, Height, settings);
    }

    private int LineAt(float y)
    {
        if (lines.Length == 0 || y < 0 || y >= Height)
        {
            return -1;
        }

        var lo = 0;
        var hi = lines.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (lines[mid].Top <= y)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }
}
