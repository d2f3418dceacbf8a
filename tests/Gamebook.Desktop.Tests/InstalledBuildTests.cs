using System.Diagnostics;

namespace Gamebook.Desktop.Tests;

/// <summary>
/// The published builds as a user gets them, started with no option: they draw with the fonts
/// they carry and store the first passage's narration from the bucket beside them. The Linux
/// build goes through the installer; the Windows build runs under Wine.
/// </summary>
[Trait("Category", "Long")]
public sealed class InstalledBuildTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("gamebook-installed-").FullName;

    public void Dispose()
    {
        // Wine's drive links point at the whole file system: unlink them before deleting anything.
        var drives = Path.Combine(folder, "wine", "dosdevices");
        if (Directory.Exists(drives))
        {
            foreach (var link in Directory.GetFileSystemEntries(drives))
            {
                new FileInfo(link).Delete();
            }
        }

        Directory.Delete(folder, recursive: true);
    }

    [DisplayFact]
    public void The_installed_linux_build_narrates_the_first_passage_with_its_own_fonts_and_bucket()
    {
        var build = Publish("linux-x64");
        var home = Path.Combine(folder, "home");
        Directory.CreateDirectory(home);
        var install = Run("bash", [Path.Combine(RepositoryRoot, "packaging", "linux", "install.sh"), build], home);
        Assert.True(install.Code == 0, install.Text);

        // The menu entry runs the installed program by its full path, not through PATH.
        var lib = Path.Combine(home, ".local", "lib", "gamebook");
        var entry = File.ReadAllLines(Path.Combine(home, ".local", "share", "applications", "gamebook.desktop"));
        Assert.Contains($"Exec=\"{Path.Combine(lib, "Gamebook.Desktop")}\"", entry);

        // A settings file of the user's: the native build reads its JSON without reflection.
        var data = Path.Combine(home, ".local", "share", "gamebook");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "desktop-settings.json"), """{ "theme": "light" }""");

        var shot = Path.Combine(folder, "installed.png");
        var run = Run(Path.Combine(home, ".local", "bin", "gamebook"), ["--open", "reader", "--screenshot", shot, "--frames", "5"], home);
        Assert.True(run.Code == 0, run.Text);
        Assert.True(File.Exists(shot), run.Text);
        var page = Picture.Load(shot).Part(0.1, 0.3, 0.9, 0.7);
        Assert.True(page.LightPixels() > (page.X1 - page.X0) * (page.Y1 - page.Y0) / 2, "the reader is not in the light theme of the settings file");

        var log = File.ReadAllText(Path.Combine(data, "gamebook.log"));
        Assert.DoesNotContain(" ERROR ", log);
        Assert.Contains($"Fonts: DejaVu Serif Regular from {Path.Combine(lib, "fonts", "DejaVuSerif.ttf")}", log);
        Assert.Contains($"Narration bucket: {Path.Combine(lib, "bucket")}", log);
        Assert.Equal(File.ReadAllBytes(Path.Combine(RepositoryRoot, "bucket", "ENG", "001A.mp3")), File.ReadAllBytes(Path.Combine(data, "Audios", "EN", "001A.mp3")));
    }

    [WineFact]
    public void The_windows_build_under_wine_narrates_the_first_passage_with_its_own_fonts_and_bucket()
    {
        var build = Publish("win-x64");
        var prefix = Path.Combine(folder, "wine");

        // A fresh Wine folder, made without its offers to download Mono and Gecko (no network here).
        var wine = new Dictionary<string, string> { ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all", ["WINEDLLOVERRIDES"] = "mscoree,mshtml=" };
        var boot = Run("wine", ["wineboot", "--init"], home: null, wine);
        Assert.True(boot.Code == 0, boot.Text);

        // The program with no settings but the screenshot; no debugger to wait in if it faults. A
        // small first generation makes the collector run from the first frames, where freeing
        // generated code once crashed the runtime under Wine.
        wine["WINEDLLOVERRIDES"] = "winedbg.exe=d";
        wine["DOTNET_GCgen0size"] = "0x80000";
        var shot = Path.Combine(folder, "windows.png");
        var program = Path.Combine(build, "Gamebook.Desktop.exe");
        // Wine's emulation of the runtime faults once in a while on a loaded machine, in code of
        // neither the program nor the runtime: at times only as the program ends (its exit code
        // still 0, "Unhandled page fault" in its output, after the screenshot was saved), at times
        // earlier or hanging there. A run that ended with 0 and left its whole screenshot did its
        // work, whatever Wine said as it closed; up to two more runs tell any other fault from one
        // of ours, which would come every time. A run takes well under a minute; one still going
        // after three is hung.
        bool Done((int Code, string Text) run) => run.Code == 0 && Readable(shot);
        static bool Readable(string png)
        {
            try
            {
                return File.Exists(png) && Picture.Load(png).Width > 0;
            }
            catch (InvalidDataException)
            {
                return false;
            }
        }

        var runs = new List<(int Code, string Text)>();
        do
        {
            File.Delete(shot);
            runs.Add(Run("wine", [program, "--open", "reader", "--screenshot", WinePath(shot), "--frames", "60"], home: null, wine, hungAfter: TimeSpan.FromMinutes(3)));
            if (runs[^1].Code == Hung)
            {
                // What the hung run left in this test's own Wine folder goes with it.
                Run("wineserver", ["-k"], home: null, wine);
            }
        }
        while (!Done(runs[^1]) && runs.Count < 3);

        var run = runs[^1];
        Assert.True(Done(run), $"{runs.Count} runs under Wine failed:\n" + string.Join("\n---\n", runs.Select(r => $"exit code {r.Code}\n{r.Text}")));

        var logFile = Assert.Single(Directory.GetFiles(Path.Combine(prefix, "drive_c", "users"), "gamebook.log", SearchOption.AllDirectories));
        var log = File.ReadAllText(logFile);
        Assert.Contains($"Fonts: DejaVu Serif Regular from {WinePath(Path.Combine(build, "fonts", "DejaVuSerif.ttf"))}", log);
        Assert.Contains($"Fonts: DejaVu Sans Bold from {WinePath(Path.Combine(build, "fonts", "DejaVuSans-Bold.ttf"))}", log);
        var stored = Path.Combine(Path.GetDirectoryName(logFile)!, "Audios", "EN", "001A.mp3");
        Assert.Equal(File.ReadAllBytes(Path.Combine(RepositoryRoot, "bucket", "ENG", "001A.mp3")), File.ReadAllBytes(stored));
    }

    /// <summary>A path of this machine as Wine's programs see it: on drive Z:, with backslashes.</summary>
    private static string WinePath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>Publishes the program for a runtime into a folder of this test, as the README says.</summary>
    internal string Publish(string runtime)
    {
        var output = Path.Combine(folder, "publish-" + runtime) + Path.DirectorySeparatorChar;
        var publish = Run("dotnet", ["publish", "--disable-build-servers", Path.Combine(RepositoryRoot, "src", "Gamebook.Desktop"), $"-p:PublishProfile={runtime}", $"-p:PublishDir={output}"], home: null);
        Assert.True(publish.Code == 0, publish.Text);
        return output;
    }

    internal static string RepositoryRoot { get; } = FindRoot();

    /// <summary>The exit code <see cref="Run"/> gives a program it stopped after <c>hungAfter</c>.</summary>
    private const int Hung = -1;

    /// <summary>
    /// Runs a program to its end; one still running after fifteen minutes (a guard against a hang:
    /// a native-compiled publish on a busy machine takes minutes) fails the test, or, given
    /// <paramref name="hungAfter"/>, is stopped then and given the exit code <see cref="Hung"/>.
    /// </summary>
    internal static (int Code, string Text) Run(string program, IEnumerable<string> args, string? home, IReadOnlyDictionary<string, string>? environment = null, TimeSpan? hungAfter = null)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // A user's own start: no settings from the machine running the tests.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("GAMEBOOK_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }

        if (home is not null)
        {
            start.Environment["HOME"] = home;
            start.Environment.Remove("XDG_DATA_HOME");
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(hungAfter ?? TimeSpan.FromMinutes(15)))
        {
            process.Kill(entireProcessTree: true);
            if (hungAfter is null)
            {
                Assert.Fail($"{program} did not finish within fifteen minutes");
            }

            process.WaitForExit();
            return (Hung, $"{output.Result}{errors.Result}\n({program} was still running after {hungAfter.Value.TotalMinutes} minutes and was stopped)");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Gamebook.sln above " + AppContext.BaseDirectory);
    }
}

/// <summary>A test that runs the Windows build under Wine on the X display; skipped, saying what to install, elsewhere.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (DisplayFactAttribute.NoDisplay() is { } noDisplay)
        {
            Skip = noDisplay;
        }
        else if (!File.Exists("/usr/bin/wine"))
        {
            Skip = "Needs Wine (Debian packages wine wine64) to run the Windows build; .ci/run installs it.";
        }
    }
}
