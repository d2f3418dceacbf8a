namespace Gamebook.Engine.Cloud;

/// <summary>
/// One kind of place a bucket's objects are read from (a web server, a local folder). A backend
/// only opens objects and answers for its own address; the <see cref="StorageClient"/> does the
/// rest the same way for every kind: the temporary file, the size cap and expected size, the
/// SHA-256, the stall time-out and overall deadline, the flush and the move into place. A new
/// kind of storage is a class implementing this, and a <see cref="StorageBackendKind"/> in
/// <see cref="StorageClientOptions.Backends"/> that recognises its settings.
/// </summary>
public interface IStorageBackend
{
    /// <summary>Whether reaching this storage needs a network. A local folder does not.</summary>
    bool NeedsNetwork { get; }

    /// <summary>
    /// Opens the object named by <paramref name="path"/> (validated plain names, from the bucket
    /// down) for reading, or says in a few plain words why it cannot ("not found", "HTTP 503").
    /// An exception thrown here or while the object is read is passed to <see cref="Describe"/>.
    /// </summary>
    /// <param name="expectedSize">The size the catalogue gives, when known: a backend may refuse a different one early.</param>
    /// <param name="cancellationToken">Cancelled when the caller gives up, the storage stalls or the deadline passes.</param>
    Task<StorageOpening> OpenAsync(IReadOnlyList<string> path, long? expectedSize, CancellationToken cancellationToken);

    /// <summary>
    /// Checks that the storage can be used, downloading nothing: null when it can, else a
    /// one-line reason. <paramref name="probe"/> is an object to ask about (empty: the base).
    /// </summary>
    Task<string?> CheckAsync(IReadOnlyList<string> probe, CancellationToken cancellationToken);

    /// <summary>A short, plain reason for an exception met while opening or reading an object.</summary>
    /// <param name="lengthKnown">Whether the object's length was known when it was thrown.</param>
    string Describe(Exception failure, bool lengthKnown);

    /// <summary>The storage's address as it may be shown and logged: with no password or token.</summary>
    string Shown { get; }

    /// <summary>Where the object of <paramref name="path"/> is, as it may be shown and logged.</summary>
    string ShownPath(IReadOnlyList<string> path);
}

/// <summary>
/// An object opened for reading: its bytes, their length when the storage tells it, and what to
/// close with it (a web response). Disposing it closes the stream and that.
/// </summary>
public sealed class StorageObject(Stream body, long? length, IDisposable? owner = null) : IAsyncDisposable
{
    public Stream Body { get; } = body;

    /// <summary>The object's length, when the storage tells it before the body is read.</summary>
    public long? Length { get; } = length;

    public async ValueTask DisposeAsync()
    {
        await Body.DisposeAsync().ConfigureAwait(false);
        owner?.Dispose();
    }
}

/// <summary>What opening an object came to: the object, or the plain reason it cannot be read.</summary>
public readonly record struct StorageOpening(StorageObject? Object, string? Failure)
{
    public static StorageOpening Opened(StorageObject opened) => new(opened, null);

    public static StorageOpening Refused(string reason) => new(null, reason);
}

/// <summary>
/// A kind of storage a bucket setting may name: the address forms it takes (shown when a setting
/// names none of the known kinds) and how it makes its backend from a setting.
/// </summary>
/// <param name="Forms">The address forms, as a player would write them ("https://", "file://").</param>
/// <param name="Create">
/// Given a trimmed, non-empty setting: false when the setting is not of this kind; true when it
/// is, with the backend or, when the setting is of this kind but unusable, the reason.
/// </param>
public sealed record StorageBackendKind(IReadOnlyList<string> Forms, StorageBackendKind.Factory Create)
{
    public delegate bool Factory(string setting, StorageClient client, out IStorageBackend? backend, out string? problem);
}
