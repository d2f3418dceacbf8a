using System.Globalization;
using Gamebook.Engine.Platform;

namespace Gamebook.Desktop;

/// <summary>What the window run was asked to do, after options, environment and defaults are merged.</summary>
internal sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public required string DataDir { get; init; }

    public required string ContentDir { get; init; }

    /// <summary>Where the content folder was set (the option, its variable or the default), for messages about it.</summary>
    public string ContentSetting { get; init; } = "--content";

    public string? FontsDir { get; init; }

    /// <summary>Where the fonts folder was set (the option or its variable), for messages about it.</summary>
    public string FontsSetting { get; init; } = "--fonts";

    public int WindowWidth { get; init; } = DefaultWidth;

    public int WindowHeight { get; init; } = DefaultHeight;

    /// <summary>Window pixels per screen unit to force (above 1 for a high-DPI window on a display that reports none); 1 for the display's own.</summary>
    public float PixelRatio { get; init; } = 1;

    /// <summary>True when the size came from --window or its variable, so the remembered size does not apply.</summary>
    public bool WindowGiven { get; init; }

    /// <summary>A theme for this run ("dark", "sepia", "light") over the remembered one; null for the remembered one.</summary>
    public string? Theme { get; init; }

    /// <summary>When set: draw the first frames, save them to this PNG and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>How many frames a screenshot or a draw benchmark runs; null for the mode's default.</summary>
    public int? Frames { get; init; }

    /// <summary>The narration bucket: an http(s) base URL or a local folder, with ENG/ and CAT/ beneath it.</summary>
    public required string BucketUrl { get; init; }

    /// <summary>Behave as if no network were reachable.</summary>
    public bool Offline { get; init; }

    /// <summary>How many narration files a download pass fetches at once.</summary>
    public int Downloads { get; init; } = Scripts.NarrationService.DefaultDownloadsInFlight;

    /// <summary>Builds the demo scene instead of the game (for checking the renderer by eye).</summary>
    public bool Demo { get; init; }

    /// <summary>The screen to open at start, by name and argument ("reader", "1 The square"); null for the main menu as usual.</summary>
    public (string Name, string? Argument)? Open { get; init; }

    /// <summary>Times the drawing of a long passage and prints the frame times.</summary>
    public bool BenchDraw { get; init; }

    /// <summary>Times seeks in a long clip on the audio device and prints them.</summary>
    public bool BenchSeek { get; init; }

    /// <summary>Times taps to the next passage in the window and prints the frames they take.</summary>
    public bool BenchMoves { get; init; }
}

internal enum CommandLineAction
{
    Run,
    Help,
    Version,
    Error,
}

/// <summary>The outcome of parsing: options to run with, a request for help or the version, or a usage error.</summary>
internal sealed record CommandLineResult(CommandLineAction Action, DesktopOptions? Options = null, string? Error = null)
{
    public static CommandLineResult Fail(string message) => new(CommandLineAction.Error, Error: message);
}

/// <summary>
/// Parses the window program's options. Each setting comes from its option, else its
/// environment variable, else the built-in default. Options take "--name value" or
/// "--name=value". A bad value in the environment is as much an error as one on the command
/// line: silently ignoring it would run with settings the user did not ask for.
/// </summary>
internal static class CommandLine
{
    /// <summary>Exit code for a usage error (unknown option, bad value).</summary>
    public const int UsageExitCode = 2;

    private const int MaxWindowSide = 16384;

    /// <summary>More downloads at once than this only crowd the connection (and a server may refuse them).</summary>
    private const int MaxDownloads = 32;

