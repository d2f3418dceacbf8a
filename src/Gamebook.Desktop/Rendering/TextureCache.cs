using System.Diagnostics;
using Gamebook.Engine.Diagnostics;
using Raylib_cs;

namespace Gamebook.Desktop.Rendering;

/// <summary>
/// GPU textures of sprites, loaded when first drawn and released once unused. A picture drawn
/// smaller than its file is resized once, on the processor, to the size it is drawn at, so the
/// renderer samples it one texel per pixel with a plain bilinear filter: no mipmaps, a quarter
/// of the memory at half size, and far less work for a software renderer than a minified
/// trilinear lookup every frame. Edges clamp so a cropped picture does not bleed the opposite
/// side in. A texture not drawn in the last drawn frame and not for <see cref="KeepUnused"/>
/// is released; a file that fails to load is remembered as such and logged once.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>How long a picture no longer drawn stays loaded, in case it comes straight back.</summary>
    public static readonly TimeSpan KeepUnused = TimeSpan.FromSeconds(5);

    /// <summary>A picture drawn within this share of its own size is drawn from the file's own pixels.</summary>
    private const float NearEnough = 0.9f;

    private readonly Dictionary<(string Path, int Width, int Height), Entry> textures = [];
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private readonly List<(string, int, int)> unused = [];
    private readonly Func<double> seconds;
    private long frame;

    /// <param name="seconds">The time in seconds, for how long a texture has gone unused (a stopwatch unless a test gives one).</param>
    public TextureCache(Func<double>? seconds = null)
    {
        var watch = Stopwatch.StartNew();
        this.seconds = seconds ?? (() => watch.Elapsed.TotalSeconds);
    }

    /// <summary>Textures held now (for tests).</summary>
    internal int Count => textures.Count;

    /// <summary>
    /// The texture of a PNG file of <paramref name="width"/> by <paramref name="height"/> pixels,
    /// for drawing it whole at <paramref name="drawnWidth"/> by <paramref name="drawnHeight"/>
    /// pixels: the file's own pixels, or a copy resized to about that size when it is drawn
    /// smaller. Id 0 when the file could not be loaded.
    /// </summary>
    public Texture2D Get(string filePath, int width, int height, float drawnWidth, float drawnHeight)
    {
        var (w, h) = TextureSize(width, height, drawnWidth, drawnHeight);
        var key = (filePath, w, h);
        if (textures.TryGetValue(key, out var entry))
        {
            textures[key] = entry with { Frame = frame, Seconds = seconds() };
            return entry.Texture;
        }

        if (failed.Contains(filePath))
        {
            return default;
        }

        var texture = Load(filePath, w, h, resize: w != width || h != height);
        if (texture.Id == 0)
        {
            Log.Warning($"Picture could not be loaded: {filePath}");
            failed.Add(filePath);
            return default;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        textures[key] = new Entry(texture, frame, seconds());
        return texture;
    }

    /// <summary>Ends a drawn frame: textures neither drawn in it nor for a while are released.</summary>
    public void EndFrame()
    {
        var now = seconds();
        foreach (var (key, entry) in textures)
        {
            if (entry.Frame != frame && now - entry.Seconds > KeepUnused.TotalSeconds)
            {
                unused.Add(key);
            }
        }

        foreach (var key in unused)
        {
            textures.Remove(key, out var entry);
            Raylib.UnloadTexture(entry.Texture);
        }

        if (unused.Count > 0)
        {
            NativeHeap.Trim();
        }

        unused.Clear();
        frame++;
    }

    public void Dispose()
    {
        foreach (var entry in textures.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        textures.Clear();
    }

    /// <summary>The size of texture to draw a picture from: its own, or the size drawn, rounded up to whole 8-pixel steps so small changes reuse one.</summary>
    internal static (int Width, int Height) TextureSize(int width, int height, float drawnWidth, float drawnHeight)
    {
        if (width <= 0 || height <= 0 || (drawnWidth >= width * NearEnough && drawnHeight >= height * NearEnough))
        {
            return (width, height);
        }

        static int Step(float drawn, int own) => Math.Clamp((int)MathF.Ceiling(drawn / 8) * 8, 8, own);
        return (Step(drawnWidth, width), Step(drawnHeight, height));
    }

    private static Texture2D Load(string filePath, int width, int height, bool resize)
    {
        if (!File.Exists(filePath))
        {
            return default;
        }

        if (!resize)
        {
            return Raylib.LoadTexture(filePath);
        }

        var image = Raylib.LoadImage(filePath);
        if (!Raylib.IsImageValid(image))
        {
            return default;
        }

        try
        {
            Raylib.ImageResize(ref image, width, height);
            return Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            // The decoded file is as large again as the texture: give it back at once.
            Raylib.UnloadImage(image);
            NativeHeap.Trim();
        }
    }

    private readonly record struct Entry(Texture2D Texture, long Frame, double Seconds);
}
