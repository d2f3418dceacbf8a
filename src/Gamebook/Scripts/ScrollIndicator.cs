using System.Numerics;
using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>
/// Shows that a scroll view's text goes on: a fade over its bottom edge while there is more
/// below, and a thin bar at its side whose thumb tells how much is shown and where, and can be
/// dragged. Both hide when everything fits.
/// </summary>
public sealed class ScrollIndicator : Component
{
    public ScrollRect scroll = null!;

    /// <summary>The fade along the bottom of the view.</summary>
    public GameObject fade = null!;

    /// <summary>The thumb, a child of the view's parent, laid along the view's right edge.</summary>
    public GameObject thumb = null!;

    /// <summary>How far right of the view the thumb's right edge sits, in canvas units.</summary>
    public float thumbOutside = 30;

    public const float MinThumb = 60;

    private RectF View => scroll.gameObject.Rect.LocalRect();

    protected override void Update()
    {
        var max = scroll.MaxOffset;
        var more = scroll.gameObject.ActiveInHierarchy && max > 1;
        SetActive(fade, more && scroll.ScrollOffset < max - 1);
        SetActive(thumb, more);
        if (!more)
        {
            return;
        }

        var view = View;
        var length = ThumbLength(view.Height, max);
        var top = view.Y + (view.Height - length) * Math.Clamp(scroll.ScrollOffset / max, 0, 1);
        var rect = thumb.Rect;
        var wanted = new Vector2(view.Right + thumbOutside, top);
        if (Vector2.DistanceSquared(rect.AnchoredPosition, wanted) > 0.01f || Math.Abs(rect.SizeDelta.Y - length) > 0.1f)
        {
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(1, 0);
            rect.AnchoredPosition = wanted;
            rect.SizeDelta = rect.SizeDelta with { Y = length };
        }
    }

    /// <summary>Moves the text as dragging the thumb by <paramref name="dy"/> canvas units would.</summary>
    public void DragThumb(float dy)
    {
        var view = View;
        var max = scroll.MaxOffset;
        var travel = view.Height - ThumbLength(view.Height, max);
        if (travel > 0)
        {
            scroll.ScrollOffset += dy * max / travel;
        }
    }

    private static float ThumbLength(float viewHeight, float max) =>
        Math.Clamp(viewHeight * viewHeight / (viewHeight + max), Math.Min(MinThumb, viewHeight), viewHeight);

    private static void SetActive(GameObject obj, bool active)
    {
        if (obj.ActiveSelf != active)
        {
            obj.SetActive(active);
        }
    }
}

/// <summary>The scroll bar's thumb: dragging it scrolls its view.</summary>
public sealed class ScrollThumb : Component, IDragHandler
{
    public ScrollIndicator indicator = null!;

    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e) => indicator.DragThumb(e.Delta.Y);

    public void OnEndDrag(PointerEventData e)
    {
    }
}
