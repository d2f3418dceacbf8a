using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Text;

/// <summary>
/// A word (with the spaces after it when they stay on its line) in one face, size and colour,
/// placed in the label's coordinates: (0, 0) is its top-left corner, y down. Draw
/// <see cref="Text"/> at (<see cref="X"/>, <see cref="TextY"/>) with <see cref="Face"/>'s file at
/// <see cref="Size"/>; each word has its own x so a drawing font that rounds advances differently
/// cannot push the words after it out of place. A run of a layout rewritten in place
/// (<see cref="TextLayout.Version"/>) reads its characters from the label's new text:
/// <see cref="Chars"/> gives them without making a string.
/// </summary>
public readonly record struct TextRun
{
    /// <summary>The run's characters as a string (made on reading for a rewritten run; the window reads <see cref="Chars"/>).</summary>
    public required string Text
    {
        get => Start == 0 && Length == Source.Length ? Source : Source.Substring(Start, Length);
        init => (Source, Start, Length) = (value, 0, value.Length);
    }

    /// <summary>The run's characters.</summary>
    public ReadOnlySpan<char> Chars => Source.AsSpan(Start, Length);

    public required FontFace Face { get; init; }

    public float X { get; init; }

    /// <summary>The top of the run's line.</summary>
    public float Y { get; init; }

    public float Width { get; init; }

    /// <summary>The height of the run's line; with <see cref="X"/>, <see cref="Y"/> and <see cref="Width"/> it is the run's hit box.</summary>
    public float Height { get; init; }

    /// <summary>Where the top of the text goes when drawn: the line's baseline less the face's ascent at this size.</summary>
    public float TextY { get; init; }

    /// <summary>The line's baseline, shared by every run on the line (where an underline hangs from).</summary>
    public float Baseline { get; init; }

    /// <summary>The font size (Raylib's sense: the font's full height), in canvas units.</summary>
    public float Size { get; init; }

    public Color Color { get; init; }

    public bool Underline { get; init; }

    public string? LinkId { get; init; }

    public int Line { get; init; }

    public RectF Bounds => new(X, Y, Width, Height);

    /// <summary>Whether the colour came from the markup rather than from the label.</summary>
    internal bool OwnColor { get; init; }

    /// <summary>Where the run's characters start in the text of the span it was laid out from.</summary>
    internal int Offset { get; init; }

    /// <summary>The same run reading its characters, at the same place, from another text of the same shape.</summary>
    internal TextRun Over(string text) => this with { Source = text, Start = Offset };

    /// <summary>Runs are equal when they show the same characters the same way, wherever the characters are kept.</summary>
    public bool Equals(TextRun other) =>
        Chars.SequenceEqual(other.Chars) && Face == other.Face && X == other.X && Y == other.Y && Width == other.Width &&
        Height == other.Height && TextY == other.TextY && Baseline == other.Baseline && Size == other.Size &&
        Color == other.Color && Underline == other.Underline && LinkId == other.LinkId && Line == other.Line &&
        OwnColor == other.OwnColor && Offset == other.Offset;

    public override int GetHashCode() =>
        HashCode.Combine(string.GetHashCode(Chars, StringComparison.Ordinal), Face, X, Y, Width, Line, Size, Color);

    // The characters are Length characters of Source from Start: a whole interned word for a
    // run laid out, a stretch of the label's text for a run rewritten in place.
    private string Source { get; init; }

    private int Start { get; init; }

    private int Length { get; init; }
}
