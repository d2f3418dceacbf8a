/*
 * Runs the program as a child process and checks its exit code, standard output and standard error
 * together. The codes form a contract: 0 for success, 1 when the window cannot open, 2 for a usage
 * error. Only the display test needs a data directory, which it makes and removes itself.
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
    }

    [Fact]
    public void Version_prints_the_app_version_alone()
    {
        var run = DesktopProgram.Run("--version");

        // The version is the program's own (this test process's entry assembly is the test host).
        var informational = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(0, run.ExitCode);
        // An informational version may carry build metadata after a plus sign, as in 1.2.3+abc;
        // the program prints only the part before it.
        Assert.Equal(informational.Split('+')[0], run.Output.Trim());
        // The anchors make this fail if a name, a label or a second line is printed beside the
        // three numbers.
        Assert.Matches(@"^\d+\.\d+\.\d+$", run.Output.Trim());
    }

    [Fact]
    public void Without_a_display_the_window_fails_with_a_clear_message()
    {
        var data = Directory.CreateTempSubdirectory("gamebook-nodisplay-").FullName;
        try
        {
            var run = DesktopProgram.Run(["--data-dir", data, "--screenshot", Path.Combine(data, "shot.png")], withoutDisplay: true);

            Assert.Equal(1, run.ExitCode);
            Assert.Contains("no display (DISPLAY is not set)", run.Errors);
            // A failed run must not leave a picture behind that could be taken for a result.
            Assert.False(File.Exists(Path.Combine(data, "shot.png")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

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
        // Errors stay off standard output, so a script that reads it gets nothing instead of a
        // message.
        Assert.Equal("", run.Output);
    }
}
