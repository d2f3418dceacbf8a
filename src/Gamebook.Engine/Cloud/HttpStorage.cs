using System.Net;
using System.Net.Sockets;
using Gamebook.Engine.Platform;

namespace Gamebook.Engine.Cloud;

/// <summary>
/// Objects under an http:// or https:// base: an object store's public endpoint, a CDN or any
/// web server. The base is kept with a trailing slash; a query on it (a shared-access token) is
/// kept on every object URL. A response is read only when it is a 200 (after redirects within
/// http and https only, never from https down to http), not an encoded body and not an HTML page.
/// Every bucket of one client shares that client's pool of connections.
/// </summary>
public sealed class HttpStorage : IStorageBackend
{
    private const int MaxRedirects = 5;

    private readonly StorageClientOptions options;
    private readonly HttpClient http;

    private HttpStorage(Uri baseUri, StorageClient client)
    {
        BaseUri = baseUri;
        options = client.Options;
        http = client.SharedBy(MakeHttpClient).Http;
    }

    /// <summary>The web kind of storage, for <see cref="StorageClientOptions.Backends"/>.</summary>
    public static StorageBackendKind Kind { get; } = new(["http://", "https://"], TryCreate);

    /// <summary>The base URL, always ending in '/'.</summary>
    public Uri BaseUri { get; }

    public bool NeedsNetwork => true;

    public string Shown => StorageBucket.Shown(BaseUri.ToString());

    public string ShownPath(IReadOnlyList<string> path) => StorageBucket.Shown(UriOf(path).ToString());

    /// <summary>The URL of an object: the base's path, then each name escaped, with the base's query kept.</summary>
    public Uri UriOf(IReadOnlyList<string> path)
    {
        var builder = new UriBuilder(BaseUri);
        builder.Path += string.Join('/', path.Select(Uri.EscapeDataString));
        return builder.Uri;
    }

