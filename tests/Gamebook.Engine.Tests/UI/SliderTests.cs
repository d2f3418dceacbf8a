/*
 * Tests a Slider's value, bounds and events, whether the value is set from code or by the pointer.
 * The constructor lays out one slider running from 0 to 10 and writes its value, press and release
 * events into a single list, so their order can be checked too. The usable track is 1,000 units
 * long, which makes 100 units of pointer travel worth 1.
 */
using System.Numerics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.UI;

namespace Gamebook.Engine.Tests.UITests;

public sealed class SliderTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> events = [];
    private readonly Slider slider;

    public SliderTests()
    {
        // 1,048 wide with a 24-unit handle inset at each end: the usable track is x 24 to 1,024.
        var obj = Build.Box(host.Root, "Seek", 0, 100, 1048, 60);
        obj.AddComponent<Image>();
        slider = obj.AddComponent<Slider>();
        slider.maxValue = 10;
        slider.onValueChanged.AddPersistentListener(v => events.Add($"value {v}"));
        slider.onPointerDown.AddPersistentListener(() => events.Add("down"));
        slider.onPointerUp.AddPersistentListener(() => events.Add("up"));
    }

    [Theory]
    [InlineData(4f, 4f)]
    [InlineData(15f, 10f)]
    [InlineData(-3f, 0f)]
    public void Value_IsClampedToTheBounds(float set, float expected)
    {
        slider.value = set;

        Assert.Equal(expected, slider.value);
        Assert.Equal(expected / 10, slider.normalizedValue, 5);
    }

    [Fact]
    public void ValueChange_IsReportedOnlyWhenTheValueChanges_AndLoweringTheMaximumReclamps()
    {
        slider.value = 8;
        slider.value = 8;
        slider.SetValueWithoutNotify(9);
        slider.maxValue = 5;

        // The repeated 8 and the silent 9 leave no entry. Lowering the maximum to 5 pulls the 9
        // down, and that change is reported.
        Assert.Equal(["value 8", "value 5"], events);
        Assert.Equal(5, slider.value);
    }

    [Fact]
    public void PressMovesTheValueToThePointer_AndReleaseIsReported()
    {
        // This local hides the events field, so the recorded list is read as this.events below.
        var events = host.Scene.Events;

        events.PointerDown(new Vector2(24 + 250, 130));
        // 250 of the 1,000 units is a quarter of the track, and a quarter of 10 is 2.5.
        Assert.Equal(2.5f, slider.value, 3);
        events.PointerUp(new Vector2(24 + 250, 130));

        // The press is reported before the value it causes, so a listener can tell that a drag has
        // begun.
        Assert.Equal(["down", "value 2.5", "up"], this.events);
    }

    [Fact]
    public void Dragging_FollowsThePointerAndStopsAtTheEnds()
    {
        host.Drag(new Vector2(24 + 250, 130), new Vector2(24 + 750, 130));
        Assert.Equal(7.5f, slider.value, 3);
        Assert.Equal("down", events[0]);
        Assert.Equal("up", events[^1]);
        Assert.Equal(1, events.Count(e => e == "up"));

        // The pointer ends far past the track on both sides, and the value stops at the bounds.
        host.Drag(new Vector2(500, 130), new Vector2(2000, 130));
        Assert.Equal(10, slider.value);
        host.Drag(new Vector2(500, 130), new Vector2(-500, 130));
        Assert.Equal(0, slider.value);
    }

    [Fact]
    public void NonInteractableSlider_IgnoresPressAndDrag()
    {
        slider.value = 5;
        // Setting 5 was itself reported, so the list is emptied before the part under test.
        events.Clear();
        slider.interactable = false;

        host.Drag(new Vector2(24 + 100, 130), new Vector2(24 + 900, 130));

        Assert.Equal(5, slider.value);
        Assert.Empty(events);
    }
}
