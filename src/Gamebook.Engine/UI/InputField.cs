using Gamebook.Engine.Input;

namespace Gamebook.Engine.UI;

/// <summary>
/// A one-line text field. A click gives it keyboard focus; typed text is appended, Backspace
/// removes the last character, Enter ends the edit. The window draws the text (or, while it is
/// empty, the placeholder) in the field's rectangle, with a caret while it has focus.
/// </summary>
public sealed class InputField : Selectable, ITextInput, IPointerClickHandler
{
    private string currentText = "";

    public string placeholder = "";

    public float fontSize = 40;

    public Scene.Color textColor = Scene.Color.White;

    public int characterLimit = 200;

    public UIEvent<string> onValueChanged { get; } = new();

    public UIEvent<string> onEndEdit { get; } = new();

    public string text
    {
        get => currentText;
        set
        {
            var newText = value ?? "";
            if (newText.Length > characterLimit)
            {
                newText = newText[..CutPoint(newText, characterLimit)];
            }

            if (newText == currentText)
            {
                return;
            }

            currentText = newText;
            onValueChanged.Invoke(currentText);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable)
        {
            gameObject.Scene?.Events.Focus(this);
        }
    }

    /// <summary>Text typed while the field has focus; control characters are dropped.</summary>
    public void Type(string typed)
    {
        if (!interactable)
        {
            return;
        }

        var clean = new string([.. typed.Where(c => !char.IsControl(c))]);
        if (clean.Length > 0)
        {
            text = currentText + clean;
        }
    }

    public void Backspace()
    {
        if (interactable && currentText.Length > 0)
        {
            text = currentText[..CutPoint(currentText, currentText.Length - 1)];
        }
    }

    /// <summary>Where to cut text to at most <paramref name="length"/> units without leaving half of a surrogate pair.</summary>
    private static int CutPoint(string text, int length) =>
        length > 0 && length < text.Length && char.IsHighSurrogate(text[length - 1]) && char.IsLowSurrogate(text[length]) ? length - 1 : Math.Max(0, length);

    /// <summary>Enter: ends the edit and lets go of the focus.</summary>
    public override void Submit()
    {
        onEndEdit.Invoke(currentText);
        if (HasFocus)
        {
            gameObject.Scene?.Events.Focus(null);
        }
    }

}
