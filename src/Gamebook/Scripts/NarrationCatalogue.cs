using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>
/// A narration list resource (the catalogue or the reinstall list), read by <see cref="BookReader.ReadCatalogue"/>
/// (its format is documented there) and kept parsed until its file changes.
/// </summary>
public static class NarrationCatalogue
{
    /// <param name="Expected">Per bucket folder, the clip's size and SHA-256.</param>
    /// <param name="Timings">Per bucket folder that lists one, the timing file's size and SHA-256.</param>
    public sealed record Entry(
        string Id,
        IReadOnlyDictionary<string, (long Size, string? Sha256)> Expected,
        IReadOnlyDictionary<string, (long Size, string? Sha256)> Timings);

    /// <summary>
    /// What is kept for one content store (each scene's services have their own, and two scenes
    /// side by side must not take each other's lists): the lists as parsed, with their file as
    /// it was when read, and the last fault reported for each, since the catalogue is read at
    /// every preparation and a fault is reported once, not at every read.
    /// </summary>
    private sealed class Kept
    {
        public readonly Dictionary<string, (FileStamp Stamp, Parsed Catalogue)> Lists = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Reported = new(StringComparer.Ordinal);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceStore, Kept> KeptByStore = new();

    private static Kept KeptFor(ResourceStore store) => KeptByStore.GetValue(store, static _ => new Kept());

    private static void ReportOnce(Kept kept, string resourcePath, string message)
    {
        lock (kept)
        {
            if (kept.Reported.TryGetValue(resourcePath, out var last) && last == message)
            {
                return;
            }

            kept.Reported[resourcePath] = message;
        }

        Log.Error(message);
    }

    /// <summary>A catalogue as read: its entries in order, and the first entry of each file name.</summary>
    public sealed class Parsed
    {
        public Parsed(List<Entry> entries)
        {
            Entries = entries;
            var byId = new Dictionary<string, Entry>(entries.Count, StringComparer.Ordinal);
            foreach (var entry in entries)
            {
                byId.TryAdd(entry.Id, entry);
            }

            ById = byId;
        }

        public IReadOnlyList<Entry> Entries { get; }

        /// <summary>The first entry of each file name.</summary>
        public IReadOnlyDictionary<string, Entry> ById { get; }

    }

    /// <summary>The entries in order; a missing or malformed resource logs one error and gives none.</summary>
    public static List<Entry> Load(string resourcePath) => [.. Get(resourcePath).Entries];

    /// <summary>
    /// The catalogue, read and parsed once and kept until its file changes (a menu check or a
    /// move to the next passage then costs a look at the file's time and size, not a parse of
    /// thousands of entries). A missing or malformed resource logs one error and gives none.
    /// </summary>
    public static Parsed Get(string resourcePath)
    {
        var store = Resources.Store;
        var kept = KeptFor(store);
        var stamp = FileStamp.Of(store.ResolveText(resourcePath));
        lock (kept)
        {
            if (stamp is not null && kept.Lists.TryGetValue(resourcePath, out var cached) && cached.Stamp == stamp)
            {
                return cached.Catalogue;
            }
        }

        var catalogue = new Parsed(Read(kept, resourcePath));
        if (stamp is { Settled: true })
        {
            lock (kept)
            {
                kept.Lists[resourcePath] = (stamp, catalogue);
            }
        }

        return catalogue;
    }

    private static List<Entry> Read(Kept kept, string resourcePath)
    {
        var text = Resources.LoadText(resourcePath);
        if (text is null)
        {
            ReportOnce(kept, resourcePath, $"Narration list '{resourcePath}' not found: it counts as empty.");
            return [];
        }

        var faults = new List<BookFault>();
        if (BookReader.ReadCatalogue(text, faults) is not { } entries)
        {
            ReportOnce(kept, resourcePath, $"Narration list '{resourcePath}': {faults.Find(f => f.Stops)?.Message}; it counts as empty.");
            return [];
        }

        lock (kept)
        {
            kept.Reported.Remove(resourcePath);
        }

        return entries;
    }

    /// <summary>
    /// The files an entry stands for in a bucket folder, each with the size and SHA-256 listed:
    /// the clip, then its timing file when the entry lists one. None when the folder has no facts.
    /// </summary>
    public static IEnumerable<(string Name, (long Size, string? Sha256) Facts)> FilesOf(Entry entry, string folder)
    {
        if (entry.Expected.TryGetValue(folder, out var clip))
        {
            yield return (entry.Id, clip);
        }

        if (entry.Timings.TryGetValue(folder, out var timing))
        {
            yield return (Narration.TimingName(entry.Id), timing);
        }
    }

    /// <summary>
    /// Whether a catalogue file is stored for the current language: the clip, and its timing file
    /// when the catalogue lists one, each present with the size the catalogue gives. A copy of
    /// another size is an old or damaged one, so it counts as missing and is fetched again.
    /// </summary>
    /// <param name="stored">The folder's listing (<see cref="Narration.StoredFiles"/>), taken once for many entries.</param>
    public static bool IsStored(Entry entry, IReadOnlyDictionary<string, long> stored) => IsClipStored(entry, stored) && IsTimingStored(entry, stored);

    /// <summary>Whether the clip alone is stored with the catalogue's size.</summary>
    public static bool IsClipStored(Entry entry, IReadOnlyDictionary<string, long> stored) =>
        HasSize(stored, entry.Id, entry.Expected.TryGetValue(Narration.BucketFolder, out var clip) ? clip.Size : 0)
        && Narration.IsPlainFileName(entry.Id);

    private static bool IsTimingStored(Entry entry, IReadOnlyDictionary<string, long> stored) =>
        !entry.Timings.TryGetValue(Narration.BucketFolder, out var timing)
        || HasSize(stored, Narration.TimingName(entry.Id), timing.Size);

    /// <summary>The file is stored and, when a size is expected (above 0), has it.</summary>
    private static bool HasSize(IReadOnlyDictionary<string, long> stored, string name, long expected) =>
        stored.TryGetValue(name, out var length) && (expected <= 0 || length == expected);
}
