using System.Numerics;
using Gamebook.Engine.Scene;

namespace Gamebook.Desktop.Hosting;

/// <summary>
/// How the design canvas maps onto the window. The canvas is 1080 units wide; the scale fits
/// a 1080 × 1280 portrait area into the window, and the canvas takes the window's proportions
/// at that scale, so a tall window shows a 1080-wide canvas that is taller, and a wide window a
/// canvas wider than 1080 (the game centres its reading column in it).
/// </summary>
internal readonly record struct CanvasScaling(float Scale, Vector2 CanvasSize, float PixelRatio)
{
    /// <summary>The design height the scale keeps fully visible.</summary>
    public const float DesignHeight = 1280;

    /// <summary>
    /// The mapping for a window of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>
    /// screen units whose framebuffer has <paramref name="pixelRatio"/> pixels per unit (2 on a
    /// high-DPI display). Drawing and the mouse work in screen units; only font and texture
    /// resolution use the pixel ratio.
    /// </summary>
    public static CanvasScaling For(int screenWidth, int screenHeight, float pixelRatio = 1)
    {
        var w = Math.Max(1, screenWidth);
        var h = Math.Max(1, screenHeight);
        var scale = Math.Min(w / Scene.DesignWidth, h / DesignHeight);
        return new CanvasScaling(scale, new Vector2(w / scale, h / scale), pixelRatio > 0 ? pixelRatio : 1);
    }

    /// <summary>Canvas units to framebuffer pixels: the size fonts are rasterised at.</summary>
    public float PixelScale => Scale * PixelRatio;

    public Vector2 ToCanvas(Vector2 screenPoint) => screenPoint / Scale;
}
