using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gamebook.Engine.Tests.Cloud;

/// <summary>What the server does with one request: writes to the connection, then returns (the server closes it).</summary>
public delegate Task Reply(Socket socket, NetworkStream stream, CancellationToken cancellationToken);

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a reply per path, written on a raw socket so that
/// it can misbehave on purpose: wrong statuses, short and cut-off bodies, resets, stalls. One
/// request per connection. Unknown paths get 404. It counts every request it reads.
/// </summary>
internal sealed class TestHttpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<string, Reply> replies = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();
    private readonly Task acceptLoop;

    public TestHttpServer()
    {
        listener.Start();
        BaseUri = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        acceptLoop = AcceptAsync();
    }

    public Uri BaseUri { get; }

    /// <summary>"METHOD /path" of every request read, in arrival order.</summary>
    public IReadOnlyCollection<string> Requests => requests;

    public void Map(string path, Reply reply) => replies[path] = reply;

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        try
        {
            await acceptLoop;
        }
        catch (Exception)
        {
            // The listener was stopped under the loop.
        }

        stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            var socket = await listener.AcceptSocketAsync(stopping.Token);
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        try
        {
            using (socket)
            await using (var stream = new NetworkStream(socket, ownsSocket: false))
            {
                var head = await ReadHeadAsync(stream);
                if (head is null)
                {
                    return;
                }

                var parts = head.Split(' ');
                var path = parts.Length > 1 ? parts[1] : "";
                requests.Enqueue(parts[0] + " " + path);
                var reply = replies.TryGetValue(path, out var mapped) ? mapped : Replies.Status(404, "no such object");
                await reply(socket, stream, stopping.Token);
            }
        }
        catch (Exception)
        {
            // Clients hang up on stalled and oversized replies; that is the point of those replies.
        }
    }

    // The request line, after reading up to the blank line that ends the headers.
    private static async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 16384)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
            {
                var text = Encoding.ASCII.GetString(bytes.ToArray());
                return text[..text.IndexOf('\r')];
            }
        }

        return null;
    }
}

/// <summary>The replies tests give the server, well-behaved and not.</summary>
internal static class Replies
{
    public static Reply Ok(byte[] body, string contentType = "audio/mpeg") => async (_, stream, token) =>
    {
        await WriteHeadAsync(stream, 200, $"Content-Type: {contentType}", $"Content-Length: {body.Length}");
        await stream.WriteAsync(body, token);
    };

    public static Reply Status(int status, string body, params string[] headers) => async (_, stream, token) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await WriteHeadAsync(stream, status, [.. headers, "Content-Type: text/plain", $"Content-Length: {bytes.Length}"]);
        await stream.WriteAsync(bytes, token);
    };

    public static Reply Redirect(string location, int status = 302) => Status(status, "moved", $"Location: {location}");

    /// <summary>Announces the full length, sends <paramref name="sent"/> bytes of it, then resets the connection.</summary>
    public static Reply ResetAfter(byte[] body, int sent) => async (socket, stream, token) =>
    {
        await WriteHeadAsync(stream, 200, "Content-Type: audio/mpeg", $"Content-Length: {body.Length}");
        await stream.WriteAsync(body.AsMemory(0, sent), token);
        await stream.FlushAsync(token);
        await Task.Delay(50, token);
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    };

    /// <summary>Announces <paramref name="claimed"/> bytes, sends fewer, and closes cleanly.</summary>
    public static Reply ShortBody(byte[] body, long claimed) => async (_, stream, token) =>
    {
        await WriteHeadAsync(stream, 200, "Content-Type: audio/mpeg", $"Content-Length: {claimed}");
        await stream.WriteAsync(body, token);
    };

    /// <summary>No length: the body is whatever arrives before the server closes, which looks complete.</summary>
    public static Reply NoLength(byte[] body) => async (_, stream, token) =>
    {
        await WriteHeadAsync(stream, 200, "Content-Type: audio/mpeg");
        await stream.WriteAsync(body, token);
    };

    /// <summary>A chunked body, ended with the final empty chunk only when <paramref name="finish"/> is true.</summary>
    public static Reply Chunked(IEnumerable<byte[]> chunks, bool finish = true) => async (_, stream, token) =>
    {
        await WriteHeadAsync(stream, 200, "Content-Type: audio/mpeg", "Transfer-Encoding: chunked");
        foreach (var chunk in chunks)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n"), token);
            await stream.WriteAsync(chunk, token);
            await stream.WriteAsync("\r\n"u8.ToArray(), token);
        }

        if (finish)
        {
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token);
        }
    };

    /// <summary>An endless chunked body of 64 KB chunks.</summary>
    public static Reply Endless() => Chunked(Forever(new byte[65536]));

    /// <summary>Sends nothing at all, not even headers, until the client gives up.</summary>
    public static Reply Silent() => async (_, _, token) => await Task.Delay(Timeout.Infinite, token);

    /// <summary>Sends the headers and <paramref name="sent"/> bytes of the body, then nothing more.</summary>
    public static Reply StallAfter(byte[] body, int sent) => async (_, stream, token) =>
    {
        await WriteHeadAsync(stream, 200, "Content-Type: audio/mpeg", $"Content-Length: {body.Length}");
        await stream.WriteAsync(body.AsMemory(0, sent), token);
        await stream.FlushAsync(token);
        await Task.Delay(Timeout.Infinite, token);
    };

    /// <summary>Sends the headers, then one byte of the body every <paramref name="every"/>: it never stalls, and never ends in time.</summary>
    public static Reply Trickle(byte[] body, TimeSpan every) => async (_, stream, token) =>
    {
        await WriteHeadAsync(stream, 200, "Content-Type: audio/mpeg", $"Content-Length: {body.Length}");
        for (var i = 0; i < body.Length; i++)
        {
            await stream.WriteAsync(body.AsMemory(i, 1), token);
            await stream.FlushAsync(token);
            await Task.Delay(every, token);
        }
    };

    private static IEnumerable<byte[]> Forever(byte[] chunk)
    {
        while (true)
        {
            yield return chunk;
        }
    }

    private static async Task WriteHeadAsync(NetworkStream stream, int status, params string[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} Status{status}\r\n");
        foreach (var header in headers)
        {
            head.Append(header).Append("\r\n");
        }

        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
    }
}
