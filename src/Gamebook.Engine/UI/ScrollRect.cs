using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.UI;

/// <summary>
/// A vertical scroll view: <see cref="content"/>, anchored at the top of <see cref="viewport"/>,
/// moves up as the view scrolls. The wheel and dragging scroll it; the position is clamped so
/// the content never leaves a gap at the top or the bottom. Content shorter than the viewport
/// does not scroll.
/// </summary>
public sealed class ScrollRect : Component, IScrollHandler, IDragHandler
{
    public GameObject? content;

    public GameObject? viewport;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 120;

    float IScrollHandler.UnitsPerNotch => scrollSensitivity;

    /// <summary>How far the content is scrolled down from the top, in canvas units.</summary>
    public float ScrollOffset
    {
        get => content is null ? 0 : -content.Rect.AnchoredPosition.Y;
        set
        {
            if (content is null)
            {
                return;
            }

            var clamped = Math.Clamp(value, 0, MaxOffset);
            content.Rect.AnchoredPosition = content.Rect.AnchoredPosition with { Y = -clamped };
        }
    }

    /// <summary>The furthest the content can scroll: its height beyond the viewport's.</summary>
    public float MaxOffset
    {
        get
        {
            if (content is null)
            {
                return 0;
            }

            var view = (viewport ?? gameObject).Rect.Height;
            return Math.Max(0, content.Rect.Height - view);
        }
    }

    public void OnScroll(PointerEventData e) => ScrollOffset += e.ScrollDelta;

    /// <summary>Scrolls by a number of canvas units (keys: page up and down, arrows).</summary>
    public void ScrollBy(float units) => ScrollOffset += units;

    public void ScrollToTop() => ScrollOffset = 0;

    public void ScrollToBottom() => ScrollOffset = MaxOffset;

    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e) => ScrollOffset -= e.Delta.Y;

    public void OnEndDrag(PointerEventData e)
    {
    }

    protected internal override void Update()
    {
        // Content can shrink under the view (a new passage); keep the offset in range.
        var offset = ScrollOffset;
        if (offset > MaxOffset || offset < 0)
        {
            ScrollOffset = offset;
        }
    }
}
