using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>Shows the text of a localization key on the label of its object, each time the object becomes active.</summary>
public sealed class LocalizedText : Component, ILanguageFollower
{
    public string key = "";

    /// <summary>True: the rich-text label of the object; false: its plain label.</summary>
    public bool richText = true;

    /// <summary>Show the text upper-cased.</summary>
    public bool cap;

    protected override void OnEnable() => LanguageChanged();

    public void LanguageChanged()
    {
        var text = GameManager.GetLocalizedValue(key);
        if (cap)
        {
            text = text.ToUpper(System.Globalization.CultureInfo.CurrentCulture);
        }

        if (richText)
        {
            if (GetComponent<RichTextLabel>() is { } label)
            {
                label.text = text;
            }
        }
        else if (GetComponent<Label>() is { } plain)
        {
            plain.text = text;
        }
    }
}
