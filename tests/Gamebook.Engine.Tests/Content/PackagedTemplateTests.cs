/*
 * Checks the path from a JSON template on disk to a tree of scene layers. Each test writes files
 * into a temporary content folder, loads the template through a new ResourceStore, and
 * instantiates it under the root of a headless host. The assertions then read the resulting
 * layers, or the captured log when something is missing or malformed. A missing sprite costs only
 * the picture, while a malformed template gives null and a warning.
 */
using System.Numerics;
using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Engine.Tests.ContentTests;

public sealed class PackagedTemplateTests : IDisposable
{
    private const string Forest = """
        {
          "name": "Forest",
          "children": [
            { "name": "Sky", "anchorMin": [0, 0], "anchorMax": [1, 0.5],
              "image": { "color": "#102030", "gradientBottom": "#405060C0" } },
            { "name": "Trees", "anchorMin": [0, 0.5], "anchorMax": [1, 1], "offsetMin": [20, 10], "offsetMax": [-20, -30],
              "image": { "sprite": "Images/trees", "fit": "Cover" },
              "children": [ { "image": { "color": "#FFFFFF80" } } ] }
          ]
        }
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so files, log and scene are
    /// not shared between tests.
    /// </summary>
    private readonly TempContent content = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// The expected rectangles below are worked out from this 1080 by 1920 size.
    /// </summary>
    private readonly HeadlessHost host = new(new Vector2(1080, 1920));

    public void Dispose()
    {
        log.Dispose();
        content.Dispose();
    }

    [Fact]
    public void Instantiate_BuildsTheLayerTreeUnderTheParent_WithAnchorsOffsetsAndImages()
    {
        // The file is Trees.png but the template asks for "Images/trees", and the template path
        // below differs in case too, so both lookups must ignore letter case.
        content.WriteBytes("Images/Trees.png", TinyPng.Create(4, 4));
        content.Write("Backgrounds/forest.json", Forest);
        var template = new ResourceStore(content.Root).LoadTemplate("backgrounds/Forest");
        Assert.NotNull(template);

        var forest = template.Instantiate(host.Root);

        Assert.Same(host.Root, forest.Parent);
        Assert.Equal(new RectF(0, 0, 1080, 1920), forest.Rect.WorldRect());
        var sky = host.Find("Forest/Sky");
        Assert.Equal(new RectF(0, 0, 1080, 960), sky.Rect.WorldRect());
        var skyImage = sky.GetRequiredComponent<Image>();
        Assert.Equal(new Color(0x10, 0x20, 0x30), skyImage.color);
        Assert.Equal(new Color(0x40, 0x50, 0x60, 0xC0), skyImage.gradientBottom);
        Assert.Null(skyImage.sprite);

        var trees = host.Find("Forest/Trees");
        // Anchors are fractions of the parent and offsets are added in pixels. Left is 0 + 20 = 20
        // and top is 960 + 10 = 970; right is 1080 - 20 = 1060 and bottom is 1920 - 30 = 1890.
        // That leaves 1040 by 920.
        Assert.Equal(new RectF(20, 970, 1040, 920), trees.Rect.WorldRect());
        var treesImage = trees.GetRequiredComponent<Image>();
        Assert.Equal(ImageFit.Cover, treesImage.fit);
        Assert.Equal((4, 4), (treesImage.sprite?.Width, treesImage.sprite?.Height));
        // The child has no name in the JSON, so it gets the fallback "layer".
        Assert.Equal("layer", trees.GetChild(0).Name);

        // Layers are scenery: a tap over them finds nothing.
        Assert.Null(host.Scene.Events.HitTest(trees.Rect.WorldRect().Center));
    }

    [Fact]
    public void EveryInstanceIsAFreshTree()
    {
        content.Write("Backgrounds/forest.json", Forest);
        var template = new ResourceStore(content.Root).LoadTemplate("Backgrounds/forest")!;

        var first = template.Instantiate(host.Root);
        var second = template.Instantiate(host.Root);
        // Changes one instance only; if the two shared image components, the second would turn
        // black as well. The search starts from each instance because both roots are named
        // "Forest".
        first.Find("Sky")!.GetRequiredComponent<Image>().color = Color.Black;

        Assert.NotSame(first, second);
        Assert.Equal(2, host.Root.ChildCount);
        Assert.Equal(new Color(0x10, 0x20, 0x30), second.Find("Sky")!.GetRequiredComponent<Image>().color);
    }

    [Fact]
    public void NameDefaultsToTheFileName_AndANullGradientMeansNone()
    {
        content.Write("Backgrounds/plain.json", """{ "image": { "color": "#000000", "gradientBottom": null } }""");

        var plain = new ResourceStore(content.Root).LoadTemplate("Backgrounds/plain")!.Instantiate(host.Root);

        // A root without a name takes the file name, unlike a nested layer, which becomes "layer".
        Assert.Equal("plain", plain.Name);
        Assert.Null(plain.GetRequiredComponent<Image>().gradientBottom);
    }

    [Fact]
    public void MissingSprite_IsAWarning_AndTheLayerIsStillBuilt()
    {
        // No image file is written, so the sprite lookup for Trees has to fail.
        content.Write("Backgrounds/forest.json", Forest);

        var forest = new ResourceStore(content.Root).LoadTemplate("Backgrounds/forest")!.Instantiate(host.Root);

        Assert.Null(forest.Find("Trees")!.GetRequiredComponent<Image>().sprite);
        Assert.Contains("Template layer 'Trees': sprite 'Images/trees' not found.", log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Pairs each bad template with a piece of the expected warning. The empty reason matches any
    /// text, so for broken JSON only the start of the warning is checked. The last case wraps an
    /// empty layer in 18 others, 19 levels in all, which is past the limit of 16.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{ \"name\": ", "" },
        { "[1, 2]", "the root is not a JSON object" },
        { "{ \"image\": { \"fit\": \"tile\" } }", "unknown fit 'tile'" },
        { "{ \"image\": { \"color\": \"red\" } }", "bad colour \"red\"" },
        { string.Concat(Enumerable.Repeat("{ \"children\": [", 18)) + "{}" + string.Concat(Enumerable.Repeat("] }", 18)), "layers are nested more than 16 deep" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedTemplate_IsNullWithAWarningThatSaysWhy(string json, string reason)
    {
        content.Write("Backgrounds/bad.json", json);

        Assert.Null(new ResourceStore(content.Root).LoadTemplate("Backgrounds/bad"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("Template 'Backgrounds/bad' is not valid: ", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
    }
}
