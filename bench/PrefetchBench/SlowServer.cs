/*
 * Answers HTTP requests with a folder's files at a throttled pace. The constructor starts
 * listening and launches the accept loop, which hands each client to a task of its own. That task
 * reads one request, waits out the latency, sends a 404 or the paced file, and closes the
 * connection. The accept, read, write and delay calls share one cancellation token, which disposal
 * cancels.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// Serves a folder on 127.0.0.1 as a slow line would: every answer waits a fixed latency before
/// its headers, and each connection's body is sent at a fixed byte rate.
/// </summary>
internal sealed class SlowServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start;
    /// BaseUrl is built from it then.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private readonly string folder;
    private readonly TimeSpan latency;
    private readonly int bytesPerSecond;
    private readonly Task accepting;

    public SlowServer(string folder, TimeSpan latency, int bytesPerSecond)
    {
        (this.folder, this.latency, this.bytesPerSecond) = (Path.GetFullPath(folder), latency, bytesPerSecond);
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        accepting = AcceptAsync();
    }

    public string BaseUrl { get; }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                var client = await listener.AcceptTcpClientAsync(stopping.Token);
                // Not awaited, so a slow transfer does not hold up the next accept and connections
                // are throttled independently.
                _ = Task.Run(() => ServeAsync(client));
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[4096];
                // A request may arrive over several reads; the blank line marks the end of its
                // headers.
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, stopping.Token);
                    if (read == 0)
                    {
                        return;
                    }

                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                var path = request.ToString().Split(' ')[1].Split('?')[0];
                // "GET /ENG/a.mp3?x=1 HTTP/1.1" gives "/ENG/a.mp3". The leading slash must go, or
                // Path.Combine would take the path as rooted and drop the folder.
                var file = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(path.TrimStart('/'))));
                // Waits before the file check, so a 404 costs the same latency.
                await Task.Delay(latency, stopping.Token);
                if (!file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), stopping.Token);
                    return;
                }

                var body = await File.ReadAllBytesAsync(file, stopping.Token);
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: audio/mpeg\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), stopping.Token);
                // A twentieth of a second's bytes per 50 ms pause: 204,800 B/s gives 10,240-byte
                // chunks. The minimum of 1 keeps the loop advancing at tiny rates.
                var chunk = Math.Max(1, bytesPerSecond / 20);
                for (var sent = 0; sent < body.Length; sent += chunk)
                {
                    await stream.WriteAsync(body.AsMemory(sent, Math.Min(chunk, body.Length - sent)), stopping.Token);
                    await Task.Delay(50, stopping.Token);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled before the listener stops, so the pending accept ends as a cancellation, which
        // the loop catches.
        await stopping.CancelAsync();
        listener.Stop();
        try
        {
            await accepting;
        }
        catch (OperationCanceledException)
        {
        }
    }
}
