using Gamebook.Desktop.Hosting;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Desktop.Rendering;

/// <summary>
/// Everything a frame of the scene would draw, reduced to a list of numbers and references,
/// so the window can tell whether the next frame would look like the last one and skip drawing
/// it. It reads what <see cref="SceneRenderer"/> reads: each active object's rectangle, and for
/// each enabled graphic its colours, opacity, picture, text layout and control state. A slider's
/// handle counts by the screen pixel it lands on, so a slowly moving playhead redraws only when
/// the handle moves a pixel. A focused text field adds the caret's blink phase. Comparing takes
/// microseconds and allocates nothing once the lists have grown to the scene's size.
/// </summary>
internal sealed class FrameFingerprint
{
    /// <summary>Half the caret's blink period: a focused field changes look at most this often.</summary>
    private const double CaretPhase = 0.53;

    private List<long> numbers = [];
    private List<object?> references = [];
    private List<long> previousNumbers = [];
    private List<object?> previousReferences = [];
    private bool any;

    /// <summary>Takes the scene's fingerprint; true when it differs from the one taken before (or none was).</summary>
    public bool Changed(Scene scene, CanvasScaling view)
    {
        (numbers, previousNumbers) = (previousNumbers, numbers);
        (references, previousReferences) = (previousReferences, references);
        numbers.Clear();
        references.Clear();
        Add(view.Scale);
        Add(view.PixelRatio);
        Add(view.CanvasSize.X);
        Add(view.CanvasSize.Y);
        Add(Pack(scene.Events.FocusColor));
        Visit(scene.Root, view.Scale, scene.Time.Time);
        var changed = !any || !Same(numbers, previousNumbers) || !Same(references, previousReferences);
        any = true;
        return changed;
    }

    /// <summary>Forgets the last fingerprint, so the next frame is drawn whatever it holds.</summary>
    public void Invalidate() => any = false;

    private void Visit(GameObject obj, float scale, double time)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var rect = obj.Rect.LocalRect();
        Add(rect.X);
        Add(rect.Y);
        Add(rect.Width);
        Add(rect.Height);
        Add(obj.Rect.IsFlippedVertically ? 1 : 0);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.enabled)
            {
                continue;
            }

            switch (component)
            {
                case RichTextLabel rich:
                    references.Add(rich.Layout);
                    Add(rich.alpha);
                    Add(rich.litFirstRun);
                    Add(rich.litLastRun);
                    Add(Pack(rich.litColor));
                    break;
                case Label label:
                    references.Add(label.Layout);
                    Add(label.alpha);
                    break;
                case Image image:
                    AddImage(image);
                    break;
                case Slider slider:
                    Add(MathF.Round(Math.Clamp(slider.normalizedValue, 0, 1) * rect.Width * scale));
                    Add(slider.handleInset);
                    Add(Pack(slider.fillColor));
                    Add(Pack(slider.trackColor));
                    Add(Pack(slider.handleColor));
                    break;
                case InputField field:
                    references.Add(field.text);
                    references.Add(field.placeholder);
                    Add(field.fontSize);
                    Add(Pack(field.textColor));
                    Add(field.HasFocus && field.interactable ? 1 + (long)(time / CaretPhase) : 0);
                    break;
                case RectMask:
                    Add(2);
                    break;
            }

            if (component is Selectable selectable)
            {
                Add((long)selectable.State);
                Add(selectable.HasFocus ? 1 : 0);
            }
        }

        var children = obj.Children;
        Add(children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], scale, time);
        }
    }

    private void AddImage(Image image)
    {
        references.Add(image.sprite);
        Add(Pack(image.color));
        Add(image.alpha);
        Add((long)image.fit);
        Add(image.gradientBottom is { } bottom ? Pack(bottom) | (1L << 32) : 0);
        Add(image.cornerRadius);
    }

    private static long Pack(Color c) => (c.R << 24 | c.G << 16 | c.B << 8 | c.A) & 0xFFFFFFFFL;

    private void Add(float value) => numbers.Add(BitConverter.SingleToInt32Bits(value));

    private void Add(long value) => numbers.Add(value);

    private static bool Same(List<long> a, List<long> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }

    private static bool Same(List<object?> a, List<object?> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (!ReferenceEquals(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }
}
