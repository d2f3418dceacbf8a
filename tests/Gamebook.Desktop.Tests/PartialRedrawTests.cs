/*
 * Drives a scene inside the test process and draws it onto two canvases. One keeps its first frame
 * and is then redrawn only in the region FrameFingerprint.Compare reports; the other is redrawn in
 * full, and the two must hold equal bytes after each change. The order matters: change the scene,
 * step it, compare, then draw. Time moves only when the test advances the ManualClock, so what
 * changes between two frames is known.
 */
using Gamebook.Desktop.Hosting;
using Gamebook.Desktop.Rendering;
using Gamebook.Engine.Content;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Raylib_cs;

namespace Gamebook.Desktop.Tests;

/// <summary>A frame redrawn only where it changed is the frame drawn whole, pixel for pixel.</summary>
[Collection(WindowInProcess.Name)]
public sealed class PartialRedrawTests
{
    [DisplayFact]
    public void A_frame_redrawn_where_it_changed_matches_the_frame_drawn_whole()
    {
        // Raylib needs its window, and with it the OpenGL context, before textures can be made, so
        // this comes before the renderer and the canvases.
        Assert.True(WindowHost.OpenWindow(540, 960));
        try
        {
            Resources.Store = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Content"));
            var scaling = WindowHost.CurrentScaling();
            var clock = new ManualClock();
            var scene = new Scene(clock, scaling.CanvasSize);
            DemoScene.Build(scene);
            var clockObject = new GameObject("Clock", scene.Root);
            clockObject.Rect.AnchorAt(0, 0);
            clockObject.Rect.AnchoredPosition = new System.Numerics.Vector2(40, 40);
            clockObject.Rect.SizeDelta = new System.Numerics.Vector2(300, 60);
            var clockLabel = clockObject.AddComponent<RichTextLabel>();
            (clockLabel.text, clockLabel.rewritesInPlace) = ("00:08", true);
            scene.Step();
            using var renderer = new SceneRenderer();
            using var kept = new FrameCanvas();
            using var whole = new FrameCanvas();
            var fingerprint = new FrameFingerprint();
            kept.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            whole.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

            // With no earlier frame to compare against, the answer is Whole. The next call, on an
            // unchanged scene, gives None, which shows that Compare remembers the frame it was
            // last given.
            Assert.Equal(FrameFingerprint.Change.Whole, fingerprint.Compare(scene, scaling, out _));
            Draw(kept, renderer, scene, scaling, null);
            Assert.Equal(FrameFingerprint.Change.None, fingerprint.Compare(scene, scaling, out _));

            // The slider moves (and the status line under the buttons says so); the caret blinks.
            scene.Root.GetComponentInChildren<Slider>()!.value = 0.8f;
            clock.Advance(0.6);
            scene.Step();
            Assert.Equal(FrameFingerprint.Change.Region, fingerprint.Compare(scene, scaling, out var region));
            // Canvas size times scale gives pixels: for 540 by 960 the limit is 259,200. Without
            // it, a region covering the whole window would make the pixel comparison below pass
            // without testing a partial redraw.
            Assert.True(region.Width * region.Height < 0.5f * scaling.CanvasSize.X * scaling.Scale * scaling.CanvasSize.Y * scaling.Scale, $"the region {region} is most of the window");
            Draw(kept, renderer, scene, scaling, region);
            Draw(whole, renderer, scene, scaling, null);

            // Outside the region the kept canvas still shows the first frame, so a change the
            // region missed appears here as differing bytes.
            Assert.Equal(Pixels(whole.Texture), Pixels(kept.Texture));

            // A clock's next second takes the place of its digits in the layout it has.
            var clockLayout = clockLabel.Layout;
            clockLabel.text = "00:09";
            scene.Step();
            // The layout object stays the same while its digits change, so the fingerprint has to
            // notice the new text without a new layout to go by.
            Assert.Same(clockLayout, clockLabel.Layout);
            Assert.Equal(FrameFingerprint.Change.Region, fingerprint.Compare(scene, scaling, out region));
            Draw(kept, renderer, scene, scaling, region);
            Draw(whole, renderer, scene, scaling, null);
            Assert.Equal(Pixels(whole.Texture), Pixels(kept.Texture));
        }
        finally
        {
            // The using declarations belong to the try block, so the canvases and the renderer are
            // disposed before this runs, while the window still exists. A failed assertion also
            // ends here, leaving no window open for the next test.
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// A null region draws the whole canvas. The canvas is begun and ended inside Raylib's own
    /// drawing pair.
    /// </summary>
    private static void Draw(FrameCanvas canvas, SceneRenderer renderer, Scene scene, CanvasScaling scaling, RectF? region)
    {
        Raylib.BeginDrawing();
        canvas.Begin();
        renderer.Draw(scene, scaling, region);
        canvas.End();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Reads the texture back as RGBA, four bytes a pixel, so 540 by 960 gives 2,073,600 bytes. The
    /// span points into the image's memory, so it is copied to an array before the image is
    /// unloaded.
    /// </summary>
    private static unsafe byte[] Pixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>Tests that open the window library's one window in the test process itself: never two at once.</summary>
[CollectionDefinition(Name)]
public sealed class WindowInProcess
{
    /// <summary>
    /// Attribute arguments must be constants. A test class that opens the window in this process
    /// must join the collection by this name, since xUnit runs the classes of one collection one
    /// after another.
    /// </summary>
    public const string Name = "Window in the test process";
}
