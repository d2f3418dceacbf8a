using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Gamebook.Engine.Tests.Cloud;

/// <summary>A test that needs nginx, skipped where it is not installed (CI installs it).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Executable is null)
        {
            Skip = "nginx is not installed";
        }
    }
}

/// <summary>
/// nginx serving a copy of a folder on a free 127.0.0.1 port, run in the foreground from a
/// temporary configuration and stopped by its pid (SIGTERM, so its workers stop with it).
/// </summary>
internal sealed class NginxServer : IAsyncDisposable
{
    private readonly Process process;
    private readonly string prefix;

    private NginxServer(Process process, string prefix, Uri baseUri)
    {
        this.process = process;
        this.prefix = prefix;
        BaseUri = baseUri;
    }

    /// <summary>
    /// The first of the two paths that exists, looked up once when the type is initialised, or null
    /// if neither does.
    /// </summary>
    public static string? Executable { get; } = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public Uri BaseUri { get; }

    public static async Task<NginxServer> StartAsync(string folder)
    {
        var prefix = Directory.CreateTempSubdirectory("gamebook-nginx-").FullName;
        if (!OperatingSystem.IsWindows())
        {
            // The workers run as an unprivileged user, which must be able to read the copy.
            File.SetUnixFileMode(prefix, (UnixFileMode)0b111_101_101);
        }

        var root = Path.Combine(prefix, "www");
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(root, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        Directory.CreateDirectory(Path.Combine(prefix, "logs"));

        // The port is free when picked, but another program may take it before nginx binds it:
        // then nginx ends at once, and another port is tried.
        for (var start = 1; ; start++)
        {
            var port = FreePort();
            var config = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(config, $$"""
                worker_processes 1;
                worker_rlimit_nofile 2048;
                error_log {{prefix}}/logs/error.log;
                pid {{prefix}}/nginx.pid;
                events { worker_connections 1024; }
                http {
                    access_log off;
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
            var process = Process.Start(new ProcessStartInfo(Executable!, ["-p", prefix, "-c", config, "-g", "daemon off;"]))!;
            var server = new NginxServer(process, prefix, new Uri($"http://127.0.0.1:{port}/"));

            // Until it takes connections or has ended; a busy machine can take a while to start it.
            var waited = Stopwatch.StartNew();
            while (!process.HasExited && waited.Elapsed < TimeSpan.FromMinutes(1))
            {
                try
                {
                    using var probe = new TcpClient();
                    await probe.ConnectAsync(IPAddress.Loopback, port);
                    return server;
                }
                catch (SocketException)
                {
                    await Task.Delay(50);
                }
            }

            if (!process.HasExited || start == 5)
            {
                var errors = Path.Combine(prefix, "logs", "error.log");
                var log = File.Exists(errors) ? File.ReadAllText(errors) : "";
                await server.DisposeAsync();
                throw new InvalidOperationException($"nginx did not start on 127.0.0.1:{port}:\n{log}");
            }

            process.Dispose();
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        // Its id is signalled only while it runs: once ended, the id may be another program's.
        if (!process.HasExited)
        {
            using var stop = Process.Start(new ProcessStartInfo("kill", ["-TERM", process.Id.ToString()]))!;
            await stop.WaitForExitAsync();
        }

        try
        {
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
        Directory.Delete(prefix, recursive: true);
    }
}
