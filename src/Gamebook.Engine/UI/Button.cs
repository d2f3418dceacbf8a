using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.UI;

/// <summary>A control that runs its click actions when pressed and released on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled)
        {
            onClick.Invoke();
        }
    }

    /// <summary>Clicks the button as Enter on the focused control would.</summary>
    public override void Submit() => OnPointerClick(new PointerEventData());
}
