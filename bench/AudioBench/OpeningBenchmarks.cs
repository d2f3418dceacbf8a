using BenchmarkDotNet.Attributes;
using Gamebook.Engine.Audio;
using NLayer;

namespace Gamebook.AudioBench;

/// <summary>
/// What it costs to get a two-minute narration ready, per strategy: opening it with its exact
/// length known (the frame walk: what a passage waits for before it is shown), decoding all of
/// it with Raylib's native decoder, and with a managed decoder for comparison.
/// </summary>
[MemoryDiagnoser]
public class OpeningBenchmarks
{
    private string folder = "";
    private string path = "";
    private byte[] file = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("gamebook-audiobench-").FullName;
        path = LongNarration.Write(folder, "001A.mp3");
        file = File.ReadAllBytes(path);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Description = "open from bytes: walk, length known")]
    public float OpenFromBytes() => AudioClip.OpenMpeg("001A", file, out _)!.Length;

    [Benchmark(Description = "media request from file: read + walk")]
    public async Task<float> MediaRequestFromFile()
    {
        using var request = MediaRequest.GetAudioClip("file://" + path, AudioType.MPEG);
        await request.SendWebRequest();
        return request.GetContent()!.Length;
    }

    [Benchmark(Description = "full decode, Raylib native (dr_mp3)")]
    public int FullDecodeNative() => AudioClip.OpenMpeg("001A", file, out _)!.GetSamples().Length;

    [Benchmark(Description = "full decode, NLayer managed")]
    public long FullDecodeManaged()
    {
        using var stream = new MemoryStream(file);
        using var mpeg = new MpegFile(stream);
        var buffer = new float[4608];
        long total = 0;
        int read;
        while ((read = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
        }

        return total;
    }
}
