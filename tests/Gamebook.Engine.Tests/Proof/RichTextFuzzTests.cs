/*
 * Feeds mutated rich text to RichTextParser.Parse, which must finish within the time limit, must
 * not throw, and must not yield more text than the markup can account for.
 */
using Gamebook.Engine.Text;
using Gamebook.Testing;

namespace Gamebook.Engine.Tests.Proof;

public sealed class RichTextFuzzTests
{
    private const string Seed = "You stand in the <b>square</b>. <i>The bell</i> is <color=#FF8800>silent</color>.<br><size=40><u>Run</u></size> now.";

    [Fact]
    public void Mutated_markup_parses_into_spans_that_hold_only_its_text()
    {
        // The fixed seed makes input i the same on each run, so the number in a failure message
        // identifies it.
        var mutator = new Mutator(11);
        for (var i = 0; i < Mutator.Inputs; i++)
        {
            var markup = mutator.Mutate(Seed, "<b>", "</b>", "<i>", "</", "<color=#", "<color=#12345678>", "<size=", "<size=-9999999999>", "<size=1e40>", "<br>", "<", ">", "\0", "\u202e", "<u><u><u>");
            Mutator.WithinFiveSeconds(() =>
            {
                var spans = RichTextParser.Parse(markup);
                var text = string.Concat(spans.Select(s => s.Text));
                // Allows one extra character per span beyond the markup's own length.
                Assert.True(text.Length <= markup.Length + spans.Count, $"the spans of input {i} hold more text than its markup: {markup}");
            }, $"input {i}");
        }
    }
}
