using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Storage;

namespace Gamebook.Engine.Platform;

/// <summary>Whether the data folder can hold the program's files.</summary>
public enum DataFolderState
{
    /// <summary>The folder exists (or was made) and takes new files.</summary>
    Writable,

    /// <summary>The folder exists and holds a saved game, but takes no new files: the game opens without saving.</summary>
    ReadOnly,

    /// <summary>The folder cannot be used; the problem says why.</summary>
    Unusable,
}

/// <summary>
/// The data folder is the program's alone: it is made owner-only, checked before anything is
/// written to it, held by one program at a time through an advisory lock on a file inside it,
/// and nothing is ever written through a symbolic link planted in it.
/// </summary>
public static class DataFolder
{
    /// <summary>The file a running program holds locked, so that a second one on the same folder is refused.</summary>
    public const string LockFileName = "gamebook.lock";

    /// <summary>Owner-only: read, write and enter.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Makes a folder, owner-only where the system has such permissions; an existing folder is left as it is.</summary>
    public static void Create(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(path, OwnerOnly);
        }
    }

    /// <summary>
    /// Makes the folder when it is missing and checks that files can be made in it. A folder that
    /// takes no new files but holds a saved game is <see cref="DataFolderState.ReadOnly"/>; any
    /// other failure is <see cref="DataFolderState.Unusable"/>, with a short reason in
    /// <paramref name="problem"/> ("is a file, not a folder", "cannot be written: read-only file system").
    /// </summary>
    public static DataFolderState Prepare(string path, out string? problem)
    {
        problem = null;
        path = Path.GetFullPath(path);
        if (File.Exists(path))
        {
            problem = "is a file, not a folder";
            return DataFolderState.Unusable;
        }

        for (var above = Path.GetDirectoryName(path); above is not null; above = Path.GetDirectoryName(above))
        {
            if (File.Exists(above))
            {
                problem = $"is under a file ({above}), not a folder";
                return DataFolderState.Unusable;
            }

            if (Directory.Exists(above))
            {
                break;
            }
        }

        try
        {
            Create(path);
            var probe = Path.Combine(path, $".probe-{Guid.NewGuid():N}");
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None).Dispose();
            File.Delete(probe);
            return DataFolderState.Writable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be written: " + Reason(e);
            return HoldsSavedGame(path) ? DataFolderState.ReadOnly : DataFolderState.Unusable;
        }
    }

    private static bool HoldsSavedGame(string path)
    {
        try
        {
            return Directory.Exists(path) && Directory.EnumerateFiles(path, "gameData*.dat").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Takes the folder's lock file and holds it until the returned handle is disposed (or the
    /// process ends, which the system releases on its own). Null when another program holds
    /// it, with the reason in <paramref name="problem"/>.
    /// </summary>
    public static IDisposable? TryLock(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, LockFileName);
        try
        {
            FileLinks.Refuse(path);

            // FileShare.None is an exclusive advisory lock on the open file (flock on Unix).
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException) && !FileLinks.IsRefusal(e))
        {
            problem = "another Gamebook is already running with this data folder (one program a folder); close it first";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: {Reason(e)}";
            return null;
        }
    }

    /// <summary>
    /// Removes what writes cut short by a crash or a kill left in the folder: temporary files
    /// of <see cref="AtomicFile"/>. Only safe while this program holds the folder's lock,
    /// as no other program can then be writing them.
    /// </summary>
    public static void RemoveStrayTemporaries(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var stray in Directory.EnumerateFiles(folder, "*" + AtomicFile.TemporarySuffix))
        {
            try
            {
                File.Delete(stray);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove the unfinished write '{stray}': {e.Message}");
            }
        }
    }

    /// <summary>A plain reason for a file-system error: the system's own words without the path it quotes.</summary>
    public static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException)
        {
            return "permission denied";
        }

        var message = e.Message;
        var quote = message.IndexOf(" : '", StringComparison.Ordinal);
        message = quote > 0 ? message[..quote] : message;
        return message.TrimEnd('.').ToLowerInvariant() switch
        {
            var m when m.Contains("no space left", StringComparison.Ordinal) || m.Contains("disk full", StringComparison.Ordinal) => "the disk is full",
            var m => m,
        };
    }

    /// <summary>Whether a file-system error says the disk is full.</summary>
    public static bool IsDiskFull(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            // ENOSPC (28) and EDQUOT (122) on Linux; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
            if (inner.HResult is 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027)
                || inner.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
                || inner.Message.Contains("quota exceeded", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

}
