using System.Security.Cryptography;
using Gamebook.Engine.Cloud;

namespace Gamebook.Engine.Tests.Cloud;

/// <summary>The repository's sample bucket served by a real nginx, downloaded whole.</summary>
public sealed class NginxBucketTests
{
    [NginxFact]
    public async Task The_sample_bucket_downloads_whole_from_nginx_and_a_missing_object_is_not_found()
    {
        var sample = FindSampleBucket();
        await using var nginx = await NginxServer.StartAsync(sample);
        using var data = new CloudTestFolder();
        using var client = new StorageClient();
        var bucket = StorageBucket.Parse(nginx.BaseUri.AbsoluteUri, client);
        var files = Directory.GetFiles(sample, "*.mp3", SearchOption.AllDirectories);
        Assert.NotEmpty(files);

        Assert.Null(await bucket.CheckAsync());
        var results = await Task.WhenAll(files.Select(file =>
        {
            var folderName = Path.GetFileName(Path.GetDirectoryName(file)!);
            var bytes = File.ReadAllBytes(file);
            var expected = new DownloadExpectations(bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));
            return bucket.Child(folderName).Child(Path.GetFileName(file))
                .DownloadToFileAsync(Path.Combine(data.Path, folderName, Path.GetFileName(file)), expected);
        }));
        var missing = await bucket.Child("ENG").Child("999Z.mp3").DownloadToFileAsync(data.File("999Z.mp3"));

        Assert.All(results, r => Assert.True(r.Success, r.Failure));
        foreach (var file in files)
        {
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(data.Path, Path.GetRelativePath(sample, file))));
        }

        Assert.Equal(files.Length, data.Files().Length);
        Assert.Equal("not found", missing.Failure);
    }

    private static string FindSampleBucket()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bucket");
            // The solution file must sit beside the folder, so that an unrelated "bucket" higher
            // up is not taken.
            if (Directory.Exists(Path.Combine(candidate, "ENG")) && File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("the repository's bucket/ folder was not found above " + AppContext.BaseDirectory);
    }
}
