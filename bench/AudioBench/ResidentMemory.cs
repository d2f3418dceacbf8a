/*
 * Prints the process's memory at three points: at the start, with two clips opened, and with both
 * decoded. RunAsync keeps the clips in one list, so each later report includes what the earlier
 * stages still hold. Report collects garbage first, so leftovers of opening and decoding weigh
 * less on the figures.
 */
using Gamebook.Engine.Audio;

namespace Gamebook.AudioBench;

/// <summary>
/// The process's resident memory while two two-minute clips are held as a passage holds them
/// (opened: compressed frames only), and once their samples are decoded as well.
/// </summary>
internal static class ResidentMemory
{
    public static async Task RunAsync()
    {
        var folder = Directory.CreateTempSubdirectory("gamebook-audiomem-").FullName;
        try
        {
            Report("start");
            var clips = new List<AudioClip>();
            foreach (var name in new[] { "001A.mp3", "001B.mp3" })
            {
                var path = LongNarration.Write(folder, name);
                using var request = MediaRequest.GetAudioClip("file://" + path, AudioType.MPEG);
                await request.SendWebRequest();
                clips.Add(request.GetContent()!);
            }

            Report($"two clips opened ({string.Join(", ", clips.Select(c => $"{c.Length:0.0} s"))})");
            foreach (var clip in clips)
            {
                await clip.LoadSamplesAsync();
            }

            Report("two clips decoded to PCM");
            // Without this the collection inside the last Report could reclaim the clips before
            // they are measured.
            GC.KeepAlive(clips);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Report(string stage)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // A line such as "VmRSS:   51200 kB" is cut to "51200 kB"; if no line has that prefix, the
        // working set divided by 1024 is printed.
        var rss = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))?.Split(':')[1].Trim();
        Console.WriteLine($"{stage,-50} resident {rss ?? $"{Environment.WorkingSet / 1024} kB"}, managed heap {GC.GetTotalMemory(false) / 1024} kB");
    }
}
