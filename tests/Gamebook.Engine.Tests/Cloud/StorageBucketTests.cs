using Gamebook.Engine.Cloud;

namespace Gamebook.Engine.Tests.Cloud;

public sealed class StorageBucketTests : IDisposable
{
    private readonly StorageClient client = new();

    public void Dispose() => client.Dispose();

    [Theory]
    [InlineData("https://storage.example.com/narration", "https://storage.example.com/narration/ENG/001A.mp3")]
    [InlineData("https://storage.example.com/narration/", "https://storage.example.com/narration/ENG/001A.mp3")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/ENG/001A.mp3")]
    [InlineData("https://cdn.example.com/a%20b/", "https://cdn.example.com/a%20b/ENG/001A.mp3")]
    [InlineData("https://acct.example.net/box?sv=1&sig=abc", "https://acct.example.net/box/ENG/001A.mp3?sv=1&sig=abc")]
    [InlineData("  https://storage.example.com/n#top ", "https://storage.example.com/n/ENG/001A.mp3")]
    public void Http_bases_with_or_without_a_slash_give_the_object_url(string setting, string expected)
    {
        var bucket = StorageBucket.Parse(setting, client);

        var reference = bucket.Child("ENG").Child("001A.mp3");

        var http = Assert.IsType<HttpStorage>(bucket.Backend);
        Assert.True(bucket.NeedsNetwork);
        Assert.Equal(expected, http.UriOf(reference.Names).AbsoluteUri);
        Assert.Equal("ENG/001A.mp3", reference.Path);
        Assert.Equal("001A.mp3", reference.Name);
    }

    [Fact]
    public void File_urls_and_plain_paths_are_folder_buckets()
    {
        var folder = Path.Combine(Path.GetTempPath(), "some bucket");
        foreach (var setting in new[] { new Uri(folder).AbsoluteUri, "file:" + new Uri(folder).AbsolutePath, folder, folder + "/" })
        {
            var bucket = StorageBucket.Parse(setting, client);

            var files = Assert.IsType<FolderStorage>(bucket.Backend);
            Assert.False(bucket.NeedsNetwork);
            Assert.Equal(Path.Combine(folder, "CAT", "002B.mp3"), files.PathOf(bucket.Child("CAT").Child("002B.mp3").Names));
        }
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("ftp://files.example.com/narration", "not an http://, https:// or file://")]
    [InlineData("javascript://host/alert(1)", "not an http://, https:// or file://")]
    [InlineData("https://", "not a valid URL")]
    [InlineData("file://fileserver/share/narration", "another machine")]
    public void Unusable_settings_are_refused_with_a_reason(string setting, string reason)
    {
        var problem = StorageBucket.TryParse(setting, client, out var bucket);

        Assert.Null(bucket);
        Assert.Contains(reason, problem);
        Assert.Contains(reason, Assert.Throws<FormatException>(() => StorageBucket.Parse(setting, client)).Message);
    }

    [Theory]
    [InlineData("https://acct.example.net/box?sig=secret")]
    [InlineData("https://reader:secret@acct.example.net/box/")]
    [InlineData("https://secret@acct.example.net/box/")]
    public void A_token_or_password_in_the_setting_is_kept_out_of_what_is_shown(string setting)
    {
        var bucket = StorageBucket.Parse(setting, client);

        Assert.DoesNotContain("secret", bucket.ToString());
        Assert.DoesNotContain("secret", bucket.Child("ENG").Child("001A.mp3").ToString());
        Assert.DoesNotContain("secret", StorageBucket.TryParse(setting.Replace("https", "gopher", StringComparison.Ordinal), client, out _));
    }

    [Theory]
    [InlineData("001A.mp3")]
    [InlineData("ENG")]
    [InlineData("a-b_c.d.e")]
    [InlineData(".hidden")]
    [InlineData("CONFIG.json")]
    public void Plain_names_are_allowed(string name)
    {
        Assert.Null(StorageName.Problem(name));
        Assert.Equal(name, StorageBucket.Parse("https://example.com", client).Child(name).Name);
    }

    [Fact]
    public void A_name_may_be_128_characters_but_not_129()
    {
        // The limit is inclusive: 128 characters pass and 129 do not.
        Assert.True(StorageName.IsValid(new string('a', 128)));
        Assert.Contains("longer than 128", StorageName.Problem(new string('a', 129)));
    }
}
