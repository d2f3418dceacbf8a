using System.Numerics;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Input;

/// <summary>
/// Something the pointer can land on (a picture, a label). Hit-testing asks each one on the
/// objects under the pointer, the last drawn first; the one that catches the pointer is what
/// <see cref="EventSystem.HitTest"/> finds, and the nearest handler on its object or above
/// receives the event.
/// </summary>
public interface IPointerTarget
{
    GameObject gameObject { get; }

    /// <summary>Whether it catches the pointer at a canvas point, given its object's rectangle on the canvas.</summary>
    bool CatchesPointer(Vector2 point, RectF rect);
}

/// <summary>Hides its object's descendants from the pointer where the pointer is outside the object's rectangle.</summary>
public interface IPointerClip
{
    /// <summary>Whether the descendants are hidden from the pointer at a canvas point, given the object's rectangle.</summary>
    bool ClipsPointer(Vector2 point, RectF rect);
}
