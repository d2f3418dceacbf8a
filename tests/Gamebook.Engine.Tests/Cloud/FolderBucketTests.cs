using System.Security.Cryptography;
using Gamebook.Engine.Cloud;

namespace Gamebook.Engine.Tests.Cloud;

public sealed class FolderBucketTests : IDisposable
{
    private readonly CloudTestFolder bucketFolder = new();
    private readonly CloudTestFolder data = new();
    /// <summary>
    /// The cap lies between the two files made below: the 900-byte clip fits, and big.mp3 exceeds
    /// it by a single byte.
    /// </summary>
    private readonly StorageClient client = new(new StorageClientOptions { MaxBytes = 1000 });
    private readonly byte[] clip = [.. Enumerable.Range(0, 900).Select(i => (byte)i)];

    public FolderBucketTests()
    {
        Directory.CreateDirectory(Path.Combine(bucketFolder.Path, "CAT"));
        File.WriteAllBytes(Path.Combine(bucketFolder.Path, "CAT", "001A.mp3"), clip);
        File.WriteAllBytes(Path.Combine(bucketFolder.Path, "CAT", "big.mp3"), new byte[1001]);
        // A directory with a clip's name: the path exists but is no file, and must be reported as
        // "not found".
        Directory.CreateDirectory(Path.Combine(bucketFolder.Path, "CAT", "folder.mp3"));
    }

    /// <summary>
    /// Audios and CA do not exist beforehand, so a successful download has to create them.
    /// </summary>
    private string Target => Path.Combine(data.Path, "Audios", "CA", "001A.mp3");

    public void Dispose()
    {
        client.Dispose();
        bucketFolder.Dispose();
        data.Dispose();
    }

    [Fact]
    public async Task A_file_url_bucket_copies_with_and_without_checks_into_a_new_folder()
    {
        var bucket = StorageBucket.Parse(new Uri(bucketFolder.Path).AbsoluteUri, client);
        var reference = bucket.Child("CAT").Child("001A.mp3");
        var progress = new RecordingProgress<DownloadProgress>();

        var checkedCopy = await reference.DownloadToFileAsync(Target, new DownloadExpectations(900, Convert.ToHexStringLower(SHA256.HashData(clip))), progress);
        File.Delete(Target);
        var plainCopy = await reference.DownloadToFileAsync(Target);

        Assert.True(checkedCopy.Success, checkedCopy.Failure);
        Assert.True(plainCopy.Success, plainCopy.Failure);
        Assert.Equal(clip, File.ReadAllBytes(Target));
        Assert.Equal([Path.Combine("Audios", "CA", "001A.mp3")], data.Files());
        Assert.Equal(new DownloadProgress(900, 900, BodyDone: true), progress.Reports[^1]);
    }

    [Theory]
    [InlineData("001A.mp3", 900L, "0000000000000000000000000000000000000000000000000000000000000000", "hash mismatch")]
    [InlineData("001A.mp3", 899L, null, "size 900 differs from 899")]
    [InlineData("missing.mp3", null, null, "not found")]
    [InlineData("folder.mp3", null, null, "not found")]
    [InlineData("big.mp3", null, null, "larger than the 1000 byte cap")]
    public async Task A_copy_that_fails_a_check_leaves_no_file(string name, long? size, string? hash, string reason)
    {
        var bucket = StorageBucket.Parse(bucketFolder.Path, client);

        var result = await bucket.Child("CAT").Child(name).DownloadToFileAsync(Target, new DownloadExpectations(size, hash));

        Assert.Equal(reason, result.Failure);
        // Files lists files only, so an empty parent folder left behind would not fail this check,
        // but a partial or temporary file would.
        Assert.Empty(data.Files());
    }
}
