using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.UI;

/// <summary>
/// A horizontal slider from <see cref="minValue"/> to <see cref="maxValue"/>. Pressing or
/// dragging on it moves the value to the pointer; <see cref="onPointerDown"/> and
/// <see cref="onPointerUp"/> tell the press and the release (the player bar pauses its seeking
/// updates in between), and <see cref="onValueChanged"/> every change of value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float currentValue;
    private float max = 1;
    private float min;

    public UIEvent<float> onValueChanged { get; } = new();

    public UIEvent onPointerDown { get; } = new();

    public UIEvent onPointerUp { get; } = new();

    /// <summary>The colour of the track up to the value.</summary>
    public Color fillColor = new(0xF2, 0xB1, 0x4C);

    /// <summary>The colour of the track beyond the value.</summary>
    public Color trackColor = new(255, 255, 255, 70);

    public Color handleColor = new(250, 246, 238);

    /// <summary>Where the handle may go, as a fraction of the width taken off each end (its half-width).</summary>
    public float handleInset = 24;

    public float minValue
    {
        get => min;
        set
        {
            min = value;
            Set(currentValue, notify: true);
        }
    }

    public float maxValue
    {
        get => max;
        set
        {
            max = value;
            Set(currentValue, notify: true);
        }
    }

    /// <summary>The value, kept between the bounds; setting it notifies the listeners when it changes.</summary>
    public float value
    {
        get => currentValue;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value stands between the bounds, 0 to 1.</summary>
    public float normalizedValue => max > min ? (currentValue - min) / (max - min) : 0;

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!interactable)
        {
            return;
        }

        onPointerDown.Invoke();
        MoveTo(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        var wasDown = IsPointerDown;
        base.OnPointerUp(e);
        if (interactable && wasDown)
        {
            onPointerUp.Invoke();
        }
    }

    public void OnBeginDrag(PointerEventData e) => MoveTo(e);

    public void OnDrag(PointerEventData e) => MoveTo(e);

    public void OnEndDrag(PointerEventData e)
    {
    }

    /// <summary>Moves the value by a step (keyboard seeking), notifying the listeners.</summary>
    public void Step(float delta) => value = currentValue + delta;

    private void MoveTo(PointerEventData e)
    {
        if (!interactable)
        {
            return;
        }

        var rect = rectTransform.WorldRect();
        var usable = Math.Max(1, rect.Width - 2 * handleInset);
        var t = Math.Clamp((e.Position.X - rect.X - handleInset) / usable, 0, 1);
        value = min + t * (max - min);
    }

    private void Set(float newValue, bool notify)
    {
        var clamped = max >= min ? Math.Clamp(newValue, min, max) : min;
        if (clamped.Equals(currentValue))
        {
            return;
        }

        currentValue = clamped;
        if (notify)
        {
            onValueChanged.Invoke(currentValue);
        }
    }
}
