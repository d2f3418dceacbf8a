using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Gamebook.Tools;

namespace Gamebook.Benchmarks;

/// <summary>
/// `gamebook check` on the shipped book (without the bucket), as it is and with story rules
/// switched on, so that the checker also walks every state the book can reach.
/// </summary>
[MemoryDiagnoser]
public class BookCheckBenchmarks
{
    private string withRules = "";

    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "Content");

    [GlobalSetup]
    public void Setup()
    {
        withRules = Path.Combine(Path.GetTempPath(), "gamebook-bench-rules-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(withRules, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        foreach (var language in new[] { "EN", "CA" })
        {
            var path = Path.Combine(withRules, "Text", language, "VOR.json");
            var book = JsonNode.Parse(File.ReadAllText(path))!;
            book["conditions"] = true;
            File.WriteAllText(path, book.ToJsonString());
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(withRules, recursive: true);

    [Benchmark(Baseline = true)]
    public int CheckShippedBook() => BookChecker.Check(Shipped, null).Problems.Count;

    [Benchmark]
    public int CheckShippedBookWalkingItsStates() => BookChecker.Check(withRules, null).Problems.Count;
}
