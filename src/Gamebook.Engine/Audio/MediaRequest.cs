using Gamebook.Engine.Diagnostics;

namespace Gamebook.Engine.Audio;

/// <summary>
/// Reads an audio file from a <c>file://</c> URL and opens it as a clip, off the frame thread.
/// <see cref="SendWebRequest"/> returns a task a routine can yield (it resumes on the frame loop
/// once the request is done) or a component can await; the task never faults. Afterwards
/// <see cref="result"/> says how it went: on success <see cref="GetContent"/> gives the clip, and
/// on failure <see cref="error"/> gives the reason followed by the path.
/// <para>
/// The URL is "file://" followed by the file's path, as it is, without percent-encoding. Only
/// plain files are read: a directory, a device or a pipe is refused without being opened (a pipe
/// would block the reader).
/// </para>
/// </summary>
public sealed class MediaRequest : IDisposable
{
    private const string FileScheme = "file://";

    private Task? sending;
    private AudioClip? content;

    // Written by the worker after the content, read by the frame thread: volatile keeps that order.
    private volatile MediaRequestResult outcome = MediaRequestResult.InProgress;
    private bool disposed;

    private MediaRequest(string url, AudioType audioType)
    {
        this.url = url;
        this.audioType = audioType;
    }

    public string url { get; }

    public AudioType audioType { get; }

    public MediaRequestResult result
    {
        get => outcome;
        private set => outcome = value;
    }

    /// <summary>Null until the request fails; then a plain line for the log.</summary>
    public string? error { get; private set; }

    public bool isDone => result != MediaRequestResult.InProgress;

    public static MediaRequest GetAudioClip(string url, AudioType audioType) => new(url, audioType);

    /// <summary>Starts the request (once; later calls return the same task).</summary>
    public Task SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return sending ??= Task.Run(Run);
    }

    /// <summary>The decoded clip, once the request has succeeded; null otherwise.</summary>
    public AudioClip? GetContent() => result == MediaRequestResult.Success ? content : null;

    /// <summary>Releases the request; a clip already taken stays valid.</summary>
    public void Dispose()
    {
        disposed = true;
        content = null;
    }

    private void Run()
    {
        try
        {
            if (!TryGetPath(out var path, out var problem))
            {
                Fail(MediaRequestResult.ConnectionError, problem);
                return;
            }

            if (!TryReadPlainFile(path, out var bytes, out var tooLarge, out problem))
            {
                Fail(MediaRequestResult.ConnectionError, $"{problem}: {path}");
                return;
            }

            if (tooLarge)
            {
                Fail(MediaRequestResult.DataProcessingError, $"{MpegStream.TooLarge}: {path}");
                return;
            }

            var clip = AudioClip.OpenMpeg(Path.GetFileNameWithoutExtension(path), bytes, out problem);
            if (clip is null)
            {
                Fail(MediaRequestResult.DataProcessingError, $"{problem}: {path}");
                return;
            }

            content = clip;
            result = MediaRequestResult.Success;
        }
        catch (Exception e)
        {
            // Nothing may escape into the routine that waits: an unforeseen failure is a failed request.
            Log.Exception($"Media request {url}", e);
            Fail(MediaRequestResult.ConnectionError, $"Cannot read {url}: {e.Message}");
        }
    }

    private void Fail(MediaRequestResult outcome, string message)
    {
        error = message;
        result = outcome;
    }

    private bool TryGetPath(out string path, out string problem)
    {
        path = "";
        problem = "";
        if (!url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            problem = $"Only file:// URLs can be read: {url}";
            return false;
        }

        path = url[FileScheme.Length..];
        if (path.Length == 0 || !Path.IsPathFullyQualified(path) || path.Contains('\0'))
        {
            problem = $"Not a full file path: {url}";
            return false;
        }

        return true;
    }

    private static bool TryReadPlainFile(string path, out byte[] bytes, out bool tooLarge, out string problem)
    {
        bytes = [];
        tooLarge = false;
        problem = "";
        var info = new FileInfo(path);
        if (Directory.Exists(path))
        {
            problem = "Not a plain file";
            return false;
        }

        if (!info.Exists)
        {
            problem = "Cannot open file";
            return false;
        }

        // Devices and pipes report no length, like an empty file: they are never opened (opening
        // a pipe blocks until someone writes to it) and go on as no bytes, which is no sound.
        if (info.Length == 0)
        {
            return true;
        }

        if (info.Length > MpegStream.MaxFileBytes)
        {
            tooLarge = true;
            return true;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            var buffer = new byte[(int)Math.Min(info.Length, MpegStream.MaxFileBytes)];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0)
                {
                    break;
                }

                read += n;
            }

            bytes = read == buffer.Length ? buffer : buffer[..read];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Cannot open file ({e.Message})";
            return false;
        }
    }
}
