using System.Numerics;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Engine.Tests.UITests;

/// <summary>Small builders that place controls at exact canvas rectangles, the way the scene code wires them.</summary>
internal static class Build
{
    /// <summary>An object placed by its top-left corner and size inside its parent.</summary>
    public static GameObject Box(GameObject parent, string name, float x, float y, float width, float height)
    {
        var obj = new GameObject(name, parent);
        obj.Rect.AnchorAt(0, 0);
        obj.Rect.SizeDelta = new Vector2(width, height);
        obj.Rect.AnchoredPosition = new Vector2(x, y);
        return obj;
    }

    public static Button Button(GameObject parent, string name, float x, float y, float width = 200, float height = 100)
    {
        var obj = Box(parent, name, x, y, width, height);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    /// <summary>A button that counts its clicks.</summary>
    public static Button CountingButton(GameObject parent, string name, float x, float y, List<string> clicks)
    {
        var button = Button(parent, name, x, y);
        button.onClick.AddPersistentListener(() => clicks.Add(name));
        return button;
    }
}
