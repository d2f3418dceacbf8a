/*
 * Gives the download benchmark an HTTP server on a free loopback port. StartAsync either starts
 * nginx and waits until the port accepts connections, or starts an HttpListener whose loop,
 * ServeAsync, runs in the background. So either nginx is set, or listener and serving are, and
 * DisposeAsync shuts down whichever it finds. The folder made for nginx's configuration is left
 * behind, for the caller to delete.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

/// <summary>
/// Serves a folder on 127.0.0.1: with nginx when it is installed, run in the foreground from a
/// temporary configuration and stopped by its pid, else with HttpListener in this process.
/// </summary>
internal sealed class LocalServer : IAsyncDisposable
{
    private Process? nginx;
    private HttpListener? listener;
    private Task? serving;

    private LocalServer(Uri baseUri, string description)
    {
        BaseUri = baseUri;
        Description = description;
    }

    public Uri BaseUri { get; }

    public string Description { get; }

    public static async Task<LocalServer> StartAsync(string root)
    {
        var port = FreePort();
        var nginxPath = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        if (nginxPath is not null)
        {
            // The prefix is a sibling of root, which keeps the configuration, logs and pid file
            // out of the served files. Root therefore needs a parent folder: for work/www the
            // prefix is work/nginx.
            var prefix = Path.Combine(Path.GetDirectoryName(root)!, "nginx");
            Directory.CreateDirectory(Path.Combine(prefix, "logs"));
            var config = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(config, $$"""
                worker_processes 2;
                error_log {{prefix}}/logs/error.log;
                pid {{prefix}}/nginx.pid;
                events { worker_connections 256; }
                http {
                    access_log off;
                    sendfile on;
                    tcp_nopush on;
                    keepalive_requests 10000;
                    default_type application/octet-stream;
                    types { audio/mpeg mp3; }
                    client_body_temp_path {{prefix}}/body;
                    proxy_temp_path {{prefix}}/proxy;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{root}};
                    }
                }
                """);
            // With "daemon off" the started process stays the nginx master, so its id is the one
            // DisposeAsync must signal.
            var process = Process.Start(new ProcessStartInfo(nginxPath, ["-p", prefix, "-c", config, "-g", "daemon off;"]))!;
            var server = new LocalServer(new Uri($"http://127.0.0.1:{port}/"), $"nginx (pid {process.Id})") { nginx = process };
            // Process.Start returns before nginx has bound the port, so a download begun at once
            // could be refused.
            await server.WaitUntilListeningAsync(port);
            return server;
        }

        var http = new HttpListener();
        http.Prefixes.Add($"http://127.0.0.1:{port}/");
        http.Start();
        var fallback = new LocalServer(new Uri($"http://127.0.0.1:{port}/"), "HttpListener (nginx is not installed)") { listener = http };
        // Not awaited, because the loop runs for the server's whole life; the task is kept so that
        // DisposeAsync can wait for its end.
        fallback.serving = fallback.ServeAsync(root);
        return fallback;
    }

    public async ValueTask DisposeAsync()
    {
        if (nginx is not null)
        {
            // SIGTERM lets the master stop its workers; killing it outright would orphan them.
            using (var stop = Process.Start(new ProcessStartInfo("kill", ["-TERM", nginx.Id.ToString()]))!)
            {
                await stop.WaitForExitAsync();
            }

            // The master gets ten seconds to stop its workers; after that the whole process tree
            // is killed, so disposal cannot hang on it.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await nginx.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                nginx.Kill(entireProcessTree: true);
            }

            nginx.Dispose();
        }

        if (listener is not null)
        {
            listener.Stop();
            try
            {
                await serving!;
            }
            catch (Exception)
            {
                // Stopping the listener ends the loop with an exception.
            }
        }
    }

    private async Task WaitUntilListeningAsync(int port)
    {
        // At most 100 refused attempts with 50 ms between them, so about five seconds before
        // giving up.
        for (var attempt = 0; attempt < 100; attempt++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }

        throw new InvalidOperationException("nginx did not start listening");
    }

    private async Task ServeAsync(string root)
    {
        while (listener!.IsListening)
        {
            var context = await listener.GetContextAsync();
            // Each request is answered on its own task, so the loop can accept the next one while
            // a file is still being copied. Without this, parallel downloads would be served one
            // after another.
            _ = Task.Run(async () =>
            {
                using var response = context.Response;
                // The leading slash must go, since Path.Combine drops root when the second part is
                // rooted: "/ENG/001A.mp3" becomes root/ENG/001A.mp3.
                var path = Path.GetFullPath(Path.Combine(root, context.Request.Url!.AbsolutePath.TrimStart('/')));
                if (!path.StartsWith(root, StringComparison.Ordinal) || !File.Exists(path))
                {
                    response.StatusCode = 404;
                    return;
                }

                await using var file = File.OpenRead(path);
                response.ContentType = "audio/mpeg";
                response.ContentLength64 = file.Length;
                await file.CopyToAsync(response.OutputStream);
            });
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The probe is stopped before returning so
        // that the server can bind that number itself.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
