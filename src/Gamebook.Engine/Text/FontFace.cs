using System.Collections.Concurrent;

namespace Gamebook.Engine.Text;

/// <summary>
/// The metrics of one font file at the reference size. A size here is Raylib's font size: the
/// full height of the font (ascent plus descent), which is also its line height; every width
/// scales linearly from the reference size, so one table serves all sizes.
/// </summary>
public sealed class FontFace
{
    /// <summary>The pixel size the glyph advances are read at.</summary>
    public const int ReferenceSize = 64;

    // Above this many cached words the cache starts over: it holds a book's vocabulary easily,
    // and it never grows without bound in a long session.
    private const int WordCacheLimit = 100_000;

    private readonly int[] advances;
    private readonly int replacementAdvance;
    private readonly ConcurrentDictionary<string, int> words = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> wordLookup;

    internal FontFace(FontFamily family, FontStyle style, string? filePath, int[] advances, float ascentRatio)
    {
        Family = family;
        Style = style;
        FilePath = filePath;
        this.advances = advances;
        AscentRatio = ascentRatio;
        replacementAdvance = Math.Max(0, advances[FontCodepoints.Replacement]);
        wordLookup = words.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public FontFamily Family { get; }

    public FontStyle Style { get; }

    /// <summary>The font file the window draws this face with; null when no file was found and the fallback metrics are in use.</summary>
    public string? FilePath { get; }

    /// <summary>True when no font file was found: the metrics are the deterministic fallback.</summary>
    public bool IsFallback => FilePath is null;

    /// <summary>The share of the font size above the baseline.</summary>
    public float AscentRatio { get; }

    /// <summary>How far the pen moves after a character; characters outside the loaded set measure as '?'.</summary>
    public float Advance(int codepoint, float size) => ReferenceAdvance(codepoint) * size / ReferenceSize;

    public float LineHeight(float size) => size;

    /// <summary>The distance from the top of a line of this size to its baseline.</summary>
    public float Ascent(float size) => AscentRatio * size;

    /// <summary>The width of a piece of text on one line (no kerning, as the window draws it).</summary>
    public float Measure(ReadOnlySpan<char> text, float size) => ReferenceWidth(text) * size / ReferenceSize;

    internal int ReferenceAdvance(int codepoint)
    {
        if ((uint)codepoint < (uint)advances.Length)
        {
            var advance = advances[codepoint];
            if (advance >= 0)
            {
                return advance;
            }
        }

        return replacementAdvance;
    }

    /// <summary>The width at the reference size, summed from whole-pixel advances (so it is exact).</summary>
    internal int ReferenceWidth(ReadOnlySpan<char> text)
    {
        var total = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Nothing outside the basic plane is in the set: a pair is one '?'.
                i++;
                total += replacementAdvance;
            }
            else
            {
                total += ReferenceAdvance(c);
            }
        }

        return total;
    }

    /// <summary>
    /// The text as a string shared by every layout that shows it, with its reference width; a
    /// word seen before costs one lookup and no allocation.
    /// </summary>
    internal string Intern(ReadOnlySpan<char> text, out int referenceWidth)
    {
        if (wordLookup.TryGetValue(text, out var key, out referenceWidth))
        {
            return key;
        }

        if (words.Count >= WordCacheLimit)
        {
            words.Clear();
        }

        key = text.ToString();
        referenceWidth = ReferenceWidth(text);
        words.TryAdd(key, referenceWidth);
        return key;
    }

    /// <summary>The cached reference width of a word.</summary>
    internal int CachedReferenceWidth(ReadOnlySpan<char> text)
    {
        Intern(text, out var width);
        return width;
    }

    public override string ToString() => $"{Family} {Style} ({FilePath ?? "fallback metrics"})";
}
