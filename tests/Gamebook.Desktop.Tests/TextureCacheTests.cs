/*
 * Checks the texture cache in two ways: the size arithmetic is called directly, while loading and
 * releasing run against a real window. The lifetime test drives the cache with a clock of its own,
 * so seconds pass without waiting, and each frame is a Get followed by EndFrame.
 */
using Gamebook.Desktop.Hosting;
using Gamebook.Desktop.Rendering;
using Raylib_cs;

namespace Gamebook.Desktop.Tests;

/// <summary>Pictures are loaded at the size they are drawn and released once no longer drawn.</summary>
[Collection(WindowInProcess.Name)]
public sealed class TextureCacheTests
{
    /// <summary>
    /// Sizes round up to a multiple of 8: 541 becomes 544 and 270.5 becomes 272. A picture drawn
    /// near its full size (1000 of 1080) or larger keeps its own size, and an empty one stays 0 by
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 540, 1080, 540, 1080, 540)]
    [InlineData(1080, 540, 1000, 500, 1080, 540)]
    [InlineData(1080, 540, 540, 270, 544, 272)]
    [InlineData(1080, 540, 541, 270.5f, 544, 272)]
    [InlineData(96, 96, 3, 3, 8, 8)]
    [InlineData(1080, 540, 2160, 1080, 1080, 540)]
    [InlineData(0, 0, 100, 100, 0, 0)]
    public void APictureDrawnSmallerIsResizedToTheSizeDrawnInEightPixelSteps(int width, int height, float drawnWidth, float drawnHeight, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), TextureCache.TextureSize(width, height, drawnWidth, drawnHeight));
    }

    [DisplayFact]
    public void ATextureStaysWhileDrawnAndGoesAfterItHasNotBeenDrawnForAWhile()
    {
        var picture = Path.Combine(AppContext.BaseDirectory, "Content", "Images", "Title", "title_en.png");
        Assert.True(WindowHost.OpenWindow(400, 400));
        try
        {
            var now = 0.0;
            // The cache reads the captured variable, so raising it moves its time. It is disposed
            // on leaving the try block, before the window closes.
            using var cache = new TextureCache(() => now);
            var half = cache.Get(picture, 1000, 560, 500, 280);
            Assert.Equal((504, 280), (half.Width, half.Height));

            // Drawn every frame: kept, however long.
            for (var frame = 0; frame < 20; frame++)
            {
                now += 1;
                Assert.Equal(half.Id, cache.Get(picture, 1000, 560, 500, 280).Id);
                cache.EndFrame();
            }

            // No longer drawn: kept a few seconds, in case it comes straight back, then released.
            now += 1;
            cache.EndFrame();
            Assert.Equal(1, cache.Count);
            now += TextureCache.KeepUnused.TotalSeconds + 1;
            cache.EndFrame();
            Assert.Equal(0, cache.Count);
            Assert.Equal((1000, 560), (cache.Get(picture, 1000, 560, 1000, 560).Width, cache.Get(picture, 1000, 560, 1000, 560).Height));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
