using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Text;

/// <summary>Everything besides the text that a layout depends on.</summary>
public readonly record struct TextLayoutSettings
{
    public TextLayoutSettings()
    {
    }

    /// <summary>The width lines wrap at; infinite, zero or negative means no wrapping.</summary>
    public float WrapWidth { get; init; } = float.PositiveInfinity;

    /// <summary>The base font size, for text that sets no size of its own.</summary>
    public float FontSize { get; init; } = 44;

    public FontFamily Family { get; init; } = FontFamily.Reading;

    /// <summary>The base style; markup adds bold and italic to it.</summary>
    public FontStyle Style { get; init; } = FontStyle.Regular;

    /// <summary>The colour of text that sets none.</summary>
    public Color Color { get; init; } = Color.White;

    /// <summary>The colour of link text that sets none; null uses <see cref="Color"/>.</summary>
    public Color? LinkColor { get; init; }

    public TextAlign Alignment { get; init; } = TextAlign.Left;

    /// <summary>A multiple of the line height: a line is its largest size times this.</summary>
    public float LineSpacing { get; init; } = 1;

    /// <summary>The faces to measure with; null is the current scene's <see cref="Fonts.Library"/>.</summary>
    public FontLibrary? Fonts { get; init; }

    internal bool SameGeometry(in TextLayoutSettings other) =>
        WrapWidth.Equals(other.WrapWidth) && FontSize.Equals(other.FontSize) && Family == other.Family && Style == other.Style
        && Alignment == other.Alignment && LineSpacing.Equals(other.LineSpacing) && ReferenceEquals(Fonts, other.Fonts);
}
