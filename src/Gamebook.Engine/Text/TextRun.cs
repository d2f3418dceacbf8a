using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Text;

/// <summary>
/// A word (with the spaces after it when they stay on its line) in one face, size and colour,
/// placed in the label's coordinates: (0, 0) is its top-left corner, y down. Draw
/// <see cref="Text"/> at (<see cref="X"/>, <see cref="TextY"/>) with <see cref="Face"/>'s file at
/// <see cref="Size"/>; each word has its own x so a drawing font that rounds advances differently
/// cannot push the words after it out of place.
/// </summary>
public readonly record struct TextRun
{
    public required string Text { get; init; }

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
}
