using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Services;
using Gamebook.Engine.UI;

namespace Gamebook.Engine.Content;

/// <summary>
/// The packaged resources: a content folder whose sub-folders are the resource paths, so the
/// resource "Text/EN/VOR" is the file Text/EN/VOR.json. Paths are matched without regard to
/// letter case and may omit the file extension. A path that is empty, rooted, or would leave the
/// content folder is refused with a warning; a path that finds nothing gives null silently (the
/// callers say what was missing in their own words).
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] TextExtensions = [".json", ".txt"];
    private static readonly string[] SpriteExtensions = [".png"];
    private static readonly string[] TemplateExtensions = [".json"];
    private readonly Dictionary<string, string[]> listings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.OrdinalIgnoreCase);
    private readonly object gate = new();

    private readonly string realRoot;

    public ResourceStore(string contentRoot)
    {
        Root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(Root))
        {
            Log.Error($"Content folder not found: {Root}");
        }

        realRoot = RealPath(Root) ?? Root;
    }

    /// <summary>The content folder, as a full path.</summary>
    public string Root { get; }

    /// <summary>The text of a resource (.json or .txt), or null.</summary>
    public string? LoadText(string path)
    {
        var file = Resolve(path, TextExtensions);
        if (file is null)
        {
            return null;
        }

        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The text of a resource (.json or .txt) as UTF-8, or null: the file's own bytes when they
    /// are UTF-8 (a byte order mark dropped), else the text as <see cref="LoadText"/> reads it,
    /// encoded. A large file is then held once, at half the size of its text.
    /// </summary>
    public byte[]? LoadUtf8(string path)
    {
        var file = Resolve(path, TextExtensions);
        if (file is null)
        {
            return null;
        }

        try
        {
            var bytes = File.ReadAllBytes(file);
            ReadOnlySpan<byte> mark = [0xEF, 0xBB, 0xBF];
            var unmarked = bytes.AsSpan().StartsWith(mark) ? bytes.AsSpan(mark.Length) : bytes;
            var otherMark = bytes.Length >= 2 && ((bytes[0] == 0xFE && bytes[1] == 0xFF) || (bytes[0] == 0xFF && bytes[1] == 0xFE));
            if (!otherMark && System.Text.Unicode.Utf8.IsValid(unmarked))
            {
                return unmarked.Length == bytes.Length ? bytes : unmarked.ToArray();
            }

            return System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A picture (.png), or null. Sprites are loaded once and shared.</summary>
    public Sprite? LoadSprite(string path)
    {
        lock (gate)
        {
            if (sprites.TryGetValue(path, out var cached))
            {
                return cached;
            }
        }

        var file = Resolve(path, SpriteExtensions);
        var sprite = file is null ? null : ReadSprite(path, file);
        lock (gate)
        {
            sprites[path] = sprite;
        }

        return sprite;
    }

    /// <summary>A packaged template (a JSON description of an object tree), or null when missing or malformed.</summary>
    public PackagedTemplate? LoadTemplate(string path)
    {
        var text = LoadText(path);
        if (text is null)
        {
            return null;
        }

        try
        {
            return PackagedTemplate.Parse(path, JsonValue.Parse(text, path), this);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
        {
            Log.Warning($"Template '{path}' is not valid: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether a resource path is acceptable: relative, non-empty, every segment a plain name.</summary>
    public static bool IsSafePath(string? path, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            reason = "the path is empty";
            return false;
        }

        if (path.Length > 260)
        {
            reason = "the path is too long";
            return false;
        }

        if (path.StartsWith('/') || path.StartsWith('\\') || (path.Length >= 2 && path[1] == ':'))
        {
            reason = "the path is absolute";
            return false;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Trim().Length == 0)
            {
                reason = "the path has an empty, '.' or '..' segment";
                return false;
            }

            foreach (var c in segment)
            {
                if (c < 32 || c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' or '%')
                {
                    reason = $"the path holds the character U+{(int)c:X4}";
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The file a text resource comes from (what <see cref="LoadText"/> reads), or null.</summary>
    public string? ResolveText(string path) => Resolve(path, TextExtensions);

    /// <summary>The file a resource path names, trying the given extensions, or null.</summary>
    public string? Resolve(string path, IReadOnlyList<string> extensions)
    {
        if (!IsSafePath(path, out var reason))
        {
            Log.Warning($"Resource path '{Printable(path)}' refused: {reason}.");
            return null;
        }

        var segments = path.Split('/');
        var file = FindFile(Root, segments, 0, extensions);
        if (file is null)
        {
            return null;
        }

        // Links inside the content folder, on the file or on any folder above it, could still
        // point outside it: check where the path really ends up.
        var full = Path.GetFullPath(file);
        var real = RealPath(full);
        if (!IsInside(Root, full) || real is null || !IsInside(realRoot, real))
        {
            Log.Warning($"Resource path '{Printable(path)}' refused: it leads outside the content folder.");
            return null;
        }

        return full;
    }

    /// <summary>
    /// Walks the folders of a path. Every folder whose name matches a segment without regard to
    /// case is tried, the exact spelling first, so "Text/ca/X" finds X in "Text/CA" as well.
    /// </summary>
    private string? FindFile(string directory, string[] segments, int index, IReadOnlyList<string> extensions)
    {
        if (index == segments.Length - 1)
        {
            var last = segments[index];
            foreach (var extension in extensions)
            {
                if (FindEntries(directory, last + extension, wantDirectory: false).FirstOrDefault() is { } found)
                {
                    return found;
                }
            }

            // A name that already carries one of the extensions ("page1.png").
            return extensions.Any(e => last.EndsWith(e, StringComparison.OrdinalIgnoreCase))
                ? FindEntries(directory, last, wantDirectory: false).FirstOrDefault()
                : null;
        }

        foreach (var sub in FindEntries(directory, segments[index], wantDirectory: true))
        {
            if (FindFile(sub, segments, index + 1, extensions) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static bool IsInside(string root, string full) =>
        full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The full path with every symbolic link along it followed; null when the links go round too long.</summary>
    private static string? RealPath(string fullPath)
    {
        var hops = 0;
        return Walk(fullPath);

        string? Walk(string path)
        {
            var top = Path.GetPathRoot(path) ?? "";
            var current = top;
            foreach (var part in path[top.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                var next = Path.Combine(current, part);
                FileSystemInfo entry = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (entry.LinkTarget is { } link)
                {
                    if (++hops > 40)
                    {
                        return null;
                    }

                    // A relative link is relative to the folder that holds it.
                    next = Walk(Path.GetFullPath(link, current));
                    if (next is null)
                    {
                        return null;
                    }
                }

                current = next;
            }

            return current;
        }
    }

    private IEnumerable<string> FindEntries(string directory, string name, bool wantDirectory)
    {
        string[] entries;
        lock (gate)
        {
            if (!listings.TryGetValue(directory, out entries!))
            {
                try
                {
                    entries = Directory.Exists(directory) ? Directory.GetFileSystemEntries(directory) : [];
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    entries = [];
                }

                listings[directory] = entries;
            }
        }

        var matches = entries
            .Where(e => string.Equals(Path.GetFileName(e), name, StringComparison.OrdinalIgnoreCase) && wantDirectory == Directory.Exists(e))
            .OrderBy(e => string.Equals(Path.GetFileName(e), name, StringComparison.Ordinal) ? 0 : 1)
            .ToList();
        return matches;
    }

    private static Sprite? ReadSprite(string path, string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            Span<byte> header = stackalloc byte[24];
            if (stream.Read(header) < 24 || !header[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
            {
                Log.Warning($"Sprite '{path}' is not a PNG file.");
                return null;
            }

            var width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
            var height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
            if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            {
                Log.Warning($"Sprite '{path}' has an impossible size {width}×{height}.");
                return null;
            }

            return new Sprite(path, file, width, height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sprite '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private static string Printable(string? path) =>
        path is null ? "(null)" : new string([.. path.Take(120).Select(c => c < 32 ? '?' : c)]);
}

/// <summary>The resource store of the current scene's services: the program sets it once at start-up, each test's scene its own.</summary>
public static class Resources
{
    extension(ServiceSet services)
    {
        /// <summary>The packaged content these services read from; null until a host sets it.</summary>
        public ResourceStore? Content
        {
            get => services.Find<ResourceStore>();
            set => services.Set(value);
        }
    }

    public static ResourceStore Store
    {
        get => ServiceSet.Current.Content ?? throw new InvalidOperationException("No content folder has been set.");
        set => ServiceSet.Current.Content = value;
    }

    public static string? LoadText(string path) => Store.LoadText(path);

    public static Sprite? LoadSprite(string path) => Store.LoadSprite(path);

    public static PackagedTemplate? LoadTemplate(string path) => Store.LoadTemplate(path);
}
