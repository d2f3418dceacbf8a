using System.Numerics;
using Gamebook.Desktop.Hosting;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Raylib_cs;
using Color = Gamebook.Engine.Scene.Color;
using Image = Gamebook.Engine.UI.Image;

namespace Gamebook.Desktop.Rendering;

/// <summary>
/// Draws a scene as the engine laid it out: depth first, a parent before its children and
/// children in order, so later siblings cover earlier ones (the order hit-testing assumes).
/// Inactive objects and their subtrees are skipped. Positions are the design canvas times the
/// window scale; a <see cref="RectMask"/> clips its subtree with the scissor, nested masks clip
/// to their intersection. Anything wholly outside the clip in force is not drawn at all, and
/// labels draw only the lines that reach into it, which keeps a long passage cheap.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>What shows where nothing is drawn.</summary>
    public static readonly Raylib_cs.Color Background = new(12, 12, 14, 255);

    private readonly TextureCache textures = new();
    private readonly FontCache fonts = new();
    private readonly TextPainter painter;
    private readonly ControlPainter controls;
    private readonly RoundShapes shapes = new();
    private readonly ClipStack clips = new();
    private CanvasScaling view;
    private RectF screen;
    private double time;

    public SceneRenderer()
    {
        painter = new TextPainter(fonts);
        controls = new ControlPainter(painter, shapes);
    }

    /// <summary>Runs drawn in the last frame (for the draw benchmark).</summary>
    public int RunsDrawn { get; private set; }

    /// <summary>
    /// Draws the whole scene, or, given a <paramref name="region"/> (screen units, whole pixels),
    /// only what falls within it, over the background cleared there first, leaving the rest of
    /// the picture as it was. Call between BeginDrawing and EndDrawing (or texture mode).
    /// </summary>
    public void Draw(Scene scene, CanvasScaling scaling, RectF? region = null)
    {
        view = scaling;
        time = scene.Time.Time;
        screen = new RectF(0, 0, scaling.CanvasSize.X * scaling.Scale, scaling.CanvasSize.Y * scaling.Scale);
        painter.Begin(scaling);
        clips.Clear();
        RunsDrawn = 0;
        if (region is { } part)
        {
            // Every mask inside clips within the region too, so nothing is drawn twice outside it.
            ApplyScissor(clips.Push(part));
            Raylib.ClearBackground(Background);
            DrawObject(scene.Root, 0, 0);
            Raylib.EndScissorMode();
        }
        else
        {
            Raylib.ClearBackground(Background);
            DrawObject(scene.Root, 0, 0);
        }

        textures.EndFrame();
    }

    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
        shapes.Dispose();
    }

    private RectF Clip => clips.Current ?? screen;

    private void DrawObject(GameObject obj, float parentX, float parentY)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var local = obj.Rect.LocalRect();
        var world = local with { X = parentX + local.X, Y = parentY + local.Y };
        var onScreen = ToScreen(world);
        var visible = Overlaps(onScreen, Clip);
        var selectable = obj.GetComponent<Selectable>();

        // Indexed loops: a foreach over the read-only lists would box an enumerator per object per frame.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.enabled)
            {
                continue;
            }

            // Text may run past its rectangle (heights settle a frame after new text), so labels
            // are culled line by line instead of by their rectangle.
            switch (component)
            {
                case RichTextLabel rich:
                    if (rich.litFirstRun >= 0)
                    {
                        DrawLight(rich, world);
                    }

                    DrawLayout(rich.Layout, world, rich.alpha);
                    break;
                case Label label:
                    DrawLayout(label.Layout, world, label.alpha);
                    break;
                case Image image when visible:
                    DrawImage(image, onScreen, selectable?.State ?? SelectionState.Normal, obj.Rect.IsFlippedVertically);
                    break;
                case Slider slider when visible:
                    controls.DrawSlider(slider, onScreen, view.Scale);
                    break;
                case InputField field when visible:
                    DrawInputField(field, onScreen);
                    break;
            }
        }

        var mask = obj.GetComponent<RectMask>() is { enabled: true };
        if (mask)
        {
            var clip = clips.Push(onScreen);
            if (clip.Width <= 0 || clip.Height <= 0)
            {
                // Nothing of the subtree can show; skip it rather than draw into an empty scissor.
                RestoreClip(clips.Pop());
                DrawFocusRing(selectable, obj, onScreen);
                return;
            }

            ApplyScissor(clip);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawObject(children[i], world.X, world.Y);
        }

        if (mask)
        {
            RestoreClip(clips.Pop());
        }

        DrawFocusRing(selectable, obj, onScreen);
    }

    private void DrawFocusRing(Selectable? selectable, GameObject obj, RectF onScreen)
    {
        if (selectable is { HasFocus: true, isActiveAndEnabled: true } && Overlaps(onScreen, Clip))
        {
            var radius = obj.GetComponent<Image>()?.cornerRadius ?? 0;
            controls.DrawFocusRing(onScreen, radius * view.Scale, obj.Scene?.Events.FocusColor ?? StateTint.Accent);
        }
    }

    private void DrawImage(Image image, RectF dest, SelectionState state, bool flipped)
    {
        var color = StateTint.WithOpacity(StateTint.Apply(image.color, state), image.alpha);
        var clear = color.A == 0 && image.gradientBottom is not { A: > 0 };
        if (clear || dest.Width <= 0 || dest.Height <= 0 || image.alpha <= 0)
        {
            return;
        }

        dest = SnapRect(dest);
        if (image.sprite is { } sprite)
        {
            // The picture's size as its file says, or (unknown) the texture's own.
            var (width, height) = sprite.Width > 0 && sprite.Height > 0 ? (sprite.Width, sprite.Height) : (0, 0);
            var (source, target) = ImageFitting.Fit(image.fit, width, height, dest);
            var drawnWidth = source.Width > 0 ? target.Width * width / source.Width : 0;
            var drawnHeight = source.Height > 0 ? target.Height * height / source.Height : 0;
            var texture = textures.Get(sprite.FilePath, width, height, drawnWidth, drawnHeight);
            if (texture.Id == 0)
            {
                return;
            }

            if (width == 0)
            {
                (width, height) = (texture.Width, texture.Height);
                (source, target) = ImageFitting.Fit(image.fit, width, height, dest);
            }

            // The texture may be the picture resized to the size drawn: the source in its pixels.
            var sx = (float)texture.Width / width;
            var sy = (float)texture.Height / height;
            var src = new Rectangle(source.X * sx, source.Y * sy, source.Width * sx, (flipped ? -source.Height : source.Height) * sy);
            var dst = new Rectangle(target.X, target.Y, target.Width, target.Height);
            Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, TextPainter.ToRaylib(color));
            if (state == SelectionState.Highlighted)
            {
                // A white tint cannot lighten a picture; adding a little light over its own
                // shape does, without boxing in its transparent parts.
                Raylib.BeginBlendMode(BlendMode.Additive);
                Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, (int)(color.A * 0.16f)));
                Raylib.EndBlendMode();
            }

            return;
        }

        var rect = new Rectangle(dest.X, dest.Y, dest.Width, dest.Height);
        if (image.gradientBottom is { } bottom)
        {
            var bottomColor = StateTint.WithOpacity(StateTint.Apply(bottom, state), image.alpha);
            var top = TextPainter.ToRaylib(color);
            var low = TextPainter.ToRaylib(bottomColor);
            Raylib.DrawRectangleGradientEx(rect, top, low, low, top);
        }
        else if (image.cornerRadius > 0)
        {
            controls.FillRounded(rect, image.cornerRadius * view.Scale, TextPainter.ToRaylib(color));
        }
        else
        {
            Raylib.DrawRectangleRec(rect, TextPainter.ToRaylib(color));
        }
    }

    private void DrawLayout(TextLayout layout, RectF world, float alpha)
    {
        var lines = layout.Lines;
        if (lines.Count == 0 || alpha <= 0)
        {
            return;
        }

        // The clip in the label's own coordinates: only lines reaching into it are drawn.
        var clip = Clip;
        var visibleTop = clip.Y / view.Scale - world.Y;
        var visibleBottom = clip.Bottom / view.Scale - world.Y;
        var runs = layout.Runs;
        for (var l = FirstLineBelow(lines, visibleTop); l < lines.Count && lines[l].Top < visibleBottom; l++)
        {
            var line = lines[l];
            var end = line.FirstRun + line.RunCount;
            for (var r = line.FirstRun; r < end; r++)
            {
                var run = runs[r];
                var color = StateTint.WithOpacity(run.Color, alpha);
                if (color.A == 0)
                {
                    continue;
                }

                painter.DrawRun(run, world.X, world.Y, color);
                RunsDrawn++;
                if (run.Underline)
                {
                    var joinsNext = r + 1 < end && runs[r + 1].Underline && runs[r + 1].LinkId == run.LinkId;
                    DrawUnderline(run, world, color, joinsNext);
                }
            }
        }
    }

    /// <summary>The soft box behind a label's lit runs, one per line they reach, drawn under the text.</summary>
    private void DrawLight(RichTextLabel label, RectF world)
    {
        var layout = label.Layout;
        var runs = layout.Runs;
        var last = Math.Min(label.litLastRun, runs.Count - 1);
        var color = StateTint.WithOpacity(label.litColor, label.alpha);
        var pad = 6f;
        for (var r = label.litFirstRun; r <= last;)
        {
            var line = runs[r].Line;
            var left = runs[r].X;
            var right = left;
            var top = runs[r].Y;
            var height = runs[r].Height;
            for (; r <= last && runs[r].Line == line; r++)
            {
                // The space after the sentence's last word is not lit.
                var run = runs[r];
                right = r == last ? run.X + run.Face.Measure(run.Chars.TrimEnd(' '), run.Size) : run.X + run.Width;
            }

            var rect = new Rectangle((world.X + left - pad) * view.Scale, (world.Y + top) * view.Scale, (right - left + 2 * pad) * view.Scale, height * view.Scale);
            controls.FillRounded(rect, 10 * view.Scale, TextPainter.ToRaylib(color));
        }
    }

    private void DrawUnderline(in TextRun run, RectF world, Color color, bool joinsNext)
    {
        // Underline the word, not the space after it, unless the next word is underlined too.
        var width = joinsNext || !run.Chars.EndsWith(' ') ? run.Width : run.Face.Measure(run.Chars.TrimEnd(' '), run.Size);
        var size = run.Size * view.Scale;
        var thickness = Math.Clamp(MathF.Round(size / 22 * view.PixelRatio), 1, 2 * view.PixelRatio) / view.PixelRatio;
        var y = painter.Snap((world.Y + run.Baseline) * view.Scale + size * 0.07f);
        var x0 = painter.Snap((world.X + run.X) * view.Scale);
        var x1 = painter.Snap((world.X + run.X + width) * view.Scale);
        Raylib.DrawRectangleRec(new Rectangle(x0, y, x1 - x0, thickness), TextPainter.ToRaylib(color));
    }

    private void DrawInputField(InputField field, RectF onScreen)
    {
        var clip = clips.Push(onScreen);
        if (clip.Width > 0 && clip.Height > 0)
        {
            ApplyScissor(clip);
            controls.DrawInputField(field, onScreen, view.Scale, time);
        }

        RestoreClip(clips.Pop());
    }

    private static int FirstLineBelow(IReadOnlyList<TextLine> lines, float y)
    {
        var lo = 0;
        var hi = lines.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (lines[mid].Bottom <= y)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private RectF ToScreen(RectF canvas) =>
        new(canvas.X * view.Scale, canvas.Y * view.Scale, canvas.Width * view.Scale, canvas.Height * view.Scale);

    /// <summary>Puts a rectangle's edges on framebuffer pixels so fills and pictures have sharp borders.</summary>
    private RectF SnapRect(RectF r)
    {
        var x0 = painter.Snap(r.X);
        var y0 = painter.Snap(r.Y);
        return new RectF(x0, y0, painter.Snap(r.Right) - x0, painter.Snap(r.Bottom) - y0);
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static void ApplyScissor(RectF clip)
    {
        var (x, y, w, h) = ClipStack.ToPixels(clip);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static void RestoreClip(RectF? outer)
    {
        if (outer is { } clip)
        {
            ApplyScissor(clip);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }
}
