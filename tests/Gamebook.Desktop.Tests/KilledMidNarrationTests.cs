/*
 * Starts the program on the reader, polls the saved place until the narration has passed six
 * seconds, kills the process and starts it again on the same data directory. The second run's log
 * line tells where it resumed, and that is compared with the place left on the disk. The two runs
 * share nothing but that directory, so the order of kill, read and restart matters.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Gamebook.Desktop.Tests;

/// <summary>The real program killed while a passage is narrated resumes, on its next start, where the narration was.</summary>
[Trait("Category", "Long")]
public sealed class KilledMidNarrationTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "gamebook-killed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [DisplayFact]
    public void A_program_killed_mid_narration_resumes_there()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { DesktopProgram.ProgramPath, "--data-dir", dataDir, "--open", "reader", "--window", "540x960" })
        {
            start.ArgumentList.Add(arg);
        }

        float saved;
        using (var program = Process.Start(start)!)
        {
            // Both pipes are drained, as a full one would block the program. The error text is
            // used only once the program has exited, when its read can end.
            _ = program.StandardOutput.ReadToEndAsync();
            var errors = program.StandardError.ReadToEndAsync();
            try
            {
                var watch = Stopwatch.StartNew();
                // The place is read before the other conditions, so saved is set however the loop
                // ends: at six seconds, after ninety, or when the program exits early.
                while ((saved = SavedSeconds()) < 6 && watch.Elapsed < TimeSpan.FromSeconds(90) && !program.HasExited)
                {
                    Thread.Sleep(200);
                }

                Assert.True(saved >= 6, "the narration's place was not saved while it played"
                    + (program.HasExited ? $"; the program ended with {program.ExitCode}: {errors.Result}" : ""));
            }
            finally
            {
                // SIGKILL: no quit step, no closing of the reader runs.
                program.Kill(entireProcessTree: true);
                // Kill does not wait for the end; the process must be gone before the place is
                // read again and the next run opens the same directory.
                program.WaitForExit();
            }
        }

        // The place on the disk when the program died (on a busy machine it may have saved again
        // between the look above and the kill).
        saved = SavedSeconds();

        var shot = Path.Combine(dataDir, "resumed.png");
        var resumed = DesktopProgram.Run("--data-dir", dataDir, "--open", "reader", "--screenshot", shot, "--frames", "5");
        Assert.Equal(0, resumed.ExitCode);
        var line = File.ReadAllLines(Path.Combine(dataDir, "gamebook.log")).Last(l => l.Contains("Resumed '", StringComparison.Ordinal));
        // The number is the text after the last " at " (four characters) up to the next space;
        // taking the last one keeps an earlier " at " in the line from being read instead.
        var at = float.Parse(line[(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // With 6.4 saved, a resume from 1.9 to 6.4 passes: it may step back by up to 4.5 seconds
        // but not skip ahead.
        Assert.InRange(at, saved - 2 - 2.5f, saved);
    }

    /// <summary>
    /// Gives 0 while the file is missing, locked, half written or without the property, which the
    /// polling loop takes as not saved yet.
    /// </summary>
    private float SavedSeconds()
    {
        try
        {
            using var place = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDir, "gameSlot0.json")));
            return place.RootElement.GetProperty("seconds").GetSingle();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException)
        {
            return 0;
        }
    }
}
