using System.Numerics;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Input;

/// <summary>
/// Delivers pointer and key input to the scene's controls, the same way for the mouse in the
/// window and for taps in tests. Hit-testing asks the <see cref="IPointerTarget"/>s from the
/// topmost down (the last drawn wins) and honours every <see cref="IPointerClip"/>; the event
/// goes to the nearest handler on the hit object or above it. The system knows controls only by
/// the interfaces they implement (<see cref="IFocusable"/>, <see cref="ITextInput"/>, the
/// pointer handlers), so a new control needs nothing here. A press that moves more than
/// <see cref="DragThreshold"/> becomes a drag of the nearest drag handler (a scroll view, a
/// slider) and no longer clicks.
/// </summary>
public sealed class EventSystem(Scene.Scene scene)
{
    /// <summary>Canvas units a press may move and still count as a click.</summary>
    public const float DragThreshold = 14;

    private readonly PointerEventData data = new();
    private GameObject? hovered;
    private IPointerEnterHandler? hoveredHandler;
    private Component? pressTarget;
    private Component? dragTarget;
    private GameObject? pressObject;
    private ILinkSource? pressLink;
    private string? pressLinkId;

    public Scene.Scene Scene { get; } = scene;

    /// <summary>The control that has keyboard focus, if any.</summary>
    public IFocusable? Focused { get; private set; }

    /// <summary>The colour the host draws the focus ring in; the game sets it to stand out from its surfaces.</summary>
    public Color FocusColor { get; set; } = new(0xF2, 0xB1, 0x4C);

    /// <summary>Where the pointer was last seen.</summary>
    public Vector2 PointerPosition => data.Position;

    /// <summary>True while a press is held.</summary>
    public bool IsPressing => pressObject is not null;

    public void Focus(IFocusable? control) => Focused = control;

    /// <summary>The topmost thing that catches the pointer at a canvas point.</summary>
    public IPointerTarget? HitTest(Vector2 point)
    {
        IPointerTarget? hit = null;
        Visit(Scene.Root, point, clipped: false, ref hit);
        return hit;
    }

    /// <summary>What the pointer is over: a link, an active control, or nothing (the window sets its cursor from this).</summary>
    public bool IsOverClickable(Vector2 point)
    {
        var hit = HitTest(point);
        if (hit is null)
        {
            return false;
        }

        if (hit is ILinkSource links && links.GetLinkAt(point) is not null)
        {
            return true;
        }

        return FindHandler<IFocusable>(hit.gameObject) is { interactable: true } and (IPointerClickHandler or IDragHandler);
    }

    public void PointerMove(Vector2 point)
    {
        data.Delta = point - data.Position;
        data.Position = point;
        UpdateHover(point);
        if (pressObject is null)
        {
            return;
        }

        if (!data.Dragging && Vector2.Distance(point, data.PressPosition) > DragThreshold)
        {
            data.Dragging = true;
            dragTarget = FindHandler<IDragHandler>(pressObject) as Component;
            (dragTarget as IDragHandler)?.OnBeginDrag(data);
        }

        if (data.Dragging)
        {
            (dragTarget as IDragHandler)?.OnDrag(data);
        }
    }

    public void PointerDown(Vector2 point)
    {
        data.Position = point;
        data.PressPosition = point;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        dragTarget = null;
        UpdateHover(point);
        var hit = HitTest(point);
        pressObject = hit?.gameObject;
        pressLink = null;
        pressLinkId = null;
        pressTarget = null;
        if (hit is null)
        {
            Focus(null);
            return;
        }

        if (hit is ILinkSource links && links.GetLinkAt(point) is { } id)
        {
            pressLink = links;
            pressLinkId = id;
            return;
        }

        pressTarget = FindHandler<IPointerDownHandler>(hit.gameObject) as Component
            ?? FindHandler<IPointerClickHandler>(hit.gameObject) as Component;
        if (Focused is not null && Focused != pressTarget)
        {
            Focus(null);
        }

        (pressTarget as IPointerDownHandler)?.OnPointerDown(data);
    }

