/*
 * Pins down how RichTextParser.Parse turns markup into spans of text with style, colour, size and
 * link. Describe writes the spans as one compact string, so a case is just markup beside its
 * expected description. The cases cover single tags, nesting, and broken markup, which must come
 * through as ordinary text. A last test feeds in random tag fragments and checks rules that hold
 * for any input.
 */
using System.Globalization;
using Gamebook.Engine.Text;

namespace Gamebook.Engine.Tests.Text;

public class RichTextParserTests
{
    // Each span is written as {attributes}text, spans joined by '|'; a span with no attributes is its bare text.
    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("<b>bold</b> after", "{b}bold| after")]
    [InlineData("<i>it</i>", "{i}it")]
    [InlineData("<u>under</u>", "{u}under")]
    [InlineData("<B>upper</B>", "{b}upper")]
    [InlineData("<color=#FF8000>c</color>", "{#FF8000FF}c")]
    [InlineData("<color=#FF800080>c</color>", "{#FF800080}c")]
    [InlineData("<color=\"#102030\">c</color>", "{#102030FF}c")]
    [InlineData("<size=30>s</size>", "{s30}s")]
    [InlineData("<size=12.5>s</size>", "{s12.5}s")]
    [InlineData("<link=\"go-north\">N</link>", "{@go-north}N")]
    [InlineData("<link=east>E</link>", "{@east}E")]
    [InlineData("a<br>b<br/>c", "a\nb\nc")]
    [InlineData("a\nb", "a\nb")]
    public void Tags(string markup, string expected) => Assert.Equal(expected, Describe(RichTextParser.Parse(markup)));

    /// <summary>
    /// A closing tag ends the innermost open tag of its own kind, not the last one opened: in
    /// &lt;b&gt;&lt;i&gt;x&lt;/b&gt;y&lt;/i&gt; the y stays italic. Closing an inner size or colour
    /// brings back the outer value. An empty pair leaves no span, and the text on both sides joins
    /// into one, hence "xy" without a bar.
    /// </summary>
    [Theory]
    [InlineData("<b>a<i>b</i>c</b>", "{b}a|{b,i}b|{b}c")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>c</color>", "{#FF0000FF}a|{#00FF00FF}b|{#FF0000FF}c")]
    [InlineData("<b><i>x</b>y</i>", "{b,i}x|{i}y")]
    [InlineData("<size=20>a<size=30>b</size>c</size>", "{s20}a|{s30}b|{s20}c")]
    [InlineData("<link=a>go <b>now</b></link> then", "{@a}go |{b,@a}now| then")]
    [InlineData("<b>bold to the end", "{b}bold to the end")]
    [InlineData("<b></b>x<i></i>y", "xy")]
    public void Nesting(string markup, string expected) => Assert.Equal(expected, Describe(RichTextParser.Parse(markup)));

    /// <summary>
    /// The expected value is the input itself, so the result must be a single span with no
    /// attributes. A rejected tag therefore has to merge with the text around it, and a closing tag
    /// with nothing open counts as text too.
    /// </summary>
    [Theory]
    [InlineData("<blink>x</blink>")]
    [InlineData("<color=red>x</color>")]
    [InlineData("<color=#12345>x")]
    [InlineData("<color=#GG0000>x")]
    [InlineData("a < b and c > d")]
    [InlineData("x</b> and </link>")]
    [InlineData("<b")]
    [InlineData("<size=0>x")]
    [InlineData("<size=-3>x")]
    [InlineData("<size=big>x")]
    [InlineData("<link=>x")]
    [InlineData("<link=\"a>x")]
    [InlineData("<link=a b>x")]
    [InlineData("<>")]
    public void Malformed_markup_is_shown_as_written(string markup) =>
        Assert.Equal(markup, Describe(RichTextParser.Parse(markup)));

    /// <summary>
    /// A bad tag must not swallow a good one after it: a second '&lt;' starts a new attempt, and
    /// what came before it stays as text. A surplus &lt;/b&gt; is shown because the first one
    /// already closed the bold.
    /// </summary>
    [Theory]
    [InlineData("<b unclosed <i>x</i>", "<b unclosed |{i}x")]
    [InlineData("<<b>x</b>", "<|{b}x")]
    [InlineData("<b>x</b></b>", "{b}x|</b>")]
    public void Malformed_tags_beside_good_ones(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(markup)));

    [Fact]
    public void Any_mix_of_tag_fragments_parses_into_non_empty_distinct_spans()
    {
        string[] fragments = ["<", ">", "/", "b", "i", "u", "=", "#", "FF00FF", "color", "size", "12", "link", "\"", "'", "br", " ", "x", "\n"];
        // The fixed seed gives the same inputs on each run with the same generator, so a failure
        // can be repeated.
        var random = new Random(7);
        for (var n = 0; n < 2000; n++)
        {
            var markup = string.Concat(Enumerable.Range(0, random.Next(1, 40)).Select(_ => fragments[random.Next(fragments.Length)]));
            var spans = RichTextParser.Parse(markup);

            Assert.All(spans, s => Assert.NotEqual("", s.Text));
            for (var i = 1; i < spans.Count; i++)
            {
                // Neighbours with equal attributes should have been merged into one span. The
                // markup is passed as the message so that a failure shows its input.
                Assert.False(spans[i].SameAttributes(spans[i - 1]), markup);
            }
        }
    }

    private static string Describe(IReadOnlyList<RichTextSpan> spans) => string.Join("|", spans.Select(s =>
    {
        var attributes = new List<string>();
        if (s.Style.HasFlag(FontStyle.Bold))
        {
            attributes.Add("b");
        }

        if (s.Style.HasFlag(FontStyle.Italic))
        {
            attributes.Add("i");
        }

        if (s.Underline)
        {
            attributes.Add("u");
        }

        if (s.Color is { } color)
        {
            attributes.Add(color.ToHex());
        }

        if (s.Size is { } size)
        {
            // The invariant culture keeps the decimal point, so 12.5 reads "s12.5" even where a
            // comma is the custom.
            attributes.Add("s" + size.ToString(CultureInfo.InvariantCulture));
        }

        if (s.LinkId is { } link)
        {
            attributes.Add("@" + link);
        }

        return attributes.Count == 0 ? s.Text : $"{{{string.Join(",", attributes)}}}{s.Text}";
    }));
}
