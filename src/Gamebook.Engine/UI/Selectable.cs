using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.UI;

/// <summary>The look a control should have now.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A control the pointer and keyboard can operate. It tracks hover and press so the window can
/// draw those states; a control that is not <see cref="interactable"/> takes no input.
/// </summary>
public abstract class Selectable : Component, IFocusable, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool isInteractable = true;

    public bool interactable
    {
        get => isInteractable;
        set
        {
            isInteractable = value;
            if (!value)
            {
                IsPointerInside = false;
                IsPointerDown = false;
            }
        }
    }

    /// <summary>Name of the control for screen readers and the keys help; the object name when unset.</summary>
    public string? accessibleName;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>Whether keyboard focus rests on this control.</summary>
    public bool HasFocus => gameObject.Scene?.Events.Focused == this;

    public SelectionState State =>
        !interactable ? SelectionState.Disabled :
        IsPointerDown && IsPointerInside ? SelectionState.Pressed :
        IsPointerInside || HasFocus ? SelectionState.Highlighted :
        SelectionState.Normal;

    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = interactable;

    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData e) => IsPointerDown = interactable;

    public virtual void OnPointerUp(PointerEventData e) => IsPointerDown = false;

    /// <summary>What Enter or Space does when the control has keyboard focus.</summary>
    public virtual void Submit()
    {
    }

    protected override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
    }
}
