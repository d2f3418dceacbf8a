/*
 * Checks the table that turns window keys into engine keys, and the two ways modifiers are read:
 * from a bit mask, and from a predicate that says which keys are held. The tests call KeyMap
 * directly and start no program.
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
        // A window key entered twice would make the distinct count smaller. Several window keys
        // may still share one engine key, as Equal and KpAdd do for Plus.
        Assert.Equal(KeyMap.Entries.Count, KeyMap.Entries.Select(e => e.Raylib).Distinct().Count());
    }

    [Theory]
    [InlineData(KeyboardKey.Equal, Key.Plus)]
    [InlineData(KeyboardKey.KpAdd, Key.Plus)]
    [InlineData(KeyboardKey.KpSubtract, Key.Minus)]
    [InlineData(KeyboardKey.Kp0, Key.Digit0)]
    [InlineData(KeyboardKey.D, Key.D)]
    public void Keypad_and_main_keys_give_the_same_engine_key(KeyboardKey window, Key key) =>
        Assert.Equal(key, Assert.Single(KeyMap.Entries, e => e.Raylib == window).Key);

    /// <summary>
    /// The masks stand in step with the expected values: 3 is 1 | 2, so it must give Shift and
    /// Control together.
    /// </summary>
    [Fact]
    public void The_window_librarys_modifier_bits_are_read_as_held_at_the_press() =>
        Assert.Equal(
            [KeyModifiers.None, KeyModifiers.Shift, KeyModifiers.Control, KeyModifiers.Alt, KeyModifiers.Control | KeyModifiers.Shift],
            new[] { 0, 1, 2, 4, 3 }.Select(KeyMap.ModifiersOf));

    [Fact]
    public void Modifiers_combine_from_either_side_of_the_keyboard()
    {
        var held = new HashSet<KeyboardKey> { KeyboardKey.RightShift, KeyboardKey.LeftControl };

        Assert.Equal(KeyModifiers.Shift | KeyModifiers.Control, KeyMap.Modifiers(held.Contains));
        Assert.Equal(KeyModifiers.None, KeyMap.Modifiers(_ => false));
    }
}
