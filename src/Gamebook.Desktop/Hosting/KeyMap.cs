using Gamebook.Engine.Input;
using Raylib_cs;

namespace Gamebook.Desktop.Hosting;

/// <summary>
/// Which window keys become which engine keys. Keys are physical positions (a US layout), as
/// the window library reports them; the keypad gives the same keys as the main block.
/// </summary>
internal static class KeyMap
{
    /// <summary>One mapping; <see cref="Repeats"/> keys also fire while held (editing and moving keys).</summary>
    public readonly record struct Entry(KeyboardKey Raylib, Key Key, bool Repeats = false, bool NeedsShift = false);

    public static readonly IReadOnlyList<Entry> Entries =
    [
        new(KeyboardKey.Enter, Key.Enter),
        new(KeyboardKey.KpEnter, Key.Enter),
        new(KeyboardKey.Escape, Key.Escape),
        new(KeyboardKey.Backspace, Key.Backspace, Repeats: true),
        new(KeyboardKey.Tab, Key.Tab, Repeats: true),
        new(KeyboardKey.Space, Key.Space),
        new(KeyboardKey.Left, Key.Left, Repeats: true),
        new(KeyboardKey.Right, Key.Right, Repeats: true),
        new(KeyboardKey.Up, Key.Up, Repeats: true),
        new(KeyboardKey.Down, Key.Down, Repeats: true),
        new(KeyboardKey.PageUp, Key.PageUp, Repeats: true),
        new(KeyboardKey.PageDown, Key.PageDown, Repeats: true),
        new(KeyboardKey.Home, Key.Home),
        new(KeyboardKey.End, Key.End),
        new(KeyboardKey.F1, Key.F1),
        new(KeyboardKey.F11, Key.F11),
        new(KeyboardKey.Zero, Key.Digit0),
        new(KeyboardKey.One, Key.Digit1),
        new(KeyboardKey.Two, Key.Digit2),
        new(KeyboardKey.Three, Key.Digit3),
        new(KeyboardKey.Four, Key.Digit4),
        new(KeyboardKey.Five, Key.Digit5),
        new(KeyboardKey.Six, Key.Digit6),
        new(KeyboardKey.Seven, Key.Digit7),
        new(KeyboardKey.Eight, Key.Digit8),
        new(KeyboardKey.Nine, Key.Digit9),
        new(KeyboardKey.Kp0, Key.Digit0),
        new(KeyboardKey.Kp1, Key.Digit1),
        new(KeyboardKey.Kp2, Key.Digit2),
        new(KeyboardKey.Kp3, Key.Digit3),
        new(KeyboardKey.Kp4, Key.Digit4),
        new(KeyboardKey.Kp5, Key.Digit5),
        new(KeyboardKey.Kp6, Key.Digit6),
        new(KeyboardKey.Kp7, Key.Digit7),
        new(KeyboardKey.Kp8, Key.Digit8),
        new(KeyboardKey.Kp9, Key.Digit9),

        // '+' is shifted '=' on most layouts; both mean "larger", as Ctrl+= does in browsers.
        new(KeyboardKey.Equal, Key.Plus),
        new(KeyboardKey.KpAdd, Key.Plus),
        new(KeyboardKey.Minus, Key.Minus),
        new(KeyboardKey.KpSubtract, Key.Minus),
        new(KeyboardKey.Q, Key.Q),
        new(KeyboardKey.M, Key.M),
        new(KeyboardKey.D, Key.D),
        new(KeyboardKey.LeftBracket, Key.LeftBracket),
        new(KeyboardKey.RightBracket, Key.RightBracket),
        new(KeyboardKey.Slash, Key.Question, NeedsShift: true),
    ];

    /// <summary>The modifiers of the window library's bit set: Shift 1, Control 2, Alt 4.</summary>
    public static KeyModifiers ModifiersOf(int mods) =>
        ((mods & 1) != 0 ? KeyModifiers.Shift : KeyModifiers.None) |
        ((mods & 2) != 0 ? KeyModifiers.Control : KeyModifiers.None) |
        ((mods & 4) != 0 ? KeyModifiers.Alt : KeyModifiers.None);

    /// <summary>
    /// Either side's key sets the flag, and flags combine: left Ctrl with right Shift gives Control
    /// | Shift. WindowInput matches its shortcuts by equality, so that pair with Q does not quit.
    /// </summary>
    public static KeyModifiers Modifiers(Func<KeyboardKey, bool> isDown)
    {
        var modifiers = KeyModifiers.None;
        if (isDown(KeyboardKey.LeftShift) || isDown(KeyboardKey.RightShift))
        {
            modifiers |= KeyModifiers.Shift;
        }

        if (isDown(KeyboardKey.LeftControl) || isDown(KeyboardKey.RightControl))
        {
            modifiers |= KeyModifiers.Control;
        }

        if (isDown(KeyboardKey.LeftAlt) || isDown(KeyboardKey.RightAlt))
        {
            modifiers |= KeyModifiers.Alt;
        }

        return modifiers;
    }
}
