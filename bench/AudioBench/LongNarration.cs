namespace Gamebook.AudioBench;

/// <summary>
/// A narration file of about two minutes, made by joining the sample bucket's first passage to
/// itself (MP3 frames join cleanly: each file's first frame borrows nothing from before it).
/// </summary>
internal static class LongNarration
{
    public static string Write(string folder, string name)
    {
        var source = Path.Combine(RepositoryRoot(), "bucket", "ENG", "001A.mp3");
        var bytes = File.ReadAllBytes(source);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, [.. bytes, .. bytes]);
        return path;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Gamebook.sln above the benchmark.");
    }
}
