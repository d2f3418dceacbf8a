/*
 * Checks that the table from window keys to engine keys leaves no engine key out, and that
 * modifiers are worked out from a predicate saying which keys are held, so no window is needed.
 */
using Gamebook.Desktop.Hosting;
using Gamebook.Engine.Input;
using Raylib_cs;

namespace Gamebook.Desktop.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_engine_key_can_be_pressed_in_the_window()
    {
        var reachable = KeyMap.Entries.Select(e => e.Key).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !reachable.Contains(k)).ToArray();

        Assert.True(missing.Length == 0, $"no window key gives: {string.Join(", ", missing)}");
        // Two entries for one window key would make a single press mean two engine keys; several
        // window keys may still give the same engine key.
        Assert.Equal(KeyMap.Entries.Count, KeyMap.Entries.Select(e => e.Raylib).Distinct().Count());
    }

    [Fact]
    public void Modifiers_combine_from_either_side_of_the_keyboard()
    {
        var held = new HashSet<KeyboardKey> { KeyboardKey.RightShift, KeyboardKey.LeftControl };

        Assert.Equal(KeyModifiers.Shift | KeyModifiers.Control, KeyMap.Modifiers(held.Contains));
        Assert.Equal(KeyModifiers.None, KeyMap.Modifiers(_ => false));
    }
}
