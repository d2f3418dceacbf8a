using System.Diagnostics;
using Gamebook.Engine.Platform;

namespace Gamebook.Desktop.Tests;

/// <summary>The program on data folders it cannot use as usual: one clear line and exit 1, or a read-only game.</summary>
public sealed class DataFolderProgramTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("gamebook-dataprog-").FullName;
    private readonly List<string> mounts = [];

    [DisplayTheory]
    [InlineData("data", "is a file, not a folder")]
    [InlineData("data/inner", "is under a file")]
    public void A_data_folder_that_is_a_file_or_under_one_gives_one_line_naming_it_and_exit_1(string under, string reason)
    {
        File.WriteAllText(Path.Combine(root, "data"), "not a folder");

        RefusedWithOneLine(Path.Combine(root, under), reason);
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(root, "data")));
    }

    [RootFact]
    public void A_data_folder_on_a_read_only_mount_gives_one_line_naming_it_and_exit_1()
    {
        RefusedWithOneLine(Path.Combine(ReadOnlyMount(withSave: false), "data"), "cannot be written: read-only file system");
        RefusedWithOneLine(ReadOnlyMount(withSave: false, name: "empty"), "cannot be written: read-only file system");
    }

    [DisplayFact]
    public void A_second_program_on_the_same_data_folder_is_refused_with_one_line()
    {
        var folder = Path.Combine(root, "data");
        Assert.Equal(DataFolderState.Writable, DataFolder.Prepare(folder, out _));
        File.WriteAllText(Path.Combine(folder, "gameData0.dat.1234abcd.tmp"), "the first program's write in progress");
        using var first = DataFolder.TryLock(folder, out _);
        Assert.NotNull(first);

        var run = DesktopProgram.Run(["--data-dir", folder, "--screenshot", Path.Combine(root, "shot.png"), "--frames", "1"], withoutDisplay: false);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("already running", line);
        Assert.Contains(folder, line);
        Assert.True(File.Exists(Path.Combine(folder, "gameData0.dat.1234abcd.tmp")), "the second program removed the first one's file");
        Assert.False(File.Exists(Path.Combine(folder, "gamebook.log")));
    }

    [RootFact]
    public void A_read_only_folder_with_a_saved_game_opens_it_without_saving()
    {
        var mount = ReadOnlyMount(withSave: true);
        var shot = Path.Combine(root, "shot.png");
        var run = DesktopProgram.Run("--data-dir", mount, "--screenshot", shot, "--frames", "3");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(File.Exists(shot));
        Assert.Contains("(read-only: progress is not saved)", run.Errors);
    }

    public void Dispose()
    {
        foreach (var mount in mounts)
        {
            Run("umount", mount);
        }

        Directory.Delete(root, recursive: true);
    }

    private void RefusedWithOneLine(string folder, string reason)
    {
        var run = DesktopProgram.Run(["--data-dir", folder, "--screenshot", Path.Combine(root, "shot.png"), "--frames", "1"], withoutDisplay: false);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(folder, line);
        Assert.Contains(reason, line);
        Assert.DoesNotContain("   at ", run.Errors);
    }

    /// <summary>A small tmpfs mounted read-only, holding a save when asked.</summary>
    private string ReadOnlyMount(bool withSave, string name = "read-only")
    {
        var mount = Directory.CreateDirectory(Path.Combine(root, name)).FullName;
        Assert.True(Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mount), "mount -t tmpfs failed");
        mounts.Add(mount);
        if (withSave)
        {
            File.WriteAllBytes(Path.Combine(mount, "gameData0.dat"), [0]);
        }

        Assert.True(Run("mount", "-o", "remount,ro", mount), "remount,ro failed");
        return mount;
    }

    private static bool Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit(TimeSpan.FromSeconds(30));
        return process.ExitCode == 0;
    }
}

/// <summary>A test that mounts a file system (and opens a window): it needs root on Linux and a display, and is skipped, saying so, elsewhere.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Skip = "Mounts a small read-only tmpfs: run as root on Linux (CI does).";
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "Needs an X display: DISPLAY is not set.";
        }
    }
}
