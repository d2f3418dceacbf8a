/*
 * Checks where FontLibrary gets the file for a family and style: the given directory first, then a
 * fontconfig look-up, and fallback metrics when neither gives a usable font. The tests put copies
 * of installed DejaVu files, or files that are not fonts, in a temporary directory and read
 * FilePath and IsFallback to see which source answered. Some pass their own look-up function to
 * return nothing, return a bad file or count the questions. The others need fontconfig and the
 * DejaVu fonts on the machine.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Text;

namespace Gamebook.Engine.Tests.Text;

public sealed class FontLibraryTests : IDisposable
{
    /// <summary>
    /// Expected paths are built from this folder, so fontconfig must also resolve the DejaVu faces
    /// to files in it.
    /// </summary>
    private const string SystemFonts = "/usr/share/fonts/truetype/dejavu";
    private readonly string directory = Directory.CreateTempSubdirectory("gamebook-fonts-").FullName;

    public void Dispose() => Directory.Delete(directory, true);

    [Fact]
    public void Files_in_the_font_directory_win_and_missing_ones_come_from_fontconfig()
    {
        // The sans file under the serif's name shows the directory was read, not fontconfig.
        File.Copy(Path.Combine(SystemFonts, "DejaVuSans.ttf"), Path.Combine(directory, "DejaVuSerif.ttf"));
        File.Copy(Path.Combine(SystemFonts, "DejaVuSans-Oblique.ttf"), Path.Combine(directory, "DejaVuSans-Oblique.ttf"));
        var library = new FontLibrary(directory);

        var serif = library.Get(FontFamily.Reading, FontStyle.Regular);
        var sansItalic = library.Get(FontFamily.Interface, FontStyle.Italic);
        var serifBold = library.Get(FontFamily.Reading, FontStyle.Bold);

        Assert.Equal(Path.Combine(directory, "DejaVuSerif.ttf"), serif.FilePath);
        // The serif face measures like the regular sans, which proves that the copied file's
        // glyphs are in use and not just its path.
        Assert.Equal(Fonts.Get(FontFamily.Interface, FontStyle.Regular).Measure("Sabadell", 44), serif.Measure("Sabadell", 44));
        Assert.Equal(Path.Combine(directory, "DejaVuSans-Oblique.ttf"), sansItalic.FilePath);
        Assert.Equal(Path.Combine(SystemFonts, "DejaVuSerif-Bold.ttf"), serifBold.FilePath);
        // A repeated request returns the same object, so a face is loaded once per library.
        Assert.Same(serif, library.Get(FontFamily.Reading, FontStyle.Regular));
    }

    [Fact]
    public void An_unreadable_file_in_the_directory_is_reported_and_fontconfig_used_instead()
    {
        // The name is right but the content cannot be loaded, so finding a file is not enough to
        // settle on the directory.
        File.WriteAllText(Path.Combine(directory, "DejaVuSerif.ttf"), "not a font");
        using var log = new LogCapture();

        var face = new FontLibrary(directory).Get(FontFamily.Reading, FontStyle.Regular);

        Assert.Equal(Path.Combine(SystemFonts, "DejaVuSerif.ttf"), face.FilePath);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("Fonts: ") && m.Contains(directory));
    }

    [Fact]
    public void With_no_font_anywhere_every_face_gets_fallback_metrics_and_one_warning()
    {
        using var log = new LogCapture();
        // An empty directory and a look-up that answers null leave only the fallback.
        var library = new FontLibrary(directory, _ => null);

        var faces = new[] { FontStyle.Regular, FontStyle.Bold, FontStyle.Italic, FontStyle.BoldItalic }
            .SelectMany(s => new[] { library.Get(FontFamily.Reading, s), library.Get(FontFamily.Interface, s) })
            .ToList();

        Assert.All(faces, f => Assert.True(f.IsFallback));
        Assert.All(faces, f => Assert.Null(f.FilePath));
        // At size 44 the fallback advance of this letter must lie between 22 and 26.4.
        Assert.InRange(faces[0].Advance('a', 44), 0.5f * 44, 0.6f * 44);
        // The first face is Reading Regular and the last Interface BoldItalic, so equal widths
        // show that the fallback ignores family and style.
        Assert.Equal(faces[0].Measure("same everywhere", 44), faces[^1].Measure("same everywhere", 44));
        // A character the fallback metrics do not cover is as wide as a question mark.
        Assert.Equal(faces[0].Advance('?', 44), faces[0].Advance('ж', 44));
        // Eight faces go without a font, yet the log gets a single warning, which names the
        // directory.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("Fonts: ") && m.Contains(directory));

        var layout = TextLayout.CreatePlain("still lays out", new TextLayoutSettings { WrapWidth = 200, Fonts = library });
        Assert.Equal(2, layout.Lines.Count);
    }

    [Fact]
    public void Fontconfig_answers_that_are_not_loadable_font_files_are_ignored()
    {
        var notAFont = Path.Combine(directory, "DejaVuSerif.pcf");
        File.WriteAllText(notAFont, "bitmap font");

        // With a null directory only the look-up can answer, and its file exists but is no font.
        var face = new FontLibrary(null, _ => notAFont).Get(FontFamily.Reading, FontStyle.Regular);

        Assert.True(face.IsFallback);
    }

    [Fact]
    public void Looking_ahead_asks_fontconfig_once_for_each_face_the_directory_lacks()
    {
        File.Copy(Path.Combine(SystemFonts, "DejaVuSerif.ttf"), Path.Combine(directory, "DejaVuSerif.ttf"));
        // The look-ups may run on several threads at once, so the counts need a concurrent
        // dictionary.
        var asked = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var library = new FontLibrary(directory, pattern =>
        {
            asked.AddOrUpdate(pattern, 1, (_, n) => n + 1);
            return FontLocator.MatchWithFontconfig(pattern);
        });

        // Faces asked for while the look-ups run wait for them rather than asking again.
        library.LocateAhead();
        var faces = new[] { FontStyle.Regular, FontStyle.Bold, FontStyle.Italic, FontStyle.BoldItalic }
            .SelectMany(s => new[] { library.Get(FontFamily.Reading, s), library.Get(FontFamily.Interface, s) })
            .ToList();

        Assert.All(faces, f => Assert.False(f.IsFallback));
        Assert.Equal(Path.Combine(directory, "DejaVuSerif.ttf"), faces[0].FilePath);
        Assert.Equal(Path.Combine(SystemFonts, "DejaVuSans-BoldOblique.ttf"), faces[^1].FilePath);
        // Two families in four styles make eight faces; the directory holds one, which leaves
        // seven to ask for. The pattern of that one must not be among the keys.
        Assert.Equal(7, asked.Count);
        Assert.All(asked.Values, n => Assert.Equal(1, n));
        Assert.DoesNotContain("DejaVu Serif", asked.Keys);
    }
}
