namespace Gamebook.Engine.UI;

/// <summary>Clips drawing and hit-testing of the object's descendants to its rectangle.</summary>
public sealed class RectMask : Scene.Component
{
}
