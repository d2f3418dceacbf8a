/*
 * Runs a headless playtest from the command line. Settings start from environment variables or
 * defaults, and the arguments then overwrite them one by one. Only once the whole line has parsed
 * are the content folder checked and the data folder opened, so a mistyped option touches neither.
 * Control then goes either to the narration download, which returns its own exit code, or to the
 * bot, whose report is printed and decides the result. Errors go to standard error and the run's
 * output to standard output.
 */
using System.Globalization;
using Gamebook.Engine.Diagnostics;
using Gamebook.Scripts;
using Gamebook.Scripts.Classes;
using Gamebook.Tools.Playtest;

namespace Gamebook.Desktop.Commands;

/// <summary>
/// gamebook playtest --moves N --seed S [--language ca] [--content DIR] [--bucket URL]
/// [--data-dir DIR] [--offline] [--explain] [--verbose]: plays the real game headless with random
/// moves and prints what it reached; --explain prints the passage and the story's variables after
/// every move, --journey every move made and where it led (the same for the same seed). Exit code 0 when no warning or error line and no exception was seen, 1 otherwise,
/// 2 on a usage error.
/// </summary>
public static class PlaytestCommand
{
    public static int Run(string[] args)
    {
        // An environment variable set to an empty string counts as unset, so the fallback applies
        // to it too.
        var options = new PlaytestOptions
        {
            ContentDir = Environment.GetEnvironmentVariable("GAMEBOOK_CONTENT") is { Length: > 0 } content ? content : Path.Combine(AppContext.BaseDirectory, "Content"),
            BucketUrl = Environment.GetEnvironmentVariable("GAMEBOOK_BUCKET") is { Length: > 0 } bucket ? bucket : CommandLine.DefaultBucket(AppContext.BaseDirectory),
        };
        // Names where the content folder came from, for the error message further down. It must
        // repeat the test used for ContentDir above and change wherever ContentDir does.
        var contentSetting = Environment.GetEnvironmentVariable("GAMEBOOK_CONTENT") is { Length: > 0 } ? "GAMEBOOK_CONTENT" : "the packaged content";
        var verbose = false;
        var journey = false;
        var downloadAll = false;
        // Arguments apply from left to right, so a repeated option keeps its last value.
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read again as an option: with
            // "--seed 7" at index 0 it returns "7", leaves i at 1, and the loop goes on at 2. At
            // the end of the line i has not moved, so the message still names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--moves":
                        options = options with { Moves = Count(Value(), "--moves") };
                        break;
                    case "--seed":
                        // Unlike the move count, a seed may be zero or negative. Text that is no
                        // number, or is too large for an int, throws and ends as a usage error
                        // below.
                        options = options with { Seed = int.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture) };
                        break;
                    // The var pattern matches whatever Value() returns; the guard is there to take
                    // the value and name it for the case body.
                    case "--language" when Value() is var language:
                        options = Languages.Find(language) is { } known
                            ? options with { Language = known.Code }
                            : throw new ArgumentException("--language is one of " + string.Join(", ", Languages.All.Select(l => l.Code)));
                        break;
                    case "--content":
                        options = options with { ContentDir = Value() };
                        contentSetting = "--content";
                        break;
                    case "--bucket":
                        options = options with { BucketUrl = Value() };
                        break;
                    case "--data-dir":
                        options = options with { DataDir = Value() };
                        break;
                    case "--offline":
                        options = options with { Offline = true };
                        break;
                    case "--explain":
                        options = options with { Explain = true };
                        break;
                    case "--verbose":
                        verbose = true;
                        break;
                    case "--journey":
                        journey = true;
                        break;
                    case "--download-all":
                        downloadAll = true;
                        break;
                    case "--help" or "-h":
                        Console.Out.WriteLine("usage: gamebook playtest --moves N --seed S [--language CODE] [--content DIR] [--bucket URL] [--data-dir DIR] [--offline] [--explain] [--journey] [--verbose]");
                        Console.Out.WriteLine("       gamebook playtest --download-all --data-dir DIR [--content DIR] [--bucket URL]");
                        return 0;
                    case "--decode":
                        // Everything after this option belongs to the probe, and settings parsed
                        // so far are dropped. With nothing after it the slice is empty.
                        return Mp3Probe.Run(args[(i + 1)..]);
                    default:
                        throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"gamebook playtest: {e.Message}");
                return CommandLine.UsageExitCode;
            }
        }

        // Checked after the loop so that the two options may come in either order.
        if (downloadAll && options.DataDir is null)
        {
            Console.Error.WriteLine("gamebook playtest: --download-all needs --data-dir DIR, the data folder to store the narration in");
            return CommandLine.UsageExitCode;
        }

        if (ContentFolder.Problem(options.ContentDir) is { } problem)
        {
            Console.Error.WriteLine($"gamebook playtest: {contentSetting} {Path.GetFullPath(options.ContentDir)}: {problem}");
            return 1;
        }

        // A data folder given is held as the window program holds it: one program a folder.
        string? refusal = null;
        // Held until Run returns, so it covers the download as well as the bot. Without a data
        // folder refusal stays null and the run goes on.
        using var dataFolder = options.DataDir is { } dataDir ? Program.OpenDataFolder(dataDir, out refusal) : null;
        if (refusal is not null)
        {
            Console.Error.WriteLine($"gamebook playtest: {refusal}");
            return 1;
        }

        ConsoleLogSink? console = verbose ? new ConsoleLogSink() : null;
        if (console is not null)
        {
            Log.AddSink(console);
        }

        if (downloadAll)
        {
            // The program as a player has it open while narration downloads (runs kill it and start it again).
            return DownloadAllRun.Run(options, Console.Out);
        }

        Console.Out.WriteLine($"playtest: {options.Moves} moves, seed {options.Seed}, language {options.Language}, bucket {Engine.Diagnostics.LogText.HideUserInfo(options.BucketUrl)}{(options.Offline ? " (offline)" : "")}");
        var report = PlaytestBot.Run(options, Console.Out);
        if (console is not null)
        {
            Log.RemoveSink(console);
        }

        // The bot is not told of this flag; it only decides whether the report's journey is
        // printed.
        if (journey)
        {
            foreach (var step in report.Journey)
            {
                Console.Out.WriteLine(step);
            }
        }

        Console.Out.WriteLine(report.ToString());
        // The cut at 20 shortens the listing only; the exit code comes from Passed.
        foreach (var failure in report.Failures.Take(20))
        {
            Console.Out.WriteLine("  " + failure);
        }

        return report.Passed ? 0 : 1;
    }

    /// <summary>
    /// NumberStyles.None accepts digits alone, so "+5", "-5" and "1,000" are refused, as are "0"
    /// and numbers beyond int's range. The exception is caught in Run and becomes a usage error.
    /// </summary>
    private static int Count(string text, string option) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new ArgumentException($"{option} takes a positive whole number");
}
