using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gamebook.Tests.Proof;

/// <summary>
/// An HTTP server on 127.0.0.1 that serves the files of a folder and, for a seeded share of the
/// requests, misbehaves in one of the ways real servers and networks do: a 500, a 503 with
/// Retry-After, a reset, a body shorter than its Content-Length, a body with no length cut off,
/// a stall after the first bytes, or an HTML error page with status 200. It can also hold each
/// answer back a while, or until a number of requests are being answered at once, and counts
/// how many requests it was answering at once at most.
/// </summary>
public sealed class FaultServer : IAsyncDisposable
{
    public enum Fault
    {
        None,
        ServerError,
        Unavailable,
        Reset,
        ShortBody,
        CutWithoutLength,
        Stall,
        HtmlPage,
    }

    private static readonly Fault[] Faults = [.. Enum.GetValues<Fault>().Where(f => f != Fault.None)];
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private readonly string folder;
    private readonly double share;
    private readonly Random random;
    private readonly Dictionary<Fault, int> counts = [];
    private readonly Task acceptLoop;
    private readonly TimeSpan answerDelay;
    private readonly int answeringTogether;
    private readonly TaskCompletionSource together = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int answering;
    private int mostAnswering;

    /// <param name="answerDelay">How long each answer is held back.</param>
    /// <param name="answeringTogether">
    /// Answers are also held until this many requests are being answered at once (from then on
    /// none is held for it), so that a client's overlapping requests are seen overlapping however
    /// late a busy machine sends them; a minute at most, should they never come.
    /// </param>
    public FaultServer(string folder, int seed, double share = 0.3, TimeSpan answerDelay = default, int answeringTogether = 0)
    {
        this.folder = Path.GetFullPath(folder);
        this.share = share;
        this.answerDelay = answerDelay;
        this.answeringTogether = answeringTogether;
        random = new Random(seed);
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        acceptLoop = AcceptAsync();
    }

    public string BaseUrl { get; }

    /// <summary>The most requests that were being answered at the same moment.</summary>
    public int MostAnswering => Volatile.Read(ref mostAnswering);

    /// <summary>How many requests got each answer.</summary>
    public IReadOnlyDictionary<Fault, int> Counts
    {
        get
        {
            // Returns a copy made under the lock, so a caller can read it while requests are still
            // being counted. A fault that was not picked has no key.
            lock (counts)
            {
                return new Dictionary<Fault, int>(counts);
            }
        }
    }

    /// <summary>When set, every answer is this one rather than a seeded pick (a test switches it as it goes).</summary>
    public Fault? Always { get; set; }

    private readonly List<string> requested = [];

    /// <summary>The paths asked for, in order.</summary>
    public IReadOnlyList<string> Requested
    {
        get
        {
            lock (counts)
            {
                return [.. requested];
            }
        }
    }

    private Fault Pick(string path)
    {
        lock (counts)
        {
            requested.Add(path);
            var fault = Always ?? (random.NextDouble() < share ? Faults[random.Next(Faults.Length)] : Fault.None);
            counts[fault] = counts.GetValueOrDefault(fault) + 1;
            return fault;
        }
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                // Failures count as a normal end only after cancellation. Any other accept error
                // ends the loop's task and comes out where DisposeAsync awaits it.
                return;
            }

            // Not awaited, so a stalled answer does not hold up other connections.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPathAsync(stream);
                if (path is null)
                {
                    return;
                }

