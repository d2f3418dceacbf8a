using Gamebook.Engine.Scene;

namespace Gamebook.Engine.UI;

/// <summary>
/// Stacks the active children of its object from the top, each at its own height, separated by
/// <see cref="spacing"/>. Children take the group's width less the padding when
/// <see cref="childControlWidth"/> is set; their heights are theirs to set.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float spacing;

    public float paddingLeft;

    public float paddingRight;

    public float paddingTop;

    public float paddingBottom;

    public bool childControlWidth = true;

    internal bool Controls(GameObject child) => enabled && child.ActiveSelf;

    /// <summary>The rectangle of a child, relative to the group's top-left corner.</summary>
    internal RectF SlotOf(GameObject child)
    {
        var own = gameObject.Rect.LocalRect();
        var y = paddingTop;
        foreach (var sibling in gameObject.Children)
        {
            if (!sibling.ActiveSelf)
            {
                continue;
            }

            var height = sibling.Rect.SizeDelta.Y;
            if (sibling == child)
            {
                var width = childControlWidth ? own.Width - paddingLeft - paddingRight : sibling.Rect.SizeDelta.X;
                return new RectF(paddingLeft, y, width, height);
            }

            y += height + spacing;
        }

        return new RectF(paddingLeft, y, own.Width, child.Rect.SizeDelta.Y);
    }

    /// <summary>The height the children take: their heights, the spacing between them and the padding.</summary>
    public float ContentHeight()
    {
        var total = paddingTop + paddingBottom;
        var count = 0;
        foreach (var child in gameObject.Children)
        {
            if (child.ActiveSelf)
            {
                total += child.Rect.SizeDelta.Y;
                count++;
            }
        }

        return total + Math.Max(0, count - 1) * spacing;
    }
}
