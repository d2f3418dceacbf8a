using System.Numerics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Tests.UITests;

namespace Gamebook.Engine.Tests.InputTests;

/// <summary>
/// A control made from the input interfaces alone, outside the engine's own controls: the
/// pointer finds it, the keyboard reaches it, it takes typed text, and a switched-off one keeps
/// a click from falling through to the button behind it.
/// </summary>
public sealed class NewControlTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void A_control_built_on_the_interfaces_takes_the_pointer_the_focus_and_text()
    {
        var clicks = new List<string>();
        var behind = Build.CountingButton(host.Root, "Behind", 100, 100, clicks);
        var box = Build.Box(host.Root, "Dial", 100, 100, 200, 100);
        var dial = box.AddComponent<Dial>();
        var centre = box.Rect.WorldRect().Center;

        Assert.Same(dial, host.Scene.Events.HitTest(centre));
        host.Scene.Events.Click(centre);
        Assert.Equal(1, dial.Clicks);
        Assert.True(host.Scene.Events.IsOverClickable(centre));

        // The button behind is covered, so only the dial is in the keyboard's reach.
        Assert.Equal([dial], host.Scene.Events.FocusableControls());
        Assert.True(host.Scene.Events.KeyDown(Key.Tab));
        host.Scene.Events.TypeText("ab");
        host.Scene.Events.KeyDown(Key.Backspace);
        host.Scene.Events.KeyDown(Key.Enter);
        Assert.Equal("a!", dial.Text);

        dial.interactable = false;
        host.Scene.Events.Click(centre);
        Assert.Equal(1, dial.Clicks);
        Assert.Empty(clicks);
        Assert.DoesNotContain(behind, host.Scene.Events.FocusableControls());
    }

    private sealed class Dial : Component, ITextInput, IPointerTarget, IPointerClickHandler
    {
        public int Clicks { get; private set; }

        public string Text { get; private set; } = "";

        public bool interactable { get; set; } = true;

        public bool CatchesPointer(Vector2 point, RectF rect) => rect.Contains(point);

        public void OnPointerClick(PointerEventData e) => Clicks++;

        public void Type(string typed) => Text += typed;

        public void Backspace() => Text = Text[..^1];

        public void Submit() => Text += "!";
    }
}
