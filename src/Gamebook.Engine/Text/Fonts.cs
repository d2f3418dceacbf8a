using Gamebook.Engine.Services;

namespace Gamebook.Engine.Text;

/// <summary>
/// The fonts: the eight faces of the two families, found in the configured directory or through
/// fontconfig, loaded on first use. Each scene's services may carry a library of their own (a
/// font folder set on the command line); without one they share the process's library of the
/// system's fonts, so scenes do not each load the same files. Layout measures with these faces
/// and the window draws with the same files at the same <see cref="Codepoints"/>, so what a test
/// measures is what a player sees.
/// </summary>
public static class Fonts
{

    /// <summary>
    /// Every codepoint the faces carry metrics for, and the list the window must load its drawing
    /// fonts with; any other character measures (and draws) as '?'.
    /// </summary>
    public static IReadOnlyList<int> Codepoints => FontCodepoints.All;

    /// <summary>The library of the current scene; replaced by <see cref="Configure"/>.</summary>
    public static FontLibrary Library => ServiceSet.Current.Fonts;

    /// <summary>
    /// Looks for font files in <paramref name="fontDirectory"/> first (DejaVuSerif.ttf,
    /// DejaVuSerif-Bold.ttf, DejaVuSans-Oblique.ttf …) and through fontconfig for any file missing
    /// there; null uses fontconfig only. Faces already handed out keep their metrics; later
    /// lookups (and layouts) in the current scene use the new library.
    /// </summary>
    public static void Configure(string? fontDirectory) => ServiceSet.Current.Fonts = new FontLibrary(fontDirectory);

    public static FontFace Get(FontFamily family, FontStyle style) => Library.Get(family, style);
}

/// <summary>Gives every scene's services their fonts.</summary>
public static class ServiceFonts
{
    private static readonly Lazy<FontLibrary> SystemLibrary = new(() => new FontLibrary(null));

    extension(ServiceSet services)
    {
        /// <summary>The faces text is measured and drawn with in the scene of these services.</summary>
        public FontLibrary Fonts
        {
            get => services.Find<FontLibrary>() ?? SystemLibrary.Value;
            set => services.Set(value);
        }
    }
}
