using Gamebook.Engine.Cloud;
using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;

namespace Gamebook.Engine.Tests.Proof;

/// <summary>
/// Every hostile name through every engine place a content name becomes a path or a URL: the
/// resource store (texts, pictures, templates under their folders) and the storage client
/// (bucket folders and files, over a folder bucket and an http one). Decoys planted where a
/// name would land outside its folder must never be read.
/// </summary>
public sealed class HostileNameTests : IDisposable
{
    private const string Decoy = "DECOY-OUTSIDE";
    private readonly string root = Path.Combine(Path.GetTempPath(), "gamebook-hostile-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    public HostileNameTests()
    {
        // root/decoy files beside the content and bucket folders, root/content/Text/inside.json within.
        Directory.CreateDirectory(Path.Combine(root, "content", "Text"));
        Directory.CreateDirectory(Path.Combine(root, "content", "Images"));
        Directory.CreateDirectory(Path.Combine(root, "content", "BackgroundsTemplates"));
        Directory.CreateDirectory(Path.Combine(root, "bucket", "ENG"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        foreach (var name in new[] { "x", "x.json", "x.png", "x.mp3", "passwd", "passwd.json" })
        {
            File.WriteAllText(Path.Combine(root, name), Decoy);
            File.WriteAllText(Path.Combine(root, "content", name), Decoy);
        }

        File.WriteAllText(Path.Combine(root, "content", "Text", "inside.json"), "\"inside\"");
        File.WriteAllText(Path.Combine(root, "bucket", "ENG", "001A.mp3"), "audio");
    }

    public static TheoryData<string> Names => HostileNames.Cases();

    [Theory]
    [MemberData(nameof(Names))]
    public void The_resource_store_reads_nothing_outside_a_resource_folder(string name)
    {
        var store = new ResourceStore(Path.Combine(root, "content"));
        foreach (var folder in new[] { "Text/", "Images/", "BackgroundsTemplates/", "Images/_Tutorial/", "" })
        {
            var text = store.LoadText(folder + name);
            Assert.True(text is null || !text.Contains(Decoy, StringComparison.Ordinal), $"'{folder}{name}' read a decoy");
            if (folder.Length > 0)
            {
                Assert.Null(text);
            }

            Assert.Null(store.LoadSprite(folder + name));
            Assert.Null(store.LoadTemplate(folder + name));
        }

        Assert.Equal("\"inside\"", store.LoadText("Text/inside"));
        // Only lines about this store: other tests log into the same process-wide log at the same time.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(root, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_storage_client_refuses_the_name_before_it_becomes_a_path_or_a_url(string name)
    {
        Assert.False(StorageName.IsValid(name), $"'{name}' passed as a storage name");

        foreach (var setting in new[] { Path.Combine(root, "bucket"), "http://127.0.0.1:9/bucket" })
        {
            using var client = new StorageClient();
            var bucket = StorageBucket.Parse(setting, client);
            Assert.Throws<ArgumentException>(() => bucket.Child(name));
            Assert.Throws<ArgumentException>(() => bucket.Child("ENG").Child(name));

            // Through a folder name, then a good file name.
            Assert.Throws<ArgumentException>(() => bucket.Child(name).Child("001A.mp3"));
        }
    }

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
