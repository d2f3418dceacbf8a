using System.Numerics;
using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.UI;

/// <summary>Clips drawing and hit-testing of the object's descendants to its rectangle.</summary>
public sealed class RectMask : Component, IPointerClip
{
    public bool ClipsPointer(Vector2 point, RectF rect) => enabled && !rect.Contains(point);
}
