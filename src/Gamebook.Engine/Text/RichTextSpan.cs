using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Text;

/// <summary>
/// A stretch of text with one set of attributes. A line break is a '\n' in <see cref="Text"/>.
/// Null colour, size or link mean "the label's own".
/// </summary>
public sealed record RichTextSpan(
    string Text,
    FontStyle Style = FontStyle.Regular,
    bool Underline = false,
    Color? Color = null,
    float? Size = null,
    string? LinkId = null)
{
    /// <summary>The smallest size, in canvas units, text is laid out at; a smaller &lt;size&gt; is held here.</summary>
    public const float MinSize = 1;

    /// <summary>The largest size, in canvas units, text is laid out at (a third of a phone screen's height); a larger &lt;size&gt; is held here.</summary>
    public const float MaxSize = 400;

    internal bool SameAttributes(RichTextSpan other) =>
        Style == other.Style && Underline == other.Underline && Color == other.Color && Size == other.Size && LinkId == other.LinkId;
}
