using System.Numerics;
using Gamebook.Engine.Scene;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>
/// The window's shape as the panels see it: portrait or landscape, and how wide the reading
/// column is. The canvas grows with the window at a fixed scale, so a larger window gets a
/// larger canvas and the column keeps a readable measure in it.
/// </summary>
internal static class WindowShape
{
    /// <summary>Width over height from which a window is landscape (4:3, with a little slack for window borders).</summary>
    public const float LandscapeRatio = 1.32f;

    /// <summary>The average advance of a character of passage text at <see cref="Theme.ReadingSize"/>, in canvas units (English and Catalan prose).</summary>
    public const float CharWidth = 20;

    /// <summary>What the column keeps on either side of the passage text: the backdrop's margin and the text's inset.</summary>
    public const float TextInset = 2 * (Theme.SideMargin + 36);

    /// <summary>The reading measure, in characters a line: the column widens up to the most and, in landscape, narrows to the fewest.</summary>
    public const int FewestChars = 35, MostChars = 68;

    /// <summary>The narrowest column whose rows of buttons fit side by side (the settings, help, language and map buttons and the text toggle).</summary>
    public const float NarrowestColumn = 960;

    /// <summary>The share of a landscape canvas the column takes before its measure caps it; the picture takes the rest.</summary>
    private const float LandscapeShare = 0.58f;

    public static bool IsLandscape(Vector2 canvas) => canvas.X >= canvas.Y * LandscapeRatio;

    /// <summary>The passage text's size over its default: the reader's text-size setting.</summary>
    public static float TextScale => GameManager.fontSize / DesktopSettings.DefaultFontSize;

    /// <summary>
    /// The reading column's width on a canvas: in portrait the canvas's width up to the widest
    /// measure, in landscape its share of the canvas between the fewest and the most
    /// characters. A larger text size widens the column to keep its measure.
    /// </summary>
    public static float ColumnWidth(Vector2 canvas, float textScale)
    {
        var widest = Math.Max(NarrowestColumn, MostChars * CharWidth * textScale + TextInset);
        if (!IsLandscape(canvas))
        {
            return Math.Min(canvas.X, widest);
        }

        var narrowest = Math.Min(canvas.X, Math.Max(NarrowestColumn, FewestChars * CharWidth * textScale + TextInset));
        return Math.Clamp(canvas.X * LandscapeShare, narrowest, Math.Max(narrowest, widest));
    }
}

/// <summary>
/// Lays a panel out for the canvas it is shown on: calls its arrangement when the panel is
/// enabled and again whenever the canvas's size or the text size changes.
/// </summary>
internal sealed class ShapeArranger : Component
{
    /// <summary>Arranges the panel for a canvas size.</summary>
    public Action<Vector2> arrange = null!;

    private Vector2 arrangedFor = new(-1, -1);
    private float textScale = -1;

    /// <summary>Adds an arranger to a panel and arranges it once for the canvas it is built on.</summary>
    public static ShapeArranger On(GameObject panel, Action<Vector2> arrange)
    {
        var arranger = panel.AddComponent<ShapeArranger>();
        arranger.arrange = arrange;
        arranger.Arrange();
        return arranger;
    }

    protected override void OnEnable() => Arrange();

    protected override void Update() => Arrange();

    private void Arrange()
    {
        var canvas = gameObject.Scene?.CanvasSize ?? Vector2.Zero;
        if (arrange is null || canvas.X <= 0 || (canvas == arrangedFor && textScale == WindowShape.TextScale))
        {
            return;
        }

        (arrangedFor, textScale) = (canvas, WindowShape.TextScale);
        arrange(canvas);
    }
}
