using System.Diagnostics;

namespace Gamebook.Testing;

/// <summary>A small tmpfs mounted for a test (a full disk, a read-only folder); root on Linux only, see <see cref="RootFactAttribute"/>.</summary>
public sealed class Tmpfs : IDisposable
{
    private bool mounted;

    /// <summary>Mounts a tmpfs of <paramref name="size"/> ("256k", "1m") at <paramref name="folder"/>, making the folder.</summary>
    public Tmpfs(string folder, string size)
    {
        Folder = Directory.CreateDirectory(folder).FullName;
        mounted = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", Folder);
        Assert.True(mounted, "mount -t tmpfs failed");
    }

    public string Folder { get; }

    /// <summary>Makes the mount read-only from now on.</summary>
    public void MakeReadOnly() => Assert.True(Run("mount", "-o", "remount,ro", Folder), "remount,ro failed");

    /// <summary>Writes to a file in the mount until the disk is full.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        if (mounted)
        {
            mounted = !Run("umount", Folder);
        }
    }

    private static bool Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}

/// <summary>A test that mounts a file system: it needs root on Linux (and a display when it opens a window), and is skipped, saying so, elsewhere.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute(bool needsDisplay = false)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Skip = "Mounts a small tmpfs: run as root on Linux (CI does).";
        }
        else if (needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "Needs an X display: DISPLAY is not set.";
        }
    }
}
