using Gamebook.Engine.Scene;

namespace Gamebook.Scripts.Classes;

/// <summary>The looks of a kind of section; loaded into the reader's style table and kept.</summary>
public sealed class Style
{
    public Color textColor;

    public string? textFont;

    public Color linkColor;

    public Color separatorLinkColor;

    public Color disabledLinkColor;

    public Color dateColor;

    public Color backgroundColor;

    public Color gradientColor;

    public Color headerColor;

    public string? backgroundImg;
}
