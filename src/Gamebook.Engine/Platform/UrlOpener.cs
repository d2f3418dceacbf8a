using System.Diagnostics;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Services;

namespace Gamebook.Engine.Platform;

/// <summary>
/// Hands a URL to the system (the browser, the mail program). Only absolute https, http and
/// mailto URLs of sensible length without control characters are handed over, as one argument
/// and never through a shell; anything else is logged and ignored.
/// </summary>
public static class UrlOpener
{
    public const int MaxLength = 2048;

    private static readonly string[] AllowedSchemes = ["https", "http", "mailto"];

    /// <summary>What actually starts the system opener, in the current scene's services; tests replace it to see what would be opened.</summary>
    public static Action<string> Launcher
    {
        get => ServiceSet.Current.UrlLauncher ?? LaunchWithSystem;
        set => ServiceSet.Current.UrlLauncher = value;
    }

    /// <summary>Opens the URL when it is safe to; returns whether it was handed to the system.</summary>
    public static bool Open(string? url)
    {
        if (!IsSafe(url, out var reason))
        {
            Log.Warning($"Not opening link: {reason}.");
            return false;
        }

        try
        {
            Launcher(url!);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Warning($"Could not open link: {e.Message}");
            return false;
        }
    }

    public static bool IsSafe(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "the link is empty";
            return false;
        }

        if (url.Length > MaxLength)
        {
            reason = $"the link is longer than {MaxLength} characters";
            return false;
        }

        if (url.Any(char.IsControl) || url.StartsWith('-') || url.Contains(' '))
        {
            reason = "the link holds control characters, spaces or starts with '-'";
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            reason = "only absolute https, http and mailto links are opened";
            return false;
        }

        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host))
        {
            reason = "the web link has no host";
            return false;
        }

        return true;
    }

    private static void LaunchWithSystem(string url)
    {
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows())
        {
            start.ArgumentList.Add(url);
        }

        using var process = Process.Start(start);
    }
}
