using System.Numerics;
using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.UI;

/// <summary>
/// Something drawn in its object's rectangle: an image or a label. A graphic with
/// <see cref="raycastTarget"/> set catches the pointer: it is what hit-testing finds, and the
/// nearest control on it or above it in the tree receives the event.
/// </summary>
public abstract class Graphic : Component, IPointerTarget
{
    public Color color = Color.White;

    /// <summary>Whether the pointer stops here (and goes no further down).</summary>
    public bool raycastTarget = true;

    /// <summary>Opacity multiplier 0 to 1, used by fades; applies to this graphic only.</summary>
    public float alpha = 1f;

    public bool CatchesPointer(Vector2 point, RectF rect) => raycastTarget && enabled && rect.Contains(point);
}
