/*
 * Feeds literal text to WebVtt.Parse: sound text must give cues with times in seconds and a null
 * error, and malformed text must give null and a reason. Past the signature, the reason names the
 * line at fault, counted from 1 with blank lines included.
 */
using Gamebook.Engine.Text;

namespace Gamebook.Engine.Tests.Text;

public sealed class WebVttTests
{
    [Fact]
    public void Cues_are_read_with_or_without_identifiers_hours_and_settings()
    {
        const string text = "\uFEFFWEBVTT - narration\r\nKind: captions\r\n\r\n"
            + "NOTE written by the builder\r\nover two lines\r\n\r\n"
            + "1\r\n00:00:00.600 --> 00:00:04.805\r\nMarta hands you a &lt;rucksack&gt; &amp; points.\r\n\r\n"
            + "01:02.000 --> 01:03.250 align:start line:0\r\nTwo\r\nlines.\r\n\r\n\r\n"
            + "last\n01:00:00.000 --> 01:00:00.000\n\n";

        var cues = WebVtt.Parse(text, out var error);

        Assert.Null(error);
        // 01:02.000 is 62 seconds. The header lines and the note leave no cue, entities are
        // decoded, and a line break inside a cue becomes a bare \n. A cue without text is kept,
        // and an end equal to its start is accepted, unlike an earlier end.
        Assert.Equal(
            [new(0.6, 4.805, "Marta hands you a <rucksack> & points."), new(62, 63.25, "Two\nlines."), new(3600, 3600, "")],
            cues!);
    }

    [Theory]
    [InlineData("1\n00:00.500 --> 00:01.000\nNo signature.", "no WEBVTT signature on the first line")]
    [InlineData("WEBVTTX\n\n00:00.500 --> 00:01.000\nx", "no WEBVTT signature on the first line")]
    [InlineData("WEBVTT\n\n1\n0:00.500 --> 00:01.000\nx", "line 4: not a cue timing line ('0:00.500 --> 00:01.000')")]
    [InlineData("WEBVTT\n\n00:00.5 --> 00:01.000\nx", "line 3: not a cue timing line ('00:00.5 --> 00:01.000')")]
    [InlineData("WEBVTT\n\n00:61.000 --> 00:62.000\nx", "line 3: not a cue timing line ('00:61.000 --> 00:62.000')")]
    [InlineData("WEBVTT\n\nan identifier only", "line 3: not a cue timing line ('an identifier only')")]
    [InlineData("WEBVTT\n\n00:02.000 --> 00:01.000\nx", "line 3: the cue ends before it starts")]
    public void Text_that_is_not_webvtt_gives_the_reason(string text, string reason)
    {
        Assert.Null(WebVtt.Parse(text, out var error));
        Assert.Equal(reason, error);
    }
}
