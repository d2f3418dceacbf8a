/*
 * Checks how ResourceStore turns a resource path into a file inside the content folder and loads
 * it as text or as a sprite. Each test fills a temporary folder, makes a store on its root and
 * compares results with the captured warnings. A resource that does not exist gives null silently,
 * while a refused path or an unreadable picture gives null with a warning. Callers see null either
 * way, so the log is what tells the cases apart.
 */
using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;

namespace Gamebook.Engine.Tests.ContentTests;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly TempContent content = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        content.Dispose();
    }

    [Theory]
    [InlineData("Text/EN/VOR")]
    [InlineData("text/en/vor")]
    [InlineData("TEXT/En/Vor.JSON")]
    public void TextIsFoundWithoutRegardToLetterCase_WithOrWithoutItsExtension(string path)
    {
        content.Write("Text/EN/VOR.json", """{ "title": "Vor" }""");

        Assert.Equal("""{ "title": "Vor" }""", new ResourceStore(content.Root).LoadText(path));
    }

    [Fact]
    public void TextFiles_AndExactCase_ArePreferredOrFoundAsExpected()
    {
        content.Write("Notes/Readme.txt", "plain");
        // The next two names differ only in letter case, so the test needs a file system that
        // keeps them as separate files. An exact match must win over one that ignores case.
        content.Write("Names/Lists.json", "exact");
        content.Write("Names/lists.json", "lower");
        var store = new ResourceStore(content.Root);

        Assert.Equal("plain", store.LoadText("notes/README"));
        Assert.Equal("exact", store.LoadText("Names/Lists"));
        Assert.Equal("lower", store.LoadText("Names/lists"));
    }

    [Fact]
    public void MissingResource_IsNullWithoutAWarning()
    {
        var store = new ResourceStore(content.Root);

        Assert.Null(store.LoadText("Text/EN/Nothing"));
        Assert.Null(store.LoadSprite("Images/Nothing"));
        Assert.Null(store.LoadTemplate("Backgrounds/Nothing"));
        // Looks only for messages naming the resource, so unrelated warnings do not matter.
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("Nothing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers parent steps, rooted and drive paths, backslashes, percent-encoding, a NUL character,
    /// blank paths and empty segments. The last path names a file that does exist, and is still
    /// refused for its "." segment.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\secret")]
    [InlineData("a/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("%2e%2e%2fsecret")]
    [InlineData("Text/\0secret")]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("Text//EN")]
    [InlineData("./Text/EN/VOR")]
    public void PathThatCouldLeaveTheContentFolder_IsRefusedWithAWarning(string path)
    {
        File.WriteAllText(Path.Combine(content.Outside, "..", "secret.json"), "secret");
        content.Write("Text/EN/VOR.json", "{}");
        // Creates the folder "a", so that "a/../../secret" passes through a real directory and
        // cannot fail merely because that is missing.
        content.Write("a/placeholder.txt", "");
        var store = new ResourceStore(content.Root);

        Assert.Null(store.LoadText(path));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("Resource path '", StringComparison.Ordinal) && m.Contains("' refused: ", StringComparison.Ordinal));
    }

    [Fact]
    public void OverlongName_IsRefusedWithAWarning()
    {
        var name = new string('n', 300);

        Assert.Null(new ResourceStore(content.Root).LoadText(name));
        // The warning matters here: a name that was merely not found would also give null, but
        // without one.
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.EndsWith("refused: the path is too long.", StringComparison.Ordinal));
    }

    [Fact]
    public void SymbolicLinksLeadingOutside_AreRefused_AndThoseStayingInsideWork()
    {
        File.WriteAllText(Path.Combine(content.Outside, "secret.json"), "secret");
        File.CreateSymbolicLink(Path.Combine(content.Root, "file.json"), Path.Combine(content.Outside, "secret.json"));
        // In "folder/secret" the link is a parent directory and the last segment is an ordinary
        // file, so checking only the final file for a link would miss it.
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "folder"), content.Outside);
        content.Write("Real/inside.json", "inside");
        File.CreateSymbolicLink(Path.Combine(content.Root, "alias.json"), Path.Combine(content.Root, "Real", "inside.json"));
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "Shortcut"), Path.Combine(content.Root, "Real"));
        var store = new ResourceStore(content.Root);

        Assert.Null(store.LoadText("file"));
        Assert.Null(store.LoadText("folder/secret"));
        // Expects one warning for each of the two refused loads.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m.EndsWith("refused: it leads outside the content folder.", StringComparison.Ordinal)));
        Assert.Equal("inside", store.LoadText("alias"));
        Assert.Equal("inside", store.LoadText("shortcut/inside"));
    }

    [Fact]
    public void LinkThatPointsAtItself_IsRefusedInsteadOfFollowedForever()
    {
        File.CreateSymbolicLink(Path.Combine(content.Root, "loop.json"), Path.Combine(content.Root, "loop.json"));

        // Requires only that the call returns and gives null; the wording of any warning is left
        // open.
        Assert.Null(new ResourceStore(content.Root).LoadText("loop"));
    }

    [Fact]
    public void Sprite_TakesItsSizeFromThePngHeader_AndIsLoadedOnce()
    {
        // Width and height differ so that swapping them would be noticed.
        var file = content.WriteBytes("Images/Backgrounds/Forest.png", TinyPng.Create(3, 2));
        var store = new ResourceStore(content.Root);

        var sprite = store.LoadSprite("images/backgrounds/forest");

        Assert.NotNull(sprite);
        Assert.Equal((3, 2), (sprite.Width, sprite.Height));
        // The path is the one on disk, with its real letter case, not the lower-case spelling that
        // was requested.
        Assert.Equal(file, sprite.FilePath);
        // Another spelling of the same path must return the same object, so the cache cannot
        // depend on letter case.
        Assert.Same(sprite, store.LoadSprite("Images/Backgrounds/FOREST"));
        Assert.Equal((3, 2), (store.LoadSprite("Images/Backgrounds/Forest.png")?.Width, store.LoadSprite("Images/Backgrounds/Forest.png")?.Height));
    }

    [Theory]
    [InlineData("not a picture at all, just some text")]
    [InlineData("\u0089PNG\r\n")]
    public void FileThatIsNotAPng_GivesNoSpriteAndAWarning(string bytes)
    {
        content.WriteBytes("Images/broken.png", System.Text.Encoding.Latin1.GetBytes(bytes));

        Assert.Null(new ResourceStore(content.Root).LoadSprite("Images/broken"));
        Assert.Contains("Sprite 'Images/broken' is not a PNG file.", log.Messages(LogLevel.Warning));
    }
}
