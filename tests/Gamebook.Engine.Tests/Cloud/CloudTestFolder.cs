namespace Gamebook.Engine.Tests.Cloud;

/// <summary>A fresh temporary folder per test, removed afterwards.</summary>
internal sealed class CloudTestFolder : IDisposable
{
    public CloudTestFolder() => Path = Directory.CreateTempSubdirectory("gamebook-cloud-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Every file below the folder, relative to it, sorted.</summary>
    public string[] Files() =>
        [.. Directory.GetFiles(Path, "*", SearchOption.AllDirectories).Select(f => System.IO.Path.GetRelativePath(Path, f)).Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a cancelled download; the temp folder is cleaned by the OS.
        }
    }
}

/// <summary>Keeps every progress report, in order, on the reporting thread (no posting).</summary>
internal sealed class RecordingProgress<T> : IProgress<T>
{
    private readonly List<T> reports = [];

    public IReadOnlyList<T> Reports
    {
        get
        {
            lock (reports)
            {
                return [.. reports];
            }
        }
    }

    public void Report(T value)
    {
        lock (reports)
        {
            reports.Add(value);
        }
    }
}
