using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Gamebook.Engine.Content;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Platform;
using Gamebook.Scenes;
using Gamebook.Scripts;

namespace Gamebook.Benchmarks;

/// <summary>
/// A frame of the reader while the first passage's narration plays, with read-along on and off:
/// the real scene headless over the shipped content, with a timing file of one cue a sentence
/// (spread evenly over the clip) stored beside the clip.
/// </summary>
[MemoryDiagnoser]
public class ReadAlongBenchmarks
{
    private ShippedScene scene = null!;
    private HeadlessHost host = null!;
    private GameSceneParts parts = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new ShippedScene();
        (host, parts) = (scene.Host, scene.Parts);
        var content = scene.Content;
        var stored = scene.Stored;

        // One cue a sentence, spread over the clip; then the passage is shown again to read it.
        var book = JsonValue.Parse(File.ReadAllText(Path.Combine(content, "Text", "EN", "VOR.json")))["passages"][0];
        var texts = Enumerable.Range(0, book["sections"].Count).Select(i => book["sections"][i]["text"].AsString());
        var sentences = NarrationSentences.OfSections(texts);
        var clip = parts.Reader.mainAudioReader.clip!;
        var vtt = new StringBuilder("WEBVTT\n\n");
        for (var i = 0; i < sentences.Count; i++)
        {
            var start = TimeSpan.FromSeconds(clip.Length * i / sentences.Count);
            var end = TimeSpan.FromSeconds(clip.Length * (i + 1) / sentences.Count - 0.1);
            vtt.Append(CultureInfo.InvariantCulture, $"{i + 1}\n{start:hh\\:mm\\:ss\\.fff} --> {end:hh\\:mm\\:ss\\.fff}\n")
                .Append(sentences[i].Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;")).Append("\n\n");
        }

        File.WriteAllText(Path.Combine(stored, clip.Name + ".vtt"), vtt.ToString());
        parts.Reader.ShowPassage(GameManager.currentPassage);
        host.StepSeconds(1);
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWhileNarrating() => Frame(readAlong: false);

    [Benchmark]
    public void FrameWhileNarratingWithReadAlong() => Frame(readAlong: true);

    private void Frame(bool readAlong)
    {
        DesktopSettings.Current.ReadAlong = readAlong;
        var narration = parts.Reader.mainAudioReader;
        if (!narration.isPlaying)
        {
            narration.Play();
        }

        host.Step();
    }
}
