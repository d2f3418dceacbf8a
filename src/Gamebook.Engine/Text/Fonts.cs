namespace Gamebook.Engine.Text;

/// <summary>
/// The process-wide fonts: the eight faces of the two families, found in the configured
/// directory or through fontconfig, loaded on first use. Layout measures with these faces and
/// the window draws with the same files at the same <see cref="Codepoints"/>, so what a test
/// measures is what a player sees.
/// </summary>
public static class Fonts
{
    private static FontLibrary library = new(null);

    /// <summary>
    /// Every codepoint the faces carry metrics for, and the list the window must load its drawing
    /// fonts with; any other character measures (and draws) as '?'.
    /// </summary>
    public static IReadOnlyList<int> Codepoints => FontCodepoints.All;

    /// <summary>The library in use; replaced by <see cref="Configure"/>.</summary>
    public static FontLibrary Library => Volatile.Read(ref library);

    /// <summary>
    /// Looks for font files in <paramref name="fontDirectory"/> first (DejaVuSerif.ttf,
    /// DejaVuSerif-Bold.ttf, DejaVuSans-Oblique.ttf …) and through fontconfig for any file missing
    /// there; null uses fontconfig only. Faces already handed out keep their metrics; later
    /// lookups (and layouts) use the new library.
    /// </summary>
    public static void Configure(string? fontDirectory) => Volatile.Write(ref library, new FontLibrary(fontDirectory));

    public static FontFace Get(FontFamily family, FontStyle style) => Library.Get(family, style);
}
