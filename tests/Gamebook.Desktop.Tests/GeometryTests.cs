/*
 * Pins exact numbers for three pieces of window arithmetic that need no window or display.
 * CanvasScaling turns a window size, and optionally a pixel ratio, into a scale and a canvas size;
 * ImageFitting turns a picture size and a target rectangle into a source and a destination
 * rectangle; ClipStack intersects nested rectangles and converts one to whole pixels. The tests
 * share no state, and only the clip test depends on the order of its calls.
 */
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
    [InlineData(540, 960, 0.5f, 1080, 1920)] // a phone-shaped window: 1080 wide and taller
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(1080, 1280, 1f, 1080, 1280)]
    [InlineData(1600, 900, 0.703125f, 2275.56f, 1280)] // a wide window: the canvas is wider than 1080
    [InlineData(360, 640, 0.3333f, 1080, 1920)]
    public void The_canvas_is_1080_wide_or_1280_tall_at_least(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        // The scale is the smaller of width / 1080 and height / 1280, and the canvas is the window
        // divided by it. For 1600×900 that is min(1.481, 0.703) = 0.703125, so the canvas is 1600
        // / 0.703125 = 2275.56 wide and 1280 tall.
        var fit = CanvasScaling.For(width, height);

        Assert.Equal(scale, fit.Scale, 3);
        Assert.Equal(canvasWidth, fit.CanvasSize.X, 1);
        Assert.Equal(canvasHeight, fit.CanvasSize.Y, 1);
        // The 0.01 of slack absorbs float rounding when the window is divided by the scale.
        Assert.True(fit.CanvasSize.X >= Scene.DesignWidth - 0.01f && fit.CanvasSize.Y >= CanvasScaling.DesignHeight - 0.01f);
    }

    [Fact]
    public void The_pixel_ratio_sharpens_fonts_without_moving_anything()
    {
        var normal = CanvasScaling.For(540, 960);
        var retina = CanvasScaling.For(540, 960, pixelRatio: 2);

        Assert.Equal(normal.CanvasSize, retina.CanvasSize);
        Assert.Equal(normal.ToCanvas(new Vector2(270, 480)), retina.ToCanvas(new Vector2(270, 480)));
        Assert.Equal(new Vector2(540, 960), normal.ToCanvas(new Vector2(270, 480)));
        Assert.Equal(2 * normal.PixelScale, retina.PixelScale);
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
}
