namespace Gamebook.Engine.Text;

/// <summary>The two type families of the reader: a serif for the story, a sans for the interface.</summary>
public enum FontFamily
{
    /// <summary>DejaVu Serif: passages and choices.</summary>
    Reading,

    /// <summary>DejaVu Sans: menus, buttons and settings.</summary>
    Interface,
}
