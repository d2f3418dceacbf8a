using System.ComponentModel;
using System.Diagnostics;

namespace Gamebook.Engine.Text;

/// <summary>Where the font files of a face are: a configured directory, or fontconfig.</summary>
internal static class FontLocator
{
    public static string Describe(FontFamily family, FontStyle style) =>
        $"{FamilyName(family)} {style}";

    public static string FamilyName(FontFamily family) => family == FontFamily.Reading ? "DejaVu Serif" : "DejaVu Sans";

    /// <summary>The file names a face may have in a font directory; DejaVu Sans names its slanted faces Oblique.</summary>
    public static IEnumerable<string> FileNames(FontFamily family, FontStyle style)
    {
        var stem = family == FontFamily.Reading ? "DejaVuSerif" : "DejaVuSans";
        switch (style)
        {
            case FontStyle.Regular:
                yield return $"{stem}.ttf";
                break;
            case FontStyle.Bold:
                yield return $"{stem}-Bold.ttf";
                break;
            case FontStyle.Italic:
                yield return $"{stem}-Italic.ttf";
                yield return $"{stem}-Oblique.ttf";
                break;
            default:
                yield return $"{stem}-BoldItalic.ttf";
                yield return $"{stem}-BoldOblique.ttf";
                break;
        }
    }

    public static string? FindInDirectory(string? directory, FontFamily family, FontStyle style)
    {
        if (string.IsNullOrEmpty(directory))
        {
            return null;
        }

        foreach (var name in FileNames(family, style))
        {
            var path = Path.Combine(directory, name);
            if (File.Exists(path))
            {
                return Path.GetFullPath(path);
            }
        }

        return null;
    }

    /// <summary>
    /// A fontconfig pattern for the face. Weight and slant are asked for as properties rather
    /// than by style name, because the families name their slanted faces differently (Italic,
    /// Oblique) and a style name that does not exist silently matches the regular face.
    /// </summary>
    public static string FontconfigPattern(FontFamily family, FontStyle style)
    {
        var pattern = FamilyName(family);
        if (style.HasFlag(FontStyle.Bold))
        {
            pattern += ":bold";
        }

        if (style.HasFlag(FontStyle.Italic))
        {
            pattern += ":italic";
        }

        return pattern;
    }

    /// <summary>Keeps a path only if it names a TrueType or OpenType file that exists (the only kinds the loader reads).</summary>
    public static string? Validate(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        path = path.Trim();
        var extension = Path.GetExtension(path);
        var readable = extension.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || extension.Equals(".otf", StringComparison.OrdinalIgnoreCase);
        return readable && File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Runs fc-match once for a pattern; null when fontconfig is absent, fails or hangs. Its first
    /// run on a machine builds fontconfig's cache, and on a busy machine each run can take
    /// seconds: only a minute counts as hung, since a face given up on is measured with fallback
    /// metrics for the rest of the run. The answer is read on the calling thread once fc-match
    /// has ended: a read finishing on a pool thread could wait longer than any limit while the
    /// pool is busy (many scenes loading at once), and the face would be given up on.
    /// </summary>
    public static string? MatchWithFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            // Its warnings are drained so they cannot fill their pipe; the answer, one path, waits in its pipe.
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
            {
                process.Kill();
                return null;
            }

            var output = process.StandardOutput.ReadToEnd();
            return process.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
