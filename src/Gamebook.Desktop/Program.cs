using Gamebook.Desktop.Hosting;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Services;
using Gamebook.Engine.Text;
using Gamebook.Scenes;
using Gamebook.Scripts;

namespace Gamebook.Desktop;

/// <summary>
/// The gamebook command. A first argument that is not an option names a subcommand; otherwise
/// the options configure the reader window.
/// </summary>
public static class Program
{
    /// <summary>Subcommands by name; each takes the arguments after its name and returns the exit code.</summary>
    private static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.Ordinal)
    {
        ["check"] = Gamebook.Desktop.Commands.BookCheckCommand.Run,
        ["playtest"] = Gamebook.Desktop.Commands.PlaytestCommand.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            if (Commands.TryGetValue(args[0], out var command))
            {
                return command(args[1..]);
            }

            return UsageError($"unknown command '{args[0]}'");
        }

        var parsed = CommandLine.Parse(args, Environment.GetEnvironmentVariable, AppContext.BaseDirectory);
        switch (parsed.Action)
        {
            case CommandLineAction.Help:
                Console.Out.Write(CommandLine.HelpText());
                return 0;
            case CommandLineAction.Version:
                Console.Out.WriteLine(AppPaths.AppVersion);
                return 0;
            case CommandLineAction.Error:
                return UsageError(parsed.Error!);
        }

        var options = parsed.Options!;
        if (SettingProblem(options) is { } problem)
        {
            Console.Error.WriteLine($"gamebook: {problem}");
            return 1;
        }

        using var dataFolder = OpenDataFolder(options.DataDir, out var refusal);
        if (refusal is not null)
        {
            Console.Error.WriteLine($"gamebook: {refusal}");
            return 1;
        }

        Log.AddSink(new ConsoleLogSink());
        using var logFile = AppPaths.DataReadOnly ? null : OpenLogFile(Path.Combine(AppPaths.PersistentDataPath, "gamebook.log"));
        Log.Info($"Gamebook {AppPaths.AppVersion}");
        Log.Info($"Data directory: {AppPaths.PersistentDataPath}{(AppPaths.DataReadOnly ? " (read-only: progress is not saved)" : "")}");
        Log.Info($"Content directory: {options.ContentDir}");
        var settings = Scripts.DesktopSettings.Load();
        if (options.Theme is { } theme)
        {
            settings.Theme = theme;
        }

        Scripts.ComfortSettings.ApplyAtStart(settings);
        using var narration = new Scripts.NarrationService(options.BucketUrl, downloadsInFlight: options.Downloads);
        ServiceSet.Process.Narration = narration;
        Reachability.ForceOffline = options.Offline;
        Log.Info($"Narration bucket: {options.BucketUrl}{(options.Offline ? " (offline)" : "")}");
        if (options.FontsDir is not null)
        {
            Log.Info($"Font directory: {options.FontsDir}");
            Fonts.Configure(options.FontsDir);
        }

        try
        {
            if (options.BenchDraw)
            {
                return DrawBenchmark.Run(options);
            }

            if (options.BenchSeek)
            {
                return SeekBenchmark.Run(options);
            }

            if (options.BenchMoves)
            {
                return MoveBenchmark.Run(options);
            }

            WindowHost? host = null;
            Action<Engine.Scene.Scene> build = options.Demo ? DemoScene.Build : scene =>
            {
                // Fontconfig answers through a process for each face: all are asked at once
                // while the menu is built, rather than one after another as its labels need them.
                Fonts.Library.LocateAhead();
                var parts = GameScene.Build(scene);
                if (options.Open is { } open)
                {
                    var opening = ScreenOpening.Open(parts, open.Name, open.Argument);
                    host!.WaitFor(() => opening.IsReady, () => opening.Failed);
                }
            };
            // One window, one scene: its services are the process's, which every setting above went into.
            host = new WindowHost(options, ServiceSet.Process, build);
            return host.Run();
        }
        catch (Exception e)
        {
            // Whatever ends the reader goes into its log file, where a bug report can find it.
            Log.Error($"The reader stopped: {e}");
            return 1;
        }
    }

    private static int UsageError(string message)
    {
        Console.Error.WriteLine($"gamebook: {message} (run 'gamebook --help' to see the options)");
        return CommandLine.UsageExitCode;
    }

    /// <summary>
    /// A setting the window cannot run with, as one line naming it; checked before the data
    /// folder, the log or the window is touched, so a wrong setting changes nothing.
    /// </summary>
    private static string? SettingProblem(DesktopOptions options)
    {
        if (!options.Demo && ContentFolder.Problem(options.ContentDir) is { } content)
        {
            return $"{options.ContentSetting} {options.ContentDir}: {content}";
        }

        if (options.FontsDir is { } fonts && !Directory.Exists(fonts))
        {
            return $"{options.FontsSetting} {fonts}: no such folder";
        }

        return DisplayCheck.Problem(Environment.GetEnvironmentVariable);
    }

    /// <summary>
    /// Makes ready the data folder for this run: checked usable, locked against a second program
    /// on it, and cleared of what writes cut short left behind. A folder that takes no new files
    /// but holds a saved game opens read-only. Null, with the one line to print, when the
    /// program cannot run on it; else the lock, held until disposed (none when read-only).
    /// </summary>
    internal static IDisposable? OpenDataFolder(string folder, out string? refusal)
    {
        refusal = null;
        var state = DataFolder.Prepare(folder, out var problem);
        if (state == DataFolderState.Unusable)
        {
            refusal = $"the data folder {folder} {problem}";
            return null;
        }

        AppPaths.PersistentDataPath = folder;
        AppPaths.DataReadOnly = state == DataFolderState.ReadOnly;
        if (AppPaths.DataReadOnly)
        {
            return null;
        }

        var held = DataFolder.TryLock(folder, out problem);
        if (held is null)
        {
            refusal = $"{problem} ({folder})";
            return null;
        }

        DataFolder.RemoveStrayTemporaries(folder);
        return held;
    }

    /// <summary>
    /// The sink is registered only once its constructor succeeds; the caller owns the returned
    /// sink.
    /// </summary>
    private static FileLogSink? OpenLogFile(string path)
    {
        try
        {
            var sink = new FileLogSink(path);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The reader still works without its log file; say why on the console.
            Log.Warning($"Log file could not be opened: {path}: {e.Message}");
            return null;
        }
    }
}
