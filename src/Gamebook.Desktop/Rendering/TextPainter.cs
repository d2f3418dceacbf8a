using System.Numerics;
using Gamebook.Desktop.Hosting;
using Gamebook.Engine.Text;
using Raylib_cs;
using Color = Gamebook.Engine.Scene.Color;

namespace Gamebook.Desktop.Rendering;

/// <summary>
/// Draws text with the faces layout measured it with. The font is rasterised at the text's size
/// in framebuffer pixels and drawn at exactly that size, each glyph on a whole pixel, so glyphs
/// land texel for texel and stay sharp. The pen moves by the layout's own advances rather than
/// the drawing font's whole-pixel ones: rounding never adds up along a word, so words keep the
/// widths layout gave them and the spaces between them stay even. Glyphs are drawn straight
/// from the text's characters, so nothing is allocated per run.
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

    /// <summary>Draws a laid-out run of a label whose top-left corner is at canvas (<paramref name="originX"/>, <paramref name="originY"/>).</summary>
    public void DrawRun(in TextRun run, float originX, float originY, Color color) =>
        Draw(run.Face, run.Chars, originX + run.X, originY + run.Baseline, run.Size, color);

    /// <summary>
    /// Draws <paramref name="text"/> from canvas x <paramref name="x"/> with its baseline at canvas
    /// y <paramref name="baseline"/>. The baseline goes on a whole pixel and the glyphs hang from
    /// it by the drawn font's own ascent, so pieces of different sizes share a baseline.
    /// </summary>
    public void Draw(FontFace face, ReadOnlySpan<char> text, float x, float baseline, float canvasSize, Color color)
    {
        var px = (int)MathF.Round(canvasSize * view.PixelScale);
        if (px < 1 || color.A == 0 || text.IsEmpty)
        {
            return;
        }

        var font = FontFor(face, px);
        var raylibFont = font.Font;

        // Screen units per pixel of the font's atlas: a loaded font is drawn at exactly its size,
        // the built-in one (no font file found) is scaled up from its own.
        var factor = px / view.PixelRatio / raylibFont.BaseSize;
        var top = Snap(baseline * view.Scale) - MathF.Floor(face.AscentRatio * px) / view.PixelRatio;
        var padding = raylibFont.GlyphPadding;
        var tint = ToRaylib(color);
        var penX = x * view.Scale;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Nothing beyond the basic plane is loaded: the pair draws as one '?', as layout measured it.
                i++;
                codepoint = '?';
            }

            if (codepoint is not (' ' or '\t' or '\u00A0' or '\u202F'))
            {
                var index = font.IndexOf(codepoint);
                var glyph = raylibFont.Glyphs[index];
                var rec = raylibFont.Recs[index];
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
                var dest = new Rectangle(
                    Snap(penX) + (glyph.OffsetX - padding) * factor,
                    top + (glyph.OffsetY - padding) * factor,
                    source.Width * factor,
                    source.Height * factor);
                Raylib.DrawTexturePro(raylibFont.Texture, source, dest, Vector2.Zero, 0, tint);
            }

            penX += face.Advance(codepoint, canvasSize) * view.Scale;
        }
    }

    /// <summary>Rounds a screen coordinate to the nearest framebuffer pixel.</summary>
    public float Snap(float screen) => MathF.Round(screen * view.PixelRatio) / view.PixelRatio;

    public static Raylib_cs.Color ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    private DrawFont FontFor(FontFace face, int px)
    {
        // Runs of one face and size come in long stretches: skip the cache's look-up for them.
        if (ReferenceEquals(face, lastFace) && px == lastPx && lastFont is not null)
        {
            return lastFont;
        }

        var font = fonts.Get(face.FilePath, px);
        (lastFace, lastPx, lastFont) = (face, px, font);
        return font;
    }
}
