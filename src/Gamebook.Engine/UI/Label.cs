using Gamebook.Engine.Text;

namespace Gamebook.Engine.UI;

/// <summary>
/// Plain text wrapped to its rectangle's width, laid out like <see cref="RichTextLabel"/> but
/// shown exactly as written. It draws nothing itself: the window draws <see cref="Layout"/>.
/// </summary>
public sealed class Label : Graphic
{
    public float fontSize = 44;

    public FontFamily family = FontFamily.Reading;

    public FontStyle style = FontStyle.Regular;

    public TextAlign alignment = TextAlign.Left;

    /// <summary>A multiple of the line height.</summary>
    public float lineSpacing = 1.25f;

    private readonly LabelLayoutCache cache = new();
    private string value = "";

    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>The layout at the rectangle's current width; laid out again only when something it depends on changed.</summary>
    public TextLayout Layout => cache.Get(value, false, Settings(rectTransform.Width));

    public float preferredHeight => Layout.Height;

    public float GetPreferredHeight(float width) => cache.MeasureHeight(value, false, Settings(width));

    private TextLayoutSettings Settings(float width) => new()
    {
        WrapWidth = width,
        FontSize = fontSize,
        Family = family,
        Style = style,
        Color = color,
        Alignment = alignment,
        LineSpacing = lineSpacing,
        Fonts = Services.Fonts,
    };
}
