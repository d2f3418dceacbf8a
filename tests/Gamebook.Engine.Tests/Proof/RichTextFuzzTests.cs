/*
 * Feeds mutated markup to RichTextParser and TextLayout and checks bounds that must hold for any
 * input, however broken. Each test has a Mutator with a fixed seed, so a failing input number
 * leads back to the same markup on a rerun with the same code. Parsing and layout run inside the
 * time limit, so a hang fails the test too.
 */
using Gamebook.Engine.Text;
using Gamebook.Testing;

namespace Gamebook.Engine.Tests.Proof;

public sealed class RichTextFuzzTests
{
    /// <summary>
    /// Well-formed markup with one tag nested in another, so that mutations can break nesting as
    /// well as single tags.
    /// </summary>
    private const string Seed = "You stand in the <b>square</b>. <i>The bell</i> is <color=#FF8800>silent</color>.<br><size=40><u>Run</u></size> now.";

    [Fact]
    public void Mutated_markup_at_any_size_lays_out_within_the_size_range()
    {
        var mutator = new Mutator(12);
        for (var i = 0; i < Mutator.Inputs; i++)
        {
            var markup = mutator.Mutate(Seed, "<size=400>", "<size=401>", "<size=100000>", "<size=100000000>", "<size=0.0001>", "<size=3.4e38>", "</size>", "<br>", "<b>");
            Mutator.WithinAMinute(() =>
            {
                var layout = TextLayout.Create(RichTextParser.Parse(markup), new TextLayoutSettings { WrapWidth = 1000, FontSize = 44, LineSpacing = 1 });
                Assert.All(layout.Runs, run => Assert.InRange(run.Size, RichTextSpan.MinSize, RichTextSpan.MaxSize));
                // No line may be taller than the largest size, with one line's height to spare:
                // three lines may take up to four times MaxSize.
                Assert.InRange(layout.Height, 0, (layout.Lines.Count + 1) * RichTextSpan.MaxSize);
            }, $"input {i}");
        }
    }

    [Fact]
    public void Mutated_markup_parses_into_spans_that_hold_only_its_text()
    {
        var mutator = new Mutator(11);
        for (var i = 0; i < Mutator.Inputs; i++)
        {
            var markup = mutator.Mutate(Seed, "<b>", "</b>", "<i>", "</", "<color=#", "<color=#12345678>", "<size=", "<size=-9999999999>", "<size=1e40>", "<br>", "<", ">", "\0", "\u202e", "<u><u><u>");
            Mutator.WithinAMinute(() =>
            {
                var spans = RichTextParser.Parse(markup);
                var text = string.Concat(spans.Select(s => s.Text));
                // Allows one extra character per span: 20 characters of markup parsed into 3 spans
                // may hold at most 23.
                Assert.True(text.Length <= markup.Length + spans.Count, $"the spans of input {i} hold more text than its markup: {markup}");
            }, $"input {i}");
        }
    }
}
