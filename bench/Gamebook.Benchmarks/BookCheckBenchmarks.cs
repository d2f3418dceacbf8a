using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Gamebook.Tools;

namespace Gamebook.Benchmarks;

/// <summary>
/// `gamebook check` on the shipped book (without the bucket), which asks for story rules so that
/// the checker walks every state it can reach, and on the same book with its rules taken out.
/// </summary>
[MemoryDiagnoser]
public class BookCheckBenchmarks
{
    private string withoutRules = "";

    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "Content");

    [GlobalSetup]
    public void Setup()
    {
        withoutRules = Path.Combine(Path.GetTempPath(), "gamebook-bench-norules-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(withoutRules, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        foreach (var language in new[] { "EN", "CA" })
        {
            var path = Path.Combine(withoutRules, "Text", language, "VOR.json");
            var book = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            book.Remove("conditions");
            File.WriteAllText(path, book.ToJsonString());
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(withoutRules, recursive: true);

    [Benchmark(Baseline = true)]
    public int CheckShippedBookWithoutItsRules() => BookChecker.Check(withoutRules, null).Problems.Count;

    [Benchmark]
    public int CheckShippedBookWalkingItsStates() => BookChecker.Check(Shipped, null).Problems.Count;
}
