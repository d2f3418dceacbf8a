using System.Diagnostics;

namespace Gamebook.Desktop.Tests;

/// <summary>
/// The real window driven by real key presses (xdotool sends them to the X server): a digit
/// takes a decision, Backspace goes back, Ctrl+Q quits. The log in the data directory says
/// which passages were shown.
/// </summary>
[Collection(RealKeys.Name)]
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "gamebook-keys-" + Guid.NewGuid().ToString("N"));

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

    [KeySenderFact]
    public void Keys_alone_take_a_decision_go_back_and_quit()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { DesktopProgram.ProgramPath, "--data-dir", dataDir, "--open", "decisions", "--window", "540x960" })
        {
            start.ArgumentList.Add(arg);
        }

        using var program = Process.Start(start)!;
        _ = program.StandardOutput.ReadToEndAsync();
        _ = program.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(WaitFor(() => Passages().Count >= 1, 120), "the reader did not open");
            var window = WaitForWindow(program.Id);
            Assert.NotNull(window);
            Thread.Sleep(1500);

            // The window may still be settling (a loaded machine, the decisions sliding out): a key
            // that lands too early does nothing, so it is pressed again until the move shows.
            Assert.True(PressUntil(window!, "1", () => Passages().Count >= 2), "the first decision was not taken: " + string.Join(", ", Passages()));
            Assert.NotEqual(Passages()[0], Passages()[1]);

            Assert.True(PressUntil(window!, "BackSpace", () => Passages().Count >= 3), "Backspace did not go back");
            Assert.Equal(Passages()[0], Passages()[2]);

            Key(window!, "ctrl+q");
            Assert.True(program.WaitForExit(60_000), "Ctrl+Q did not quit");
            Assert.Equal(0, program.ExitCode);
        }
        finally
        {
            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>The passages the log says were shown, in order.</summary>
    private List<string> Passages()
    {
        var log = Path.Combine(dataDir, "gamebook.log");
        if (!File.Exists(log))
        {
            return [];
        }

        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        const string marker = "Passage: ";
        return [.. reader.ReadToEnd().Split('\n').Where(l => l.Contains(marker)).Select(l => l[(l.IndexOf(marker) + marker.Length)..].Trim())];
    }

    /// <summary>The window of that process (other tests may have windows of their own open meanwhile).</summary>
    internal static string? WaitForWindow(int pid)
    {
        string? id = null;
        WaitFor(() => (id = Output("xdotool", "search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Gamebook$")?.Split('\n')[0].Trim()) is { Length: > 0 }, 120);
        return id;
    }

    // Each press is given long enough to show (a busy machine draws late): pressed again too
    // soon, a press that was only slow would take a second move.
    private static bool PressUntil(string window, string key, Func<bool> moved)
    {
        for (var attempt = 0; attempt < 10; attempt++)
        {
            Key(window, key);
            if (WaitFor(moved, 10))
            {
                return true;
            }
        }

        return false;
    }

    internal static void Key(string window, string key)
    {
        Output("xdotool", "windowfocus", "--sync", window);
        Output("xdotool", "key", "--window", window, "--delay", "60", key);
    }

    internal static bool WaitFor(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Sleep(100);
        }

        return true;
    }

    internal static bool Tool(string name, params string[] args)
    {
        try
        {
            return Output(name, args) is not null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static string? Output(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output : null;
    }
}

/// <summary>A test that sends real key presses: needs an X display and xdotool.</summary>
public sealed class KeySenderFactAttribute : FactAttribute
{
    public KeySenderFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "Needs an X display: DISPLAY is not set. Run the tests under xvfb-run -a -s \"-screen 0 1280x2000x24\".";
        }
        else if (!KeyboardWindowTests.Tool("xdotool", "version"))
        {
            Skip = "Needs xdotool (Debian package xdotool) to send keys; .ci/run installs it.";
        }
    }
}

/// <summary>Real key presses go to the X server's focus: these tests run alone, with no other window opening meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealKeys
{
    public const string Name = "Real keys";
}
