using System.Numerics;
using System.Text;
using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Raylib_cs;

namespace Gamebook.Desktop.Hosting;

/// <summary>
/// Turns the window's mouse, wheel and keyboard into the scene's pointer, scroll, text and key
/// events, in canvas units, and sets the mouse cursor from what lies under the pointer. Keys
/// the scene does not use fall through to the window's own: F11 full screen, Ctrl+Q quit.
/// </summary>
internal sealed class WindowInput(InputRecorder? recorder = null)
{
    private readonly StringBuilder typed = new();
    private Vector2 lastMouse = new(float.NaN);
    private long lastLayoutVersion = -1;
    private float lastScale;
    private MouseCursor cursor = MouseCursor.Default;

    /// <summary>Set when the user asked to quit (Ctrl+Q).</summary>
    public bool QuitRequested { get; private set; }

    public void Process(Scene scene, CanvasScaling view)
    {
        var events = scene.Events;
        var mouse = Raylib.GetMousePosition();
        var point = view.ToCanvas(mouse);

        // A still pointer can end up over something else when the content scrolls or changes
        // under it, or the window is resized, so hover is refreshed then as well as on movement.
        var moved = mouse != lastMouse || view.Scale != lastScale;
        if (moved || scene.LayoutVersion != lastLayoutVersion || events.IsPressing)
        {
            if (moved || !events.IsPressing)
            {
                events.PointerMove(point);
            }

            UpdateCursor(scene, point);
            lastMouse = mouse;
            lastScale = view.Scale;
            lastLayoutVersion = scene.LayoutVersion;
        }

        // Recorded, every press and release comes as it happened, also both inside one frame;
        // polled, only what the frame's end shows.
        var recorded = recorder?.Take();
        if (recorded is null)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                events.PointerDown(point);
            }

            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                events.PointerUp(point);
            }
        }
        else
        {
            foreach (var button in recorded.Where(e => !e.IsKey))
            {
                var at = view.ToCanvas(button.Mouse);
                if (at != events.PointerPosition)
                {
                    events.PointerMove(at);
                }

                if (button.Pressed)
                {
                    events.PointerDown(at);
                }
                else
                {
                    events.PointerUp(at);
                }
            }
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            // The window reports a turn away from the user as positive; that scrolls back up.
            events.Scroll(point, -wheel);
        }

        // Characters come as the keyboard layout composed them (AltGr letters, dead-key accents
        // such as à or ç), so they are taken as they are; shortcuts with Ctrl produce none.
        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                typed.Append(new Rune(c).ToString());
            }
        }

        if (typed.Length > 0)
        {
            events.TypeText(typed.ToString());
        }

        if (recorded is null)
        {
            var modifiers = KeyMap.Modifiers(key => Raylib.IsKeyDown(key));
            foreach (var entry in KeyMap.Entries)
            {
                var pressed = Raylib.IsKeyPressed(entry.Raylib) || (entry.Repeats && Raylib.IsKeyPressedRepeat(entry.Raylib));
                if (pressed)
                {
                    Press(events, entry, modifiers);
                }
            }

            return;
        }

        // Each key as it was pressed, with the modifiers held at that moment (a quick Ctrl+Q may
        // have let go of Ctrl before the frame ends).
        foreach (var key in recorded.Where(e => e.IsKey))
        {
            foreach (var entry in KeyMap.Entries)
            {
                if ((int)entry.Raylib == key.Code && (!key.Repeat || entry.Repeats))
                {
                    Press(events, entry, KeyMap.ModifiersOf(key.Mods));
                }
            }
        }
    }

    private void Press(EventSystem events, KeyMap.Entry entry, KeyModifiers modifiers)
    {
        if (entry.NeedsShift && (modifiers & KeyModifiers.Shift) == 0)
        {
            return;
        }

        if (!events.KeyDown(entry.Key, modifiers))
        {
            WindowKey(entry.Key, modifiers);
        }
    }

    private void WindowKey(Key key, KeyModifiers modifiers)
    {
        if (key == Key.F11 && modifiers == KeyModifiers.None)
        {
            // Borderless full screen keeps the desktop's video mode, so switching is instant and safe.
            Raylib.ToggleBorderlessWindowed();
        }
        else if (key == Key.Q && modifiers == KeyModifiers.Control)
        {
            QuitRequested = true;
        }
    }

    private void UpdateCursor(Scene scene, Vector2 point)
    {
        var wanted = OverTextField(scene, point) ? MouseCursor.IBeam
            : scene.Events.IsOverClickable(point) ? MouseCursor.PointingHand
            : MouseCursor.Default;
        if (wanted != cursor)
        {
            cursor = wanted;
            Raylib.SetMouseCursor(wanted);
        }
    }

    private static bool OverTextField(Scene scene, Vector2 point)
    {
        for (var obj = scene.Events.HitTest(point)?.gameObject; obj is not null; obj = obj.Parent)
        {
            if (obj.GetComponent<InputField>() is { } field)
            {
                return field is { interactable: true, isActiveAndEnabled: true };
            }
        }

        return false;
    }
}
