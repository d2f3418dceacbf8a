using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;

namespace Gamebook.Scripts;

/// <summary>
/// Keys while a popup is open. It covers the screen, so it takes every key but the window's:
/// Escape does what its dismissing button does (No, or OK, which shows the next queued
/// notification or closes), Enter presses the focused button or else OK, and Tab and the arrows
/// move between its buttons.
/// </summary>
public sealed class PopupKeys : Component, IKeyHandler
{
    public PopupController popup = null!;

    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (KeyRouting.PassesThroughPanels(key, modifiers))
        {
            return false;
        }

        if (KeyRouting.Navigate(this, key, modifiers))
        {
            return true;
        }

        var confirmation = popup.btnYes is not null;
        switch (key)
        {
            case Key.Escape when confirmation:
                popup.btnNo?.Submit();
                break;
            case Key.Escape:
            case Key.Enter when !confirmation:
                popup.NextAction();
                break;
        }

        return true;
    }
}
