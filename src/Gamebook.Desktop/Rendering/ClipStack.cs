using Gamebook.Engine.Scene;

namespace Gamebook.Desktop.Rendering;

/// <summary>
/// Nested clip rectangles in screen units: each mask clips to its own rectangle within every
/// mask above it, and leaving a mask brings the outer clip back.
/// </summary>
internal sealed class ClipStack
{
    private readonly List<RectF> stack = [];

    /// <summary>The clip in force, or null when nothing clips.</summary>
    public RectF? Current => stack.Count == 0 ? null : stack[^1];

    public RectF Push(RectF rect)
    {
        var clip = Current is { } outer ? outer.Intersect(rect) : rect;
        stack.Add(clip);
        return clip;
    }

    /// <summary>Leaves the innermost mask; returns the clip that is in force again.</summary>
    public RectF? Pop()
    {
        stack.RemoveAt(stack.Count - 1);
        return Current;
    }

    public void Clear() => stack.Clear();

    /// <summary>The whole pixels a scissor must cover so nothing inside the clip is cut: edges round outwards.</summary>
    public static (int X, int Y, int Width, int Height) ToPixels(RectF clip)
    {
        var x0 = (int)MathF.Floor(clip.X);
        var y0 = (int)MathF.Floor(clip.Y);
        var x1 = (int)MathF.Ceiling(clip.Right);
        var y1 = (int)MathF.Ceiling(clip.Bottom);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
