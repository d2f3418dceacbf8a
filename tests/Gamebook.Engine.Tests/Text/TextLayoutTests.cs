/*
 * Checks how TextLayout turns parsed markup into lines and runs: wrapping, line breaks, sizes,
 * baselines, alignment, colours and link boxes. Lay parses a string and lays it out with the few
 * settings a test cares about, and LineTexts joins the runs of each line back into a string.
 * Expected positions come from measuring the same words with the Serif face, so the tests rest on
 * the font's own widths instead of fixed numbers.
 */
using System.Numerics;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;

namespace Gamebook.Engine.Tests.Text;

public class TextLayoutTests
{
    /// <summary>
    /// This has to be the face that default settings choose, or the widths measured with it would
    /// not match the layouts.
    /// </summary>
    private static readonly FontFace Serif = Fonts.Get(FontFamily.Reading, FontStyle.Regular);

    /// <summary>
    /// By default nothing wraps, and a spacing of 1 makes a line exactly as high as its font size.
    /// </summary>
    private static TextLayout Lay(string markup, float width = float.PositiveInfinity, float size = 44, float spacing = 1, TextAlign align = TextAlign.Left) =>
        TextLayout.Create(RichTextParser.Parse(markup), new TextLayoutSettings { WrapWidth = width, FontSize = size, LineSpacing = spacing, Alignment = align });

    /// <summary>
    /// FirstRun and RunCount mark a line's slice of the runs; a line without runs gives an empty
    /// string.
    /// </summary>
    private static string[] LineTexts(TextLayout layout) =>
        [.. layout.Lines.Select(l => string.Concat(layout.Runs.Skip(l.FirstRun).Take(l.RunCount).Select(r => r.Text)))];

    [Fact]
    public void Words_wrap_greedily_and_lines_keep_no_trailing_space()
    {
        var two = Serif.Measure("cami cami", 44);

        var layout = Lay("cami cami cami cami cami", two + 1);

        Assert.Equal(["cami cami", "cami cami", "cami"], LineTexts(layout));
        // The space after the second word is not counted once the line ends there, so two words
        // fit in exactly their measured width.
        Assert.Equal(two, layout.Lines[0].Width, 3);
        Assert.All(layout.Lines, l => Assert.Equal(0, layout.Runs[l.FirstRun].X));
        // A word keeps the space after it in its own run, except at the end of a line, where the
        // space is dropped.
        Assert.Equal(["cami ", "cami"], layout.Runs.Take(2).Select(r => r.Text));
        Assert.Equal(two, layout.Runs[0].Width + layout.Runs[1].Width, 3);

        // Just too narrow for two: one word a line.
        Assert.Equal(5, Lay("cami cami cami cami cami", two - 0.5f).Lines.Count);
    }

    [Fact]
    public void Each_word_is_a_run_placed_where_the_one_before_it_ends()
    {
        var layout = Lay("one two  three");

        // Both spaces after "two" belong to its run, so every following run can start where the
        // last one ends.
        Assert.Equal(["one ", "two  ", "three"], layout.Runs.Select(r => r.Text));
        for (var i = 1; i < layout.Runs.Count; i++)
        {
            Assert.Equal(layout.Runs[i - 1].X + layout.Runs[i - 1].Width, layout.Runs[i].X, 3);
        }

        Assert.Equal(Serif.Measure("one two  three", 44), layout.Width, 3);
    }

