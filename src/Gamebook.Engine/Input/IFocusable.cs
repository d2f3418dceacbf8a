using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Input;

/// <summary>
/// A control the keyboard can reach: Tab and the arrows move the focus between the reachable
/// ones, Enter or Space presses the focused one. One that is not <see cref="interactable"/> is
/// skipped, and it keeps pointer events from falling through to what lies behind it.
/// </summary>
public interface IFocusable
{
    GameObject gameObject { get; }

    RectTransform rectTransform { get; }

    bool isActiveAndEnabled { get; }

    bool interactable { get; }

    /// <summary>What Enter or Space does while the control has the focus.</summary>
    void Submit();
}

/// <summary>
/// A control that takes typed text while it has the focus: typed text and Backspace go to it,
/// Enter submits it and Escape lets go of the focus, before any shortcut sees those keys.
/// </summary>
public interface ITextInput : IFocusable
{
    void Type(string typed);

    void Backspace();
}