    /// <summary>
    /// The sample bucket: the copy beside the program, or, when running from the source tree, the
    /// repository's bucket/ folder found by walking up from the program's folder.
    /// </summary>
    public static string DefaultBucket(string baseDirectory)
    {
        for (var dir = new DirectoryInfo(baseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bucket");
            if (Directory.Exists(Path.Combine(candidate, "ENG")))
            {
                return candidate;
            }
        }

        return Path.Combine(baseDirectory, "bucket");
    }

    /// <summary>The fonts a published build carries beside the program, or null (a build from source uses the system's).</summary>
    public static string? ShippedFonts(string baseDirectory)
    {
        var folder = Path.Combine(baseDirectory, "fonts");
        return Directory.Exists(folder) ? folder : null;
    }

    /// <summary>The public settings, in the order help lists them.</summary>
    public static readonly IReadOnlyList<OptionInfo> Options =
    [
        new("--data-dir", "DIR", "GAMEBOOK_DATA_DIR", "where saves, narration and the log are kept", $"{AppPaths.DefaultDataPath()}"),
        new("--content", "DIR", "GAMEBOOK_CONTENT", "the packaged content folder", "Content next to the program"),
        new("--fonts", "DIR", "GAMEBOOK_FONTS", "a folder of DejaVu font files to use before the system's", "the fonts/ shipped beside the program, else fontconfig"),
        new("--bucket", "URL", "GAMEBOOK_BUCKET", "where narration comes from: an https:// or http:// base or a folder, holding ENG/ and CAT/", "the sample bucket/"),
        new("--offline", null, "GAMEBOOK_OFFLINE", "behave as if no network were reachable (the variable: 1, true, yes or on; 0, false, no or off)", null),
        new("--downloads", "N", "GAMEBOOK_DOWNLOADS", $"how many narration files a download pass fetches at once (1 to {MaxDownloads})", $"{Scripts.NarrationService.DefaultDownloadsInFlight}"),
        new("--window", "WxH", "GAMEBOOK_WINDOW", "the window's size in screen units", $"{DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight}"),
        new("--pixel-ratio", "N", "GAMEBOOK_PIXEL_RATIO", "force N window pixels per screen unit (a high-DPI window, 1 to 4); text is drawn sharper, nothing moves", "the display's"),
        new("--screenshot", "FILE", null, "draw the first frames, save them as a PNG and exit", null),
        new("--frames", "N", null, "with --screenshot: how many frames to draw first", "60"),
        new("--theme", "NAME", null, "dark, sepia or light for this run, over the one chosen in the settings panel", null),
        new("--open", "SCREEN", null, $"open a screen at start: {Gamebook.Scenes.ScreenOpening.Names}; it plays slot 0, so give it a --data-dir of its own", null),
        new("--help", null, null, "show this help and exit", null),
        new("--version", null, null, "print the version and exit", null),
    ];

    public static CommandLineResult Parse(IReadOnlyList<string> args, Func<string, string?> environment, string baseDirectory)
    {
        string? dataDir = null, contentDir = null, fontsDir = null, window = null, pixelRatio = null, screenshot = null, frames = null, bucket = null, open = null, theme = null, downloads = null;
        var demo = false;
        var offline = false;
        var benchDraw = false;
        var benchSeek = false;
        var benchMoves = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = arg;
            string? inline = null;
            var equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inline = arg[(equals + 1)..];
            }

            switch (name)
            {
                case "--help" or "-h" when inline is null:
                    return new CommandLineResult(CommandLineAction.Help);
                case "--version" when inline is null:
                    return new CommandLineResult(CommandLineAction.Version);
                case "--demo" when inline is null:
                    demo = true;
                    continue;
                case "--bench-draw" when inline is null:
                    benchDraw = true;
                    continue;
                case "--bench-seek" when inline is null:
                    benchSeek = true;
                    continue;
                case "--bench-moves" when inline is null:
                    benchMoves = true;
                    continue;
                case "--offline" when inline is null:
                    offline = true;
                    continue;
                case "--data-dir" or "--content" or "--fonts" or "--window" or "--screenshot" or "--frames" or "--bucket" or "--open" or "--theme" or "--pixel-ratio" or "--downloads":
                    break;
                default:
                    return CommandLineResult.Fail(arg.StartsWith('-')
                        ? $"unknown option '{name}'"
                        : $"unexpected argument '{arg}'");
            }

            var value = inline;
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    return CommandLineResult.Fail($"option '{name}' needs a value");
                }

