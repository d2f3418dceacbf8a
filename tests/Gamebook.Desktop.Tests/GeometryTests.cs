using System.Numerics;
using Gamebook.Desktop.Hosting;
using Gamebook.Desktop.Rendering;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Desktop.Tests;

/// <summary>The window's arithmetic: canvas fitting, picture fitting and nested clips.</summary>
public sealed class GeometryTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)] // the default window
    [InlineData(1920, 1080, 0.5f, 3840, 2160)] // a larger window shows more canvas at the same scale
    [InlineData(2560, 1440, 0.5f, 5120, 2880)]
    [InlineData(800, 600, 0.5f, 1600, 1200)] // the lowest laid out at full size
    [InlineData(360, 640, 0.375f, 960, 1706.7f)] // narrower than the smallest layout: scaled down to keep it whole
    [InlineData(1280, 400, 0.3333f, 3840, 1200)] // lower than the smallest layout
    public void One_canvas_unit_is_half_a_screen_unit_until_the_window_is_smaller_than_the_smallest_layout(
        int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        var fit = CanvasScaling.For(width, height);

        Assert.Equal(scale, fit.Scale, 3);
        Assert.Equal(canvasWidth, fit.CanvasSize.X, 0);
        Assert.Equal(canvasHeight, fit.CanvasSize.Y, 0);
    }

    [Fact]
    public void A_pixel_ratio_sharpens_fonts_without_moving_anything()
    {
        // The display's own scaling: drawing units stay screen units, the framebuffer has twice the pixels.
        var normal = CanvasScaling.For(540, 960);
        var retina = CanvasScaling.For(540, 960, pixelRatio: 2);
        Assert.Equal(normal.CanvasSize, retina.CanvasSize);
        Assert.Equal(normal.ToCanvas(new Vector2(270, 480)), retina.ToCanvas(new Vector2(270, 480)));
        Assert.Equal(new Vector2(540, 960), normal.ToCanvas(new Vector2(270, 480)));
        Assert.Equal(2 * normal.PixelScale, retina.PixelScale);

        // A forced ratio: the window has twice the pixels and draws in them; the canvas is the same.
        var forced = CanvasScaling.For(1080, 1920, density: 2);
        Assert.Equal(normal.CanvasSize, forced.CanvasSize);
        Assert.Equal(new Vector2(540, 960), forced.ToCanvas(new Vector2(540, 960)));
        Assert.Equal(2 * normal.PixelScale, forced.PixelScale);
        Assert.Equal(CanvasScaling.For(360, 640).CanvasSize, CanvasScaling.For(720, 1280, density: 2).CanvasSize);
    }

    [Fact]
    public void Cover_crops_the_middle_of_the_picture_and_fills_the_rectangle()
    {
        // A 200×100 picture in a 100×100 square: the middle 100×100 of the picture is shown.
        var (source, dest) = ImageFitting.Fit(ImageFit.Cover, 200, 100, new RectF(10, 20, 100, 100));

        // The picture needs scale max(100/200, 100/100) = 1 to cover the square, so 100 of its 200
        // columns are left over and 50 go from each side.
        Assert.Equal(new RectF(50, 0, 100, 100), source);
        Assert.Equal(new RectF(10, 20, 100, 100), dest);
    }

    [Fact]
    public void Contain_shows_the_whole_picture_centred_inside()
    {
        var (source, dest) = ImageFitting.Fit(ImageFit.Contain, 200, 100, new RectF(10, 20, 100, 100));

        Assert.Equal(new RectF(0, 0, 200, 100), source);
        // Scale min(100/200, 100/100) = 0.5 gives 100×50; the spare height of 50 is halved, so the
        // top is 20 + 25 = 45.
        Assert.Equal(new RectF(10, 45, 100, 50), dest);
    }

    [Fact]
    public void Stretch_maps_the_whole_picture_to_the_rectangle_and_empty_sizes_draw_nothing()
    {
        Assert.Equal((new RectF(0, 0, 200, 100), new RectF(0, 0, 30, 60)), ImageFitting.Fit(ImageFit.Stretch, 200, 100, new RectF(0, 0, 30, 60)));

        var (_, nothing) = ImageFitting.Fit(ImageFit.Cover, 200, 100, new RectF(5, 5, 0, 40));
        Assert.Equal(0, nothing.Width * nothing.Height);
    }

    [Fact]
    public void Nested_clips_intersect_and_leaving_one_restores_the_outer()
    {
        var clips = new ClipStack();
        var outer = clips.Push(new RectF(0, 0, 100, 100));
        var inner = clips.Push(new RectF(50, 80, 100, 100));

        Assert.Equal(new RectF(50, 80, 50, 20), inner);
        Assert.Equal(outer, clips.Pop());
        // Pop returns the clip in force afterwards, which is null once the stack is empty.
        Assert.Null(clips.Pop());

        clips.Push(new RectF(0, 0, 10, 10));
        var disjoint = clips.Push(new RectF(20, 20, 10, 10));
        // Unclamped, the overlap would be -10 by -10, whose product is 100, so this also catches
        // two negative sides.
        Assert.Equal(0, disjoint.Width * disjoint.Height);
    }

    [Fact]
    public void A_scissor_covers_every_pixel_the_clip_touches()
    {
        // Edges round outwards: left 10.4 to 10, top 20.6 to 20, right 40.6 to 41, bottom 30.7 to
        // 31, hence 31×11.
        Assert.Equal((10, 20, 31, 11), ClipStack.ToPixels(new RectF(10.4f, 20.6f, 30.2f, 10.1f)));
    }

    [Fact]
    public void The_rounded_corners_disc_carries_every_smaller_size_each_averaging_the_one_above()
    {
        var (pixels, levels) = RoundShapes.DiscLevels();

        // 128, 64, … 1 pixels square, RGBA, one after another as the GL takes a mipmap chain.
        Assert.Equal(8, levels);
        Assert.Equal(Enumerable.Range(0, levels).Sum(k => (128 >> k) * (128 >> k) * 4), pixels.Length);
        Assert.All(pixels.Where((_, i) => i % 4 != 3), channel => Assert.Equal(255, channel));

        byte Alpha(int level, int x, int y)
        {
            var start = Enumerable.Range(0, level).Sum(k => (128 >> k) * (128 >> k) * 4);
            return pixels[start + (((y * (128 >> level)) + x) * 4) + 3];
        }

        Assert.Equal(255, Alpha(0, 64, 64));
        Assert.Equal(0, Alpha(0, 0, 0));
        for (var level = 1; level < levels; level++)
        {
            var size = 128 >> level;
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var above = Alpha(level - 1, 2 * x, 2 * y) + Alpha(level - 1, (2 * x) + 1, 2 * y) + Alpha(level - 1, 2 * x, (2 * y) + 1) + Alpha(level - 1, (2 * x) + 1, (2 * y) + 1);
                    Assert.InRange(Alpha(level, x, y), (above / 4) - 1, (above / 4) + 1);
                }
            }
        }

        // The last pixel is the disc's share of its square.
        Assert.InRange(Alpha(7, 0, 0), (int)(255 * MathF.PI / 4) - 3, (int)(255 * MathF.PI / 4) + 3);
    }
}
