using System.Runtime.InteropServices;

namespace Gamebook.Engine.Storage;

/// <summary>
/// Forces written files to the disk in groups. A finished file joins the waiting group, and the
/// group is flushed once no other file is still being written (see <see cref="Writing"/>), once
/// it holds <see cref="GroupSize"/> files, or once its first file has waited
/// <see cref="LongestWait"/>; files that finish while a flush is under way wait for the next. A
/// lone file is flushed by itself; on Linux a group of several is flushed by one call that syncs
/// their file system, so a batch of many small files costs about one flush rather than one per
/// file. Each caller's task completes once its file is on the disk (or faults with the reason it
/// could not be flushed).
/// <para>
/// Groups are kept large on purpose: syncing a file system writes out its folders' and inodes'
/// blocks, and every file created, renamed or removed in a folder under that write waits for it,
/// so flushing a few files at a time, back to back, slows every other download of the batch.
/// </para>
/// </summary>
public sealed class GroupFlush
{
    /// <summary>How many files a group gathers, while others are still being written, before it is flushed.</summary>
    public const int DefaultGroupSize = 256;

    /// <summary>How long a finished file waits at most for others to join its group.</summary>
    public static readonly TimeSpan DefaultLongestWait = TimeSpan.FromMilliseconds(100);

    private readonly Lock gate = new();
    private readonly TimeProvider time;
    private List<(string Path, TaskCompletionSource Done)> pending = [];
    private long firstPendingAt;
    private int writing;
    private bool flushing;
    private ITimer? timer;

    /// <param name="groupSize">How many files a group gathers before it is flushed while others are still being written; at least 1.</param>
    /// <param name="longestWait">How long a finished file waits at most for company; <see cref="DefaultLongestWait"/> when null.</param>
    /// <param name="time">The clock the wait is measured on; the system's when null.</param>
    public GroupFlush(int groupSize = DefaultGroupSize, TimeSpan? longestWait = null, TimeProvider? time = null)
    {
        GroupSize = Math.Max(1, groupSize);
        LongestWait = longestWait ?? DefaultLongestWait;
        this.time = time ?? TimeProvider.System;
    }

    public int GroupSize { get; }

    public TimeSpan LongestWait { get; }

    /// <summary>Flushes done so far, each covering one or more files (for tests and benchmarks).</summary>
    public int Flushes { get; private set; }

    /// <summary>
    /// Counts a file as being written until the returned scope is disposed: while any is, a
    /// finished file waits (within the size and the wait above) for it to join the group. Join
    /// with <see cref="FlushAsync"/> before disposing the scope, so the group does not leave
    /// without the file.
    /// </summary>
    public IDisposable Writing()
    {
        lock (gate)
        {
            writing++;
        }

        return new WritingScope(this);
    }

    /// <summary>Waits until the closed file at <paramref name="path"/> has been forced to the disk.</summary>
    public Task FlushAsync(string path)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (pending.Count == 0)
            {
                firstPendingAt = time.GetTimestamp();
            }

            pending.Add((path, done));
            StartIfDue();
        }

        return done.Task;
    }

    private void EndWriting()
    {
        lock (gate)
        {
            writing--;
            StartIfDue();
        }
    }

    private bool IsDue() =>
        pending.Count > 0 && (writing == 0 || pending.Count >= GroupSize || time.GetElapsedTime(firstPendingAt) >= LongestWait);

    // Called under the gate: starts a flush when the waiting group is due, else makes sure the
    // group's longest wait will start one.
    private void StartIfDue()
    {
        if (flushing || pending.Count == 0)
        {
            return;
        }

        if (IsDue())
        {
            flushing = true;
            _ = Task.Run(Drain);
            return;
        }

        var left = LongestWait - time.GetElapsedTime(firstPendingAt);
        timer ??= time.CreateTimer(_ => { lock (gate) { StartIfDue(); } }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        timer.Change(left > TimeSpan.Zero ? left : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
    }

    private void Drain()
    {
        while (true)
        {
            List<(string Path, TaskCompletionSource Done)> group;
            lock (gate)
            {
                if (!IsDue())
                {
                    flushing = false;
                    StartIfDue();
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

    private sealed class WritingScope(GroupFlush owner) : IDisposable
    {
        private int ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref ended, 1) == 0)
            {
                owner.EndWriting();
            }
        }
    }
}
