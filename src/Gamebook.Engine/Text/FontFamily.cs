namespace Gamebook.Engine.Text;

/// <summary>The two type families of the reader: a serif for the story, a sans for the interface.</summary>
public enum FontFamily
{
    /// <summary>DejaVu Serif: passages and choices.</summary>
    Reading,

    /// <summary>DejaVu Sans: menus, buttons and settings.</summary>
    Interface,
}

/// <summary>The style of a face; the flags combine (Bold | Italic is BoldItalic).</summary>
[Flags]
public enum FontStyle
{
    Regular = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}

/// <summary>How the lines of a label sit across its width.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
