using System.Diagnostics;
using System.Net.Sockets;

namespace Gamebook.Desktop.Tests;

/// <summary>
/// A sound server that accepts the connection and never answers: the device opens off the
/// frame thread, so the window draws, Ctrl+Q quits at once, and after the deadline the
/// narration runs silent with its notice.
/// </summary>
[Collection(RealKeys.Name)]
public sealed class HungSoundServerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("gamebook-hung-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [KeySenderFact]
    public void A_server_that_never_answers_leaves_the_window_live_and_the_narration_silent()
    {
        var socketPath = Path.Combine(folder, "native");
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(socketPath));
        server.Listen(16);
        var held = new System.Collections.Concurrent.ConcurrentQueue<Socket>();
        _ = Task.Run(() =>
        {
            try
            {
                while (true)
                {
                    held.Enqueue(server.Accept());
                }
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        });

        var dataDir = Path.Combine(folder, "data");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { DesktopProgram.ProgramPath, "--data-dir", dataDir, "--open", "reader", "--window", "540x960" })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["PULSE_SERVER"] = "unix:" + socketPath;
        using var program = Process.Start(start)!;
        var errors = program.StandardError.ReadToEndAsync();
        _ = program.StandardOutput.ReadToEndAsync();
        try
        {
            var log = Path.Combine(dataDir, "gamebook.log");
            Assert.True(KeyboardWindowTests.WaitFor(() => Read(log).Contains("did not open within 2 s", StringComparison.Ordinal), 120), "the device was not given up: " + Read(log));
            Assert.True(KeyboardWindowTests.WaitFor(() => !held.IsEmpty, 60), "the program never reached the sound server");
            var window = KeyboardWindowTests.WaitForWindow(program.Id);
            Assert.NotNull(window);

            // A press that lands while the window is still settling does nothing: press again
            // until it quits. A window frozen by the device would take none of them (the device
            // never opens, so the limit is only a guard for a machine under load).
            var quit = Stopwatch.StartNew();
            while (!program.HasExited && quit.Elapsed < TimeSpan.FromSeconds(60))
            {
                KeyboardWindowTests.Key(window!, "ctrl+q");
                program.WaitForExit(1_500);
            }

            Assert.True(program.HasExited, "Ctrl+Q did not quit within 60 s");
            Assert.Equal(0, program.ExitCode);
            Assert.Contains("Window closed", Read(log));
        }
        finally
        {
            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
            }

            foreach (var socket in held)
            {
                socket.Dispose();
            }
        }
    }

    private static string Read(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
