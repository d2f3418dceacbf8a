using Gamebook.Engine.Content;
using Gamebook.Engine.Services;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>
/// The gamebook file in use, read once and shared: the menu's endings line, the reader and the
/// journey map of a scene take the same reading, so a large book is parsed and held once. Each
/// scene's services keep only the last file read, and only while the file is as it was:
/// reading another (the other language) lets the one before go.
/// </summary>
public sealed class BookFiles
{
    private readonly Lock gate = new();
    private Kept? kept;

    /// <summary>The gamebook at a resource path as <see cref="BookReader"/> reads it; null when there is no such resource.</summary>
    public static GamebookFile? Read(string path) => ServiceSet.Current.Get(static () => new BookFiles()).ReadKept(path);

    private GamebookFile? ReadKept(string path)
    {
        var store = Resources.Store;
        var stamp = FileStamp.Of(store.ResolveText(path));
        lock (gate)
        {
            if (stamp is not null && kept is { } last && last.Store == store && last.Path == path && last.Stamp == stamp)
            {
                return last.Book;
            }
        }

        var text = store.LoadText(path);
        if (text is null)
        {
            return null;
        }

        var book = BookReader.ReadGamebook(text);
        lock (gate)
        {
            // A file only just written may change again within its time stamp's step: not kept.
            kept = stamp is { Settled: true } ? new Kept(store, path, stamp, book) : null;
        }

        return book;
    }

    private sealed record Kept(ResourceStore Store, string Path, FileStamp Stamp, GamebookFile Book);
}
