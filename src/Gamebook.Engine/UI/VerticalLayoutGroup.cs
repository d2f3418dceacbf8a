using System.Numerics;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.UI;

/// <summary>
/// Stacks the active children of its object from the top, each at its own height, separated by
/// <see cref="spacing"/>. Children take the group's width less the padding when
/// <see cref="childControlWidth"/> is set; their heights are theirs to set.
/// </summary>
public sealed class VerticalLayoutGroup : Component, ILayoutController
{
    private float spacingValue;
    private float left;
    private float right;
    private float top;
    private float bottom;
    private bool controlWidth = true;

    public float spacing { get => spacingValue; set => Set(ref spacingValue, value); }

    public float paddingLeft { get => left; set => Set(ref left, value); }

    public float paddingRight { get => right; set => Set(ref right, value); }

    public float paddingTop { get => top; set => Set(ref top, value); }

    public float paddingBottom { get => bottom; set => Set(ref bottom, value); }

    public bool childControlWidth { get => controlWidth; set => Set(ref controlWidth, value); }

    public bool Controls(GameObject child) => enabled && child.ActiveSelf;

    public void Arrange(Vector2 size, IReadOnlyList<GameObject> children, Span<RectF> slots)
    {
        var y = top;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf)
            {
                continue;
            }

            var height = child.Rect.SizeDelta.Y;
            var width = controlWidth ? size.X - left - right : child.Rect.SizeDelta.X;
            slots[i] = new RectF(left, y, width, height);
            y += height + spacingValue;
        }
    }

    /// <summary>The height the children take: their heights, the spacing between them and the padding.</summary>
    public float ContentHeight()
    {
        var total = top + bottom;
        var count = 0;
        foreach (var child in gameObject.Children)
        {
            if (child.ActiveSelf)
            {
                total += child.Rect.SizeDelta.Y;
                count++;
            }
        }

        return total + Math.Max(0, count - 1) * spacingValue;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    // Set before the group is attached, there is no scene to tell yet (attaching tells it).
    private void Changed() => (IsAttached ? gameObject.Scene : null)?.MarkLayoutChanged();
}
