using System.Security.Cryptography;
using System.Text;
using Gamebook.Engine.Cloud;

namespace Gamebook.Engine.Tests.Cloud;

public sealed class StorageDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// One MiB, shown as "1 MB" in the expected messages, so the two must change together. Bodies
    /// meant to succeed stay below it; the largest is Clip.
    /// </summary>
    private const int Cap = 1024 * 1024;

    private static readonly byte[] Clip = RandomBytes(300_000, seed: 1);

    private readonly TestHttpServer server = new();
    private readonly CloudTestFolder folder = new();
    // Downloads get a stall time-out no busy machine reaches; the faults that are stalls get a
    // short one, so that they end quickly (any other fault would, on a busy machine, risk being
    // taken for a stall).
    private readonly StorageClient client = new(new StorageClientOptions { MaxBytes = Cap, StallTimeout = TimeSpan.FromSeconds(20) });
    /// <summary>
    /// The one second also appears in the expected "stalled for 1 s", so a new value here needs new
    /// text in Faults.
    /// </summary>
    private readonly StorageClient quick = new(new StorageClientOptions { MaxBytes = Cap, StallTimeout = TimeSpan.FromSeconds(1) });

    /// <summary>
    /// Parsed anew at each use, but always with the same client and therefore the same cap and
    /// stall time-out.
    /// </summary>
    private StorageBucket Bucket => StorageBucket.Parse(server.BaseUri.AbsoluteUri, client);

    private string Target => folder.File("001A.mp3");

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The folder is deleted last, after the clients and the server that downloads into it depend
    /// on.
    /// </summary>
    public async Task DisposeAsync()
    {
        client.Dispose();
        quick.Dispose();
        await server.DisposeAsync();
        folder.Dispose();
    }

    [Fact]
    public async Task A_download_stores_the_exact_bytes_reports_progress_and_checks_size_and_hash()
    {
        server.Map("/ENG/001A.mp3", Replies.Ok(Clip));
        var progress = new RecordingProgress<DownloadProgress>();

        var result = await Bucket.Child("ENG").Child("001A.mp3").DownloadToFileAsync(Target, Expect(Clip), progress);

        Assert.True(result.Success, result.Failure);
        Assert.Equal(Clip.Length, result.Bytes);
        Assert.Equal(Clip, File.ReadAllBytes(Target));
        Assert.Equal(["001A.mp3"], folder.Files());
        var reports = progress.Reports;
        Assert.True(reports.Count > 1);
        Assert.All(reports, r => Assert.Equal(Clip.Length, r.TotalBytes));
        Assert.Equal(reports.Select(r => r.BytesReceived).Order(), reports.Select(r => r.BytesReceived));
        Assert.Equal(Clip.Length, reports[^1].BytesReceived);

        // The last report, and only it, says the body is in and checked.
        Assert.True(reports[^1].BodyDone);
        Assert.DoesNotContain(reports.SkipLast(1), r => r.BodyDone);
    }

    [Fact]
    public async Task A_complete_chunked_body_without_checks_is_stored_and_replaces_an_older_file()
    {
        // The old content makes a skipped replacement visible.
        File.WriteAllText(Target, "old");
        // Thirty chunks of 10,000 bytes. A chunked body announces no length, so its closing chunk
        // is the only sign that it is complete.
        server.Map("/001A.mp3", Replies.Chunked(Clip.Chunk(10_000)));

        var result = await Bucket.Child("001A.mp3").DownloadToFileAsync(Target);

        Assert.True(result.Success, result.Failure);
        Assert.Equal(Clip, File.ReadAllBytes(Target));
        Assert.Equal(["001A.mp3"], folder.Files());
    }

    [Fact]
    public async Task Redirects_within_http_are_followed_and_an_upper_case_hash_matches()
    {
        server.Map("/old/001A.mp3", Replies.Redirect("/new/001A.mp3", 301));
        server.Map("/new/001A.mp3", Replies.Ok(Clip));
        // Hash gives lower-case digits in the other tests, so this upper-case form shows that the
        // comparison ignores case.
        var expected = new DownloadExpectations(Clip.Length, Convert.ToHexString(SHA256.HashData(Clip)).ToUpperInvariant());

        var result = await Bucket.Child("old").Child("001A.mp3").DownloadToFileAsync(Target, expected);

        Assert.True(result.Success, result.Failure);
        // Both hops appear in order, so the file came from the redirect's target and not from the
        // first address.
        Assert.Equal(["GET /old/001A.mp3", "GET /new/001A.mp3"], server.Requests);
    }

    /// <summary>
    /// Replies are passed as factories, and the theory calls its own row's, so no reply is shared
    /// between cases. A null expectation means that the fault must be recognised from the HTTP
    /// answer alone.
    /// </summary>
    public static TheoryData<string, Func<Reply>, DownloadExpectations?, string> Faults()
    {
        var html = Encoding.UTF8.GetBytes("<html><body>Access denied</body></html>");
        var small = RandomBytes(812, seed: 2);
        // Without a length, a cut connection looks like a normal end, so only the expected size or
        // hash reveals it: 812 bytes against 900. The cap needs two rows, one where the announced
        // 2 GiB already exceeds it and one where an endless body has to be stopped while it is
        // read. The 2L matters, as 2 * 1024 * 1024 * 1024 is one more than an int can hold.
        return new()
        {
            { "server error", () => Replies.Status(500, "boom"), null, "HTTP 500" },
            { "busy with Retry-After", () => Replies.Status(503, "later", "Retry-After: 120"), null, "HTTP 503" },
            { "missing", () => Replies.Status(404, "nope"), null, "not found" },
            { "forbidden", () => Replies.Status(403, "<Error>AccessDenied</Error>"), null, "HTTP 403" },
            { "no content", () => Replies.Status(204, ""), null, "HTTP 204" },
            { "partial content", () => Replies.Status(206, "part"), null, "HTTP 206" },
            { "reset mid-body", () => Replies.ResetAfter(Clip, 100_000), null, "connection reset" },
            { "short body with length", () => Replies.ShortBody(small, 900), null, "body shorter than its length" },
            { "cut off, no length, size known", () => Replies.NoLength(small), new DownloadExpectations(900), "size 812 differs from 900" },
            { "cut off, no length, hash known", () => Replies.NoLength(small), new DownloadExpectations(null, Hash(Clip)), "hash mismatch" },
            { "unfinished chunked body", () => Replies.Chunked(Clip.Chunk(50_000).Take(3), finish: false), null, "body cut off" },
            { "silent before headers", Replies.Silent, null, "stalled for 1 s" },
            { "stall after headers", () => Replies.StallAfter(Clip, 0), null, "stalled for 1 s" },
            { "stall mid-body", () => Replies.StallAfter(Clip, 150_000), null, "stalled for 1 s" },
            { "HTML error page with 200", () => Replies.Ok(html, "text/html; charset=utf-8"), null, "text/html page" },
            { "HTML page, wrong type, size known", () => Replies.Ok(html, "application/octet-stream"), Expect(Clip), $"size {html.Length} differs from {Clip.Length}" },
            { "redirect to file:", () => Replies.Redirect("file:///etc/passwd"), null, "redirect to file: refused" },
            { "gzip body nobody asked for", () => Replies.Status(200, "\u001f\u008b...", "Content-Encoding: gzip"), null, "gzip-encoded body" },
            { "redirect loop", () => Replies.Redirect("/ENG/001A.mp3", 307), null, "too many redirects" },
            { "length over the cap", () => Replies.ShortBody(small, 2L * 1024 * 1024 * 1024), null, "larger than the 1 MB cap" },
            { "endless chunked body", Replies.Endless, null, "larger than the 1 MB cap" },
            { "wrong size announced", () => Replies.Ok(small), new DownloadExpectations(900), "size 812 differs from 900" },
            { "wrong content", () => Replies.Ok(small), new DownloadExpectations(812, Hash(Clip)), "hash mismatch" },
            { "longer than expected, no length", () => Replies.NoLength(Clip), new DownloadExpectations(812), "more than the expected 812 bytes" },
        };
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_faulty_answer_fails_with_its_reason_and_leaves_no_file(string fault, Func<Reply> reply, DownloadExpectations? expected, string reason)
    {
        server.Map("/ENG/001A.mp3", reply());
        var bucket = StorageBucket.Parse(server.BaseUri.AbsoluteUri, reason.StartsWith("stalled", StringComparison.Ordinal) ? quick : client);

        var result = await bucket.Child("ENG").Child("001A.mp3").DownloadToFileAsync(Target, expected);

        Assert.False(result.Success, fault);
        Assert.Contains(reason, result.Failure);
        Assert.Empty(folder.Files());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_trickling_server_is_given_up_at_the_overall_deadline(bool sizeExpected)
    {
        // 2 KB at 1 KB/s and 1 s to spare is 3 s; bytes come every 50 ms, well inside the stall time-out.
        var body = RandomBytes(2048, seed: 5);
        server.Map("/001A.mp3", Replies.Trickle(body, TimeSpan.FromMilliseconds(50)));
        using var slow = new StorageClient(new StorageClientOptions { MinimumBytesPerSecond = 1024, DeadlineAllowance = TimeSpan.FromSeconds(1), StallTimeout = TimeSpan.FromSeconds(5) });
        Assert.Equal(TimeSpan.FromSeconds(3), slow.Options.DeadlineFor(2048));

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var result = await StorageBucket.Parse(server.BaseUri.AbsoluteUri, slow).Child("001A.mp3").DownloadToFileAsync(Target, sizeExpected ? new DownloadExpectations(body.Length) : null);

        Assert.False(result.Success);
        Assert.Equal("not finished within 3 s (slower than 1 KB/s)", result.Failure);
        Assert.InRange(watch.Elapsed.TotalSeconds, 2.5, 20);
        Assert.Empty(folder.Files());
    }

    [Fact]
    public void The_default_deadline_allows_a_clip_at_a_slow_rate_and_ends_a_trickle()
    {
        var options = new StorageClientOptions();

        Assert.Equal(TimeSpan.FromSeconds(30 + 64), options.DeadlineFor(512 * 1024));
        Assert.Equal(options.DeadlineFor(options.MaxBytes), options.DeadlineFor(null));
        Assert.Equal(options.DeadlineFor(options.MaxBytes), options.DeadlineFor(long.MaxValue));
    }

    [Fact]
    public async Task A_failed_download_leaves_an_earlier_file_as_it_was()
    {
        File.WriteAllBytes(Target, [1, 2, 3]);
        // The announced length is one byte more than is sent, so the fault shows only after the
        // whole clip has arrived. The old file survives only if the target is left alone until the
        // body is known to be complete.
        server.Map("/001A.mp3", Replies.ShortBody(Clip, Clip.Length + 1));

        var result = await Bucket.Child("001A.mp3").DownloadToFileAsync(Target);

        Assert.Equal("body shorter than its length", result.Failure);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Target));
        Assert.Equal(["001A.mp3"], folder.Files());
    }

    [Fact]
    public async Task A_closed_port_is_refused_and_no_file_is_written()
    {
        using var closed = new ClosedPort();
        var bucket = StorageBucket.Parse($"http://127.0.0.1:{closed.Port}/", client);

        var result = await bucket.Child("001A.mp3").DownloadToFileAsync(Target);

        Assert.Equal("connection refused", result.Failure);
        Assert.Empty(folder.Files());
    }

    [Theory]
    [InlineData("../x.mp3")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a/b.mp3")]
    [InlineData("a\\b.mp3")]
    [InlineData("/etc/passwd")]
    [InlineData("x.mp3?y")]
    [InlineData("x.mp3#y")]
    [InlineData("%2e%2e%2f")]
    [InlineData("a\0b.mp3")]
    [InlineData("a\nb.mp3")]
    [InlineData("a b.mp3")]
    [InlineData("\u00e9s.mp3")]
    [InlineData("")]
    [InlineData("CON")]
    [InlineData("nul.mp3")]
    [InlineData("001A.mp3.")]
    public async Task A_name_that_is_not_plain_is_never_requested_nor_written(string name)
    {
        server.Map("/ENG/" + name, Replies.Ok(Clip));
        var folderReference = Bucket.Child("ENG");
        var fileBucket = StorageBucket.Parse(folder.Path, client);

        var http = Assert.Throws<ArgumentException>(() => folderReference.Child(name));
        Assert.Throws<ArgumentException>(() => fileBucket.Child(name));

        Assert.StartsWith("Invalid storage name: ", http.Message);
        await AssertOnlyTheMarkerIsRequested();
        Assert.Equal(["marker.mp3"], folder.Files());
    }

    [Fact]
    public async Task A_300_character_name_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Bucket.Child(new string('a', 296) + ".mp3"));
        await AssertOnlyTheMarkerIsRequested();
    }

    /// <summary>
    /// Downloads a plain file through the same client after a refusal: once it is stored, any
    /// request the refused name had set off would have reached the server before it.
    /// </summary>
    private async Task AssertOnlyTheMarkerIsRequested()
    {
        server.Map("/ENG/marker.mp3", Replies.Ok(Clip));
        var marker = await Bucket.Child("ENG").Child("marker.mp3").DownloadToFileAsync(folder.File("marker.mp3"), Expect(Clip));

        Assert.True(marker.Success, marker.Failure);
        Assert.Equal(["GET /ENG/marker.mp3"], server.Requests);
    }

    [Fact]
    public async Task Several_downloads_in_flight_each_store_their_own_file()
    {
        // Sizes run from 20,000 to 89,000 bytes and the seeds from 10 to 33, so a body stored
        // under the wrong name fails its size or hash check.
        var clips = Enumerable.Range(0, 24).Select(i => RandomBytes(20_000 + (i * 3_000), seed: 10 + i)).ToArray();
        for (var i = 0; i < clips.Length; i++)
        {
            server.Map($"/ENG/{i:000}A.mp3", Replies.Ok(clips[i]));
        }

        // Two of them write the same target at once: each goes through its own temporary file.
        server.Map("/ENG/dup.mp3", Replies.Ok(clips[0]));
        // ToArray runs the lazy query, which starts the downloads before any is awaited. The extra
        // one has the same bytes as clip 0, so 000A.mp3 has the right content whichever of the two
        // finishes last.
        var downloads = clips.Select((c, i) => Bucket.Child("ENG").Child($"{i:000}A.mp3").DownloadToFileAsync(folder.File($"{i:000}A.mp3"), Expect(c)))
            .Append(Bucket.Child("ENG").Child("dup.mp3").DownloadToFileAsync(folder.File("000A.mp3"), Expect(clips[0])))
            .ToArray();

        var results = await Task.WhenAll(downloads);

        Assert.All(results, r => Assert.True(r.Success, r.Failure));
        for (var i = 0; i < clips.Length; i++)
        {
            Assert.Equal(clips[i], File.ReadAllBytes(folder.File($"{i:000}A.mp3")));
        }

        // Twenty-five downloads give 24 files, since two share a target; one more would be a
        // leftover temporary file.
        Assert.Equal(clips.Length, folder.Files().Length);
    }

    [Fact]
    public async Task Cancelling_ends_the_download_as_cancelled_with_no_file()
    {
        // The server goes quiet after 1000 bytes, so the token fires at 200 ms in the middle of
        // the body, long before the client's 20-second stall limit could end the download.
        server.Map("/001A.mp3", Replies.StallAfter(Clip, 1000));
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));

        // Cancellation is thrown rather than returned as a Failure. ThrowsAny also accepts derived
        // types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            Bucket.Child("001A.mp3").DownloadToFileAsync(Target, cancellationToken: cancel.Token));

        Assert.Empty(folder.Files());
    }

    [Fact]
    public async Task A_download_started_on_a_loop_that_never_runs_still_completes()
    {
        // A loop that is not stepped runs nothing posted to it: a download whose own awaits came
        // back to the caller's context would never finish here.
        var scene = new Gamebook.Engine.Scene.Scene(new Gamebook.Engine.Loop.ManualClock());
        server.Map("/001A.mp3", Replies.Ok(Clip));
        Task<DownloadResult>? download = null;

        // The task is assigned inside the callback, so the test relies on RunOnLoop having run it
        // by the time it returns.
        scene.RunOnLoop(() => download = Bucket.Child("001A.mp3").DownloadToFileAsync(Target, Expect(Clip)));

        // The limit turns a download that never finishes into a TimeoutException instead of a
        // hanging test run.
        var result = await download!.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(result.Success, result.Failure);
    }

    /// <summary>
    /// The first value is too short; the second has the right 64 characters but starts with "zz",
    /// so length and digits are tested separately.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("zz3f5a2b2c9e6b1f0f2a4e6d8c0b2a4f6e8d0c2b4a6f8e0d2c4b6a8f0e2d4c6b")]
    public void An_expected_hash_that_is_not_64_hex_digits_is_refused_before_any_request(string hash)
    {
        var reference = Bucket.Child("001A.mp3");

        // Thrown by the call itself, so a caller can tell a bad request from a failed download.
        Assert.Throws<ArgumentException>(() => { _ = reference.DownloadToFileAsync(Target, new DownloadExpectations(null, hash)); });
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Size and hash both come from the given bytes, so passing another clip's bytes, as some fault
    /// rows do, makes an expectation that the answer cannot meet.
    /// </summary>
    private static DownloadExpectations Expect(byte[] bytes) => new(bytes.Length, Hash(bytes));

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        // The same seed and count give the same bytes on each run, while different seeds keep the
        // clips apart.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
