using System.Numerics;
using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;

namespace Gamebook.Engine.UI;

/// <summary>
/// Text with markup (bold, italic, underline, colour, size, links, line breaks) wrapped to its
/// rectangle's width. It draws nothing itself: the window reads <see cref="Layout"/> and draws
/// each run at the rectangle's corner plus the run's position. <see cref="Graphic.color"/> is the
/// colour of text that sets none.
/// </summary>
public sealed class RichTextLabel : Graphic, ILinkSource
{
    /// <summary>A warm amber: links stand out from the story text without shouting.</summary>
    public static readonly Color DefaultLinkColor = new(0xF2, 0xB1, 0x4C);

    public float fontSize = 44;

    public FontFamily family = FontFamily.Reading;

    /// <summary>The base style; markup adds to it.</summary>
    public FontStyle style = FontStyle.Regular;

    public TextAlign alignment = TextAlign.Left;

    /// <summary>A multiple of the line height.</summary>
    public float lineSpacing = 1.25f;

    /// <summary>The colour of link text that sets no colour of its own.</summary>
    public Color linkColor = DefaultLinkColor;

    /// <summary>When false the text is shown as written, tags and all.</summary>
    public bool richText = true;

    /// <summary>
    /// The runs of <see cref="Layout"/> lit behind the text (a sentence being spoken), first to
    /// last, line by line; -1 for none. Lighting changes no layout and no line break.
    /// </summary>
    public int litFirstRun = -1;

    /// <summary>The last run lit; see <see cref="litFirstRun"/>.</summary>
    public int litLastRun = -1;

    /// <summary>The colour of the light behind lit runs.</summary>
    public Color litColor;

    /// <summary>Lights runs <paramref name="first"/> to <paramref name="last"/>, or none with -1.</summary>
    public void Light(int first, int last) => (litFirstRun, litLastRun) = first < 0 || last < first ? (-1, -1) : (first, last);

    private readonly LabelLayoutCache cache = new();
    private string value = "";

    /// <summary>Raised with the link's id by <see cref="ClickLink"/>.</summary>
    public event Action<string>? onLinkClicked;

    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>
    /// For text that changes often and keeps its shape (a clock, a counter): a new text of the
    /// same length as the one shown, differing only in visible characters of the same width
    /// (digits, in most fonts), takes the place of the old one's characters in the current
    /// <see cref="Layout"/> instead of being laid out anew, so that showing it makes nothing new.
    /// That layout object then changes in place (<see cref="TextLayout.Version"/>); any other
    /// text is laid out as usual.
    /// </summary>
    public bool rewritesInPlace
    {
        get => cache.RewritesInPlace;
        set => cache.RewritesInPlace = value;
    }

    /// <summary>The layout at the rectangle's current width; laid out again only when something it depends on changed.</summary>
    public TextLayout Layout => cache.Get(value, richText, Settings(rectTransform.Width));

    /// <summary>The height the text needs at the rectangle's current width.</summary>
    public float preferredHeight => Layout.Height;

    public float GetPreferredHeight(float width) => cache.MeasureHeight(value, richText, Settings(width));

    /// <summary>The link under a point of the design canvas, or null.</summary>
    public string? GetLinkAt(Vector2 canvasPoint)
    {
        var rect = rectTransform.WorldRect();
        return Layout.LinkAt(canvasPoint - new Vector2(rect.X, rect.Y));
    }

    /// <summary>Acts on a click on a link: the event system calls this when a click lands on one.</summary>
    public void ClickLink(string id) => onLinkClicked?.Invoke(id);

    private TextLayoutSettings Settings(float width) => new()
    {
        WrapWidth = width,
        FontSize = fontSize,
        Family = family,
        Style = style,
        Color = color,
        LinkColor = linkColor,
        Alignment = alignment,
        LineSpacing = lineSpacing,
        Fonts = Services.Fonts,
    };
}
