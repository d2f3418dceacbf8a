namespace Gamebook.Engine.UI;

/// <summary>
/// A picture from the resource store: the PNG file it comes from and its size in pixels. The
/// window loads the texture itself; the engine only needs the size for layout.
/// </summary>
public sealed class Sprite(string name, string filePath, int width, int height)
{
    /// <summary>The resource path it was loaded by (for example "Images/Backgrounds/default").</summary>
    public string Name { get; } = name;

    /// <summary>The PNG file on disk.</summary>
    public string FilePath { get; } = filePath;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
