using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Desktop.Rendering;

/// <summary>Which part of a picture goes where, for each way a sprite can fill its rectangle.</summary>
internal static class ImageFitting
{
    /// <summary>
    /// The source rectangle in texture pixels and the destination in screen units. Cover crops
    /// the source (centred) rather than drawing outside the destination, so a background never
    /// spills over its rectangle even without a clip.
    /// </summary>
    public static (RectF Source, RectF Dest) Fit(ImageFit fit, float textureWidth, float textureHeight, RectF dest)
    {
        var full = new RectF(0, 0, textureWidth, textureHeight);
        if (textureWidth <= 0 || textureHeight <= 0 || dest.Width <= 0 || dest.Height <= 0)
        {
            return (full, dest with { Width = 0, Height = 0 });
        }

        switch (fit)
        {
            case ImageFit.Cover:
            {
                var scale = MathF.Max(dest.Width / textureWidth, dest.Height / textureHeight);
                var w = dest.Width / scale;
                var h = dest.Height / scale;
                return (new RectF((textureWidth - w) / 2, (textureHeight - h) / 2, w, h), dest);
            }

            case ImageFit.Contain:
            {
                var scale = MathF.Min(dest.Width / textureWidth, dest.Height / textureHeight);
                var w = textureWidth * scale;
                var h = textureHeight * scale;
                return (full, new RectF(dest.X + (dest.Width - w) / 2, dest.Y + (dest.Height - h) / 2, w, h));
            }

            default:
                return (full, dest);
        }
    }
}
