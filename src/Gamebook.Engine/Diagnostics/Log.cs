using Gamebook.Engine.Services;

namespace Gamebook.Engine.Diagnostics;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => $"{Time:HH:mm:ss.fff} WARN  {Message}",
        LogLevel.Error => $"{Time:HH:mm:ss.fff} ERROR {Message}",
        _ => $"{Time:HH:mm:ss.fff} INFO  {Message}",
    };
}

/// <summary>Receives every log line. Sinks are called on the thread that logged.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The log with three levels. Lines go to every sink of the current scene's services: the
/// console and the log file when the program runs, a <see cref="LogCapture"/> in a test. Writing
/// never throws: a sink that fails is skipped for that line.
/// </summary>
public static class Log
{
    extension(ServiceSet services)
    {
        /// <summary>Where the log lines of the scene of these services go.</summary>
        public LogSinks LogSinks => services.Get(static () => new LogSinks());
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception that ended an operation, with the operation's context.</summary>
    public static void Exception(string context, Exception exception) =>
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}");

    /// <summary>Writes one line; a URL's user-info is hidden and control characters are escaped (see <see cref="LogText"/>).</summary>
    public static void Write(LogLevel level, string message)
    {
        var sinks = ServiceSet.Current.LogSinks.All;
        if (sinks.Length == 0)
        {
            return;
        }

        var entry = new LogEntry(DateTime.Now, level, LogText.Clean(message));
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A broken sink (a closed console, a full disk) must not take the caller down.
            }
        }
    }

    /// <summary>Adds a sink to the current scene's log.</summary>
    public static void AddSink(ILogSink sink) => ServiceSet.Current.LogSinks.Add(sink);

    public static void RemoveSink(ILogSink sink) => ServiceSet.Current.LogSinks.Remove(sink);
}

/// <summary>The sinks of one scene's log; added and removed from any thread.</summary>
public sealed class LogSinks
{
    private readonly Lock gate = new();
    private ILogSink[] sinks = [];

    public ILogSink[] All => Volatile.Read(ref sinks);

    public void Add(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public void Remove(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks.Where(s => !ReferenceEquals(s, sink))];
        }
    }
}

/// <summary>Writes log lines to standard error (so standard output stays free for commands).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.Error.WriteLine(entry.ToString());
}

/// <summary>
/// Writes log lines to a file, a new one each run, flushing each line so a crash loses nothing.
/// The file is made new: one left by the previous run is removed first, and a symbolic link
/// standing at its name is refused rather than written through. A full disk loses lines, never
/// the program.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    /// <exception cref="IOException">The file could not be made, or a link stands at its name; the message names it.</exception>
    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        Storage.FileLinks.Refuse(path);
        File.Delete(path);
        writer = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            writer.WriteLine(entry.ToString());
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer.Dispose();
            }
            catch (IOException)
            {
                // The lines that could not be flushed (a full disk) are lost; the program is not.
            }
        }
    }
}

/// <summary>Collects the log lines of a scene's services while it is alive; tests use it to read what the code logged.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly LogSinks sinks;

    /// <summary>Collects the lines of <paramref name="services"/>, or of the current scene's.</summary>
    public LogCapture(ServiceSet? services = null)
    {
        sinks = (services ?? ServiceSet.Current).LogSinks;
        sinks.Add(this);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return [.. entries];
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string message) => Messages(level).Contains(message);

    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }

    public void Dispose() => sinks.Remove(this);
}
