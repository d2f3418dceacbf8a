using System.Numerics;

namespace Gamebook.Desktop.Hosting;

/// <summary>
/// How the design canvas maps onto the window. One canvas unit is half a screen unit whatever
/// the window's size, so a larger window shows more canvas rather than bigger text. Only a
/// window smaller than <see cref="SmallestWidth"/> × <see cref="SmallestHeight"/> screen units
/// scales the canvas down, to keep the smallest layout whole.
/// </summary>
/// <param name="Scale">Window drawing units per canvas unit.</param>
/// <param name="CanvasSize">The canvas the window shows, in canvas units.</param>
/// <param name="PixelRatio">Framebuffer pixels per drawing unit (above 1 on a high-DPI display).</param>
internal readonly record struct CanvasScaling(float Scale, Vector2 CanvasSize, float PixelRatio)
{
    /// <summary>Canvas units per screen unit: a 540-unit-wide window shows 1080 canvas units.</summary>
    public const float UnitsPerScreenUnit = 2;

    /// <summary>The narrowest window, in screen units, laid out at full size (the reader's row of buttons over the text, side by side).</summary>
    public const float SmallestWidth = 480;

    /// <summary>The lowest window, in screen units, laid out at full size.</summary>
    public const float SmallestHeight = 600;

    /// <summary>
    /// The mapping for a window whose drawing area is <paramref name="width"/> × <paramref name="height"/>
    /// drawing units. <paramref name="pixelRatio"/> is the framebuffer's pixels per drawing unit
    /// (the display's own high-DPI scaling, where drawing units are screen units);
    /// <paramref name="density"/> is drawing units per screen unit, above 1 when a high-DPI
    /// window is forced on a display that reports none (its drawing units are then pixels).
    /// </summary>
    public static CanvasScaling For(int width, int height, float pixelRatio = 1, float density = 1)
    {
        density = density > 0 ? density : 1;
        var w = Math.Max(1, width);
        var h = Math.Max(1, height);
        var shrink = Math.Min(1, Math.Min(w / density / SmallestWidth, h / density / SmallestHeight));
        var scale = density * shrink / UnitsPerScreenUnit;
        return new CanvasScaling(scale, new Vector2(w / scale, h / scale), pixelRatio > 0 ? pixelRatio : 1);
    }

    /// <summary>Canvas units to framebuffer pixels: the size fonts are rasterised at.</summary>
    public float PixelScale => Scale * PixelRatio;

    public Vector2 ToCanvas(Vector2 screenPoint) => screenPoint / Scale;
}
