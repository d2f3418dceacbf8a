using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Text;
using Raylib_cs;

namespace Gamebook.Desktop.Rendering;

/// <summary>
/// Drawing fonts by file and pixel size. Each is rasterised at exactly the size it is drawn, so
/// text is crisp at any window size, and carries the same codepoints the layout measured
/// (anything else would draw as '?'). Sizes not drawn for a while are unloaded, so resizing the
/// window does not pile up atlases.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>
    /// The largest pixel size a font is rasterised at. Text drawn larger is scaled up from this
    /// size: an atlas of every codepoint grows with the square of the size (256 px is about 16 MB).
    /// </summary>
    public const int MaxRasterPx = 256;

    private const int Capacity = 48;

    private readonly Dictionary<(string? File, int Px), DrawFont> fonts = [];
    private readonly int[] codepoints = [.. Fonts.Codepoints];
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private long uses;

    /// <summary>
    /// The font for a face file at a pixel size, at most <see cref="MaxRasterPx"/> (the caller
    /// scales by its base size); a null or unreadable file gives Raylib's built-in font.
    /// </summary>
    public DrawFont Get(string? file, int px)
    {
        px = Math.Clamp(px, 1, MaxRasterPx);
        if (file is not null && failed.Contains(file))
        {
            file = null;
        }

        if (!fonts.TryGetValue((file, px), out var font))
        {
            font = Load(file, px);
            if (fonts.Count >= Capacity)
            {
                EvictOldest();
            }

            fonts[(font.IsBuiltIn ? null : file, px)] = font;
        }

        font.LastUse = ++uses;
        return font;
    }

    public void Dispose()
    {
        foreach (var font in fonts.Values)
        {
            font.Unload();
        }

        fonts.Clear();
    }

    private DrawFont Load(string? file, int px)
    {
        if (file is not null)
        {
            var loaded = Raylib.LoadFontEx(file, px, codepoints, codepoints.Length);
            if (loaded.Texture.Id != 0 && loaded.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                DropGlyphImages(loaded);
                NativeHeap.Trim();
                return new DrawFont(loaded, builtIn: false);
            }

            failed.Add(file);
            Log.Warning($"Font could not be loaded for drawing: {file}; using the built-in font.");
        }

        return new DrawFont(Raylib.GetFontDefault(), builtIn: true);
    }

    /// <summary>
    /// Frees the copy of each glyph the loader keeps beside the atlas: text is drawn from the
    /// atlas alone, and the copies are as large again as it. (Unloading the font later frees
    /// what is left; a freed glyph's empty image is skipped.)
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private void EvictOldest()
    {
        var oldest = fonts.MinBy(pair => pair.Value.LastUse);
        oldest.Value.Unload();
        fonts.Remove(oldest.Key);
    }
}

/// <summary>A loaded Raylib font with a direct codepoint-to-glyph table (Raylib's own look-up is a linear search).</summary>
internal sealed unsafe class DrawFont
{
    private readonly int[] glyphIndex;

    public DrawFont(Font font, bool builtIn)
    {
        Font = font;
        IsBuiltIn = builtIn;
        var max = 0;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            max = Math.Max(max, font.Glyphs[i].Value);
        }

        glyphIndex = new int[Math.Min(max, 0xFFFF) + 1];
        Array.Fill(glyphIndex, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var value = font.Glyphs[i].Value;
            if (value >= 0 && value < glyphIndex.Length && glyphIndex[value] < 0)
            {
                glyphIndex[value] = i;
            }
        }

        Question = IndexOf('?');
    }

    public Font Font { get; }

    public bool IsBuiltIn { get; }

    /// <summary>The glyph drawn for characters the font does not carry.</summary>
    public int Question { get; }

    internal long LastUse { get; set; }

    /// <summary>The glyph of a character, or that of '?' when the font lacks it.</summary>
    public int IndexOf(int codepoint)
    {
        var index = (uint)codepoint < (uint)glyphIndex.Length ? glyphIndex[codepoint] : -1;
        return index >= 0 ? index : Math.Max(0, Question);
    }

    public void Unload()
    {
        if (!IsBuiltIn)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