    public void PointerUp(Vector2 point)
    {
        data.Delta = point - data.Position;
        data.Position = point;
        var target = pressTarget;
        var wasDragging = data.Dragging;
        (target as IPointerUpHandler)?.OnPointerUp(data);
        if (wasDragging)
        {
            (dragTarget as IDragHandler)?.OnEndDrag(data);
        }
        else if (pressLink is not null && pressLinkId is not null)
        {
            if (pressLink.GetLinkAt(point) == pressLinkId)
            {
                pressLink.ClickLink(pressLinkId);
            }
        }
        else if (target is IPointerClickHandler click && target.isActiveAndEnabled && HitTest(point) is { } hit &&
                 FindHandler<IPointerClickHandler>(hit.gameObject) == click)
        {
            click.OnPointerClick(data);
        }

        pressObject = null;
        pressTarget = null;
        dragTarget = null;
        pressLink = null;
        pressLinkId = null;
        data.Dragging = false;
        UpdateHover(point);
    }

    /// <summary>A wheel turn over a point: positive scrolls towards the end of the content.</summary>
    public void Scroll(Vector2 point, float delta)
    {
        data.Position = point;
        var hit = HitTest(point);
        if (hit is null)
        {
            return;
        }

        if (FindHandler<IScrollHandler>(hit.gameObject) is { } handler)
        {
            data.ScrollDelta = delta * handler.UnitsPerNotch;
            handler.OnScroll(data);
        }
    }

    /// <summary>A press and release at the same point.</summary>
    public void Click(Vector2 point)
    {
        PointerMove(point);
        PointerDown(point);
        PointerUp(point);
    }

    /// <summary>Text typed on the keyboard goes to the focused field.</summary>
    public void TypeText(string text)
    {
        if (Focused is ITextInput field)
        {
            field.Type(text);
        }
    }

    /// <summary>
    /// A key press: the focused field takes editing keys; then screens with shortcuts get it, the
    /// topmost first; then Tab and the arrows move the focus, and Enter or Space presses the
    /// focused control. Returns true when something used the key.
    /// </summary>
    public bool KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        if (Focused is { isActiveAndEnabled: false })
        {
            Focus(null);
        }

        if (Focused is ITextInput field)
        {
            switch (key)
            {
                case Key.Backspace:
                    field.Backspace();
                    return true;
                case Key.Enter:
                    field.Submit();
                    return true;
                case Key.Escape:
                    Focus(null);
                    return true;
            }
        }

        var handlers = Scene.Root.GetComponentsInChildren<IKeyHandler>()
            .Where(h => h is Component { isActiveAndEnabled: true })
            .Reverse()
            .ToArray();
        foreach (var handler in handlers)
        {
            if (handler.OnKey(key, modifiers))
            {
                return true;
            }
        }

        if (key == Key.Tab && (modifiers & ~KeyModifiers.Shift) == 0)
        {
            return FocusNext(backwards: (modifiers & KeyModifiers.Shift) != 0);
        }

        if (modifiers == KeyModifiers.None && ArrowDirection(key) is { } direction)
        {
            return FocusToward(direction);
        }

        if (Focused is { } focused && key is Key.Enter or Key.Space && focused.interactable)
        {
            focused.Submit();
            return true;
        }

