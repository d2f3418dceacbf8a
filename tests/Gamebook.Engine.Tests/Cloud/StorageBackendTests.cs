using System.Security.Cryptography;
using Gamebook.Engine.Cloud;

namespace Gamebook.Engine.Tests.Cloud;

/// <summary>
/// A kind of storage of the test's own, added through the client's options alone: the client
/// downloads from it with the same checks as from the web and from a folder.
/// </summary>
public sealed class StorageBackendTests : IDisposable
{
    private static readonly byte[] Clip = [.. Enumerable.Range(0, 700).Select(i => (byte)(i * 7))];

    private readonly CloudTestFolder data = new();
    private readonly StorageClient client = new(new StorageClientOptions
    {
        MaxBytes = 1000,
        Backends = [MemoryStorage.Kind, .. new StorageClientOptions().Backends],
    });

    private string Target => data.File("001A.mp3");

    public void Dispose()
    {
        client.Dispose();
        data.Dispose();
    }

    [Fact]
    public async Task A_new_kind_of_storage_is_taken_from_its_setting_and_stores_through_the_same_checks()
    {
        var bucket = StorageBucket.Parse("mem://narration", client);
        var reference = bucket.Child("ENG").Child("001A.mp3");

        var refused = await reference.DownloadToFileAsync(Target, new DownloadExpectations(Clip.Length, new string('0', 64)));
        Assert.Equal("hash mismatch", refused.Failure);
        Assert.Empty(data.Files());

        var stored = await reference.DownloadToFileAsync(Target, new DownloadExpectations(Clip.Length, Convert.ToHexString(SHA256.HashData(Clip))));
        Assert.True(stored.Success, stored.Failure);
        Assert.Equal(Clip, File.ReadAllBytes(Target));

        var missing = await bucket.Child("ENG").Child("002A.mp3").DownloadToFileAsync(data.File("002A.mp3"));
        Assert.Equal("not found", missing.Failure);
        Assert.Equal(["001A.mp3"], data.Files());

        // The kinds it comes before still take theirs, and the ones it does not know are named.
        Assert.IsType<HttpStorage>(StorageBucket.Parse("https://example.com/n", client).Backend);
        Assert.Contains("not a mem://, http://, https:// or file:// address", StorageBucket.TryParse("ftp://example.com", client, out _));
    }

    [Fact]
    public async Task A_body_that_breaks_off_is_reported_in_the_backends_words_and_leaves_no_file()
    {
        var reference = StorageBucket.Parse("mem://narration", client).Child("ENG").Child("broken.mp3");

        var result = await reference.DownloadToFileAsync(Target);

        Assert.Equal("memory read failed: broken off", result.Failure);
        Assert.Empty(data.Files());
    }

    /// <summary>Objects held in memory under "mem://": one clip, and one whose body breaks off halfway.</summary>
    private sealed class MemoryStorage : IStorageBackend
    {
        public static StorageBackendKind Kind { get; } = new(["mem://"], (string setting, StorageClient _, out IStorageBackend? backend, out string? problem) =>
        {
            problem = null;
            backend = setting.StartsWith("mem://", StringComparison.Ordinal) ? new MemoryStorage() : null;
            return backend is not null;
        });

        public bool NeedsNetwork => false;

        public string Shown => "memory";

        public string ShownPath(IReadOnlyList<string> path) => "mem://" + string.Join('/', path);

        public Task<StorageOpening> OpenAsync(IReadOnlyList<string> path, long? expectedSize, CancellationToken cancellationToken) =>
            Task.FromResult(string.Join('/', path) switch
            {
                "ENG/001A.mp3" => StorageOpening.Opened(new StorageObject(new MemoryStream(Clip), Clip.Length)),
                "ENG/broken.mp3" => StorageOpening.Opened(new StorageObject(new BreakingStream(), null)),
                _ => StorageOpening.Refused("not found"),
            });

        public Task<string?> CheckAsync(IReadOnlyList<string> probe, CancellationToken cancellationToken) => Task.FromResult<string?>(null);

        public string Describe(Exception failure, bool lengthKnown) => "memory read failed: " + failure.Message;
    }

    /// <summary>Gives 100 bytes, then fails.</summary>
    private sealed class BreakingStream : MemoryStream
    {
        private bool given;

        public BreakingStream()
            : base(new byte[100])
        {
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (given)
            {
                throw new InvalidOperationException("broken off");
            }

            given = true;
            return base.ReadAsync(buffer, cancellationToken);
        }
    }
}
