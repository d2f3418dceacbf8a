using System.Numerics;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Raylib_cs;
using Color = Gamebook.Engine.Scene.Color;

namespace Gamebook.Desktop.Rendering;

/// <summary>The parts of controls that have no graphic of their own: slider tracks and handles, field text and caret, focus rings.</summary>
internal sealed class ControlPainter(TextPainter text, RoundShapes shapes)
{

    /// <summary>How long the caret stays on, and then off, in seconds.</summary>
    private const double CaretBlink = 0.53;

    // The caret's blink starts over when a field takes focus or its text changes, so it is
    // always visible right after a click or a key, where the eye is looking.
    private InputField? caretField;
    private string caretText = "";
    private double caretSince;

    public void FillRounded(Rectangle rect, float radius, Raylib_cs.Color color) => shapes.FillRoundedRect(rect, radius, color);

    /// <summary>A 2-pixel ring just outside the control, in the scene's focus colour, so keyboard focus is visible on any background.</summary>
    public void DrawFocusRing(RectF onScreen, float radius, Color focusColor)
    {
        var pad = 3f;
        var rect = new Rectangle(text.Snap(onScreen.X - pad), text.Snap(onScreen.Y - pad), text.Snap(onScreen.Width + 2 * pad), text.Snap(onScreen.Height + 2 * pad));
        var color = TextPainter.ToRaylib(focusColor);
        if (radius > 0)
        {
            var shorter = MathF.Min(rect.Width, rect.Height);
            Raylib.DrawRectangleRoundedLinesEx(rect, Math.Clamp(2 * (radius + pad) / shorter, 0, 1), Segments(radius), 2, color);
        }
        else
        {
            Raylib.DrawRectangleLinesEx(rect, 2, color);
        }
    }

    /// <summary>
    /// A track across the slider, filled up to the value, and a round handle. The handle's
    /// centre travels between the insets the slider maps the pointer with, so it sits under
    /// the pointer while dragging.
    /// </summary>
    public void DrawSlider(Slider slider, RectF onScreen, float scale)
    {
        // A slider that takes no input is a gauge (a progress bar): drawn in full colour, not greyed.
        var state = slider.interactable ? slider.State : SelectionState.Normal;
        var inset = Math.Min(slider.handleInset * scale, onScreen.Width / 2);
        var x0 = onScreen.X + inset;
        var x1 = onScreen.Right - inset;
        var cy = onScreen.Y + onScreen.Height / 2;
        var trackHeight = Math.Max(2, onScreen.Height * 0.18f);
        var t = Math.Clamp(slider.normalizedValue, 0, 1);
        var handleX = x0 + (x1 - x0) * t;
        var radius = Math.Max(3, Math.Min(inset, onScreen.Height / 2) * 0.8f);

        var track = new Rectangle(text.Snap(x0), text.Snap(cy - trackHeight / 2), text.Snap(x1 - x0), text.Snap(trackHeight));
        FillRounded(track, trackHeight / 2, Tinted(slider.trackColor, state));
        if (handleX > x0)
        {
            FillRounded(track with { Width = text.Snap(handleX - x0) }, trackHeight / 2, Tinted(slider.fillColor, state));
        }

        shapes.FillCircle(new Vector2(handleX, cy), radius, Tinted(slider.handleColor, state));
    }

    /// <summary>
    /// The field's text, or its placeholder dimmed while it is empty, and a blinking caret after
    /// the text while it has focus. When the text is wider than the field its end stays in view.
    /// </summary>
    public void DrawInputField(InputField field, RectF onScreen, float scale, double time)
    {
        var face = Fonts.Get(FontFamily.Interface, FontStyle.Regular);
        var size = field.fontSize;
        var pad = size * 0.4f;
        var empty = field.text.Length == 0;
        var shown = empty ? field.placeholder : field.text;
        var color = empty ? field.textColor.Faded(0.5f) : field.textColor;
        if (field.State == SelectionState.Disabled)
        {
            color = StateTint.Apply(color, SelectionState.Disabled);
        }

        var canvasX = onScreen.X / scale;
        var canvasY = onScreen.Y / scale;
        var canvasWidth = onScreen.Width / scale;
        var canvasHeight = onScreen.Height / scale;
        var width = empty ? 0 : face.Measure(shown, size);
        var room = Math.Max(0, canvasWidth - 2 * pad);
        var shift = Math.Max(0, width - room);
        var top = canvasY + (canvasHeight - face.LineHeight(size)) / 2;
        var baseline = top + face.Ascent(size);
        text.Draw(face, shown, canvasX + pad - shift, baseline, size, color);

        if (!field.HasFocus || !field.interactable)
        {
            return;
        }

        if (field != caretField || !ReferenceEquals(field.text, caretText))
        {
            (caretField, caretText, caretSince) = (field, field.text, time);
        }

        if ((time - caretSince) % (2 * CaretBlink) < CaretBlink)
        {
            var caretX = text.Snap((canvasX + pad + width - shift) * scale);
            var caretTop = text.Snap(top * scale + size * scale * 0.1f);
            var caretHeight = text.Snap(size * scale * 0.8f);
            Raylib.DrawRectangleRec(new Rectangle(caretX, caretTop, Math.Max(2, MathF.Round(scale * 3)), caretHeight), TextPainter.ToRaylib(field.textColor));
        }
    }

    private static Raylib_cs.Color Tinted(Color color, SelectionState state) => TextPainter.ToRaylib(StateTint.Apply(color, state));

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 6, 24);
}
