using Gamebook.Desktop.Hosting;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Desktop.Rendering;

/// <summary>
/// Everything a frame of the scene would draw, object by object, reduced to numbers and
/// references, so the window can tell whether the next frame would look like the last one and,
/// when only some objects changed, where on the screen: it redraws that region and keeps the
/// rest. It reads what <see cref="SceneRenderer"/> reads: each active object's place on the
/// screen, and for each enabled graphic its colours, opacity, picture, text layout and control
/// state (a text layout with its version: a clock's layout takes each second's digits in place).
/// A slider's handle counts by the screen pixel it lands on, so a slowly moving playhead changes
/// the frame only when the handle moves a pixel. A focused text field adds the caret's blink
/// phase. Comparing takes microseconds and allocates nothing once the lists have grown to
/// the scene's size.
/// </summary>
internal sealed class FrameFingerprint
{
    /// <summary>Half the caret's blink period: a focused field changes look at most this often.</summary>
    private const double CaretPhase = 0.53;

    /// <summary>Screen units drawn around an object's rectangle: a focus ring, an underline, a soft edge.</summary>
    private const float Margin = 8;

    private Print current = new();
    private Print previous = new();
    private bool any;

    /// <summary>What changed since the fingerprint taken before.</summary>
    public enum Change
    {
        None,
        Region,
        Whole,
    }

    /// <summary>
    /// Takes the scene's fingerprint and compares it with the one taken before: nothing changed,
    /// the objects that changed lie within <paramref name="region"/> (screen units, whole pixels,
    /// covering where they were and where they are), or the frame must be drawn whole (the first
    /// frame, a new size, objects added, removed, shown or hidden).
    /// </summary>
    public Change Compare(Scene scene, CanvasScaling view, out RectF region)
    {
        (current, previous) = (previous, current);
        current.Clear();
        current.Numbers.Add(BitConverter.SingleToInt32Bits(view.Scale));
        current.Numbers.Add(BitConverter.SingleToInt32Bits(view.PixelRatio));
        current.Numbers.Add(BitConverter.SingleToInt32Bits(view.CanvasSize.X));
        current.Numbers.Add(BitConverter.SingleToInt32Bits(view.CanvasSize.Y));
        current.Objects.Add(new Span(0, current.Numbers.Count, 0, 0, default));
        Visit(scene.Root, 0, 0, view.Scale, scene.Time.Time);
        region = default;
        var wasAny = any;
        any = true;
        if (!wasAny || current.Objects.Count != previous.Objects.Count)
        {
            return Change.Whole;
        }

        var changed = false;
        for (var i = 0; i < current.Objects.Count; i++)
        {
            var now = current.Objects[i];
            var before = previous.Objects[i];
            if (now.NumberCount != before.NumberCount || now.ReferenceCount != before.ReferenceCount)
            {
                return Change.Whole;
            }

            if (Same(current, now, previous, before))
            {
                continue;
            }

            if (i == 0)
            {
                return Change.Whole;
            }

            var moved = Union(now.Bounds, before.Bounds);
            region = changed ? Union(region, moved) : moved;
            changed = true;
        }

        if (!changed)
        {
            return Change.None;
        }

        var screen = new RectF(0, 0, view.CanvasSize.X * view.Scale, view.CanvasSize.Y * view.Scale);
        region = Pixels(region.Intersect(screen));
        return region.Width <= 0 || region.Height <= 0 ? Change.None : Change.Region;
    }

    /// <summary>Forgets the last fingerprint, so the next frame is drawn whole whatever it holds.</summary>
    public void Invalidate() => any = false;

    private void Visit(GameObject obj, float parentX, float parentY, float scale, double time)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var local = obj.Rect.LocalRect();
        var world = local with { X = parentX + local.X, Y = parentY + local.Y };
        var bounds = world;
        var numbers = current.Numbers;
        var references = current.References;
        var firstNumber = numbers.Count;
        var firstReference = references.Count;
        Add(world.X);
        Add(world.Y);
        Add(world.Width);
        Add(world.Height);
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
                    Add(rich.Layout.Version);
                    Add(rich.alpha);
                    Add(rich.litFirstRun);
                    Add(rich.litLastRun);
                    Add(Pack(rich.litColor));
                    bounds = WithText(bounds, rich.Layout.Width, rich.Layout.Height);
                    break;
                case Label label:
                    references.Add(label.Layout);
                    Add(label.alpha);
                    bounds = WithText(bounds, label.Layout.Width, label.Layout.Height);
                    break;
                case Image image:
                    AddImage(image);
                    break;
                case Slider slider:
                    Add(MathF.Round(Math.Clamp(slider.normalizedValue, 0, 1) * world.Width * scale));
                    Add(slider.handleInset);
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
        var onScreen = new RectF((bounds.X * scale) - Margin, (bounds.Y * scale) - Margin, (bounds.Width * scale) + (2 * Margin), (bounds.Height * scale) + (2 * Margin));
        current.Objects.Add(new Span(firstNumber, numbers.Count - firstNumber, firstReference, references.Count - firstReference, onScreen));
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], world.X, world.Y, scale, time);
        }
    }

    // Text may run past its rectangle (heights settle a frame after new text).
    private static RectF WithText(RectF rect, float width, float height) =>
        rect with { Width = MathF.Max(rect.Width, width), Height = MathF.Max(rect.Height, height) };

    private void AddImage(Image image)
    {
        current.References.Add(image.sprite);
        Add(Pack(image.color));
        Add(image.alpha);
        Add((long)image.fit);
        Add(image.gradientBottom is { } bottom ? Pack(bottom) | (1L << 32) : 0);
        Add(image.cornerRadius);
    }

    private static long Pack(Color c) => (c.R << 24 | c.G << 16 | c.B << 8 | c.A) & 0xFFFFFFFFL;

    private void Add(float value) => current.Numbers.Add(BitConverter.SingleToInt32Bits(value));

    private void Add(long value) => current.Numbers.Add(value);

    private static bool Same(Print a, Span x, Print b, Span y)
    {
        for (var i = 0; i < x.NumberCount; i++)
        {
            if (a.Numbers[x.FirstNumber + i] != b.Numbers[y.FirstNumber + i])
            {
                return false;
            }
        }

        for (var i = 0; i < x.ReferenceCount; i++)
        {
            if (!ReferenceEquals(a.References[x.FirstReference + i], b.References[y.FirstReference + i]))
            {
                return false;
            }
        }

        return true;
    }

    private static RectF Union(RectF a, RectF b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>The rectangle grown outwards to whole pixels, so a scissor set to it covers all of it.</summary>
    private static RectF Pixels(RectF r)
    {
        var (x, y, width, height) = ClipStack.ToPixels(r);
        return new RectF(x, y, width, height);
    }

    /// <summary>One object's part of the fingerprint, and where on the screen it draws.</summary>
    private readonly record struct Span(int FirstNumber, int NumberCount, int FirstReference, int ReferenceCount, RectF Bounds);

    private sealed class Print
    {
        public List<long> Numbers { get; } = [];

        public List<object?> References { get; } = [];

        public List<Span> Objects { get; } = [];

        public void Clear()
        {
            Numbers.Clear();
            References.Clear();
            Objects.Clear();
        }
    }
}
