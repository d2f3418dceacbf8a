using System.Text.Json;
using System.Text.Json.Serialization;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Storage;

namespace Gamebook.Scripts;

/// <summary>
/// The reader's own preferences, kept in "desktop-settings.json" beside the save files (which
/// keep their format): text size, theme, reduced motion, volume, and where the window was. The
/// file is small JSON, written whole through a temporary file; a missing, unreadable or odd
/// file gives the defaults (and a log line), never a failure, and odd values are brought into
/// range.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "desktop-settings.json";

    public const float MinFontSize = 10;
    public const float MaxFontSize = 28;
    public const float DefaultFontSize = 16;
    public const float FontSizeStep = 2;

    /// <summary>The reading font size, in the units of <see cref="GameManager.fontSize"/> (16 is the book's own size).</summary>
    public float FontSize { get; set; } = DefaultFontSize;

    /// <summary>"dark", "sepia" or "light".</summary>
    public string Theme { get; set; } = "dark";

    public bool ReducedMotion { get; set; }

    public float Volume { get; set; } = 1;

    /// <summary>Read-along: the sentence being narrated is lit in the text, and a tap on a sentence plays from it.</summary>
    public bool ReadAlong { get; set; } = true;

    /// <summary>Whether the narration of the passages the decisions lead to is fetched ahead while a passage is read.</summary>
    public bool PrefetchNarration { get; set; } = true;

    /// <summary>A metered connection: nothing is fetched ahead.</summary>
    public bool MeteredConnection { get; set; }

    /// <summary>The byte rate, in KB/s, that fetching ahead keeps to (the rest of the line stays free).</summary>
    public int PrefetchKilobytesPerSecond { get; set; } = 512;

    /// <summary>The window's size and position in screen units; null until a window has closed once.</summary>
    public WindowPlacement? Window { get; set; }

    public sealed record WindowPlacement(int X, int Y, int Width, int Height);

    /// <summary>The settings in force for this run, in the current scene's services.</summary>
    public static DesktopSettings Current
    {
        get => GameServices.Current.Settings;
        set => GameServices.Current.Settings = value;
    }

    public static string PathIn(string dataDir) => System.IO.Path.Combine(dataDir, FileName);

    public static DesktopSettings Load(string? dataDir = null)
    {
        var path = PathIn(dataDir ?? AppPaths.PersistentDataPath);
        if (!File.Exists(path))
        {
            return new DesktopSettings();
        }

        try
        {
            var read = JsonSerializer.Deserialize(File.ReadAllBytes(path), DesktopSettingsJson.Default.DesktopSettings) ?? new DesktopSettings();
            return read.Checked();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Settings file {path} could not be read ({e.Message}): the defaults apply.");
            return new DesktopSettings();
        }
    }

    /// <summary>Writes the settings; a failure is logged and the reader carries on.</summary>
    public bool Save(string? dataDir = null)
    {
        if (AppPaths.DataReadOnly && dataDir is null)
        {
            return false;
        }

        var path = PathIn(dataDir ?? AppPaths.PersistentDataPath);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, DesktopSettingsJson.Default.DesktopSettings));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings could not be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>A font size one step larger (+1) or smaller (-1), kept in range; 0 gives the book's own size.</summary>
    public static float StepFontSize(float size, int direction) =>
        direction == 0 ? DefaultFontSize : Math.Clamp(size + direction * FontSizeStep, MinFontSize, MaxFontSize);

    private DesktopSettings Checked()
    {
        FontSize = float.IsFinite(FontSize) ? Math.Clamp(FontSize, MinFontSize, MaxFontSize) : DefaultFontSize;
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0, 1) : 1;
        Theme = Theme is "dark" or "sepia" or "light" ? Theme : "dark";
        PrefetchKilobytesPerSecond = Math.Clamp(PrefetchKilobytesPerSecond, 16, 1024 * 1024);
        if (Window is { } w && (w.Width < 1 || w.Height < 1 || w.Width > 16384 || w.Height > 16384))
        {
            Window = null;
        }

        return this;
    }
}

/// <summary>The settings file's JSON, written at build time (no reflection when the program runs).</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(DesktopSettings))]
internal sealed partial class DesktopSettingsJson : JsonSerializerContext;
