using System.Numerics;

namespace Gamebook.Engine.Input;

/// <summary>A graphic with links inside it (rich text): a click on a link goes to the link, not to the controls beneath.</summary>
public interface ILinkSource
{
    string? GetLinkAt(Vector2 canvasPoint);

    void ClickLink(string id);
}

/// <summary>A component that wants keys the focused control did not take (screens with shortcuts).</summary>
public interface IKeyHandler
{
    /// <summary>Returns true when it used the key.</summary>
    bool OnKey(Key key, KeyModifiers modifiers);
}
