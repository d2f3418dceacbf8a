using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;

namespace Gamebook.Scripts;

/// <summary>What the shortcut components share: focus moves, and the keys that belong to the window or to every screen.</summary>
internal static class KeyRouting
{
    /// <summary>Tab and the arrows move the focus; Enter presses the focused control. True when the key was one of them.</summary>
    public static bool Navigate(Component owner, Key key, KeyModifiers modifiers)
    {
        if (owner.gameObject.Scene?.Events is not { } events)
        {
            return false;
        }

        switch (key)
        {
            case Key.Tab when (modifiers & ~KeyModifiers.Shift) == 0:
                return events.FocusNext(backwards: modifiers == KeyModifiers.Shift);
            case Key.Up when modifiers == KeyModifiers.None:
                return events.FocusToward(new(0, -1));
            case Key.Down when modifiers == KeyModifiers.None:
                return events.FocusToward(new(0, 1));
            case Key.Left when modifiers == KeyModifiers.None:
                return events.FocusToward(new(-1, 0));
            case Key.Right when modifiers == KeyModifiers.None:
                return events.FocusToward(new(1, 0));
            case Key.Enter or Key.Space when events.Focused is { interactable: true } focused:
                focused.Submit();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Keys a covering panel lets through: full screen, quit, text size and the keys help.</summary>
    public static bool PassesThroughPanels(Key key, KeyModifiers modifiers) =>
        key is Key.F11 or Key.F1 or Key.Question ||
        (modifiers == KeyModifiers.Control && key is Key.Q or Key.Plus or Key.Minus or Key.Digit0) ||
        (modifiers == (KeyModifiers.Control | KeyModifiers.Shift) && key is Key.Plus);

    /// <summary>1 to 9 as a number, or 0 for any other key.</summary>
    public static int DigitOf(Key key) => key is >= Key.Digit1 and <= Key.Digit9 ? key - Key.Digit1 + 1 : 0;
}
