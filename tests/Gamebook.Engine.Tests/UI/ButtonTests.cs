/*
 * Tests clicks on a Button through the scene's event system, driven by HeadlessHost with taps,
 * keys and raw pointer calls. Buttons built by Build.CountingButton add their name to the clicks
 * list, so the list shows which button fired and in what order. The tests cover listener order,
 * disabled buttons and presses that leave the button.
 */
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Input;
using Gamebook.Engine.UI;

namespace Gamebook.Engine.Tests.UITests;

public sealed class ButtonTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the scene and the list start
    /// fresh.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly List<string> clicks = [];

    [Fact]
    public void SceneWiredActionsSurviveRemoveAllListeners_AndRunBeforeTheCodesOwn()
    {
        var button = Build.Button(host.Root, "Next", 100, 100);
        button.onClick.AddPersistentListener(() => clicks.Add("scene"));
        button.onClick.AddListener(() => clicks.Add("old code"));
        button.onClick.RemoveAllListeners();
        // Kept in a variable because RemoveListener below needs the same delegate; a second lambda
        // with the same body would not be equal.
        Action mine = () => clicks.Add("code");
        button.onClick.AddListener(mine);

        Assert.True(host.Tap(button.gameObject));
        Assert.Equal(["scene", "code"], clicks);

        button.onClick.RemoveListener(mine);
        host.Tap(button.gameObject);
        Assert.Equal(["scene", "code", "scene"], clicks);
    }

    [Fact]
    public void NonInteractableButton_TakesNoClick_NotByTapNorByKey()
    {
        var button = Build.CountingButton(host.Root, "Next", 100, 100, clicks);
        // Focus is given before disabling, so Enter has a target and the empty list shows that the
        // button refused it.
        host.Scene.Events.Focus(button);
        button.interactable = false;

        host.Tap(button.gameObject);
        host.Key(Key.Enter);

        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, button.State);

        button.interactable = true;
        host.Tap(button.gameObject);
        Assert.Equal(["Next"], clicks);
    }

    [Fact]
    public void NonInteractableButton_DoesNotPassItsClickToAClickableParent()
    {
        var card = Build.CountingButton(host.Root, "Card", 0, 0, clicks);
        // The card is stretched to cover the option's area, so a click the option let through
        // would land on it.
        card.rectTransform.SizeDelta = new(1080, 1920);
        var option = Build.CountingButton(card.gameObject, "Option", 100, 100, clicks);
        option.interactable = false;

        host.Tap(option.gameObject);

        Assert.Empty(clicks);
    }

    [Fact]
    public void PressThatLeavesTheButtonBeforeRelease_DoesNotClick()
    {
        var button = Build.CountingButton(host.Root, "Next", 100, 100, clicks);
        var events = host.Scene.Events;

        events.PointerMove(new(150, 150));
        events.PointerDown(new(150, 150));
        Assert.Equal(SelectionState.Pressed, button.State);
        // The button spans 100 to 300 by 100 to 200, so this point is well outside it when the
        // release comes.
        events.PointerMove(new(700, 700));
        events.PointerUp(new(700, 700));

        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Normal, button.State);
    }
}
