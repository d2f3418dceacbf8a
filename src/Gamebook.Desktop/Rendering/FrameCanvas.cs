using System.Numerics;
using Raylib_cs;

namespace Gamebook.Desktop.Rendering;

/// <summary>
/// A picture of the window kept between frames, so a frame in which only a small part changed
/// (the playhead, the time, a hovered button) redraws that part and shows the rest as it was:
/// the scene is drawn into a texture, whole or within a region, and the texture is copied to
/// the window. Only for windows whose pixels are screen units (no high-DPI scaling): the
/// texture is drawn in pixels.
/// </summary>
internal sealed class FrameCanvas : IDisposable
{
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    private RenderTexture2D target;

    /// <summary>Makes the texture the window's size; true when it was made anew (so all of it must be drawn).</summary>
    public bool Fit(int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height)
        {
            return false;
        }

        Dispose();
        target = LoadColorTarget(width, height);
        return true;
    }

    /// <summary>The picture kept (for tests).</summary>
    internal Texture2D Texture => target.Texture;

    /// <summary>Starts drawing into the texture (instead of the window).</summary>
    public void Begin() => Raylib.BeginTextureMode(target);

    /// <summary>Ends drawing into the texture.</summary>
    public void End() => Raylib.EndTextureMode();

    /// <summary>Copies the texture to the window, pixel for pixel: call between BeginDrawing and EndDrawing.</summary>
    public void Present()
    {
        // Copied as it is, not blended: the texture's alpha is not the window's.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        var texture = target.Texture;
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), Vector2.Zero, Color.White);
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }

    /// <summary>
    /// A render target of colour alone. The library's own render texture also carries a depth
    /// buffer as large as the picture, which flat drawing never reads; under a software
    /// renderer that is the window's size again in memory, cleared with every frame.
    /// </summary>
    private static unsafe RenderTexture2D LoadColorTarget(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return Raylib.LoadRenderTexture(width, height);
        }

        Rlgl.EnableFramebuffer(framebuffer);
        var format = PixelFormat.UncompressedR8G8B8A8;
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, format, 1),
            Width = width,
            Height = height,
            Format = format,
            Mipmaps = 1,
        };
        Rlgl.FramebufferAttach(framebuffer, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D { Id = framebuffer, Texture = texture };
        if (!complete)
        {
            // A driver that wants a depth attachment gets the library's full render texture.
            Raylib.UnloadRenderTexture(target);
            return Raylib.LoadRenderTexture(width, height);
        }

        return target;
    }
}
