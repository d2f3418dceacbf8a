using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gamebook.Desktop.Tests.AudioTests;

/// <summary>
/// A PulseAudio null sink of the tests' own, made the default for this process's new streams,
/// and a recorder on its monitor. Uses the sound server already running (test.sh starts one);
/// when none runs, starts a private one and stops it afterwards. Having a sink of its own means
/// sound played by other tests' programs is never heard here.
/// </summary>
public sealed partial class SoundServer : IDisposable
{
    private readonly Dictionary<string, string> environment = [];
    private readonly string? privateRuntime;
    private readonly string? moduleIndex;

    public SoundServer()
    {
        if (!Succeeds("pactl", "info") && HasTool("pulseaudio"))
        {
            privateRuntime = Directory.CreateTempSubdirectory("gamebook-pulse-").FullName;
            environment["XDG_RUNTIME_DIR"] = privateRuntime;
            Run("pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "--disallow-exit", "-n", "--load=module-native-protocol-unix");
            var watch = Stopwatch.StartNew();
            while (!Run("pactl", "info").Ok && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(100);
            }

            // The native sound library of this process finds the private server by this.
            SetNativeVariable("PULSE_SERVER", $"unix:{privateRuntime}/pulse/native");
        }

        SinkName = $"gamebook_audio_test_{Environment.ProcessId}";
        var loaded = Run("pactl", "load-module", "module-null-sink", $"sink_name={SinkName}");
        if (!loaded.Ok)
        {
            Problem = $"No sound server to test with: pactl says {loaded.Output.Trim()}";
            return;
        }

        moduleIndex = loaded.Output.Trim();
        SetNativeVariable("PULSE_SINK", SinkName);
    }

    public string SinkName { get; }

    /// <summary>Why the sound tests cannot run here; null when they can.</summary>
    public string? Problem { get; }

    /// <summary>Whether the tools the sound tests need are installed (decided before any test runs).</summary>
    public static bool ToolsInstalled => HasTool("pactl") && HasTool("parec") && (HasTool("pulseaudio") || Succeeds("pactl", "info"));

    public Recorder Record() => new(this);

    /// <summary>
    /// Runs an action as on a machine with no sound device at all: the sound server out of reach
    /// of this process's native code, and ALSA (a sound card's own driver) given no configuration.
    /// </summary>
    public static void Unreachable(Action action)
    {
        var hidden = new Dictionary<string, string>
        {
            ["PULSE_SERVER"] = "unix:/nonexistent/gamebook/pulse/native",
            ["ALSA_CONFIG_PATH"] = "/nonexistent/gamebook/alsa.conf",
        };
        var previous = hidden.Keys.ToDictionary(name => name, name => Marshal.PtrToStringUTF8(getenv(name)));
        foreach (var (name, value) in hidden)
        {
            SetNativeVariable(name, value);
        }

        try
        {
            action();
        }
        finally
        {
            foreach (var (name, value) in previous)
            {
                if (value is null)
                {
                    _ = unsetenv(name);
                }
                else
                {
                    SetNativeVariable(name, value);
                }
            }
        }
    }

    public void Dispose()
    {
        if (moduleIndex is not null)
        {
            Run("pactl", "unload-module", moduleIndex);
        }

        if (privateRuntime is not null)
        {
            Run("pulseaudio", "-k");
            Directory.Delete(privateRuntime, recursive: true);
        }
    }

    internal ProcessStartInfo Start(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return start;
    }

    private (bool Ok, string Output) Run(string tool, params string[] args)
    {
        try
        {
            using var process = Process.Start(Start(tool, args))!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
            {
                process.Kill();
                return (false, "timed out");
            }

            return (process.ExitCode == 0, output.Result + errors.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (false, e.Message);
        }
    }

    private static bool Succeeds(string tool, string arg)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(tool, arg) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            process.StandardOutput.ReadToEnd();
            return process.WaitForExit(TimeSpan.FromMinutes(1)) && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static bool HasTool(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    // .NET keeps its own copy of the environment; the native sound library reads the C one.
    private static void SetNativeVariable(string name, string value) => _ = setenv(name, value, 1);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);

    /// <summary>Records the sink's monitor and keeps the loudness (RMS, 0 to 1) of every tenth of a second.</summary>
    public sealed class Recorder : IDisposable
    {
        public const int Rate = 22050;
        private readonly Process process;
        private readonly Task reading;
        private readonly List<double> windows = [];

        internal Recorder(SoundServer server)
        {
            process = Process.Start(server.Start("parec", $"--device={server.SinkName}.monitor", "--raw", "--format=s16le", "--channels=1", $"--rate={Rate}"))!;
            reading = Task.Run(Read);
        }

        /// <summary>Number of tenths recorded so far.</summary>
        public int Count
        {
            get
            {
                lock (windows)
                {
                    return windows.Count;
                }
            }
        }

        /// <summary>The loudness of the tenths from <paramref name="from"/> on.</summary>
        public double[] Since(int from)
        {
            lock (windows)
            {
                return windows.Skip(from).ToArray();
            }
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            reading.Wait(TimeSpan.FromSeconds(5));
            process.Dispose();
        }

        private void Read()
        {
            var stream = process.StandardOutput.BaseStream;
            var buffer = new byte[Rate / 10 * 2];
            while (true)
            {
                var filled = 0;
                while (filled < buffer.Length)
                {
                    var n = stream.Read(buffer, filled, buffer.Length - filled);
                    if (n == 0)
                    {
                        return;
                    }

                    filled += n;
                }

                var sum = 0.0;
                for (var i = 0; i < buffer.Length; i += 2)
                {
                    double sample = BitConverter.ToInt16(buffer, i) / 32768.0;
                    sum += sample * sample;
                }

                lock (windows)
                {
                    windows.Add(Math.Sqrt(sum / (buffer.Length / 2)));
                }
            }
        }
    }
}

/// <summary>A test that plays through a real sound device; skipped, saying what to install, when the tools are missing.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!SoundServer.ToolsInstalled)
        {
            Skip = "Needs a PulseAudio server or the pulseaudio daemon, with pactl and parec (Debian: pulseaudio pulseaudio-utils).";
        }
    }
}
