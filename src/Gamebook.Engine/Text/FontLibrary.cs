using Gamebook.Engine.Diagnostics;

namespace Gamebook.Engine.Text;

/// <summary>
/// Finds and loads the eight faces. A face is looked for in the configured directory, then
/// through fontconfig; each is loaded once, on first use, from any thread. When no file can be
/// found for a face it gets deterministic fallback metrics, and the log says so once, so text
/// still lays out (and a missing font never takes the reader down).
/// </summary>
public sealed class FontLibrary
{
    private readonly Lazy<FontFace>[] faces = new Lazy<FontFace>[8];
    private readonly Lazy<string?>[] matches = new Lazy<string?>[8];
    private int warnedMissing;

    public FontLibrary(string? fontDirectory)
        : this(fontDirectory, FontLocator.MatchWithFontconfig)
    {
    }

    /// <summary>Builds a library with another fontconfig look-up (tests use one that finds nothing).</summary>
    internal FontLibrary(string? fontDirectory, Func<string, string?> fontconfig)
    {
        FontDirectory = fontDirectory;
        for (var i = 0; i < faces.Length; i++)
        {
            var family = (FontFamily)(i / 4);
            var style = (FontStyle)(i % 4);
            var index = i;
            faces[i] = new Lazy<FontFace>(() => Load(index, family, style), LazyThreadSafetyMode.ExecutionAndPublication);
            matches[i] = new Lazy<string?>(() => FontLocator.Validate(fontconfig(FontLocator.FontconfigPattern(family, style))), LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    public string? FontDirectory { get; }

    public FontFace Get(FontFamily family, FontStyle style) => faces[Index(family, style)].Value;

    /// <summary>
    /// Starts asking fontconfig, on other threads and all at once, for every face the font
    /// directory lacks: each answer is a process of its own, and the faces a first screen
    /// shows then load without waiting for them one after another.
    /// </summary>
    public void LocateAhead()
    {
        for (var i = 0; i < faces.Length; i++)
        {
            if (FontLocator.FindInDirectory(FontDirectory, (FontFamily)(i / 4), (FontStyle)(i % 4)) is null)
            {
                var match = matches[i];
                _ = Task.Run(() => match.Value);
            }
        }
    }

    private static int Index(FontFamily family, FontStyle style) => ((int)family & 1) * 4 + ((int)style & 3);

    private FontFace Load(int index, FontFamily family, FontStyle style)
    {
        // A file in the configured directory wins; one that is missing or unreadable there falls
        // back to what fontconfig finds, and only when neither loads do the fallback metrics apply.
        var fromDirectory = FontLocator.FindInDirectory(FontDirectory, family, style);
        if (TryLoad(fromDirectory, family, style) is { } configured)
        {
            return configured;
        }

        var fromFontconfig = matches[index].Value;
        if (fromFontconfig != fromDirectory && TryLoad(fromFontconfig, family, style) is { } matched)
        {
            return matched;
        }

        if (Interlocked.Exchange(ref warnedMissing, 1) == 0)
        {
            var where = FontDirectory is null ? "fontconfig" : $"'{FontDirectory}' or fontconfig";
            Log.Warning($"Fonts: no usable file for {FontLocator.Describe(family, style)} in {where}. Text is measured with fallback metrics and drawn with the default font; install fonts-dejavu-core or set the font directory.");
        }

        return FallbackFace(family, style);
    }

    private static FontFace? TryLoad(string? path, FontFamily family, FontStyle style)
    {
        if (path is null)
        {
            return null;
        }

        if (FontFileLoader.TryLoad(path, out var advances, out var ascentRatio, out var error))
        {
            Log.Info($"Fonts: {FontLocator.Describe(family, style)} from {path}");
            return new FontFace(family, style, path, advances, ascentRatio);
        }

        Log.Warning($"Fonts: '{path}' could not be read as {FontLocator.Describe(family, style)}: {error}.");
        return null;
    }

    /// <summary>Fixed metrics for when no font file exists: every glyph is 0.55 of the size wide, a space 0.3.</summary>
    internal static FontFace FallbackFace(FontFamily family, FontStyle style)
    {
        var advances = new int[FontFileLoader.TableSize];
        Array.Fill(advances, -1);
        var glyph = (int)MathF.Round(FontFace.ReferenceSize * 0.55f);
        foreach (var c in FontCodepoints.All)
        {
            advances[c] = glyph;
        }

        advances[' '] = advances['\u00A0'] = advances['\u202F'] = (int)MathF.Round(FontFace.ReferenceSize * 0.3f);
        return new FontFace(family, style, null, advances, 0.8f);
    }
}
