using System.Numerics;
using Gamebook.Engine.Content;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>Small builders for the objects the scenes are made of.</summary>
internal static class Ui
{
    /// <summary>An object stretched over its parent.</summary>
    public static GameObject Panel(string name, GameObject? parent, bool active = true)
    {
        var obj = new GameObject(name, parent);
        obj.Rect.Stretch();
        obj.SetActive(active);
        return obj;
    }

    /// <summary>An object of a fixed size anchored at a point of its parent (fractions 0 to 1).</summary>
    public static GameObject Box(string name, GameObject? parent, float width, float height, float anchorX, float anchorY, float x = 0, float y = 0)
    {
        var obj = new GameObject(name, parent);
        obj.Rect.AnchorAt(anchorX, anchorY);
        obj.Rect.SizeDelta = new Vector2(width, height);
        obj.Rect.AnchoredPosition = new Vector2(x, y);
        return obj;
    }

    /// <summary>Puts an object's top-left corner at (<paramref name="x"/>, <paramref name="y"/>) of its parent, at a size.</summary>
    public static void PlaceAt(GameObject obj, float x, float y, float width, float height)
    {
        obj.Rect.AnchorAt(0, 0);
        obj.Rect.AnchoredPosition = new Vector2(x, y);
        obj.Rect.SizeDelta = new Vector2(width, height);
    }

    public static Image Fill(GameObject obj, Color color, float cornerRadius = 0, bool catchesPointer = true)
    {
        var image = obj.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        image.raycastTarget = catchesPointer;
        Themed.Tag(image, color);
        return image;
    }

    public static Image Picture(GameObject obj, string spritePath, ImageFit fit = ImageFit.Contain, Color? tint = null)
    {
        var image = obj.AddComponent<Image>();
        image.sprite = Resources.LoadSprite(spritePath);
        image.fit = fit;
        image.color = tint ?? Color.White;
        image.raycastTarget = false;
        if (tint is { } themedTint)
        {
            Themed.Tag(image, themedTint);
        }

        return image;
    }

    public static RichTextLabel Text(GameObject obj, float size, Color color, FontFamily family = FontFamily.Interface,
        TextAlign align = TextAlign.Left, FontStyle style = FontStyle.Regular)
    {
        var label = obj.AddComponent<RichTextLabel>();
        label.fontSize = size;
        label.color = color;
        label.family = family;
        label.alignment = align;
        label.style = style;
        label.raycastTarget = false;
        Themed.Tag(label, color);
        return label;
    }

    /// <summary>A label centred vertically in its parent, stretched across it with side margins; its height follows its text.</summary>
    public static RichTextLabel CentredText(string name, GameObject parent, float size, Color color, float sideMargin,
        FontStyle style = FontStyle.Regular, TextAlign align = TextAlign.Center)
    {
        var obj = new GameObject(name, parent);
        obj.Rect.AnchorMin = new Vector2(0, 0.5f);
        obj.Rect.AnchorMax = new Vector2(1, 0.5f);
        obj.Rect.Pivot = new Vector2(0.5f, 0.5f);
        obj.Rect.SizeDelta = new Vector2(-2 * sideMargin, size * 1.25f);
        var label = Text(obj, size, color, FontFamily.Interface, align, style);
        obj.AddComponent<ContentSizeFitter>();
        return label;
    }

    /// <summary>A label showing a localization key, refreshed each time it becomes active.</summary>
    public static RichTextLabel Localized(RichTextLabel label, string key, bool cap = false)
    {
        var localized = label.gameObject.AddComponent<LocalizedText>();
        localized.key = key;
        localized.cap = cap;
        return label;
    }

    /// <summary>A rounded button with a background fill.</summary>
    public static Button Button(GameObject obj, Color fill, float cornerRadius = 24)
    {
        Fill(obj, fill, cornerRadius);
        var button = obj.AddComponent<Button>();
        button.accessibleName = obj.Name;
        return button;
    }

    /// <summary>A round icon button: a translucent disc with a white icon.</summary>
    public static Button IconButton(string name, GameObject parent, string iconPath, float size, float anchorX, float anchorY, float x, float y)
    {
        var obj = Box(name, parent, size, size, anchorX, anchorY, x, y);
        var button = Button(obj, Theme.IconDisc, size / 2);
        var icon = Box("Icon", obj, size * 0.56f, size * 0.56f, 0.5f, 0.5f);
        Picture(icon, iconPath, ImageFit.Contain, Theme.Ink);
        return button;
    }

    /// <summary>A caption with a chevron on each side: the toggles' face. The caption is the first child, the chevrons its first two children.</summary>
    public static RichTextLabel ToggleCaption(GameObject toggle, float size)
    {
        var label = CentredText("Caption", toggle, size, Theme.AccentSoft, 70, FontStyle.Bold);
        label.lineSpacing = 1.0f;
        var caption = label.gameObject;
        var arrowLeft = Box("ArrowLeft", caption, 34, 34, 0, 0.5f, -30, 0);
        Picture(arrowLeft, "Images/UI/chevron", ImageFit.Contain, Theme.AccentSoft);
        var arrowRight = Box("ArrowRight", caption, 34, 34, 1, 0.5f, 30, 0);
        Picture(arrowRight, "Images/UI/chevron", ImageFit.Contain, Theme.AccentSoft);
        return label;
    }
}
