using System.Numerics;
using Raylib_cs;

namespace Gamebook.Desktop.Rendering;

/// <summary>
/// Rounded rectangles and circles with smooth edges and no multisampling: the curves are drawn
/// from one antialiased disc texture (its quarters make the corners), the straight parts as
/// plain rectangles on whole pixels. The pieces never overlap, so a translucent fill stays even.
/// </summary>
internal sealed unsafe class RoundShapes : IDisposable
{
    private const int DiscSize = 128;
    private Texture2D disc;

    public void FillRoundedRect(Rectangle rect, float radius, Color color)
    {
        // Caps the radius at half the shorter side: a 40 by 9 rectangle asked for radius 20 gets
        // 4.5, which rounds to 4 and leaves a middle band 1 high.
        var r = MathF.Round(Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2));
        if (r < 1)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }

        var texture = Disc();
        const float half = DiscSize / 2f;
        float x0 = rect.X, y0 = rect.Y, x1 = rect.X + rect.Width, y1 = rect.Y + rect.Height;
        Corner(texture, new Rectangle(0, 0, half, half), new Rectangle(x0, y0, r, r), color);
        Corner(texture, new Rectangle(half, 0, half, half), new Rectangle(x1 - r, y0, r, r), color);
        Corner(texture, new Rectangle(0, half, half, half), new Rectangle(x0, y1 - r, r, r), color);
        Corner(texture, new Rectangle(half, half, half, half), new Rectangle(x1 - r, y1 - r, r, r), color);
        if (x1 - x0 > 2 * r)
        {
            Raylib.DrawRectangleRec(new Rectangle(x0 + r, y0, x1 - x0 - 2 * r, r), color);
            Raylib.DrawRectangleRec(new Rectangle(x0 + r, y1 - r, x1 - x0 - 2 * r, r), color);
        }

        // This band spans the full width between the corner rows; at height 20 with r = 10 the
        // corners already meet and it is skipped.
        if (y1 - y0 > 2 * r)
        {
            Raylib.DrawRectangleRec(new Rectangle(x0, y0 + r, x1 - x0, y1 - y0 - 2 * r), color);
        }
    }

    public void FillCircle(Vector2 centre, float radius, Color color)
    {
        if (radius <= 0)
        {
            return;
        }

        var texture = Disc();
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, DiscSize, DiscSize),
            new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), Vector2.Zero, 0, color);
    }

    public void Dispose()
    {
        if (disc.Id != 0)
        {
            Raylib.UnloadTexture(disc);
            // Zeroing the id makes a second Dispose do nothing.
            disc = default;
        }
    }

    private static void Corner(Texture2D texture, Rectangle source, Rectangle dest, Color color) =>
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, color);

    /// <summary>A white disc whose edge pixels carry their coverage as alpha; made on first use (it needs the window's GL context).</summary>
    private Texture2D Disc()
    {
        if (disc.Id != 0)
        {
            return disc;
        }

        // The smaller sizes are made here rather than by the GL: under a software renderer its
        // mipmap generation costs tens of milliseconds on the first frame.
        var (pixels, levels) = DiscLevels();
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = DiscSize,
                Height = DiscSize,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            disc = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(disc, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(disc, TextureWrap.Clamp);
        return disc;
    }

    /// <summary>
    /// The disc's RGBA pixels at every size from <see cref="DiscSize"/> down to 1 × 1, one after
    /// another as a texture's mipmap levels are laid out: the largest drawn from its coverage,
    /// each smaller one the average of the 2 × 2 pixels above it.
    /// </summary>
    internal static (byte[] Pixels, int Levels) DiscLevels()
    {
        var levels = BitOperations.Log2(DiscSize) + 1;
        var total = 0;
        for (var size = DiscSize; size > 0; size /= 2)
        {
            total += size * size * 4;
        }

        var pixels = new byte[total];
        Array.Fill(pixels, (byte)255);
        const float centre = DiscSize / 2f;
        for (var y = 0; y < DiscSize; y++)
        {
            for (var x = 0; x < DiscSize; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - centre;
                var coverage = Math.Clamp(centre - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                pixels[((y * DiscSize + x) * 4) + 3] = (byte)MathF.Round(coverage * 255);
            }
        }

        var above = 0;
        for (var size = DiscSize; size > 1; size /= 2)
        {
            var level = above + (size * size * 4);
            var half = size / 2;
            for (var y = 0; y < half; y++)
            {
                for (var x = 0; x < half; x++)
                {
                    int Alpha(int px, int py) => pixels[above + (((py * size) + px) * 4) + 3];
                    var sum = Alpha(2 * x, 2 * y) + Alpha((2 * x) + 1, 2 * y) + Alpha(2 * x, (2 * y) + 1) + Alpha((2 * x) + 1, (2 * y) + 1);
                    pixels[level + (((y * half) + x) * 4) + 3] = (byte)((sum + 2) / 4);
                }
            }

            above = level;
        }

        return (pixels, levels);
    }
}
