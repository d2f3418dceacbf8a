using Gamebook.Engine.Scene;

namespace Gamebook.Engine.UI;

/// <summary>How a sprite fills its rectangle.</summary>
public enum ImageFit
{
    /// <summary>Stretched to the rectangle.</summary>
    Stretch,

    /// <summary>Scaled to cover the rectangle, keeping its proportions; the overflow is cut off.</summary>
    Cover,

    /// <summary>Scaled to fit inside the rectangle, keeping its proportions.</summary>
    Contain,
}

/// <summary>
/// Draws a sprite tinted by <see cref="Graphic.color"/>, or, without a sprite, fills the
/// rectangle with the colour (or with a vertical gradient when <see cref="gradientBottom"/> is set).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    public ImageFit fit = ImageFit.Stretch;

    /// <summary>When set, the fill blends from <see cref="Graphic.color"/> at the top to this at the bottom.</summary>
    public Color? gradientBottom;

    /// <summary>Corner radius of a plain fill, in canvas units (0 for square corners).</summary>
    public float cornerRadius;
}
