/*
 * Serves objects straight from a directory on disk. TryCreate decides whether a setting belongs to
 * this kind and resolves it to a full path, which is the only state an instance holds. OpenAsync
 * and CheckAsync then look at the disk afresh on each call, work synchronously and return
 * completed tasks. A missing or unreadable file comes back as a refusal with a reason, not as an
 * exception.
 */
namespace Gamebook.Engine.Cloud;

/// <summary>
/// Objects in a local folder, named by a file:// URL ("file:/path" is taken too) or a plain
/// path, relative to the working folder. A file:// URL naming another machine is refused.
/// </summary>
public sealed class FolderStorage : IStorageBackend
{
    private FolderStorage(string folder) => Folder = folder;

    /// <summary>The folder kind of storage, for <see cref="StorageClientOptions.Backends"/>.</summary>
    public static StorageBackendKind Kind { get; } = new(["file://"], TryCreate);

    /// <summary>The folder's full path.</summary>
    public string Folder { get; }

    public bool NeedsNetwork => false;

    public string Shown => Folder;

    public string ShownPath(IReadOnlyList<string> path) => PathOf(path);

    /// <summary>The file of an object.</summary>
    public string PathOf(IReadOnlyList<string> path) => Path.Combine([Folder, .. path]);

    public Task<StorageOpening> OpenAsync(IReadOnlyList<string> path, long? expectedSize, CancellationToken cancellationToken)
    {
        var source = PathOf(path);
        if (!File.Exists(source))
        {
            return Task.FromResult(StorageOpening.Refused("not found"));
        }

        try
        {
            // On success the stream stays open and passes to the StorageObject; its length is the
            // file's own, not expectedSize.
            var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, useAsync: false);
            return Task.FromResult(StorageOpening.Opened(new StorageObject(input, input.Length)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file can vanish between the check above and the open, so that case gets the same
            // "not found".
            return Task.FromResult(StorageOpening.Refused(e is FileNotFoundException or DirectoryNotFoundException ? "not found" : "cannot read: " + e.Message));
        }
    }

    public Task<string?> CheckAsync(IReadOnlyList<string> probe, CancellationToken cancellationToken) =>
        Task.FromResult(Directory.Exists(Folder) ? null : $"the bucket folder {Folder} does not exist");

    public string Describe(Exception failure, bool lengthKnown) =>
        failure is IOException or UnauthorizedAccessException ? "cannot read: " + failure.Message : failure.Message;

    /// <summary>
    /// False means the setting is not for this kind; true means it is claimed, with either backend
    /// or problem set.
    /// </summary>
    private static bool TryCreate(string setting, StorageClient client, out IStorageBackend? backend, out string? problem)
    {
        backend = null;
        problem = null;
        var schemeEnd = setting.IndexOf("://", StringComparison.Ordinal);
        var looksLikeUrl = (schemeEnd > 1 && setting[..schemeEnd].All(char.IsAsciiLetter))
            || setting.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
        if (!looksLikeUrl)
        {
            backend = new FolderStorage(Path.GetFullPath(setting));
            return true;
        }

        if (!setting.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        // "file:/path" is a common spelling that the URL parser does not take.
        var text = setting.StartsWith("file:/", StringComparison.OrdinalIgnoreCase) && !setting.StartsWith("file://", StringComparison.OrdinalIgnoreCase)
            ? "file://" + setting[5..]
            : setting;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeFile)
        {
            problem = $"the bucket URL '{StorageBucket.Shown(setting)}' is not a valid URL";
            return true;
        }

        if (!string.IsNullOrEmpty(uri.Host) && !uri.IsLoopback)
        {
            problem = $"the bucket URL '{StorageBucket.Shown(setting)}' names a folder on another machine";
            return true;
        }

        // LocalPath undoes URL escapes, so "%20" becomes a space.
        backend = new FolderStorage(Path.GetFullPath(uri.LocalPath));
        return true;
    }
}
