using BenchmarkDotNet.Attributes;
using Gamebook.Scripts;
using Gamebook.Scripts.Classes;
using Gamebook.Tools;

namespace Gamebook.Benchmarks;

/// <summary>
/// Laying out the journey map of a made-up book of 500 passages, every one visited (the whole
/// book on the map), and of the same book one road in (ten passages visited).
/// </summary>
[MemoryDiagnoser]
public class JourneyMapBenchmarks
{
    private List<Passage> book = [];
    private List<string> all = [];
    private List<string> road = [];

    [GlobalSetup]
    public void Setup()
    {
        book = GeneratedBook.Passages(500);
        all = [.. book.Select(p => p.name!)];
        road = [.. all.Take(10)];
    }

    [Benchmark]
    public int LayOutTheWholeBook() => JourneyMap.Build(book, all, all[^1], [], name => name, _ => null).Nodes.Count;

    [Benchmark]
    public int LayOutOneRoadIn() => JourneyMap.Build(book, road, road[^1], [], name => name, _ => null).Nodes.Count;
}
