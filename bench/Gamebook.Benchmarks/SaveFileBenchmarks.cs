using BenchmarkDotNet.Attributes;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Storage;
using Gamebook.Scripts;

namespace Gamebook.Benchmarks;

/// <summary>
/// One move to a new passage saves the progress file and the visited-passages file; choosing a
/// slot loads them back. Measured with a visited list of 500 names, with and without forcing
/// the files to disk.
/// </summary>
[MemoryDiagnoser]
public class SaveFileBenchmarks
{
    private string folder = "";

    [Params(false, true)]
    public bool FlushToDisk { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "gamebook-bench-" + Guid.NewGuid().ToString("N"));
        AppPaths.PersistentDataPath = folder;
        AtomicFile.FlushToDisk = FlushToDisk;
        GameManager.currentUser = 0;
        GameManager.currentAct = "VOR";
        GameManager.currentPassage = "VOR500";
        GameManager.visitedPassages = [];
        for (var i = 1; i <= 500; i++)
        {
            GameManager.visitedPassages.Add("VOR" + i);
        }

        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AtomicFile.FlushToDisk = true;
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void SaveProgressAndVisited()
    {
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();
    }

    [Benchmark]
    public int LoadProgressAndVisited()
    {
        GameManager.LoadGameData();
        GameManager.LoadVisitedPassageData();
        return GameManager.visitedPassages.Count;
    }
}
