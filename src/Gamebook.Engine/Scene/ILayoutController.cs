using System.Numerics;

namespace Gamebook.Engine.Scene;

/// <summary>
/// A component that places children of its object itself (a stack, a grid) instead of leaving
/// them to their anchors. It is asked once per layout change, for all its children at once: the
/// first time a child's rectangle is read after something moved, the object's rectangle asks
/// <see cref="Arrange"/> and keeps the answers until the next change.
/// </summary>
public interface ILayoutController
{
    /// <summary>Whether it places this child now; a child it does not place follows its anchors.</summary>
    bool Controls(GameObject child);

    /// <summary>
    /// Fills <paramref name="slots"/>[i] with the rectangle of <paramref name="children"/>[i],
    /// relative to the top-left corner of its own object of the given size, for each child it
    /// controls (the other entries are ignored). It reads only the children's own settings
    /// (their size deltas, their active flags), never their rectangles.
    /// </summary>
    void Arrange(Vector2 size, IReadOnlyList<GameObject> children, Span<RectF> slots);
}
