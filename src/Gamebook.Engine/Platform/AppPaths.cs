using System.Reflection;
using Gamebook.Engine.Services;

namespace Gamebook.Engine.Platform;

/// <summary>
/// Where the program keeps its files and what version it is. The data folder is the current
/// scene's (see <see cref="ServiceSet.DataPath"/>): set at start-up from the command line, the
/// environment, or the OS's per-user data folder; each test's scene has a temporary one.
/// </summary>
public static class AppPaths
{
    /// <summary>The writable per-user folder for save files, narration and the log. Created owner-only on first use.</summary>
    public static string PersistentDataPath
    {
        get => PathOf(ServiceSet.Current);
        set => ServiceSet.Current.DataPath = Path.GetFullPath(value);
    }

    /// <summary>
    /// Set at start-up when the data folder takes no new files but holds a saved game: the game
    /// opens it, saves nothing, and the screen says progress will not be saved.
    /// </summary>
    public static bool DataReadOnly
    {
        get => ServiceSet.Current.DataReadOnly;
        set => ServiceSet.Current.DataReadOnly = value;
    }

    /// <summary>The data folder of a set of services (the system's per-user one when it names none), made on first use.</summary>
    public static string PathOf(ServiceSet services)
    {
        var path = services.DataPath ??= DefaultDataPath();
        DataFolder.Create(path);
        return path;
    }

    /// <summary>The OS's per-user data folder for this program: ~/.local/share/gamebook on Linux.</summary>
    public static string DefaultDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "gamebook");
    }

    /// <summary>The app's version string, from the entry assembly's informational version.</summary>
    public static string AppVersion { get; set; } = ReadVersion();

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(AppPaths).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // Drop the source revision suffix ("1.0.0+abc123") so the marker stays stable between builds.
            var plus = informational.IndexOf('+');
            return plus < 0 ? informational : informational[..plus];
        }

        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
