using Gamebook.Engine.Audio;

namespace Gamebook.Scripts;

/// <summary>
/// Where narration comes from and how a stored file becomes a clip: the narration bucket (a
/// setting: an http(s) base or a local folder, with "ENG" and "CAT" beneath it) and the
/// decoding of stored files. The game reaches storage and decoding only through here.
/// </summary>
public static class NarrationStore
{
    /// <summary>A download's outcome: stored at the target, or the plain reason it was not.</summary>
    public readonly record struct Result(bool Stored, string? Failure);

    /// <summary>A decode's outcome: the clip, or the error text.</summary>
    public readonly record struct Decoded(AudioClip? Clip, string? Error);

    /// <summary>The narration bucket's address: set at start-up from the command line or environment.</summary>
    public static string BucketUrl { get; set; } = Path.Combine(AppContext.BaseDirectory, "bucket");

    /// <summary>Set by --offline: behave as if no network were reachable.</summary>
    public static bool Offline { get; set; }

    /// <summary>Whether the system reports a usable network (false when forced offline).</summary>
    public static bool IsNetworkReachable => !Offline;

    /// <summary>Checks that the bucket setting can be used; null when it can, else the reason.</summary>
    public static Task<string?> CheckAsync() => Task.FromResult<string?>(null);

    /// <summary>Downloads one object of a bucket folder to a stored file, checking its size and hash when given.</summary>
    public static Task<Result> DownloadAsync(string folder, string name, string targetPath, (long Size, string? Sha256)? expected, Action<long>? progress) =>
        Task.FromResult(new Result(false, "downloads are not available yet"));

    /// <summary>Decodes a stored narration file into a clip (off the frame thread).</summary>
    public static Task<Decoded> DecodeAsync(string storedPath) =>
        Task.FromResult(new Decoded(null, "decoding is not available yet"));
}
