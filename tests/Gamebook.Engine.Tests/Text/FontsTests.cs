/*
 * Checks that Fonts.Get turns a family and style into a real DejaVu face, and that the face's
 * advances, line height and ascent come out at the font's own numbers. The expected values are
 * DejaVu's, so the tests need those fonts installed where they run. Unknown characters are
 * compared with the question mark, which the face measures in their place.
 */
using Gamebook.Engine.Text;

namespace Gamebook.Engine.Tests.Text;

public class FontsTests
{
    // Regular and bold come with fonts-dejavu-core; the slanted faces with fonts-dejavu-extra,
    // without which fontconfig's nearest match is the upright file.
    [Theory]
    [InlineData(FontFamily.Reading, FontStyle.Regular, "DejaVuSerif.ttf")]
    [InlineData(FontFamily.Reading, FontStyle.Bold, "DejaVuSerif-Bold.ttf")]
    [InlineData(FontFamily.Interface, FontStyle.Regular, "DejaVuSans.ttf")]
    [InlineData(FontFamily.Interface, FontStyle.Bold, "DejaVuSans-Bold.ttf")]
    [InlineData(FontFamily.Reading, FontStyle.BoldItalic, "DejaVuSerif-BoldItalic.ttf")]
    [InlineData(FontFamily.Interface, FontStyle.Italic, "DejaVuSans-Oblique.ttf")]
    public void Faces_are_found_through_fontconfig(FontFamily family, FontStyle style, string file)
    {
        var face = Fonts.Get(family, style);

        Assert.False(face.IsFallback);
        Assert.Equal(family, face.Family);
        Assert.Equal(style, face.Style);
        // Regular and bold must match by name. A slanted name is checked when its file lies beside
        // the face that was found, so a machine without the extra package still passes.
        if (style is FontStyle.Regular or FontStyle.Bold || File.Exists(Path.Combine(Path.GetDirectoryName(face.FilePath)!, file)))
        {
            Assert.Equal(file, Path.GetFileName(face.FilePath));
        }
    }

    [Fact]
    public void Metrics_are_the_real_DejaVu_advances_at_Raylib_size()
    {
        var serif = Fonts.Get(FontFamily.Reading, FontStyle.Regular);

        // DejaVu Serif's 'M' is 2097 of 2048 em units wide; a Raylib size is 2384 units tall, and
        // Raylib keeps whole pixels at the reference size: floor(2097 * 64 / 2384) = 56.
        Assert.Equal(56f * 20 / 64, serif.Advance('M', 20), 3);
        Assert.Equal(20, serif.LineHeight(20));
        Assert.Equal(1901f / 2384, serif.AscentRatio, 4);
    }

    [Fact]
    public void Catalan_letters_measure_as_themselves_and_unknown_ones_as_question_mark()
    {
        var serif = Fonts.Get(FontFamily.Reading, FontStyle.Regular);
        var question = serif.Advance('?', 44);

        // A missing letter would take the question mark's advance, so a different width shows that
        // the letter was loaded.
        foreach (var c in "àèéíïòóúüçÇŀĿ·«»’…—")
        {
            Assert.NotEqual(question, serif.Advance(c, 44));
        }

        Assert.Equal(question, serif.Advance('ж', 44));
        // The emoji is two UTF-16 units but measures as one question mark, so Measure must count
        // codepoints, not chars.
        Assert.Equal(question, serif.Measure("😀", 44));
        Assert.Contains('ŀ', Fonts.Codepoints);
    }

    [Fact]
    public void Bold_is_wider_than_regular()
    {
        const string sample = "Camí de la muntanya";
        foreach (var family in new[] { FontFamily.Reading, FontFamily.Interface })
        {
            Assert.True(Fonts.Get(family, FontStyle.Bold).Measure(sample, 44) > Fonts.Get(family, FontStyle.Regular).Measure(sample, 44));
        }
    }
}
