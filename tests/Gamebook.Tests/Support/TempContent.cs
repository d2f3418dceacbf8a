using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gamebook.Tests.Support;

/// <summary>
/// A content folder in a temporary directory, written file by file by a test, with the real
/// packaged pictures and background templates copied in so the scene finds its sprites.
/// </summary>
public sealed class TempContent : IDisposable
{
    public TempContent(bool withPackagedPictures = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "gamebook-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        if (withPackagedPictures)
        {
            CopyTree(Path.Combine(PackagedContent, "Images"), Path.Combine(Root, "Images"));
            CopyTree(Path.Combine(PackagedContent, "BackgroundsTemplates"), Path.Combine(Root, "BackgroundsTemplates"));
        }
    }

    /// <summary>The content folder the game ships, as copied next to the test assembly.</summary>
    public static string PackagedContent => Path.Combine(AppContext.BaseDirectory, "Content");

    public string Root { get; }

    /// <summary>Writes a resource: "Text/EN/VOR" becomes Text/EN/VOR.json.</summary>
    public TempContent Write(string resourcePath, string text)
    {
        var file = Path.Combine(Root, resourcePath + (Path.HasExtension(resourcePath) ? "" : ".json"));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public TempContent WriteJson(string resourcePath, JsonNode node) =>
        Write(resourcePath, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    /// <summary>Copies a packaged resource file (for example "Text/en/LocalizedText.json").</summary>
    public TempContent CopyPackaged(string relativeFile)
    {
        var target = Path.Combine(Root, relativeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(PackagedContent, relativeFile), target, overwrite: true);
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