                var file = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(path.TrimStart('/'))));
                if (!file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
                {
                    await WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    return;
                }

                var body = await File.ReadAllBytesAsync(file);
                var now = Interlocked.Increment(ref answering);
                for (var most = mostAnswering; now > most; most = mostAnswering)
                {
                    Interlocked.CompareExchange(ref mostAnswering, now, most);
                }

                if (now >= answeringTogether)
                {
                    together.TrySetResult();
                }

                try
                {
                    await Task.WhenAny(together.Task, Task.Delay(TimeSpan.FromMinutes(1), stopping.Token));
                    await Task.Delay(answerDelay, stopping.Token);
                    await AnswerAsync(client, stream, body, Pick(path));
                }
                finally
                {
                    Interlocked.Decrement(ref answering);
                }
            }
            catch (IOException)
            {
            }
            catch (SocketException)
            {
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    private async Task AnswerAsync(TcpClient client, NetworkStream stream, byte[] body, Fault fault)
    {
        var half = body.Length / 2;
        switch (fault)
        {
            case Fault.None:
                await WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Type: audio/mpeg\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(body, stopping.Token);
                break;
            case Fault.ServerError:
                // Content-Length must match the body: "oops" and the newline make 5 bytes.
                await WriteAsync(stream, "HTTP/1.1 500 Internal Server Error\r\nContent-Type: text/plain\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops\n");
                break;
            case Fault.Unavailable:
                await WriteAsync(stream, "HTTP/1.1 503 Service Unavailable\r\nRetry-After: 1\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case Fault.Reset:
                await WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Type: audio/mpeg\r\nContent-Length: {body.Length}\r\n\r\n");
                // Half of the half is sent: for a body of 1000 bytes, 250 arrive of the 1000
                // announced.
                await stream.WriteAsync(body.AsMemory(0, half / 2), stopping.Token);
                // A linger time of zero makes the close send a TCP reset instead of an orderly
                // end.
                client.Client.LingerState = new LingerOption(true, 0);
                break;
            case Fault.ShortBody:
                await WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Type: audio/mpeg\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                // The connection closes in order after half the bytes, so the announced length is
                // what shows the loss.
                await stream.WriteAsync(body.AsMemory(0, half), stopping.Token);
                break;
            case Fault.CutWithoutLength:
                // Without a length, the closed connection marks the end of the body. The half file
                // looks complete to HTTP, and only the expected size or hash can reveal the cut.
                await WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Type: audio/mpeg\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(body.AsMemory(0, half), stopping.Token);
                break;
            case Fault.Stall:
                await WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Type: audio/mpeg\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(body.AsMemory(0, half), stopping.Token);
                // Outlasts a client with a shorter timeout. A client that waits the full 40
                // seconds gets a short body, and stopping the server ends the wait early.
                await Task.Delay(TimeSpan.FromSeconds(40), stopping.Token);
                break;
            case Fault.HtmlPage:
                // Status, length and transfer are all correct here; only the content type and the
                // bytes show that this is not the audio.
                var page = Encoding.UTF8.GetBytes("<html><body><h1>Bad gateway</h1></body></html>");
                await WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {page.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(page, stopping.Token);
                break;
        }
    }

    private async Task<string?> ReadRequestPathAsync(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var length = 0;
        while (length < buffer.Length)
        {
            // Headers may arrive in pieces, so reads append to the buffer and the whole text is
            // searched each time, which also finds an end marker split across two reads.
            var read = await stream.ReadAsync(buffer.AsMemory(length), stopping.Token);
            if (read == 0)
            {
                return null;
            }

            length += read;
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                // For "GET /ENG/001A.mp3?v=1 HTTP/1.1" the second part is taken and cut at the
                // question mark, giving "/ENG/001A.mp3". The method is not looked at.
                var parts = text[..text.IndexOf('\r')].Split(' ');
                return parts.Length >= 2 ? parts[1].Split('?')[0] : null;
            }
        }

        // Headers that fill 8192 bytes without ending get no answer; the connection is just
        // closed.
        return null;
    }

    private Task WriteAsync(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), stopping.Token).AsTask();

    public async ValueTask DisposeAsync()
    {
        // Cancelling first matters: AcceptAsync treats an exception as a normal stop only if
        // cancellation has already been requested.
        await stopping.CancelAsync();
        listener.Stop();
        try
        {
            await acceptLoop;
        }
        catch (OperationCanceledException)
        {
        }

        stopping.Dispose();
    }
}
