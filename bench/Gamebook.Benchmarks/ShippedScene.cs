using Gamebook.Engine.Content;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Services;
using Gamebook.Scenes;
using Gamebook.Scripts;

namespace Gamebook.Benchmarks;

/// <summary>
/// The real scene headless over the shipped content and the repository's bucket, in a data
/// folder of its own where every clip is already stored (as after download-all), with slot 0's
/// reader open on the first passage.
/// </summary>
internal sealed class ShippedScene : IDisposable
{
    public ShippedScene()
    {
        Root = Path.Combine(Path.GetTempPath(), "gamebook-bench-" + Guid.NewGuid().ToString("N"));
        Repository = FindRepository();
        Content = Path.Combine(Repository, "src", "Gamebook", "Content");
        AppPaths.PersistentDataPath = Path.Combine(Root, "data");
        Resources.Store = new ResourceStore(Content);
        ServiceSet.Current.Narration = new NarrationService(Path.Combine(Repository, "bucket"));
        Stored = Directory.CreateDirectory(Path.Combine(Root, "data", "Audios", "EN")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(Repository, "bucket", "ENG")))
        {
            File.Copy(file, Path.Combine(Stored, Path.GetFileName(file)));
        }

        Host = new HeadlessHost();
        Parts = GameScene.Build(Host.Scene);
        Host.Step();
        Parts.Menu.SelectUser(0, isNewGame: false);
        Until(() => Parts.Reader.gameObject.ActiveSelf && Parts.Reader.mainAudioReader.clip is not null);
        Host.StepSeconds(1);
    }

    public string Root { get; }

    public string Repository { get; }

    /// <summary>The shipped content folder.</summary>
    public string Content { get; }

    /// <summary>The data folder's English narration folder.</summary>
    public string Stored { get; }

    public HeadlessHost Host { get; }

    public GameSceneParts Parts { get; }

    /// <summary>Runs frames until the condition holds (work off the frame thread takes real time).</summary>
    public void Until(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 30)
            {
                throw new TimeoutException("The scene did not get there within 30 s.");
            }

            Host.Step();
        }
    }

    public void Dispose()
    {
        // The reading place may still be on its way to the data folder.
        Parts.Reader.placeKeeper?.WaitForWrites();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>The repository's root: the nearest folder above the build holding Gamebook.sln.</summary>
    internal static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Run the benchmarks from inside the repository.");
    }
}
