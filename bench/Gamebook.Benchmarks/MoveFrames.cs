using System.Diagnostics;
using System.Text.Json.Nodes;
using Gamebook.Engine.Content;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Services;
using Gamebook.Scenes;
using Gamebook.Scripts;

namespace Gamebook.Benchmarks;

/// <summary>
/// Frames from a tap on a decision to the next passage on screen with its narration on the player, on
/// the real scene over the shipped content with every clip stored, stepped as the window steps
/// (60 frames a second of real time, the clips opened off the frame thread meanwhile); and the
/// menu's catalogue check. Both with the shipped catalogue of 86 files and with one of 10,000
/// (the shipped entries and 9,914 more that are not stored).
///   dotnet run -c Release --project bench/Gamebook.Benchmarks -- moves
/// </summary>
internal static class MoveFrames
{
    private const int Moves = 30;
    private const int Checks = 200;

    public static void Run()
    {
        foreach (var extra in new[] { 0, 9_914 })
        {
            Measure(extra);
        }
    }

    private static void Measure(int extra)
    {
        var root = Directory.CreateTempSubdirectory("gamebook-moves-").FullName;
        try
        {
            var repository = ShippedScene.FindRepository();
            var content = Path.Combine(root, "content");
            foreach (var file in Directory.GetFiles(Path.Combine(repository, "src", "Gamebook", "Content"), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(Path.Combine(repository, "src", "Gamebook", "Content"), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            var cataloguePath = Path.Combine(content, "Audios", "VOR_Audios.json");
            var catalogue = JsonNode.Parse(File.ReadAllText(cataloguePath))!.AsArray();
            for (var i = 0; i < extra; i++)
            {
                catalogue.Add(new JsonObject { ["ID"] = $"{9000 + i}A.mp3", ["ENG"] = new JsonObject { ["size"] = 60000, ["sha256"] = new string('0', 64) } });
            }

            File.WriteAllText(cataloguePath, catalogue.ToJsonString());
            var stored = Directory.CreateDirectory(Path.Combine(root, "data", "Audios", "EN")).FullName;
            foreach (var file in Directory.GetFiles(Path.Combine(repository, "bucket", "ENG")))
            {
                File.Copy(file, Path.Combine(stored, Path.GetFileName(file)));
            }

            // As files long in place are: the catalogue and the stored folder have settled.
            File.SetLastWriteTimeUtc(cataloguePath, DateTime.UtcNow.AddHours(-1));
            Directory.SetLastWriteTimeUtc(stored, DateTime.UtcNow.AddHours(-1));

            AppPaths.PersistentDataPath = Path.Combine(root, "data");
            Resources.Store = new ResourceStore(content);
            ServiceSet.Current.Narration = new NarrationService(Path.Combine(repository, "bucket"));
            var host = new HeadlessHost();
            var parts = GameScene.Build(host.Scene);
            host.Step();

            var checks = new double[Checks];
            for (var i = 0; i < Checks; i++)
            {
                var watch = Stopwatch.StartNew();
                parts.Menu.CheckAllAudiosDownloaded();
                checks[i] = watch.Elapsed.TotalMilliseconds;
            }

            parts.Menu.SelectUser(0, isNewGame: false);
            Until(host, () => parts.Reader.gameObject.ActiveSelf);
            var shuttle = new Gamebook.Tools.PassageShuttle(parts.Reader, Path.Combine(content, "Text", "EN", "VOR.json"));
            Until(host, () => shuttle.AtEitherEnd);

            var frames = new int[Moves];
            var times = new double[Moves];
            for (var move = 0; move < Moves; move++)
            {
                var watch = Stopwatch.StartNew();

                // The tap's own frame counts as the first.
                var target = shuttle.Tap();
                var count = 1;
                var next = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 60);
                while (!shuttle.Arrived)
                {
                    if (watch.Elapsed.TotalSeconds > 10)
                    {
                        throw new TimeoutException($"The move to '{target}' did not show it with its clip within 10 s ({shuttle.Describe()}, move {move}).");
                    }

                    Thread.Sleep(TimeSpan.FromTicks(Math.Max(0, (next - Stopwatch.GetTimestamp()) * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
                    next += Stopwatch.Frequency / 60;
                    host.Step(1, 1f / 60);
                    count++;
                }

                frames[move] = count;
                times[move] = watch.Elapsed.TotalMilliseconds;
                host.StepSeconds(0.5);
            }

            Array.Sort(frames);
            Array.Sort(times);
            Array.Sort(checks);
            Console.WriteLine($"catalogue of {catalogue.Count} files: tap to passage on screen with its narration on the player, median of {Moves}: {frames[Moves / 2]} frames ({times[Moves / 2]:0.0} ms at 60 fps; worst {frames[^1]} frames); " +
                $"the menu's catalogue check, median of {Checks}: {checks[Checks / 2]:0.000} ms");

            // The reading place may still be on its way into the data folder about to go.
            parts.Reader.placeKeeper?.WaitForWrites();
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Until(HeadlessHost host, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 30)
            {
                throw new TimeoutException("The scene did not get there within 30 s.");
            }

            host.Step();
            Thread.Sleep(1);
        }
    }
}
