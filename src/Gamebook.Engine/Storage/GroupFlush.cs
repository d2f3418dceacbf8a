using System.Runtime.InteropServices;

namespace Gamebook.Engine.Storage;

/// <summary>
/// Forces written files to the disk in groups: files that finish while a flush is under way wait
/// for the next one, which then covers them all. A lone file is flushed by itself; on Linux a
/// group of several is flushed by one call that syncs their file system, so a batch of many
/// small files costs about one flush rather than one per file. Each caller's task completes once
/// its file is on the disk (or faults with the reason it could not be flushed).
/// </summary>
public sealed class GroupFlush
{
    private readonly Lock gate = new();
    private List<(string Path, TaskCompletionSource Done)> pending = [];
    private bool flushing;

    /// <summary>Flushes done so far, each covering one or more files (for tests and benchmarks).</summary>
    public int Flushes { get; private set; }

    /// <summary>Waits until the closed file at <paramref name="path"/> has been forced to the disk.</summary>
    public Task FlushAsync(string path)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            pending.Add((path, done));
            if (flushing)
            {
                return done.Task;
            }

            flushing = true;
        }

        _ = Task.Run(Drain);
        return done.Task;
    }

    private void Drain()
    {
        while (true)
        {
            List<(string Path, TaskCompletionSource Done)> group;
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    flushing = false;
                    return;
                }

                (group, pending) = (pending, []);
            }

            // Whatever goes wrong, every waiter hears of it: none is left waiting.
            try
            {
                Flush(group);
                Flushes++;
                foreach (var (_, done) in group)
                {
                    done.SetResult();
                }
            }
            catch (Exception e)
            {
                foreach (var (_, done) in group)
                {
                    done.SetException(e);
                }
            }
        }
    }

    private static void Flush(List<(string Path, TaskCompletionSource Done)> group)
    {
        if (group.Count > 1 && OperatingSystem.IsLinux())
        {
            using var handle = File.OpenHandle(group[0].Path, FileMode.Open, FileAccess.Read);
            if (SyncFileSystem(handle) == 0)
            {
                return;
            }
        }

        foreach (var (path, _) in group)
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            file.Flush(flushToDisk: true);
        }
    }

    [DllImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static extern int SyncFileSystem(Microsoft.Win32.SafeHandles.SafeFileHandle handle);
}
