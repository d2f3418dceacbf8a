namespace Gamebook.Desktop.Tests;

/// <summary>
/// The README's run command, ./gamebook, on a fresh copy of the sources: it compiles the program
/// to native code on its first run, runs that build with every argument as given, compiles
/// nothing on a later run, and compiles again once a source changes; with no gcc to link native
/// code it builds the program for the runtime once instead.
/// </summary>
[Trait("Category", "Long")]
public sealed class RunFromSourceTests : IDisposable
{
    private readonly string copy = Directory.CreateTempSubdirectory("gamebook-source-").FullName;

    public RunFromSourceTests()
    {
        var root = InstalledBuildTests.RepositoryRoot;
        foreach (var file in new[] { "gamebook", "Directory.Build.props", "global.json" })
        {
            File.Copy(Path.Combine(root, file), Path.Combine(copy, file));
        }

        CopySources(Path.Combine(root, "src"), Path.Combine(copy, "src"));
    }

    public void Dispose() => Directory.Delete(copy, recursive: true);

    [NativeBuildFact]
    public void The_run_command_compiles_once_passes_every_argument_and_compiles_again_after_a_change()
    {
        var program = Path.Combine(copy, "src", "Gamebook.Desktop", "bin", "native", "app", "Gamebook.Desktop");
        var first = Run(["--version"]);
        Assert.True(first.Code == 0, first.Text);
        Assert.Contains("compiling the program to native code", first.Text);
        Assert.StartsWith("1.0.0\n", first.Text);
        Assert.True(File.Exists(program), first.Text);
        var built = File.GetLastWriteTimeUtc(program);

        // A value with spaces reaches the program as one argument, and nothing is compiled again.
        var second = Run(["--window", "12 x 34"]);
        Assert.Equal(CommandLine.UsageExitCode, second.Code);
        Assert.Contains("'12 x 34' is not a window size", second.Text);
        Assert.DoesNotContain("compiling", second.Text);
        Assert.Equal(built, File.GetLastWriteTimeUtc(program));

        var project = Path.Combine(copy, "src", "Gamebook.Desktop", "Gamebook.Desktop.csproj");
        File.WriteAllText(project, File.ReadAllText(project).Replace("<OutputType>Exe</OutputType>", "<OutputType>Exe</OutputType><Version>9.8.7</Version>"));
        var changed = Run(["--version"]);
        Assert.True(changed.Code == 0, changed.Text);
        Assert.Contains("compiling the program to native code", changed.Text);
        Assert.StartsWith("9.8.7\n", changed.Text);
    }

    [NativeBuildFact]
    public void Without_gcc_the_run_command_builds_for_the_runtime_once_and_runs_that()
    {
        var path = PathWithoutGcc();
        var build = Path.Combine(copy, "src", "Gamebook.Desktop", "bin", "Release", "net10.0", "Gamebook.Desktop.dll");
        var first = Run(["--version"], path);
        Assert.True(first.Code == 0, first.Text);
        Assert.Equal("1.0.0\ngamebook: running on the .NET runtime (install gcc, libc6-dev and zlib1g-dev for the faster native build)\n", first.Text);
        Assert.True(File.Exists(build), first.Text);
        var built = File.GetLastWriteTimeUtc(build);

        var second = Run(["--window", "12 x 34"], path);
        Assert.Equal(CommandLine.UsageExitCode, second.Code);
        Assert.Contains("'12 x 34' is not a window size", second.Text);
        Assert.Equal(built, File.GetLastWriteTimeUtc(build));
        Assert.False(Directory.Exists(Path.Combine(copy, "src", "Gamebook.Desktop", "bin", "native")));
    }

    private (int Code, string Text) Run(string[] args, string? path = null)
    {
        // No build server is left running after the test: the copy goes with it.
        var environment = new Dictionary<string, string> { ["MSBUILDDISABLENODEREUSE"] = "1", ["UseSharedCompilation"] = "false", ["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0" };
        if (path is not null)
        {
            environment["PATH"] = path;
        }

        return InstalledBuildTests.Run(Path.Combine(copy, "gamebook"), args, home: null, environment);
    }

    /// <summary>This process's PATH with every folder holding gcc replaced by a copy of links to all its programs but the C compilers.</summary>
    private string PathWithoutGcc()
    {
        var folders = new List<string>();
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!File.Exists(Path.Combine(folder, "gcc")))
            {
                folders.Add(folder);
                continue;
            }

            var links = Directory.CreateDirectory(Path.Combine(copy, $"path-{folders.Count}")).FullName;
            foreach (var program in Directory.GetFiles(folder))
            {
                var name = Path.GetFileName(program);
                if (name is not ("cc" or "c++") && !name.Contains("gcc", StringComparison.Ordinal) && !name.Contains("g++", StringComparison.Ordinal))
                {
                    File.CreateSymbolicLink(Path.Combine(links, name), program);
                }
            }

            folders.Add(links);
        }

        return string.Join(':', folders);
    }

    /// <summary>The sources as a clone has them: every file but the build output.</summary>
    private static void CopySources(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(from))
        {
            if (Path.GetFileName(folder) is not ("bin" or "obj"))
            {
                CopySources(folder, Path.Combine(to, Path.GetFileName(folder)));
            }
        }
    }
}

/// <summary>A test of the native-compiled build from source: skipped, saying what to install, where it cannot be made.</summary>
public sealed class NativeBuildFactAttribute : FactAttribute
{
    public NativeBuildFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/gcc"))
        {
            Skip = "Needs Linux and gcc to link the native build (Debian packages gcc libc6-dev zlib1g-dev); .ci/run installs them.";
        }
    }
}
