namespace Gamebook.Engine.Storage;

/// <summary>
/// Symbolic links where the program's own files belong. The program never writes through one:
/// a link planted in the data folder could otherwise make it overwrite a file anywhere the user
/// may write.
/// </summary>
public static class FileLinks
{
    private const string Refused = "Not writing through the symbolic link";

    /// <summary>Whether a path is a symbolic link (to a file or a folder, or dangling).</summary>
    public static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>Throws when <paramref name="path"/> is a symbolic link, even a dangling one.</summary>
    /// <exception cref="IOException">The path is a link; the message names it.</exception>
    public static void Refuse(string path)
    {
        if (IsLink(path))
        {
            throw new IOException($"{Refused} {path}");
        }
    }

    /// <summary>Whether an error is <see cref="Refuse"/>'s.</summary>
    public static bool IsRefusal(Exception e) => e is IOException && e.Message.StartsWith(Refused, StringComparison.Ordinal);
}