                value = args[++i];
            }

            if (value.Length == 0)
            {
                return CommandLineResult.Fail($"option '{name}' needs a value");
            }

            switch (name)
            {
                case "--data-dir": dataDir = value; break;
                case "--content": contentDir = value; break;
                case "--fonts": fontsDir = value; break;
                case "--window": window = value; break;
                case "--screenshot": screenshot = value; break;
                case "--frames": frames = value; break;
                case "--bucket": bucket = value; break;
                case "--open": open = value; break;
                case "--theme": theme = value; break;
                case "--pixel-ratio": pixelRatio = value; break;
                case "--downloads": downloads = value; break;
            }
        }

        var contentSetting = contentDir is not null ? "--content" : NonEmpty(environment("GAMEBOOK_CONTENT")) is not null ? "GAMEBOOK_CONTENT" : "the packaged content";
        var fontsSetting = fontsDir is not null ? "--fonts" : NonEmpty(environment("GAMEBOOK_FONTS")) is not null ? "GAMEBOOK_FONTS" : "the shipped fonts";
        dataDir ??= NonEmpty(environment("GAMEBOOK_DATA_DIR")) ?? AppPaths.DefaultDataPath();
        contentDir ??= NonEmpty(environment("GAMEBOOK_CONTENT")) ?? Path.Combine(baseDirectory, "Content");
        fontsDir ??= NonEmpty(environment("GAMEBOOK_FONTS")) ?? ShippedFonts(baseDirectory);
        bucket ??= NonEmpty(environment("GAMEBOOK_BUCKET")) ?? DefaultBucket(baseDirectory);
        if (NonEmpty(environment("GAMEBOOK_OFFLINE")) is { } offlineVariable)
        {
            if (!TryParseSwitch(offlineVariable, out var offlineValue))
            {
                return CommandLineResult.Fail($"GAMEBOOK_OFFLINE: '{offlineVariable}' is neither a yes (1, true, yes, on) nor a no (0, false, no, off)");
            }

            offline |= offlineValue;
        }

        var width = DesktopOptions.DefaultWidth;
        var height = DesktopOptions.DefaultHeight;
        var windowSource = window is null ? "GAMEBOOK_WINDOW" : "--window";
        window ??= NonEmpty(environment("GAMEBOOK_WINDOW"));
        if (window is not null && !TryParseWindow(window, out width, out height))
        {
            return CommandLineResult.Fail($"{windowSource}: '{window}' is not a window size like 540x960 (each side 1 to {MaxWindowSide})");
        }

        var ratioSource = pixelRatio is null ? "GAMEBOOK_PIXEL_RATIO" : "--pixel-ratio";
        pixelRatio ??= NonEmpty(environment("GAMEBOOK_PIXEL_RATIO"));
        var ratio = 1f;
        if (pixelRatio is not null &&
            (!float.TryParse(pixelRatio, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out ratio) || ratio is < 1 or > 4))
        {
            return CommandLineResult.Fail($"{ratioSource}: '{pixelRatio}' is not a pixel ratio from 1 to 4");
        }

        int? frameCount = null;
        if (frames is not null)
        {
            if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 100_000)
            {
                return CommandLineResult.Fail($"--frames: '{frames}' is not a number of frames from 1 to 100000");
            }

            if (screenshot is null && !benchDraw)
            {
                return CommandLineResult.Fail("--frames only applies with --screenshot");
            }

            frameCount = n;
        }

        var inFlight = Scripts.NarrationService.DefaultDownloadsInFlight;
        var downloadsSource = downloads is null ? "GAMEBOOK_DOWNLOADS" : "--downloads";
        downloads ??= NonEmpty(environment("GAMEBOOK_DOWNLOADS"));
        if (downloads is not null && (!int.TryParse(downloads, NumberStyles.None, CultureInfo.InvariantCulture, out inFlight) || inFlight < 1 || inFlight > MaxDownloads))
        {
            return CommandLineResult.Fail($"{downloadsSource}: '{downloads}' is not a number of downloads from 1 to {MaxDownloads}");
        }

        if (theme is not null and not ("dark" or "sepia" or "light"))
        {
            return CommandLineResult.Fail($"--theme: '{theme}' is not one of dark, sepia, light");
        }

        (string, string?)? screen = null;
        if (open is not null)
        {
            screen = Gamebook.Scenes.ScreenOpening.Parse(open, out var openError);
            if (screen is null)
            {
                return CommandLineResult.Fail($"--open: {openError}");
            }
        }

        return new CommandLineResult(CommandLineAction.Run, new DesktopOptions
        {
            Open = screen,
            Theme = theme,
            WindowGiven = window is not null,
            DataDir = Path.GetFullPath(dataDir),
            ContentDir = Path.GetFullPath(contentDir),
            ContentSetting = contentSetting,
            FontsDir = fontsDir is null ? null : Path.GetFullPath(fontsDir),
            FontsSetting = fontsSetting,
            WindowWidth = width,
            WindowHeight = height,
            PixelRatio = ratio,
            ScreenshotPath = screenshot is null ? null : Path.GetFullPath(screenshot),
            Frames = frameCount,
            Demo = demo,
            BenchDraw = benchDraw,
            BenchSeek = benchSeek,
            BenchMoves = benchMoves,
            BucketUrl = bucket.Contains("://", StringComparison.Ordinal) ? bucket : Path.GetFullPath(bucket),
            Offline = offline,
            Downloads = inFlight,
        });
    }

    /// <summary>Reads a yes or no setting: 1, true, yes, on or 0, false, no, off, in any case.</summary>
    public static bool TryParseSwitch(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "1" or "true" or "yes" or "on":
                value = true;
                return true;
            case "0" or "false" or "no" or "off":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }

    /// <summary>Reads "540x960" (also with '×' or 'X').</summary>
    public static bool TryParseWindow(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().Split('x', 'X', '×');
        return parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
            width is >= 1 and <= MaxWindowSide && height is >= 1 and <= MaxWindowSide;
    }

    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Usage: gamebook [options]",
            "       gamebook COMMAND [options]",
            "",
            "Opens the Gamebook reader. Each option with a variable can also be set by it;",
            "an option given on the command line wins over the variable.",
            "",
            "Commands (each has its own --help):",
            "  check                check a book for its authors: roads, texts, pictures, narration",
            "  playtest             play the book headless with random moves from a seed, and report",
            "",
            "Options:",
        };
        foreach (var option in Options)
        {
            var left = option.Value is null ? option.Name : $"{option.Name} {option.Value}";
            var text = $"  {left,-20} {option.Description}";
            if (option.Default is not null)
            {
                text += $" (default: {option.Default})";
            }

            lines.Add(text);
            if (option.Variable is not null)
            {
                lines.Add($"  {"",-20} environment: {option.Variable}");
            }
        }

        lines.Add("");
        lines.Add("The log is written to gamebook.log in the data directory");
        lines.Add($"(by default {Path.Combine(AppPaths.DefaultDataPath(), "gamebook.log")}).");
        return string.Join(Environment.NewLine, lines) + Environment.NewLine;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    internal sealed record OptionInfo(string Name, string? Value, string? Variable, string Description, string? Default);
}
