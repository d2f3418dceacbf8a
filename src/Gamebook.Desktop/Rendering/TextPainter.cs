using System.Numerics;
using Gamebook.Desktop.Hosting;
using Gamebook.Engine.Text;
using Raylib_cs;
using Color = Gamebook.Engine.Scene.Color;

namespace Gamebook.Desktop.Rendering;

/// <summary>
/// Draws pieces of text with the faces layout measured them with. The font is rasterised at the
/// run's size in framebuffer pixels and drawn at exactly that size, with the pen on whole
/// pixels, so glyphs land texel for texel and stay sharp. Glyphs are drawn one by one from
/// the text's characters, so nothing is allocated per piece.
/// </summary>
internal sealed unsafe class TextPainter(FontCache fonts)
{
    private CanvasScaling view;
    private FontFace? lastFace;
    private int lastPx;
    private DrawFont? lastFont;

    public void Begin(CanvasScaling scaling)
    {
        view = scaling;

        // The cache may unload a size between frames; look the font up again each frame.
        lastFont = null;
    }

    /// <summary>The font and screen-unit size a face is drawn with at a canvas size; null when too small to see.</summary>
    public (DrawFont Font, float Size)? Resolve(FontFace face, float canvasSize)
    {
        var px = (int)MathF.Round(canvasSize * view.PixelScale);
        if (px < 1)
        {
            return null;
        }

        return (fonts.Get(face.FilePath, px), px / view.PixelRatio);
    }

    /// <summary>
    /// Draws a laid-out run of a label whose top-left corner is at canvas (<paramref name="originX"/>,
    /// <paramref name="originY"/>). The baseline is put on a whole pixel and the glyphs hang
    /// from it by the drawn font's own ascent, so runs of different sizes share a baseline.
    /// </summary>
    public void DrawRun(in TextRun run, float originX, float originY, Color color)
    {
        var px = (int)MathF.Round(run.Size * view.PixelScale);
        if (px < 1)
        {
            return;
        }

        DrawFont font;
        if (ReferenceEquals(run.Face, lastFace) && px == lastPx && lastFont is not null)
        {
            font = lastFont;
        }
        else
        {
            font = fonts.Get(run.Face.FilePath, px);
            (lastFace, lastPx, lastFont) = (run.Face, px, font);
        }

        var size = px / view.PixelRatio;
        var baseline = Snap((originY + run.Baseline) * view.Scale);
        var top = baseline - MathF.Floor(run.Face.AscentRatio * px) / view.PixelRatio;
        DrawAt(font, run.Text, Snap((originX + run.X) * view.Scale), top, size, ToRaylib(color));
    }

    /// <summary>
    /// Draws <paramref name="text"/> starting at canvas x <paramref name="x"/> with its baseline
    /// at canvas y <paramref name="baseline"/>. Returns the pen's end in screen units.
    /// </summary>
    public float Draw(FontFace face, ReadOnlySpan<char> text, float x, float baseline, float canvasSize, Color color)
    {
        if (color.A == 0 || text.IsEmpty || Resolve(face, canvasSize) is not { } resolved)
        {
            return x * view.Scale;
        }

        var (font, size) = resolved;
        var top = Snap(baseline * view.Scale) - MathF.Floor(face.AscentRatio * size * view.PixelRatio) / view.PixelRatio;
        return DrawAt(font, text, Snap(x * view.Scale), top, size, ToRaylib(color));
    }

    /// <summary>Draws with a resolved font at a screen position (the top of the line box).</summary>
    public float DrawAt(DrawFont font, ReadOnlySpan<char> text, float penX, float top, float size, Raylib_cs.Color tint)
    {
        var raylibFont = font.Font;
        var factor = size / raylibFont.BaseSize;
        var padding = raylibFont.GlyphPadding;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Nothing beyond the basic plane is loaded: the pair draws as one '?', as layout measured it.
                i++;
                codepoint = '?';
            }

            var index = font.IndexOf(codepoint);
            var glyph = raylibFont.Glyphs[index];
            if (codepoint is not (' ' or '\t' or '\u00A0' or '\u202F'))
            {
                var rec = raylibFont.Recs[index];
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
                var dest = new Rectangle(
                    penX + (glyph.OffsetX - padding) * factor,
                    top + (glyph.OffsetY - padding) * factor,
                    (rec.Width + 2 * padding) * factor,
                    (rec.Height + 2 * padding) * factor);
                Raylib.DrawTexturePro(raylibFont.Texture, source, dest, Vector2.Zero, 0, tint);
            }

            // Raylib's rule: a glyph without an advance moves the pen by its width.
            penX += (glyph.AdvanceX == 0 ? raylibFont.Recs[index].Width : glyph.AdvanceX) * factor;
        }

        return penX;
    }

    /// <summary>Rounds a screen coordinate to the nearest framebuffer pixel.</summary>
    public float Snap(float screen) => MathF.Round(screen * view.PixelRatio) / view.PixelRatio;

    public static Raylib_cs.Color ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
