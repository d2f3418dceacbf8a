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
    /// <summary>The size of book file (UTF-8 bytes) after whose reading the memory it used is given back at once.</summary>
    private const int LargeBook = 1 << 20;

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

            // The book kept before goes when its reader lets it go, not after the next is read.
            kept = null;
        }

        var text = store.LoadUtf8(path);
        if (text is null)
        {
            return null;
        }

        var large = text.Length >= LargeBook;
        var book = BookReader.ReadGamebook(text);
        if (large)
        {
            // Reading a large book churns through several times its size; the collector keeps
            // that memory for later unless asked now, while the reader still shows its loading.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        lock (gate)
        {
            // A file only just written may change again within its time stamp's step: not kept.
            kept = stamp is { Settled: true } ? new Kept(store, path, stamp, book) : null;
        }

        return book;
    }

    private sealed record Kept(ResourceStore Store, string Path, FileStamp Stamp, GamebookFile Book);
}
