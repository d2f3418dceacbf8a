using Gamebook.Engine.Platform;

namespace Gamebook.Engine.Cloud;

/// <summary>How a bucket's objects are reached.</summary>
public enum StorageKind
{
    /// <summary>An http:// or https:// base: an object store's public endpoint, a CDN or any web server.</summary>
    Http,

    /// <summary>A local folder, given as a file:// URL or a plain path.</summary>
    File,
}

/// <summary>
/// A bucket of objects under one base address, read-only. Made from a setting string:
/// "https://…" and "http://…" bases (with or without a trailing slash; a query on the base, such
/// as a shared-access token, is kept on every object URL), "file://…" URLs and plain folder
/// paths. Objects are reached through <see cref="Root"/> and <see cref="StorageReference.Child"/>.
/// </summary>
public sealed class StorageBucket
{
    private StorageBucket(StorageKind kind, Uri? baseUri, string? folder, StorageClient client)
    {
        Kind = kind;
        BaseUri = baseUri;
        Folder = folder;
        Client = client;
        Root = new StorageReference(this, []);
    }

    public StorageKind Kind { get; }

    /// <summary>The base URL of an http(s) bucket, always ending in '/'; null for a folder bucket.</summary>
    public Uri? BaseUri { get; }

    /// <summary>The full path of a folder bucket; null for an http(s) bucket.</summary>
    public string? Folder { get; }

    /// <summary>Whether reaching this bucket needs a network. A folder bucket does not.</summary>
    public bool NeedsNetwork => Kind == StorageKind.Http;

    /// <summary>The client that downloads from this bucket.</summary>
    public StorageClient Client { get; }

    /// <summary>The bucket itself, as a reference with no name.</summary>
    public StorageReference Root { get; }

    /// <summary>The object or folder of the given name directly under the bucket.</summary>
    /// <exception cref="ArgumentException">The name is not a plain file or folder name.</exception>
    public StorageReference Child(string name) => Root.Child(name);

    /// <summary>Makes a bucket from a setting string.</summary>
    /// <exception cref="FormatException">The string is not a usable bucket address; the message says why.</exception>
    public static StorageBucket Parse(string setting, StorageClient? client = null)
    {
        var problem = TryParse(setting, client, out var bucket);
        return bucket ?? throw new FormatException(problem);
    }

    /// <summary>Makes a bucket from a setting string; returns null and the reason when it cannot.</summary>
    public static string? TryParse(string? setting, StorageClient? client, out StorageBucket? bucket)
    {
        bucket = null;
        client ??= StorageClient.Shared;
        var text = setting?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            return "the bucket setting is empty";
        }

        var schemeEnd = text.IndexOf("://", StringComparison.Ordinal);
        var looksLikeUrl = (schemeEnd > 1 && text[..schemeEnd].All(char.IsAsciiLetter))
            || text.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
        if (!looksLikeUrl)
        {
            // A plain folder path, relative to the working folder.
            bucket = new StorageBucket(StorageKind.File, null, Path.GetFullPath(text), client);
            return null;
        }

        // "file:/path" is a common spelling that the URL parser does not take.
        if (text.StartsWith("file:/", StringComparison.OrdinalIgnoreCase) && !text.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            text = "file://" + text[5..];
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            return $"the bucket URL '{Shown(text)}' is not a valid URL";
        }

        if (uri.Scheme == Uri.UriSchemeFile)
        {
            if (!string.IsNullOrEmpty(uri.Host) && !uri.IsLoopback)
            {
                return $"the bucket URL '{Shown(text)}' names a folder on another machine";
            }

            bucket = new StorageBucket(StorageKind.File, null, Path.GetFullPath(uri.LocalPath), client);
            return null;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return $"the bucket URL '{Shown(text)}' is not an http://, https:// or file:// address";
        }

        if (string.IsNullOrEmpty(uri.Host))
        {
            return $"the bucket URL '{Shown(text)}' has no host";
        }

        var builder = new UriBuilder(uri) { Fragment = string.Empty };
        if (!builder.Path.EndsWith('/'))
        {
            builder.Path += "/";
        }

        bucket = new StorageBucket(StorageKind.Http, builder.Uri, null, client);
        return null;
    }

    /// <summary>
    /// Checks that the setting can be used, without downloading anything: null when it can, else
    /// a one-line reason. A folder bucket's folder must exist. An http(s) bucket is asked for the
    /// headers of <paramref name="probe"/> (or of its base), and any answer at all will do, even
    /// 403 or 404 (public buckets often refuse listing); only a failure to connect is a problem.
    /// When the network is not reachable the probe is skipped for hosts other than this machine,
    /// since being offline says nothing about the setting.
    /// </summary>
    public async Task<string?> CheckAsync(StorageReference? probe = null, CancellationToken cancellationToken = default)
    {
        if (probe is not null && probe.Bucket != this)
        {
            throw new ArgumentException("The probe belongs to another bucket.", nameof(probe));
        }

        if (Kind == StorageKind.File)
        {
            return Directory.Exists(Folder) ? null : $"the bucket folder {Folder} does not exist";
        }

        if (Reachability.ForceOffline || (!BaseUri!.IsLoopback && !Reachability.IsNetworkReachable))
        {
            return null;
        }

        return await Client.ProbeAsync((probe ?? Root).Uri!, cancellationToken).ConfigureAwait(false);
    }

    public override string ToString() => Kind == StorageKind.File ? Folder! : Shown(BaseUri!.ToString());

    // The address as it may appear in a log line or on screen: without a password or a query,
    // which may hold a token.
    internal static string Shown(string url)
    {
        url = Diagnostics.LogText.HideUserInfo(url);
        var query = url.IndexOfAny(['?', '#']);
        return query < 0 ? url : url[..query] + "?…";
    }
}
