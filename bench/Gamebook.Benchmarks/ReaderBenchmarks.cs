using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Gamebook.Engine.Content;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Gamebook.Scenes;
using Gamebook.Scripts;

namespace Gamebook.Benchmarks;

/// <summary>
/// The reader on the headless host with a 3,000-word passage of six decisions: building the
/// passage and its re-measuring pass, a frame in which nothing changes, and a frame of scrolling.
/// </summary>
[MemoryDiagnoser]
public class ReaderBenchmarks
{
    private const string Passage = "1 The long night";
    private string root = "";
    private HeadlessHost host = null!;
    private ReaderController reader = null!;
    private ScrollRect scroll = null!;
    private Vector2 overText;
    private int scrolls;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "gamebook-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Write(content, "Text/EN/VOR", Book());
        Write(content, "Text/Styles", new JsonArray(new JsonObject { ["id"] = "narrator" }));
        Write(content, "Text/en/LocalizedText", new JsonObject());
        Write(content, "Audios/VOR_Audios", new JsonArray());
        Write(content, "Audios/Reinstall_VOR_Audios", new JsonArray());
        AppPaths.PersistentDataPath = Path.Combine(root, "data");
        Resources.Store = new ResourceStore(content);

        host = new HeadlessHost();
        var parts = GameScene.Build(host.Scene);
        host.Step();
        parts.Menu.SelectUser(0, isNewGame: false);
        host.StepUntil(() => parts.Reader.gameObject.ActiveSelf, 5);
        host.StepSeconds(1);
        reader = parts.Reader;
        scroll = host.Root.GetComponentInChildren<ReaderKeys>()!.textScroll;
        var view = scroll.gameObject.Rect.WorldRect();
        overText = new Vector2(view.X + (view.Width / 2), view.Y + (view.Height / 2));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    /// <summary>Presenting the passage and the pass that settles its heights.</summary>
    [Benchmark]
    public void ShowPassageAndFormatText()
    {
        reader.ShowPassage(Passage);
        reader.FormatText();
    }

    /// <summary>A frame of the settled passage: no text is laid out again.</summary>
    [Benchmark]
    public void IdleFrame() => host.Step();

    /// <summary>A frame with a turn of the mouse wheel over the passage, down and back up by turns.</summary>
    [Benchmark]
    public void ScrollingFrame()
    {
        host.Scene.Events.Scroll(overText, scrolls++ % 40 < 20 ? 1 : -1);
        host.Step();
    }

    private static JsonObject Book()
    {
        var words = "the dark street runs down to the river and you follow it past shuttered windows while something moves behind the church".Split(' ');
        var text = new StringBuilder();
        for (var i = 0; i < 3000; i++)
        {
            // Every 97th word ends a paragraph, and otherwise every 13th is followed by a comma.
            // The 3,000 words thus make 30 paragraphs of 97 words and a last one of 90, the same
            // on each run.
            text.Append(words[i % words.Length]).Append(i % 97 == 96 ? ".\n\n" : i % 13 == 12 ? ", " : " ");
        }

        var links = new JsonArray([.. Enumerable.Range(1, 6).Select(i => (JsonNode)new JsonObject { ["id"] = i, ["text"] = $"Decision number {i}, which leads on", ["nextPassage"] = Passage })]);
        return new JsonObject
        {
            ["passages"] = new JsonArray(new JsonObject
            {
                ["id"] = 1,
                ["name"] = Passage,
                ["sections"] = new JsonArray(new JsonObject { ["id"] = 1, ["text"] = text.ToString(), ["links"] = links }),
            }),
        };
    }

    private static void Write(string content, string resource, JsonNode node)
    {
        // The resource name's slashes become folders: "Text/EN/VOR" is written to Text/EN/VOR.json
        // under content, and missing folders are created first.
        var file = Path.Combine(content, resource + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, node.ToJsonString());
    }
}
