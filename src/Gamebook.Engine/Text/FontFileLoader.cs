using System.Buffers.Binary;
using Raylib_cs;

namespace Gamebook.Engine.Text;

/// <summary>
/// Reads a face's metrics from its file with Raylib's CPU-side font loading (stb_truetype; no
/// window or GPU), so layout uses exactly the advances the window's fonts draw with. The file
/// is checked by <see cref="TrueTypeCheck"/> first; only a face loaded here is ever drawn, so
/// the window's loader sees only checked files.
/// </summary>
internal static class FontFileLoader
{
    /// <summary>Advances are kept in a table indexed by codepoint, large enough for every codepoint in the set.</summary>
    public static readonly int TableSize = FontCodepoints.All.Max() + 1;

    // Raylib's loader is not documented as thread-safe; faces load rarely, so one at a time.
    private static readonly Lock NativeGate = new();

    public static unsafe bool TryLoad(string path, out int[] advances, out float ascentRatio, out string? error)
    {
        advances = [];
        ascentRatio = 0;
        error = null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }

        // The native loader trusts the file's offsets: a damaged font is refused here, in managed
        // code, rather than crashing the process inside it.
        if (TrueTypeCheck.Problem(data, FontCodepoints.All) is { } problem)
        {
            error = problem;
            return false;
        }

        if (!TryReadAscentRatio(data, out ascentRatio))
        {
            error = "not a TrueType or OpenType font";
            return false;
        }

        var codepoints = FontCodepoints.All.ToArray();
        var table = new int[TableSize];
        Array.Fill(table, -1);
        lock (NativeGate)
        {
            fixed (byte* file = data)
            fixed (int* points = codepoints)
            {
                var glyphs = Raylib.LoadFontData(file, data.Length, FontFace.ReferenceSize, points, codepoints.Length, FontType.Default);
                if (glyphs == null)
                {
                    error = "the font data could not be loaded";
                    return false;
                }

                for (var i = 0; i < codepoints.Length; i++)
                {
                    var glyph = glyphs[i];
                    // A glyph the font lacks comes back with no advance; leave it to measure as '?'.
                    if (glyph.AdvanceX > 0 || codepoints[i] == ' ')
                    {
                        table[codepoints[i]] = glyph.AdvanceX;
                    }
                }

                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }

        if (table[FontCodepoints.Replacement] <= 0)
        {
            error = "the font has no '?' glyph";
            return false;
        }

        advances = table;
        return true;
    }

    /// <summary>
    /// The ascender's share of ascender minus descender from the 'hhea' table: the same height
    /// stb_truetype scales to a pixel size, so it places the baseline where Raylib draws it.
    /// </summary>
    internal static bool TryReadAscentRatio(ReadOnlySpan<byte> font, out float ratio)
    {
        ratio = 0;
        if (font.Length < 12)
        {
            return false;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (record + 16 > font.Length)
            {
                return false;
            }

            if (!font.Slice(record, 4).SequenceEqual("hhea"u8))
            {
                continue;
            }

            var offset = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
            if (offset + 8 > (uint)font.Length)
            {
                return false;
            }

            var ascender = BinaryPrimitives.ReadInt16BigEndian(font[((int)offset + 4)..]);
            var descender = BinaryPrimitives.ReadInt16BigEndian(font[((int)offset + 6)..]);
            var height = ascender - descender;
            if (height <= 0)
            {
                return false;
            }

            ratio = (float)ascender / height;
            return true;
        }

        return false;
    }
}
