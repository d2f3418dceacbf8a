/*
 * Fills shapes by stretching parts of one cached texture and tinting them through the draw colour.
 * Both fill methods fetch it through Disc(), which builds it on the first call and then returns
 * the stored copy. Rounded rectangles take a quarter of it per corner and add up to three plain
 * strips, while circles stretch all of it over their bounding square. Dispose releases the
 * texture, so it has to run while the GL context still exists.
 */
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

        var pixels = new byte[DiscSize * DiscSize * 4];
        const float centre = DiscSize / 2f;
        for (var y = 0; y < DiscSize; y++)
        {
            for (var x = 0; x < DiscSize; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - centre;
                // Coverage falls from 1 to 0 across one texel at the rim: distance 63.5 gives 1,
                // 64 gives 0.5 (alpha 128), 64.5 gives 0.
                var coverage = Math.Clamp(centre - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                var i = (y * DiscSize + x) * 4;
                // Transparent texels are white too, so filtering blends no dark fringe into the
                // edge.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255);
            }
        }

        // The array stays pinned while Raylib reads it for the upload; its memory belongs to the
        // garbage collector, so the image must not go to UnloadImage.
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = DiscSize,
                Height = DiscSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            disc = Raylib.LoadTextureFromImage(image);
        }

        // Trilinear filtering needs the mipmaps: a corner of radius 8 shrinks 64 texels to 8
        // pixels.
        Raylib.GenTextureMipmaps(ref disc);
        Raylib.SetTextureFilter(disc, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(disc, TextureWrap.Clamp);
        return disc;
    }
}
