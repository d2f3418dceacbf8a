/*
 * Runs the program as a separate process and checks its exit code, standard output and standard
 * error. Success is 0, a usage error is 2, and a well-formed setting that points to something
 * unusable is 1. Tests go through DesktopProgram.Run, except the one that must kill the program
 * midway and so starts dotnet itself. The WrongSettings rows are templates: the theory that reads
 * them puts its own fresh folder in place of {dir}.
 */
using System.Reflection;

namespace Gamebook.Desktop.Tests;

/// <summary>The built program, run as a process: what it prints and how it ends.</summary>
public sealed class ProgramTests
{
    [Fact]
    public void Help_lists_the_options_and_exits_cleanly()
    {
        var run = DesktopProgram.Run("--help");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--data-dir", run.Output);
        Assert.Contains("GAMEBOOK_WINDOW", run.Output);
        Assert.Contains("gamebook.log", run.Output);
        // The pattern wants a line indented by two spaces with text after the command's name, so a
        // command listed without a description fails.
        Assert.Matches(@"\n  check +\S", run.Output);
        Assert.Matches(@"\n  playtest +\S", run.Output);
    }

    [Fact]
    public void Version_prints_the_app_version_alone()
    {
        var run = DesktopProgram.Run("--version");

        // The version is the program's own (this test process's entry assembly is the test host).
        var informational = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(0, run.ExitCode);
        // An informational version can carry build metadata after a plus sign: 1.2.3+abc is cut to
        // 1.2.3. The pattern below then allows three numbers and nothing else.
        Assert.Equal(informational.Split('+')[0], run.Output.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+$", run.Output.Trim());
    }

    /// <summary>A wrong setting: the arguments and variables ({dir} is a fresh folder), the exit code and the one line expected.</summary>
    public static TheoryData<string, string, int, string> WrongSettings => new()
    {
        { "--screenshot {dir}/shot.png", "DISPLAY=:987", 1, "gamebook: DISPLAY=:987: the X display does not answer" },
        { "--screenshot {dir}/shot.png", "DISPLAY=", 1, "gamebook: no display (DISPLAY is not set)" },
        { "--content {dir}/none", "", 1, "gamebook: --content {dir}/none: no such folder" },
        { "--content {dir}/empty", "", 1, "gamebook: --content {dir}/empty: holds no book (no Text/EN/VOR.json in it)" },
        { "", "GAMEBOOK_CONTENT={dir}/none", 1, "gamebook: GAMEBOOK_CONTENT {dir}/none: no such folder" },
        { "--fonts {dir}/none", "", 1, "gamebook: --fonts {dir}/none: no such folder" },
        { "", "GAMEBOOK_OFFLINE=maybe", 2, "gamebook: GAMEBOOK_OFFLINE: 'maybe' is neither a yes" },
        { "playtest --download-all", "", 2, "gamebook playtest: --download-all needs --data-dir DIR" },
        { "playtest --content {dir}/empty", "", 1, "gamebook playtest: --content {dir}/empty: holds no book" },
    };

    [Theory]
    [MemberData(nameof(WrongSettings))]
    public void A_wrong_setting_gives_one_line_naming_it_and_touches_no_data_folder(string args, string variables, int code, string line)
    {
        var dir = Directory.CreateTempSubdirectory("gamebook-setting-").FullName;
        try
        {
            // The folder "empty" is made so that its rows get past the check for a missing folder
            // and reach the one for a book. The folder "none" is never made.
            Directory.CreateDirectory(Path.Combine(dir, "empty"));
            var data = Path.Combine(dir, "data");
            // Also applied to the expected line, since the messages repeat the path. Filling comes
            // before the split at spaces, so the temporary path must not contain one.
            string Fill(string text) => text.Replace("{dir}", dir, StringComparison.Ordinal);
            var arguments = Fill(args).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Splitting at the first equals sign turns "DISPLAY=" into the name DISPLAY with an
            // empty value, and an empty text into no variables at all.
            var environment = Fill(variables).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
            // Names a folder that does not exist yet, so finding it after the run proves that the
            // program made it before refusing the setting.
            environment["GAMEBOOK_DATA_DIR"] = data;

            var run = DesktopProgram.Run(arguments, withoutDisplay: false, environment: environment);

            Assert.Equal(code, run.ExitCode);
            var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, $"not one line on standard error:\n{run.Errors}");
            // Only the start is compared, so a row may stop partway through a message, as the one
            // for GAMEBOOK_OFFLINE does.
            Assert.StartsWith(Fill(line), lines[0]);
            Assert.DoesNotContain("Exception", run.Errors, StringComparison.Ordinal);
            Assert.Equal("", run.Output);
            Assert.False(Directory.Exists(data), "the data folder was made");
            Assert.False(File.Exists(Path.Combine(dir, "shot.png")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_program_killed_by_a_test_leaves_no_diagnostics_files_in_the_temporary_folder()
    {
        // The test settings turn the runtime's diagnostics pipes off for every process a test starts.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // The large number of moves keeps the program busy, so that it is still running when it is
        // killed.
        foreach (var arg in new[] { DesktopProgram.ProgramPath, "playtest", "--moves", "100000", "--seed", "1" })
        {
            start.ArgumentList.Add(arg);
        }

        // Taken before the start, so the program's own files cannot be older. The filter below
        // allows one second more: for a start at 10:00:05, a file stamped 10:00:04.5 still counts.
        var started = DateTime.UtcNow;
        using var program = System.Diagnostics.Process.Start(start)!;
        // ReadLine waits for the first output, so the runtime is up and would have made its
        // diagnostics files by now. If the program ended without printing, the line is null and
        // the assertion fails.
        Assert.StartsWith("playtest:", program.StandardOutput.ReadLine());
        // A killed process gets no chance to delete its files, so any it made would still be
        // there. Kill does not wait for the end; WaitForExit does.
        program.Kill(entireProcessTree: true);
        program.WaitForExit();

        // Only files made since the program started: an earlier process with the same id may have left some.
        var left = Directory.GetFiles(Path.GetTempPath(), $"clr-debug-pipe-{program.Id}-*")
            .Concat(Directory.GetFiles(Path.GetTempPath(), $"dotnet-diagnostic-{program.Id}-*"))
            .Where(file => File.GetLastWriteTimeUtc(file) >= started.AddSeconds(-1));
        Assert.Empty(left);
    }

    /// <summary>
    /// The rows cover an option, a command and a value the program does not know, the last in the
    /// joined --name=value form.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option", "unknown option '--no-such-option'")]
    [InlineData("frobnicate", "unknown command 'frobnicate'")]
    [InlineData("--window=tiny", "'tiny' is not a window size")]
    public void Usage_errors_exit_with_2_and_a_message_on_standard_error(string arg, string message)
    {
        var run = DesktopProgram.Run(arg);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
        Assert.Contains("--help", run.Errors);
        // The message goes to standard error alone, so a script reading the program's output
        // receives nothing from a failed call.
        Assert.Equal("", run.Output);
    }
}
