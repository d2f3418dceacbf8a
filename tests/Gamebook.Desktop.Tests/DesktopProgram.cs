using System.Diagnostics;

namespace Gamebook.Desktop.Tests;

/// <summary>Runs the built gamebook program in a child process, as a user would.</summary>
internal static class DesktopProgram
{
    // Only a guard against a hang: on a busy machine a run takes many times its usual few seconds.
    private static readonly TimeSpan TimeLimit = TimeSpan.FromMinutes(5);

    public sealed record Outcome(int ExitCode, string Output, string Errors);

    /// <summary>
    /// The program's own build output (with its Content folder beside it): the desktop project's
    /// bin folder for the same configuration as this test assembly.
    /// </summary>
    public static string ProgramPath { get; } = FindProgram();

    public static Outcome Run(params string[] args) => Run(args, withoutDisplay: false);

    /// <summary>Runs the program under /usr/bin/time, which writes its peak resident size to <paramref name="peakFile"/> (in KB).</summary>
    public static Outcome RunMeasured(string peakFile, params string[] args) => Run(args, withoutDisplay: false, ["/usr/bin/time", "-f", "%M", "-o", peakFile]);

    /// <summary>Runs the program; <paramref name="environment"/> sets variables for it (over the machine's).</summary>
    public static Outcome Run(string[] args, bool withoutDisplay, string[]? prefix = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(prefix?[0] ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (prefix ?? ["dotnet"]).Skip(1).Append(prefix is null ? null : "dotnet"))
        {
            if (arg is not null)
            {
                start.ArgumentList.Add(arg);
            }
        }

        start.ArgumentList.Add(ProgramPath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The settings under test must come from the arguments, not from the machine running the tests.
        foreach (var variable in new[] { "GAMEBOOK_DATA_DIR", "GAMEBOOK_CONTENT", "GAMEBOOK_FONTS", "GAMEBOOK_WINDOW", "GAMEBOOK_BUCKET", "GAMEBOOK_OFFLINE" })
        {
            start.Environment.Remove(variable);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"gamebook {string.Join(' ', args)} did not finish within {TimeLimit.TotalSeconds} s");
        }

        process.WaitForExit();
        return new Outcome(process.ExitCode, output.Result, errors.Result);
    }

    private static string FindProgram()
    {
        // tests/Gamebook.Desktop.Tests/bin/<configuration>/<framework>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
            {
                var path = Path.Combine(dir.FullName, "src", "Gamebook.Desktop", "bin", configuration, framework, "Gamebook.Desktop.dll");
                return File.Exists(path) ? path : throw new FileNotFoundException("The desktop program is not built", path);
            }
        }

        throw new DirectoryNotFoundException($"No Gamebook.sln above {here.FullName}");
    }
}

/// <summary>A test that needs an X display; skipped, saying how to run it, when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = NoDisplay();

    /// <summary>Why a test that needs an X display is skipped here; null when there is one.</summary>
    internal static string? NoDisplay() => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        ? "Needs an X display: DISPLAY is not set. Run the tests through ./test.sh, which starts one."
        : null;
}

/// <summary>A theory that needs an X display; see <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = DisplayFactAttribute.NoDisplay();
}