    [Fact]
    public void A_word_longer_than_the_line_moves_to_its_own_line_and_breaks_between_characters()
    {
        // Room for five letters and half a unit to spare. The twelve letters do not fit after
        // "to", so they start a new line and split into 5, 5 and 2, and "x" still joins the last
        // two.
        var width = Serif.Measure("mmmmm", 44) + 0.5f;

        var layout = Lay("to mmmmmmmmmmmm x", width);

        Assert.Equal(["to", "mmmmm", "mmmmm", "mm x"], LineTexts(layout));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width));
    }

    [Fact]
    public void A_line_narrower_than_one_character_still_shows_every_character()
    {
        // No letter fits in a width of 1, so each line takes one character anyway; otherwise
        // breaking could never move forward.
        var layout = Lay("abc", 1);

        Assert.Equal(["a", "b", "c"], LineTexts(layout));
    }

    /// <summary>
    /// A &lt;br&gt; and a newline both end a line. Two newlines keep an empty line between them, a
    /// newline at the end opens an empty last line, and spaces before a break are dropped.
    /// </summary>
    [Theory]
    [InlineData("one<br>two\nthree", new[] { "one", "two", "three" })]
    [InlineData("a\n\nb", new[] { "a", "", "b" })]
    [InlineData("a\n", new[] { "a", "" })]
    [InlineData("a   \nb", new[] { "a", "b" })]
    public void Line_breaks(string markup, string[] lines)
    {
        var layout = Lay(markup, 1000, 40, 1.25f);

        Assert.Equal(lines, LineTexts(layout));
        Assert.All(layout.Lines, l => Assert.Equal(50, l.Height, 3));
        Assert.Equal(50 * lines.Length, layout.Height, 3);
        Assert.Equal(layout.Lines.Select((_, i) => 50f * i), layout.Lines.Select(l => l.Top));
    }

    [Fact]
    public void Empty_text_has_no_lines_and_no_height()
    {
        // Unlike "a" followed by a newline, which adds an empty line, no text at all gives no
        // line.
        var layout = Lay("", 500);

        Assert.Empty(layout.Lines);
        Assert.Equal(0, layout.Height);
    }

    [Theory]
    [InlineData(-44, 1)]
    [InlineData(44, -1)]
    [InlineData(float.NaN, 1)]
    public void A_nonsense_size_or_spacing_gives_no_height_rather_than_a_negative_one(float size, float spacing)
    {
        // The text has a break in it, so a negative line height would add up over two lines. The
        // height must be 0 for NaN too, and a hit test must still answer null.
        var layout = Lay("some words<br>and more", 500, size, spacing);

        Assert.Equal(0, layout.Height);
        Assert.Null(layout.LinkAt(new Vector2(1, 0)));
    }

    /// <summary>
    /// Sizes from the markup are held between 1 and 400: 5000 becomes 400, 0.001 becomes 1, and the
    /// two limits themselves pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("<size=5000>x</size>", 400)]
    [InlineData("<size=100000000>x</size>", 400)]
    [InlineData("<size=0.001>x</size>", 1)]
    [InlineData("<size=400>x</size>", 400)]
    [InlineData("<size=1>x</size>", 1)]
    public void Markup_sizes_are_held_to_the_sane_range(string markup, float size)
    {
        var layout = Lay(markup, 2000);

        Assert.Equal(size, Assert.Single(layout.Runs).Size);
        Assert.Equal(size, layout.Height, 3);
    }

    /// <summary>
    /// The size in the settings has the same upper limit as one in the markup, so 1e9 ends at
    /// MaxSize.
    /// </summary>
    [Fact]
    public void A_label_size_beyond_the_largest_is_held_there_too() =>
        Assert.Equal(RichTextSpan.MaxSize, Assert.Single(Lay("x", 2000, 1e9f).Runs).Size);

    [Fact]
    public void Mixed_sizes_share_a_baseline_and_the_largest_sets_the_line_height()
    {
        // The tallest run sets the first line to 88 × 1.25 = 110, the second is 44 × 1.25 = 55,
        // and together they make 165.
        var layout = Lay("small <size=88>BIG</size> small<br>next", 2000, 44, 1.25f);

        var first = layout.Lines[0];
        Assert.Equal(110, first.Height, 3);
        Assert.Equal(55, layout.Lines[1].Height, 3);
        Assert.Equal(165, layout.Height, 3);
        var runs = layout.Runs.Where(r => r.Line == 0).ToList();
        Assert.All(runs, r => Assert.Equal(first.Baseline, r.Baseline));
        // TextY is the top of a run's text: the shared baseline less the ascent at its size.
        // Smaller runs therefore start lower than the large one.
        Assert.All(runs, r => Assert.Equal(first.Baseline - Serif.Ascent(r.Size), r.TextY, 3));
        Assert.True(runs[0].TextY > runs[1].TextY);
        // The large text must fit inside the line, with its ascent above the baseline and the rest
        // of its 88 units below.
        Assert.InRange(first.Baseline, first.Top + Serif.Ascent(88), first.Bottom - (88 - Serif.Ascent(88)));
    }

    /// <summary>
    /// The share is the part of the free width that goes to the left of a line: none, half or all
    /// of it.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 0)]
    [InlineData(TextAlign.Center, 0.5f)]
    [InlineData(TextAlign.Right, 1)]
    public void Alignment_places_each_line_in_the_width(TextAlign align, float share)
    {
        var layout = Lay("a short line<br>and a longer second line", 1000, 44, 1, align);

        foreach (var line in layout.Lines)
        {
            Assert.Equal((1000 - line.Width) * share, layout.Runs[line.FirstRun].X, 3);
            Assert.Equal(line.X, layout.Runs[line.FirstRun].X);
        }
    }

    [Fact]
    public void Style_and_colour_come_from_the_markup_over_the_settings()
    {
        // The settings ask for italic, so the bold tag adds to it and gives BoldItalic. A colour
        // tag inside a link wins over the link colour.
        var settings = new TextLayoutSettings { Color = Color.Black, LinkColor = new Color(1, 2, 3), Style = FontStyle.Italic };

        var layout = TextLayout.Create(RichTextParser.Parse("a <b>b</b> <link=x>c</link> <link=y><color=#FF0000>d</color></link>"), settings);

        // Runs of spaces alone are skipped, so the expected lists need one entry for each letter.
        Assert.Equal([FontStyle.Italic, FontStyle.BoldItalic, FontStyle.Italic, FontStyle.Italic], layout.Runs.Where(r => r.Text.Trim() != "").Select(r => r.Face.Style));
        Assert.Equal([Color.Black, Color.Black, new Color(1, 2, 3), new Color(255, 0, 0)], layout.Runs.Where(r => r.Text.Trim() != "").Select(r => r.Color));
    }

    [Fact]
    public void Links_are_hit_inside_their_boxes_only()
    {
        var layout = Lay("Go <link=\"north\">to the north</link> now", 2000);
        var rects = layout.LinkRects("north");

        // The link's three words are separate runs but come back as one box, as wide as the whole
        // phrase.
        var rect = Assert.Single(rects);
        Assert.Equal(Serif.Measure("Go ", 44), rect.X, 3);
        Assert.Equal(Serif.Measure("to the north", 44), rect.Width, 3);
        Assert.Equal("north", layout.LinkAt(rect.Center));
        // A point one unit below the top of the line still hits, so the box reaches above the
        // letters themselves.
        Assert.Equal("north", layout.LinkAt(new Vector2(rect.X + 1, 1)));
        Assert.Null(layout.LinkAt(new Vector2(5, rect.Center.Y)));
        Assert.Null(layout.LinkAt(new Vector2(rect.Right + 1, rect.Center.Y)));
        Assert.Null(layout.LinkAt(new Vector2(rect.Center.X, -1)));
        Assert.Null(layout.LinkAt(new Vector2(rect.Center.X, layout.Height + 1)));
    }

    [Fact]
    public void A_link_that_wraps_has_a_box_on_each_line()
    {
        // The line has room up to "long", so the link breaks there and "road home" starts the
        // second line.
        var width = Serif.Measure("take the long", 44) + 1;
        var layout = Lay("take <link=road><u>the long road home</u></link>", width);

        var rects = layout.LinkRects("road");

        Assert.Equal(2, rects.Count);
        // The boxes touch, leaving no gap between the lines where a click would miss the link.
        Assert.Equal(rects[0].Bottom, rects[1].Y);
        Assert.Equal(0, rects[1].X);
        Assert.Equal("road", layout.LinkAt(rects[1].Center));
        Assert.All(layout.Runs.Where(r => r.LinkId is not null), r => Assert.True(r.Underline));
        Assert.Empty(layout.LinkRects("nowhere"));
    }
}
