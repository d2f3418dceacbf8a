namespace Gamebook.Engine.Text;

/// <summary>The style of a face; the flags combine (Bold | Italic is BoldItalic).</summary>
[Flags]
public enum FontStyle
{
    Regular = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}
