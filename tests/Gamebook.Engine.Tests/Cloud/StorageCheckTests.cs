using Gamebook.Engine.Cloud;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Services;

namespace Gamebook.Engine.Tests.Cloud;

/// <summary>These set the offline switch: each test has services of its own, so no other test sees it.</summary>
public sealed class StorageCheckTests : IAsyncLifetime
{
    private readonly TestHttpServer server = new();
    private readonly CloudTestFolder folder = new();
    private readonly StorageClient client = new();

    public StorageCheckTests() => new ServiceSet().MakeCurrent();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        folder.Dispose();
        client.Dispose();
    }

    [Fact]
    public async Task A_folder_bucket_is_usable_exactly_when_its_folder_exists()
    {
        Assert.Null(await StorageBucket.Parse(folder.Path, client).CheckAsync());

        var missing = await StorageBucket.Parse(Path.Combine(folder.Path, "nowhere"), client).CheckAsync();

        Assert.Equal($"the bucket folder {Path.Combine(folder.Path, "nowhere")} does not exist", missing);
    }

    [Fact]
    public async Task An_http_bucket_that_answers_at_all_is_usable_and_only_headers_are_asked_for()
    {
        server.Map("/ENG/001A.mp3", Replies.Ok(new byte[10]));
        var bucket = StorageBucket.Parse(server.BaseUri.AbsoluteUri, client);

        Assert.Null(await bucket.CheckAsync());
        Assert.Null(await bucket.CheckAsync(bucket.Child("ENG").Child("001A.mp3")));

        Assert.Equal(["HEAD /", "HEAD /ENG/001A.mp3"], server.Requests);
    }

    [Fact]
    public async Task An_http_bucket_nobody_answers_for_gives_a_one_line_reason_unless_offline()
    {
        using var closed = new ClosedPort();
        var bucket = StorageBucket.Parse($"http://127.0.0.1:{closed.Port}/narration/", client);

        var reason = await bucket.CheckAsync();
        Reachability.ForceOffline = true;
        var offline = await bucket.CheckAsync();

        Assert.StartsWith("cannot reach the bucket at http://127.0.0.1:", reason);
        Assert.EndsWith(": connection refused", reason);
        Assert.DoesNotContain('\n', reason!);
        Assert.Null(offline);
    }

    [Fact]
    public void The_offline_switch_overrides_the_os()
    {
        Reachability.ForceOffline = true;
        Assert.False(Reachability.IsNetworkReachable);

        Reachability.ForceOffline = false;
        // Compared with the system's own state rather than with true, since the machine running
        // the tests may have no network.
        Assert.Equal(Reachability.IsOsNetworkUp, Reachability.IsNetworkReachable);
    }
}
