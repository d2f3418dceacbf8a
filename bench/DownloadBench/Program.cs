using System.Diagnostics;
using System.Security.Cryptography;
using Gamebook.Engine.Cloud;

// Downloads a set of files from a server on 127.0.0.1 with the storage client, one at a time and
// a few at once, and compares with curl --parallel on the same files in the same run.
//   dotnet run -c Release --project bench/DownloadBench [-- <folder of files> [rounds]]
// "pass" times the program's own download-all against curl instead (see PassBench):
//   dotnet run -c Release --project bench/DownloadBench -- pass [<number of files to generate> [rounds [<folder to work in>]]]
// The server is nginx when it is installed (a temporary copy served on a high port, stopped by its
// pid afterwards), else a small server in this program.

if (args.Length > 0 && args[0] == "pass")
{
    // Both sides write under the folder given (the system's temporary folder unless one is given).
    var passWork = args.Length > 3
        ? Directory.CreateDirectory(Path.Combine(Path.GetFullPath(args[3]), "download-pass-bench-" + Guid.NewGuid().ToString("N")[..8])).FullName
        : Directory.CreateTempSubdirectory("download-pass-bench-").FullName;
    if (!OperatingSystem.IsWindows())
    {
        // nginx's workers run as an unprivileged user, which must be able to enter the folder.
        File.SetUnixFileMode(passWork, (UnixFileMode)0b111_101_101);
    }
    try
    {
        await PassBench.RunAsync(passWork, FindSampleFolder()!, args.Length > 1 ? int.Parse(args[1]) : 0, args.Length > 2 ? int.Parse(args[2]) : 5);
    }
    finally
    {
        Directory.Delete(passWork, recursive: true);
    }

    return;
}

var source = args.Length > 0 ? args[0] : FindSampleFolder();
var rounds = args.Length > 1 ? int.Parse(args[1]) : 5;
var work = Directory.CreateTempSubdirectory("download-bench-").FullName;
if (!OperatingSystem.IsWindows())
{
    // nginx's workers run as an unprivileged user, which must be able to enter the folder.
    File.SetUnixFileMode(work, (UnixFileMode)0b111_101_101);
}

try
{
    var files = PrepareFiles(source, Path.Combine(work, "www", "ENG"));
    var totalBytes = files.Sum(f => f.Size);
    Console.WriteLine($"{files.Count} files, {totalBytes / 1e6:0.0} MB in all, {rounds} rounds each, median shown");

    await using var server = await LocalServer.StartAsync(Path.Combine(work, "www"));
    Console.WriteLine($"server: {server.Description} at {server.BaseUri}");

    var output = Path.Combine(work, "out");
    var results = new List<(string Name, double MBps)>();

    // Runs one way of downloading rounds + 1 times and records its median speed. The run must
    // write its files into output under their own names, since Verify looks for them there; an
    // exception from either ends the whole benchmark.
    async Task Measure(string name, Func<Task> run)
    {
        var seconds = new List<double>();
        for (var round = 0; round < rounds + 1; round++)
        {
            // Emptied before each round, so that Verify cannot pass on files left by the one
            // before, and outside the clock.
            if (Directory.Exists(output))
            {
                Directory.Delete(output, recursive: true);
            }

            Directory.CreateDirectory(output);
            var clock = Stopwatch.StartNew();
            await run();
            clock.Stop();
            if (round > 0)
            {
                seconds.Add(clock.Elapsed.TotalSeconds); // round 0 warms up connections and the JIT
            }

            Verify(files, output);
        }

        seconds.Sort();
        // The middle of the sorted times: index 2 of 5 rounds, and also index 2 of 4, the slower
        // of the two middle ones. A megabyte is 1,000,000 bytes here.
        var mbps = totalBytes / 1e6 / seconds[seconds.Count / 2];
        results.Add((name, mbps));
        GC.Collect();
        Console.WriteLine($"{name,-44} {mbps,8:0.0} MB/s   working set {Environment.WorkingSet / 1e6,6:0} MB   managed heap {GC.GetTotalMemory(false) / 1e6,5:0.0} MB");
    }

    foreach (var flush in new[] { true, false })
    {
        // One client serves the three measurements of a flush setting: one at a time, 4 at once
        // and 8 at once.
        using var client = new StorageClient(new StorageClientOptions { FlushToDisk = flush });
        var folder = StorageBucket.Parse(server.BaseUri.AbsoluteUri, client).Child("ENG");
        var label = flush ? "flushed to disk" : "not flushed";
        Task One(BenchFile f) => Check(folder.Child(f.Name).DownloadToFileAsync(Path.Combine(output, f.Name), new DownloadExpectations(f.Size, f.Sha256)));

        await Measure($"storage client, one at a time, {label}", async () =>
        {
            foreach (var f in files)
            {
                await One(f);
            }
        });

        foreach (var width in new[] { 4, 8 })
        {
            await Measure($"storage client, {width} at once, {label}", () => Parallel.ForEachAsync(
                files, new ParallelOptions { MaxDegreeOfParallelism = width }, async (f, _) => await One(f)));
        }
    }

    if (Which("curl") is { } curl)
    {
        foreach (var width in new[] { 1, 8 })
        {
            var config = Path.Combine(work, $"curl-{width}.conf");
            // Each file gives two lines, its url and then the output that belongs to it. BaseUri
            // ends in a slash, so "ENG/" can follow it directly.
            File.WriteAllLines(config, files.SelectMany(f => new[] { $"url = \"{server.BaseUri}ENG/{f.Name}\"", $"output = \"{Path.Combine(output, f.Name)}\"" }));
            await Measure($"curl --parallel --parallel-max {width}", async () =>
            {
                using var process = Process.Start(new ProcessStartInfo(curl, ["--silent", "--no-progress-meter", "--fail", "--parallel", "--parallel-max", width.ToString(), "--config", config]))!;
                await process.WaitForExitAsync();
                if (process.ExitCode != 0)
                {
                    throw new InvalidOperationException($"curl exited with {process.ExitCode}");
                }
            });
        }

        // These names must equal the ones passed to Measure, character for character, and the
        // width of 8 must stay in both loops; First throws when nothing matches.
        var ours = results.First(r => r.Name == "storage client, 8 at once, flushed to disk").MBps;
        var oursUnflushed = results.First(r => r.Name == "storage client, 8 at once, not flushed").MBps;
        var theirs = results.First(r => r.Name == "curl --parallel --parallel-max 8").MBps;
        Console.WriteLine($"8 at once against curl: {ours / theirs:P0} flushed to disk, {oursUnflushed / theirs:P0} not flushed (curl does not flush)");
    }
    else
    {
        Console.WriteLine("curl is not installed: no comparison");
    }
}
finally
{
    // The server is declared inside the try block, so it has been disposed, and has stopped using
    // this folder, by the time the folder is deleted.
    Directory.Delete(work, recursive: true);
}

