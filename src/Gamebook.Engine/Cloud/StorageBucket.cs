namespace Gamebook.Engine.Cloud;

/// <summary>
/// A bucket of objects under one base address, read-only. Made from a setting string, which one
/// of the client's kinds of storage (<see cref="StorageClientOptions.Backends"/>: by default
/// "https://…" and "http://…" bases, "file://…" URLs and plain folder paths) takes and turns into
/// the bucket's <see cref="Backend"/>. Objects are reached through <see cref="Root"/> and
/// <see cref="StorageReference.Child"/>.
/// </summary>
public sealed class StorageBucket
{
    private StorageBucket(IStorageBackend backend, StorageClient client)
    {
        Backend = backend;
        Client = client;
        Root = new StorageReference(this, []);
    }

    /// <summary>Where the objects are read from.</summary>
    public IStorageBackend Backend { get; }

    /// <summary>Whether reaching this bucket needs a network. A folder bucket does not.</summary>
    public bool NeedsNetwork => Backend.NeedsNetwork;

    /// <summary>The client that downloads from this bucket.</summary>
    public StorageClient Client { get; }

    /// <summary>The bucket itself, as a reference with no name.</summary>
    public StorageReference Root { get; }

    /// <summary>The object or folder of the given name directly under the bucket.</summary>
    /// <exception cref="ArgumentException">The name is not a plain file or folder name.</exception>
    public StorageReference Child(string name) => Root.Child(name);

    /// <summary>Makes a bucket from a setting string, downloading through <paramref name="client"/>.</summary>
    /// <exception cref="FormatException">The string is not a usable bucket address; the message says why.</exception>
    public static StorageBucket Parse(string setting, StorageClient client)
    {
        var problem = TryParse(setting, client, out var bucket);
        return bucket ?? throw new FormatException(problem);
    }

    /// <summary>Makes a bucket from a setting string; returns null and the reason when it cannot.</summary>
    public static string? TryParse(string? setting, StorageClient client, out StorageBucket? bucket)
    {
        ArgumentNullException.ThrowIfNull(client);
        bucket = null;
        var text = setting?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            return "the bucket setting is empty";
        }

        var kinds = client.Options.Backends;
        foreach (var kind in kinds)
        {
            if (kind.Create(text, client, out var backend, out var problem))
            {
                bucket = backend is null ? null : new StorageBucket(backend, client);
                return bucket is null ? problem ?? $"the bucket setting '{Shown(text)}' cannot be used" : null;
            }
        }

        var forms = kinds.SelectMany(kind => kind.Forms).ToList();
        var named = forms.Count switch
        {
            0 => "a known kind of",
            1 => $"{Article(forms[0])} {forms[0]}",
            _ => $"{Article(forms[0])} {string.Join(", ", forms[..^1])} or {forms[^1]}",
        };
        return $"the bucket URL '{Shown(text)}' is not {named} address";
    }

    /// <summary>
    /// Checks that the setting can be used, without downloading anything: null when it can, else
    /// a one-line reason (see the backend's <see cref="IStorageBackend.CheckAsync"/>).
    /// </summary>
    public Task<string?> CheckAsync(StorageReference? probe = null, CancellationToken cancellationToken = default)
    {
        if (probe is not null && probe.Bucket != this)
        {
            throw new ArgumentException("The probe belongs to another bucket.", nameof(probe));
        }

        return Backend.CheckAsync((probe ?? Root).Names, cancellationToken);
    }

    public override string ToString() => Backend.Shown;

    // The address as it may appear in a log line or on screen: without a password or a query,
    // which may hold a token.
    internal static string Shown(string url)
    {
        url = Diagnostics.LogText.HideUserInfo(url);
        var query = url.IndexOfAny(['?', '#']);
        return query < 0 ? url : url[..query] + "?…";
    }

    private static string Article(string form) => form.Length > 0 && "aeiouhAEIOUH".Contains(form[0]) ? "an" : "a";
}
