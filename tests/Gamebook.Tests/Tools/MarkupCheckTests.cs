/*
 * Pins down the contract of MarkupCheck.Problem: null for text whose markup is sound, otherwise
 * one message compared word for word, so rewording a message in the checker means changing it here
 * too.
 */
using Gamebook.Tools;

namespace Gamebook.Tests.Tools;

public sealed class MarkupCheckTests
{
    /// <summary>
    /// These rows mark the edges of what passes: sizes 1 and 400 are both within range, closing
    /// tags may cross, and empty text is sound.
    /// </summary>
    [Theory]
    [InlineData("Plain words, with a full stop.")]
    [InlineData("<i>A thought</i> and a <b>BANG</b>, <u>underlined</u>.")]
    [InlineData("<color=#9E1C22>blood</color> and <color=\"#F0A94B80\">amber</color>")]
    [InlineData("<size=40>big</size> and <link=\"map\">a link</link>")]
    [InlineData("<size=1>least</size> and <size=400>most</size>")]
    [InlineData("one<br>two<br/>three\nfour")]
    [InlineData("<b><i>crossed</b> closings</i> are read by the reader")]
    [InlineData("")]
    public void SoundMarkupPasses(string text) => Assert.Null(MarkupCheck.Problem(text));

    /// <summary>
    /// Size 0 is reported as an unknown tag, while 0.5 and 100000 are known tags shown at the
    /// nearest limit, 1 or 400. With no closing bracket, as in "three &lt; four", the quoted tag
    /// runs to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("A <blink>light</blink>", "markup: '<blink>' is not a tag the reader knows, so it shows as text")]
    [InlineData("no open tag</b> here", "markup: '</b>' is not a tag the reader knows, so it shows as text")]
    [InlineData("<color=red>red</color>", "markup: '<color=red>' is not a tag the reader knows, so it shows as text")]
    [InlineData("<size=0>none</size>", "markup: '<size=0>' is not a tag the reader knows, so it shows as text")]
    [InlineData("three < four", "markup: '< four' is not a tag the reader knows, so it shows as text")]
    [InlineData("<size=100000>huge</size>", "markup: <size=100000> is outside 1–400, so the reader shows it at 400")]
    [InlineData("<size=0.5>tiny</size>", "markup: <size=0.5> is outside 1–400, so the reader shows it at 1")]
    [InlineData("<b>bold to the end", "markup: <b> never closed")]
    [InlineData("<i><b>both</b> but one", "markup: <i> never closed")]
    [InlineData("<link=map>open link", "markup: <link> never closed")]
    [InlineData("A crack. **CRACK.** Then nothing.", "markup: '**CRACK.**' is Markdown-like emphasis, which the reader shows as text (use <b> or <i>)")]
    [InlineData("__half open", "markup: '__half open' is Markdown-like emphasis, which the reader shows as text (use <b> or <i>)")]
    public void BrokenMarkupIsNamed(string text, string problem) => Assert.Equal(problem, MarkupCheck.Problem(text));
}
