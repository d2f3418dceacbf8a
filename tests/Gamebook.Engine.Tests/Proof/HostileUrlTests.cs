/*
 * Checks which links UrlOpener passes on to the launcher of the current ServiceSet. The
 * constructor makes a set current whose launcher only records, so nothing is really opened and
 * each case reads its own list. A refused link must give false and leave the list empty; an
 * accepted one must give true and arrive unchanged, exactly once.
 */
using Gamebook.Engine.Platform;
using Gamebook.Engine.Services;

namespace Gamebook.Engine.Tests.Proof;

/// <summary>Links that content might hold, none of which may be handed to the system's opener.</summary>
public sealed class HostileUrlTests
{
    private readonly List<string> launched = [];

    // Services of this test's own: what it would open is seen by no other test.
    public HostileUrlTests() => new ServiceSet { UrlLauncher = launched.Add }.MakeCurrent();

    /// <summary>
    /// The cases cover other schemes in either letter case, leading dashes that a command line
    /// could read as options, control characters and spaces, a missing scheme or host, and an
    /// overlong link of 20 + 2100 = 2120 characters.
    /// </summary>
    public static TheoryData<string> Urls => new()
    {
        "file:///etc/passwd",
        "FILE:/etc/passwd",
        "javascript:alert(1)",
        "JavaScript:alert(1)",
        "data:text/html,<script>alert(1)</script>",
        "vbscript:msgbox",
        "-help",
        "--help",
        "-https://example.org",
        "https://example.org/\n--x",
        "https://example.org/\r",
        "https://exa\tmple.org",
        "https://example.org/\0",
        "https://example.org/\u001b[31m",
        "https://example.org/a b",
        "https://example.org/" + new string('a', 2100),
        "ftp://example.org/x",
        "smb://server/share",
        "ssh://example.org",
        "/etc/passwd",
        "C:\\Windows\\x.exe",
        "example.org",
        "https:///nohost",
        "",
        " ",
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void A_hostile_link_is_not_handed_to_the_system(string url)
    {
        Assert.False(UrlOpener.Open(url));
        // Checked apart from the result, since a false return alone would not show that the
        // launcher was left uncalled.
        Assert.Empty(launched);
    }

    [Theory]
    [InlineData("https://example.org/book?x=1#y")]
    [InlineData("http://example.org")]
    [InlineData("mailto:author@example.org")]
    public void A_plain_web_or_mail_link_is(string url)
    {
        Assert.True(UrlOpener.Open(url));
        Assert.Equal([url], launched);
    }
}
