/*
 * Starts the built program as a child process on data folders prepared under a temporary root,
 * then checks its exit code, its error stream and what is left on disk. RefusedWithOneLine holds
 * the checks for a plain refusal, while tests that need another user, a held lock or a successful
 * start run the program themselves. ReadOnlyMount records each mount it makes, so that Dispose can
 * release it before the root is deleted.
 */
using Gamebook.Engine.Platform;
using Gamebook.Testing;

namespace Gamebook.Desktop.Tests;

/// <summary>The program on data folders it cannot use as usual: one clear line and exit 1, or a read-only game.</summary>
public sealed class DataFolderProgramTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share a root or a list of
    /// mounts.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("gamebook-dataprog-").FullName;
    private readonly List<Tmpfs> mounts = [];

    [DisplayTheory]
    [InlineData("data", "is a file, not a folder")]
    [InlineData("data/inner", "is under a file")]
    public void A_data_folder_that_is_a_file_or_under_one_gives_one_line_naming_it_and_exit_1(string under, string reason)
    {
        // One file serves both cases: "data" is the file itself, and "data/inner" has it as its
        // parent. The last check shows that the refusal left it untouched.
        File.WriteAllText(Path.Combine(root, "data"), "not a folder");

        RefusedWithOneLine(Path.Combine(root, under), reason);
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(root, "data")));
    }

    [RootFact(needsDisplay: true)]
    public void A_data_folder_on_a_read_only_mount_gives_one_line_naming_it_and_exit_1()
    {
        // The first folder does not exist and would have to be created on the mount; the second is
        // the empty mount itself. Neither holds a save, which is what sets them apart from the
        // read-only folder that does open.
        RefusedWithOneLine(Path.Combine(ReadOnlyMount(withSave: false), "data"), "cannot be written: read-only file system");
        RefusedWithOneLine(ReadOnlyMount(withSave: false, name: "empty"), "cannot be written: read-only file system");
    }

    [RootFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_data_folder_of_another_user_gives_one_line_naming_it_and_exit_1()
    {
        // The folder is root's and the program runs as nobody (the playtest needs no display).
        File.SetUnixFileMode(root, DataFolder.OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // A temporary root is open to its owner only, so without the added read and execute bits
        // the other user could not even reach this folder.
        var folder = Directory.CreateDirectory(Path.Combine(root, "theirs")).FullName;
        // The prefix goes before "dotnet" on the command line. Both home variables are moved to
        // /tmp because root's home is not writable for user 65534.
        string[] asNobody = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=/tmp", "DOTNET_CLI_HOME=/tmp"];

        var run = DesktopProgram.Run(["playtest", "--moves", "1", "--data-dir", folder], withoutDisplay: true, asNobody);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"gamebook playtest: the data folder {folder} cannot be written: permission denied", line);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [DisplayFact]
    public void A_second_program_on_the_same_data_folder_is_refused_with_one_line()
    {
        var folder = Path.Combine(root, "data");
        Assert.Equal(DataFolderState.Writable, DataFolder.Prepare(folder, out _));
        File.WriteAllText(Path.Combine(folder, "gameData0.dat.1234abcd.tmp"), "the first program's write in progress");
        // The lock is held until the test ends, so the child process finds it taken.
        using var first = DataFolder.TryLock(folder, out _);
        Assert.NotNull(first);

        var run = DesktopProgram.Run(["--data-dir", folder, "--screenshot", Path.Combine(root, "shot.png"), "--frames", "1"], withoutDisplay: false);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("already running", line);
        Assert.Contains(folder, line);
        Assert.True(File.Exists(Path.Combine(folder, "gameData0.dat.1234abcd.tmp")), "the second program removed the first one's file");
        // The refusal has to come before the log is opened, or the second program would write into
        // a folder that the first one is using.
        Assert.False(File.Exists(Path.Combine(folder, "gamebook.log")));
    }

    [RootFact(needsDisplay: true)]
    public void A_read_only_folder_with_a_saved_game_opens_it_without_saving()
    {
        var mount = ReadOnlyMount(withSave: true);
        // The picture goes outside the mount, which takes no writes.
        var shot = Path.Combine(root, "shot.png");
        var run = DesktopProgram.Run("--data-dir", mount, "--screenshot", shot, "--frames", "3");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(File.Exists(shot));
        Assert.Contains("(read-only: progress is not saved)", run.Errors);
    }

    public void Dispose()
    {
        // The mounts go first, since a recursive delete would fail on a read-only file system
        // still mounted under the root.
        foreach (var mount in mounts)
        {
            mount.Dispose();
        }

        Directory.Delete(root, recursive: true);
    }

    private void RefusedWithOneLine(string folder, string reason)
    {
        // A screenshot run ends by itself, so a folder wrongly accepted shows up as a wrong exit
        // code and not as a window that stays open.
        var run = DesktopProgram.Run(["--data-dir", folder, "--screenshot", Path.Combine(root, "shot.png"), "--frames", "1"], withoutDisplay: false);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(folder, line);
        Assert.Contains(reason, line);
        // .NET begins the lines of a stack trace this way, so none may reach the user.
        Assert.DoesNotContain("   at ", run.Errors);
    }

    /// <summary>A small tmpfs mounted read-only, holding a save when asked.</summary>
    private string ReadOnlyMount(bool withSave, string name = "read-only")
    {
        var mount = new Tmpfs(Path.Combine(root, name), "1m");
        // Recorded before the steps below, so that Dispose releases the mount even if one of them
        // throws.
        mounts.Add(mount);
        if (withSave)
        {
            // This has to happen before MakeReadOnly, after which the mount refuses the write.
            File.WriteAllBytes(Path.Combine(mount.Folder, "gameData0.dat"), [0]);
        }

        mount.MakeReadOnly();
        return mount.Folder;
    }
}
