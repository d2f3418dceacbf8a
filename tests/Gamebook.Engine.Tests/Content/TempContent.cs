namespace Gamebook.Engine.Tests.ContentTests;

/// <summary>
/// A scratch folder for one test, deleted afterwards: <see cref="Root"/> is the content folder and
/// <see cref="Outside"/> a sibling the store must never reach.
/// </summary>
internal sealed class TempContent : IDisposable
{
    private readonly string top = Path.Combine(Path.GetTempPath(), "gamebook-engine-tests", Guid.NewGuid().ToString("N"));

    public TempContent()
    {
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Outside);
    }

    public string Root => Path.Combine(top, "Content");

    public string Outside => Path.Combine(top, "outside");

    /// <summary>Writes a file under the content folder at a path with '/' separators, creating its folders.</summary>
    public string Write(string relativePath, string text) => WriteBytes(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public string WriteBytes(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(top, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: a leftover scratch folder in the temp directory harms nothing.
        }
    }
}
