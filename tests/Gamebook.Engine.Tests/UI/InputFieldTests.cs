/*
 * Tests typing into an InputField: focus, appended text, backspace, the character limit and the
 * end of an edit. The constructor builds one field and records its change and end events in two
 * lists. Typed text goes through the scene's event system to whichever control has focus, so most
 * steps depend on the field being tapped first.
 */
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Input;
using Gamebook.Engine.UI;

namespace Gamebook.Engine.Tests.UITests;

public sealed class InputFieldTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> changes = [];
    private readonly List<string> ended = [];
    private readonly InputField field;

    public InputFieldTests()
    {
        var obj = Build.Box(host.Root, "Name", 100, 400, 800, 120);
        obj.AddComponent<Image>();
        field = obj.AddComponent<InputField>();
        field.onValueChanged.AddPersistentListener(changes.Add);
        field.onEndEdit.AddPersistentListener(ended.Add);
    }

    [Fact]
    public void TapFocuses_TypingAppends_BackspaceRemoves_EnterEndsTheEdit()
    {
        Assert.False(field.HasFocus);
        host.Type(field.gameObject, "Anna");
        Assert.True(field.HasFocus);
        host.Scene.Events.TypeText("l");
        host.Key(Key.Backspace);
        host.Key(Key.Backspace);

        Assert.Equal("Ann", field.text);
        // Typing "Anna" in one call reports one change, not four; after that, each key press
        // reports its own.
        Assert.Equal(["Anna", "Annal", "Anna", "Ann"], changes);

        Assert.True(host.Key(Key.Enter));
        Assert.Equal(["Ann"], ended);
        Assert.False(field.HasFocus);

        // Enter gave up the focus, so further text has nowhere to go.
        host.Scene.Events.TypeText("x");
        Assert.Equal("Ann", field.text);
    }

    [Fact]
    public void TypingWithoutFocus_OrIntoANonInteractableField_ChangesNothing()
    {
        host.Scene.Events.TypeText("nobody listens");
        field.interactable = false;
        host.Type(field.gameObject, "still nothing");

        Assert.Equal("", field.text);
        Assert.False(field.HasFocus);
    }

    [Fact]
    public void TappingElsewhere_TakesTheFocusAway()
    {
        host.Tap(field.gameObject);
        host.TapAt(new(1000, 1800));

        Assert.False(field.HasFocus);
    }

    [Fact]
    public void ControlCharactersAreDropped_AndTheLimitHolds()
    {
        field.characterLimit = 5;
        // The tab, newline and bell are dropped before counting, so three letters are used and the
        // next call has room for "de".
        host.Type(field.gameObject, "a\tb\nc\u0007");
        host.Scene.Events.TypeText("defgh");

        Assert.Equal("abcde", field.text);
    }

    [Fact]
    public void BackspaceAndTheLimit_NeverSplitALetterWrittenAsTwoUnits()
    {
        host.Type(field.gameObject, "Lia\U0001F600");
        host.Key(Key.Backspace);
        Assert.Equal("Lia", field.text);

        field.characterLimit = 4;
        // The limit counts UTF-16 units: three letters and the emoji make five. Cutting at four
        // would keep half of the pair, so the whole emoji goes.
        field.text = "Lia\U0001F600";
        Assert.Equal("Lia", field.text);
    }
}