        return false;
    }

    /// <summary>
    /// The controls the keyboard can reach, in drawing order: active, interactable, on the
    /// canvas, and topmost at their centre. That is the rule the mouse lives by, so whatever a
    /// popup or panel covers, or a scroll view clips away, is out of reach for both.
    /// </summary>
    public List<IFocusable> FocusableControls()
    {
        var found = new List<IFocusable>();
        CollectFocusable(Scene.Root, found);
        return found;
    }

    /// <summary>Moves focus to the next reachable control (Tab), or the previous one (Shift+Tab), wrapping round.</summary>
    public bool FocusNext(bool backwards = false)
    {
        var controls = FocusableControls();
        if (controls.Count == 0)
        {
            return false;
        }

        var at = Focused is null ? -1 : controls.IndexOf(Focused);
        var next = at < 0
            ? (backwards ? controls.Count - 1 : 0)
            : (at + (backwards ? -1 : 1) + controls.Count) % controls.Count;
        Focus(controls[next]);
        return true;
    }

    /// <summary>
    /// Moves focus to the nearest reachable control in a direction (arrow keys): the one ahead
    /// whose centre is closest, counting sideways distance double so that a row or a column is
    /// followed. Without a focus, the first or last control takes it.
    /// </summary>
    public bool FocusToward(Vector2 direction)
    {
        var controls = FocusableControls();
        if (Focused is null || !controls.Contains(Focused))
        {
            return controls.Count > 0 && FocusNext(backwards: direction.X < 0 || direction.Y < 0);
        }

        var from = Focused.rectTransform.WorldRect().Center;
        IFocusable? best = null;
        var bestScore = float.MaxValue;
        foreach (var control in controls)
        {
            var offset = control.rectTransform.WorldRect().Center - from;
            var ahead = Vector2.Dot(offset, direction);
            if (control == Focused || ahead < 1)
            {
                continue;
            }

            var sideways = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            var score = ahead + 2 * sideways;
            if (score < bestScore)
            {
                bestScore = score;
                best = control;
            }
        }

        if (best is not null)
        {
            Focus(best);
        }

        // The key is used even at the edge, so it does not fall through to something else.
        return true;
    }

    private static Vector2? ArrowDirection(Key key) => key switch
    {
        Key.Up => new Vector2(0, -1),
        Key.Down => new Vector2(0, 1),
        Key.Left => new Vector2(-1, 0),
        Key.Right => new Vector2(1, 0),
        _ => null,
    };

    private void CollectFocusable(GameObject obj, List<IFocusable> found)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in obj.ComponentList)
        {
            if (component is IFocusable { interactable: true, isActiveAndEnabled: true } control && IsReachable(obj))
            {
                found.Add(control);
                break;
            }
        }

        foreach (var child in obj.ChildList)
        {
            CollectFocusable(child, found);
        }
    }

    private bool IsReachable(GameObject obj)
    {
        var centre = obj.Rect.WorldRect().Center;
        if (centre.X < 0 || centre.Y < 0 || centre.X > Scene.CanvasSize.X || centre.Y > Scene.CanvasSize.Y)
        {
            return false;
        }

        for (var hit = HitTest(centre)?.gameObject; hit is not null; hit = hit.Parent)
        {
            if (hit == obj)
            {
                return true;
            }
        }

        return false;
    }

    private static T? FindHandler<T>(GameObject start)
        where T : class
    {
        for (var obj = start; obj is not null; obj = obj.Parent)
        {
            foreach (var component in obj.ComponentList)
            {
                if (component is T handler && component.isActiveAndEnabled)
                {
                    if (component is not IFocusable control || control.interactable || handler is IDragHandler or IScrollHandler)
                    {
                        return handler;
                    }

                    // A control that is switched off still owns the event: it must not fall
                    // through to a clickable object behind it.
                    return null;
                }
            }
        }

        return null;
    }

    private void UpdateHover(Vector2 point)
    {
        var hit = HitTest(point);
        var obj = hit?.gameObject;
        if (obj == hovered)
        {
            return;
        }

        hovered = obj;
        var handler = obj is null ? null : FindHandler<IPointerEnterHandler>(obj);
        if (handler == hoveredHandler)
        {
            return;
        }

        (hoveredHandler as IPointerExitHandler)?.OnPointerExit(data);
        hoveredHandler = handler;
        handler?.OnPointerEnter(data);
    }

    private static void Visit(GameObject obj, Vector2 point, bool clipped, ref IPointerTarget? hit)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var rect = obj.Rect.WorldRect();
        var clipChildren = clipped;
        foreach (var component in obj.ComponentList)
        {
            if (!clipped && component is IPointerTarget target && target.CatchesPointer(point, rect))
            {
                hit = target;
            }

            if (!clipChildren && component is IPointerClip clip && clip.ClipsPointer(point, rect))
            {
                clipChildren = true;
            }
        }

        foreach (var child in obj.ChildList)
        {
            Visit(child, point, clipChildren, ref hit);
        }
    }
}
