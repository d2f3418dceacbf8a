using System.Numerics;

namespace Gamebook.Engine.Scene;

/// <summary>
/// Where an object sits inside its parent's rectangle, in design-canvas units with y downwards.
/// Anchors are fractions of the parent rectangle; the size adds <see cref="SizeDelta"/> to the
/// span between the anchors, and the pivot (a fraction of the object's own size) is placed at
/// <see cref="AnchoredPosition"/> from the anchors' reference point. A parent with an
/// <see cref="ILayoutController"/> places the children it controls itself.
/// <para>
/// Rectangles are computed once per layout change: every change that can move one (the
/// placement here, the tree, active flags, the canvas, a layout controller's settings) counts up
/// <see cref="Scene.LayoutVersion"/>, and a rectangle read while the count is unchanged is the
/// one kept from the first read. A detached object's rectangle is computed on each read.
/// </para>
/// </summary>
public sealed class RectTransform
{
    private readonly GameObject owner;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    // The rectangles as last computed, and the scene and layout version they were computed for.
    private RectF local;
    private RectF world;
    private Scene? computedIn;
    private long computedAt;

    // The place the parent's layout controller gave this object in its last pass; and, for this
    // object's own controller, the places of its children and when they were last asked for.
    private RectF slot;
    private RectF[] slots = [];
    private Scene? arrangedIn;
    private long arrangedAt;

    internal RectTransform(GameObject owner) => this.owner = owner;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Rotation in degrees about the x, y and z axes. A half-turn about x draws the object upside down.</summary>
    public Vector3 EulerAngles { get; set; }

    /// <summary>Drawing scale about the pivot (1 is natural size); hit-testing follows it.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Whether the object is turned upside down (a half-turn about the horizontal axis).</summary>
    public bool IsFlippedVertically => MathF.Abs(NormalizeDegrees(EulerAngles.X) - 180) < 0.5f;

    /// <summary>The object's width as laid out.</summary>
    public float Width
    {
        get => LocalRect().Width;
        set => SetSize(0, value);
    }

    /// <summary>The object's height as laid out. Setting it keeps the anchoring.</summary>
    public float Height
    {
        get => LocalRect().Height;
        set => SetSize(1, value);
    }

    /// <summary>
    /// Sets the size along one axis keeping the anchors: x is 0, y is 1. Under a layout controller
    /// the size is the size delta (a controller does not stretch the axis it does not control).
    /// </summary>
    public void SetSize(int axis, float size)
    {
        if (owner.Parent?.LayoutController is { } controller && controller.Controls(owner))
        {
            SizeDelta = axis == 0 ? sizeDelta with { X = size } : sizeDelta with { Y = size };
            return;
        }

        var parentSize = ParentRectForAnchoring().Size();
        var span = axis == 0 ? (anchorMax.X - anchorMin.X) * parentSize.X : (anchorMax.Y - anchorMin.Y) * parentSize.Y;
        SizeDelta = axis == 0 ? sizeDelta with { X = size - span } : sizeDelta with { Y = size - span };
    }

    /// <summary>Anchors the object to a point of its parent (fractions 0 to 1), with that pivot.</summary>
    public RectTransform AnchorAt(float x, float y)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(x, y);
        return this;
    }

    /// <summary>Stretches the object over its parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Stretches the object across its parent's width, anchored at the top (y 0) or bottom (y 1).</summary>
    public RectTransform StretchWidth(float y, float height, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, y);
        AnchorMax = new Vector2(1, y);
        Pivot = new Vector2(0.5f, y);
        SizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) / 2, AnchoredPosition.Y);
        return this;
    }

    /// <summary>The rectangle in the parent's coordinates (relative to the parent's top-left corner).</summary>
    public RectF LocalRect()
    {
        Refresh();
        return local;
    }

    /// <summary>The rectangle on the design canvas: the on-screen placement of the object.</summary>
    public RectF WorldRect()
    {
        Refresh();
        return world;
    }

    private static bool IsCurrent(Scene? scene, Scene? stampScene, long stamp) =>
        scene is not null && scene == stampScene && stamp == scene.LayoutVersion;

    /// <summary>Brings the kept rectangles up to the scene's layout version, parents first.</summary>
    private void Refresh()
    {
        var scene = owner.Scene;
        if (IsCurrent(scene, computedIn, computedAt))
        {
            return;
        }

        var parent = owner.Parent;
        RectF parentLocal, parentWorld;
        if (parent is null)
        {
            var canvas = scene?.CanvasSize ?? Vector2.Zero;
            parentLocal = parentWorld = new RectF(0, 0, canvas.X, canvas.Y);
        }
        else
        {
            parent.Rect.Refresh();
            parentLocal = parent.Rect.local;
            parentWorld = parent.Rect.world;
        }

        if (parent?.LayoutController is { } controller && controller.Controls(owner))
        {
            parent.Rect.ArrangeChildren(controller);
            local = slot;
        }
        else
        {
            local = FromAnchors(parentLocal.Size());
        }

        world = parent is null ? local : local with { X = parentWorld.X + local.X, Y = parentWorld.Y + local.Y };
        computedIn = scene;
        computedAt = scene?.LayoutVersion ?? 0;
    }

    /// <summary>Asks this object's layout controller for all its children's places, once per layout version.</summary>
    private void ArrangeChildren(ILayoutController controller)
    {
        var scene = owner.Scene;
        if (IsCurrent(scene, arrangedIn, arrangedAt))
        {
            return;
        }

        var children = owner.ChildList;
        if (slots.Length < children.Count)
        {
            slots = new RectF[Math.Max(children.Count, slots.Length * 2)];
        }

        var span = slots.AsSpan(0, children.Count);
        span.Clear();
        controller.Arrange(local.Size(), children, span);
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Rect.slot = span[i];
        }

        arrangedIn = scene;
        arrangedAt = scene?.LayoutVersion ?? 0;
    }

    private RectF FromAnchors(Vector2 parentSize)
    {
        var x0 = anchorMin.X * parentSize.X;
        var x1 = anchorMax.X * parentSize.X;
        var y0 = anchorMin.Y * parentSize.Y;
        var y1 = anchorMax.Y * parentSize.Y;
        var width = x1 - x0 + sizeDelta.X;
        var height = y1 - y0 + sizeDelta.Y;
        var refX = x0 + (x1 - x0) * pivot.X + anchoredPosition.X;
        var refY = y0 + (y1 - y0) * pivot.Y + anchoredPosition.Y;
        return new RectF(refX - width * pivot.X, refY - height * pivot.Y, width, height);
    }

    private RectF ParentRectForAnchoring()
    {
        if (owner.Parent is not null)
        {
            return owner.Parent.Rect.LocalRect();
        }

        var canvas = owner.Scene?.CanvasSize ?? Vector2.Zero;
        return new RectF(0, 0, canvas.X, canvas.Y);
    }

    private static float NormalizeDegrees(float degrees)
    {
        var d = degrees % 360;
        return d < 0 ? d + 360 : d;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            owner.Scene?.MarkLayoutChanged();
        }
    }
}

internal static class RectExtensions
{
    public static Vector2 Size(this RectF rect) => new(rect.Width, rect.Height);
}