static async Task Check(Task<DownloadResult> download)
{
    // A failed download is reported in its result, so it is turned into an exception here;
    // otherwise a failed round would be timed like a good one.
    var result = await download;
    if (!result.Success)
    {
        throw new InvalidOperationException("download failed: " + result.Failure);
    }
}

static void Verify(List<BenchFile> files, string output)
{
    foreach (var f in files)
    {
        // Compares presence and length only, with no hashing. The storage client is also given
        // each file's SHA-256 in its expectations; curl's files get just this check.
        var path = Path.Combine(output, f.Name);
        if (!File.Exists(path) || new FileInfo(path).Length != f.Size)
        {
            throw new InvalidOperationException($"{f.Name} was not downloaded whole");
        }
    }
}

static string? FindSampleFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "bucket", "ENG");
        if (Directory.Exists(candidate) && Directory.EnumerateFiles(candidate, "*.mp3").Any())
        {
            return candidate;
        }
    }

    // With null, PrepareFiles generates its own files.
    return null;
}

// Copies the sample files into the served folder, or makes 200 files of 30-200 KB.
static List<BenchFile> PrepareFiles(string? source, string served)
{
    Directory.CreateDirectory(served);
    if (source is not null && Directory.Exists(source))
    {
        foreach (var file in Directory.GetFiles(source).Order(StringComparer.Ordinal))
        {
            File.Copy(file, Path.Combine(served, Path.GetFileName(file)));
        }
    }
    else
    {
        // The fixed seed gives the same sizes and contents on each run with the same runtime,
        // which keeps runs comparable. The upper bound is exclusive, so sizes go from 30,000 to
        // 199,999 bytes.
        var random = new Random(42);
        for (var i = 0; i < 200; i++)
        {
            var bytes = new byte[random.Next(30_000, 200_000)];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(served, $"{i:000}A.mp3"), bytes);
        }
    }

    // Sizes and hashes are read from the served copies, so they describe what the server sends,
    // whichever branch made the files.
    return [.. Directory.GetFiles(served).Order(StringComparer.Ordinal).Select(path =>
    {
        var bytes = File.ReadAllBytes(path);
        return new BenchFile(Path.GetFileName(path), bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));
    })];
}

static string? Which(string program) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(dir => Path.Combine(dir, program))
        .FirstOrDefault(File.Exists);

internal sealed record BenchFile(string Name, long Size, string Sha256);
