/*
 * Checks loading a clip through a media request, from a coroutine and from an awaited task. The
 * first test steps a headless host until the routine has its clip, then compares it with one
 * opened directly from the same bytes. The theory builds a folder of unusable files and checks the
 * result, the message and the missing clip for each URL. Waits have a time limit, so a request
 * that never ends fails its test instead of blocking the run.
 */
using System.Collections;
using System.Diagnostics;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Tests.AudioTests;

public sealed class MediaRequestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder, deleted in
    /// Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("gamebook-media-").FullName;
    private readonly HeadlessHost host = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ARoutineWaitsForTheClipWhileFramesGoOn()
    {
        var path = Path.Combine(folder, "007A.mp3");
        // Copied under another name because the clip is named after its file without the
        // extension, as checked at the end.
        File.Copy(Path.Combine(Mp3Files.Folder, Mp3Files.Narration), path);
        var owner = new GameObject("Reader", host.Root).AddComponent<Waiter>();
        AudioClip? clip = null;
        long resumedOnFrame = -1;

        IEnumerator Load()
        {
            // The request is disposed when the routine ends; the clip taken from it is still used
            // afterwards.
            using var request = MediaRequest.GetAudioClip("file://" + path, AudioType.MPEG);
            yield return request.SendWebRequest();
            resumedOnFrame = host.Scene.Time.FrameCount;
            Assert.Equal(MediaRequestResult.Success, request.result);
            Assert.Null(request.error);
            clip = request.GetContent();
        }

        owner.StartCoroutine(Load());
        // StartCoroutine has returned with the routine waiting at its yield, so there is no clip
        // yet.
        Assert.Null(clip);

        // The file is read on another thread: frames keep coming until the routine has its clip.
        var watch = Stopwatch.StartNew();
        while (clip is null && watch.Elapsed < TimeSpan.FromMinutes(2))
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.NotNull(clip);
        // The starting value is -1, so this also fails if the routine never got past its yield.
        Assert.True(resumedOnFrame >= 1);
        Assert.Equal("007A", clip!.Name);
        Assert.Equal(AudioClip.OpenMpeg("x", File.ReadAllBytes(path), out _)!.FrameCount, clip.FrameCount);
    }

    /// <summary>
    /// The table is static and cannot know the test's folder, so {dir} stands in the URLs until the
    /// test replaces it.
    /// </summary>
    public static TheoryData<string, MediaRequestResult, string> Failures => new()
    {
        { "http://127.0.0.1/007A.mp3", MediaRequestResult.ConnectionError, "Only file:// URLs can be read" },
        { "file://relative/007A.mp3", MediaRequestResult.ConnectionError, "Not a full file path" },
        { "file://{dir}/missing.mp3", MediaRequestResult.ConnectionError, "Cannot open file: " },
        { "file://{dir}/folder.mp3", MediaRequestResult.ConnectionError, "Not a plain file: " },
        { "file://{dir}/pipe.mp3", MediaRequestResult.DataProcessingError, "Not an MPEG audio file: " },
        { "file://{dir}/empty.mp3", MediaRequestResult.DataProcessingError, "Not an MPEG audio file: " },
        { "file://{dir}/cut.mp3", MediaRequestResult.DataProcessingError, "Truncated MPEG stream: " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AFailedRequestSaysWhyAndGivesNoClip(string url, MediaRequestResult expected, string errorStart)
    {
        Directory.CreateDirectory(Path.Combine(folder, "folder.mp3"));
        File.WriteAllBytes(Path.Combine(folder, "empty.mp3"), []);
        var narration = Mp3Files.Read(Mp3Files.Narration);
        File.WriteAllBytes(Path.Combine(folder, "cut.mp3"), narration[..(narration.Length / 2)]);
        // Nothing ever writes to this pipe. An ordinary blocking open for reading would wait for a
        // writer, so the request has to end without one.
        MakeFifo(Path.Combine(folder, "pipe.mp3"));
        url = url.Replace("{dir}", folder);

        using var request = MediaRequest.GetAudioClip(url, AudioType.MPEG);
        var sent = request.SendWebRequest();
        var finished = await Task.WhenAny(sent, Task.Delay(TimeSpan.FromMinutes(2)));

        // If the delay finishes first, WhenAny returns that task and this fails.
        Assert.Same(sent, finished);
        Assert.True(request.isDone);
        Assert.Equal(expected, request.result);
        Assert.StartsWith(errorStart, request.error);
        Assert.Null(request.GetContent());
    }

    /// <summary>
    /// Runs the mkfifo command, which must be installed; a non-zero exit code fails the test here,
    /// before any request is sent.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Adds nothing to Component: it only gives the coroutine an owner in the scene.
    /// </summary>
    private sealed class Waiter : Component
    {
    }
}