    public async Task<StorageOpening> OpenAsync(IReadOnlyList<string> path, long? expectedSize, CancellationToken cancellationToken)
    {
        var (response, redirectRefusal) = await GetFollowingRedirectsAsync(UriOf(path), cancellationToken).ConfigureAwait(false);
        var refused = redirectRefusal ?? CheckHeaders(response);
        if (refused is not null)
        {
            response.Dispose();
            return StorageOpening.Refused(refused);
        }

        try
        {
            var body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            return StorageOpening.Opened(new StorageObject(body, response.Content.Headers.ContentLength, response));
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Asks for the headers of the probe (or of the base), and any answer at all will do, even 403
    /// or 404 (public buckets often refuse listing); only a failure to connect is a problem. When
    /// the network is not reachable the probe is skipped for hosts other than this machine, since
    /// being offline says nothing about the setting.
    /// </summary>
    public async Task<string?> CheckAsync(IReadOnlyList<string> probe, CancellationToken cancellationToken)
    {
        if (Reachability.ForceOffline || (!BaseUri.IsLoopback && !Reachability.IsNetworkReachable))
        {
            return null;
        }

        var uri = UriOf(probe);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        stall.CancelAfter(options.StallTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, uri);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            return null;
        }
        catch (Exception e) when (!cancellationToken.IsCancellationRequested)
        {
            var reason = e is OperationCanceledException && stall.IsCancellationRequested
                ? $"stalled for {options.StallTimeout.TotalSeconds:0.###} s"
                : Describe(e, lengthKnown: false);
            return $"cannot reach the bucket at {StorageBucket.Shown(uri.GetLeftPart(UriPartial.Authority))}: {reason}";
        }
    }

    public string Describe(Exception failure, bool lengthKnown)
    {
        for (var inner = failure; inner is not null; inner = inner.InnerException)
        {
            if (inner is TimeoutException)
            {
                return $"no connection within {options.ConnectTimeout.TotalSeconds:0.###} s";
            }

            if (inner is SocketException socket)
            {
                return socket.SocketErrorCode switch
                {
                    SocketError.ConnectionReset => "connection reset",
                    SocketError.ConnectionRefused => "connection refused",
                    SocketError.HostNotFound or SocketError.NoData => "unknown host",
                    SocketError.TimedOut => "connection timed out",
                    SocketError.NetworkUnreachable or SocketError.HostUnreachable => "network unreachable",
                    _ => "network error: " + socket.SocketErrorCode,
                };
            }
        }

        return failure switch
        {
            HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } => lengthKnown ? "body shorter than its length" : "body cut off",
            HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "unknown host",
            HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "secure connection failed",
            HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => "connection closed before a response",
            HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse } => "invalid response",
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "cannot connect",
            HttpIOException { HttpRequestError: HttpRequestError.InvalidResponse } => "invalid response",
            _ => failure.Message,
        };
    }

    private static bool TryCreate(string setting, StorageClient client, out IStorageBackend? backend, out string? problem)
    {
        backend = null;
        problem = null;
        if (!setting.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !setting.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (!Uri.TryCreate(setting, UriKind.Absolute, out var uri))
        {
            problem = $"the bucket URL '{StorageBucket.Shown(setting)}' is not a valid URL";
            return true;
        }

        if (string.IsNullOrEmpty(uri.Host))
        {
            problem = $"the bucket URL '{StorageBucket.Shown(setting)}' has no host";
            return true;
        }

        var builder = new UriBuilder(uri) { Fragment = string.Empty };
        if (!builder.Path.EndsWith('/'))
        {
            builder.Path += "/";
        }

        backend = new HttpStorage(builder.Uri, client);
        return true;
    }

    // Follows up to MaxRedirects redirects to http and https addresses, never from https down
    // to http. A redirect that may not be followed comes back as the response, with the reason.
    private async Task<(HttpResponseMessage Response, string? Refusal)> GetFollowingRedirectsAsync(Uri uri, CancellationToken cancellationToken)
    {
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            if (response.StatusCode is not (HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
                or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
            {
                return (response, null);
            }

            if (response.Headers.Location is not { } location)
            {
                return (response, null);
            }

            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
            {
                return (response, $"redirect to {next.Scheme}: refused");
            }

            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            {
                return (response, "redirect from https to http refused");
            }

            if (hop == MaxRedirects)
            {
                return (response, "too many redirects");
            }

            response.Dispose();
            uri = next;
        }
    }

    // Null when the response may be read, else why not.
    private string? CheckHeaders(HttpResponseMessage response)
    {
        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            return "not found";
        }

        if (response.StatusCode != HttpStatusCode.OK)
        {
            return $"HTTP {(int)response.StatusCode}";
        }

        // Nothing asks for an encoded body, and the stored file must be the object's own bytes.
        var encoding = response.Content.Headers.ContentEncoding.FirstOrDefault(e => !e.Equals("identity", StringComparison.OrdinalIgnoreCase));
        if (encoding is not null)
        {
            return $"the server sent a {encoding}-encoded body";
        }

        var mediaType = response.Content.Headers.ContentType?.MediaType;
        return mediaType is not null && options.RefusedMediaTypes.Contains(mediaType, StringComparer.OrdinalIgnoreCase)
            ? $"the server sent a {mediaType} page, not the file"
            : null;
    }

    private static Connections MakeHttpClient(StorageClientOptions options)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = options.ConnectTimeout,
            // Re-resolve the host now and then, so a CDN's changed addresses are picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            // Narration is already compressed, and the announced length must be the stored length.
            AutomaticDecompression = DecompressionMethods.None,
            // Redirects are followed here, not by the handler, so that only http and https
            // targets are ever taken and a refused one gets a plain reason.
            AllowAutoRedirect = false,
            UseCookies = false,
        };
        var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        if (options.UserAgent is { } agent)
        {
            http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", agent);
        }

        return new Connections(http);
    }

    /// <summary>The pool of connections every web bucket of one client shares.</summary>
    private sealed class Connections(HttpClient http) : IDisposable
    {
        public HttpClient Http { get; } = http;

        public void Dispose() => Http.Dispose();
    }
}
