using System.Diagnostics;

namespace Gamebook.Desktop.Tests;

/// <summary>Reads the words of a screenshot with tesseract, as proof that text was drawn and drawn legibly.</summary>
internal static class Ocr
{
    public static bool Installed { get; } = Read(null) is not null;

    /// <summary>The text tesseract reads in the picture, lines joined by spaces.</summary>
    public static string Text(string picture) =>
        Read(picture) ?? throw new InvalidOperationException($"tesseract could not read {picture}");

    /// <summary>The lines tesseract finds, top to bottom: each line's box in pixels and its words.</summary>
    public static IReadOnlyList<(int Left, int Top, int Width, int Height, string Words)> Lines(string picture)
    {
        var tsv = Read(picture, "tsv", joinLines: false) ?? throw new InvalidOperationException($"tesseract could not read {picture}");
        var rows = tsv.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(r => r.Split('\t')).Where(c => c.Length >= 12).ToList();
        var lines = new List<(int, int, int, int, string)>();
        foreach (var line in rows.Where(c => c[0] == "4"))
        {
            var key = (line[2], line[3], line[4]);
            var words = string.Join(' ', rows.Where(c => c[0] == "5" && (c[2], c[3], c[4]) == key).Select(c => c[11]));
            lines.Add((int.Parse(line[6]), int.Parse(line[7]), int.Parse(line[8]), int.Parse(line[9]), words.Trim()));
        }

        return [.. lines.OrderBy(l => l.Item2)];
    }

    private static string? Read(string? picture, string? format = null, bool joinLines = true)
    {
        var start = new ProcessStartInfo("tesseract") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in picture is null ? ["--version"] : format is null ? new[] { picture, "-" } : [picture, "-", format])
        {
            start.ArgumentList.Add(arg);
        }

        // One thread: tesseract's thread team spins for the cores, and with every core busy (the
        // other window tests, a loaded machine) a page then takes tens of seconds instead of one.
        start.Environment["OMP_THREAD_LIMIT"] = "1";
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"tesseract did not read {picture} within 5 minutes");
            }

            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                return null;
            }

            return joinLines ? string.Join(' ', output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) : output.Result;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}

/// <summary>A window test that reads the screenshot's words: needs an X display and tesseract.</summary>
public sealed class OcrFactAttribute : FactAttribute
{
    public OcrFactAttribute()
    {
        if (DisplayFactAttribute.NoDisplay() is { } noDisplay)
        {
            Skip = noDisplay;
        }
        else if (!Ocr.Installed)
        {
            Skip = "Needs tesseract (Debian packages tesseract-ocr tesseract-ocr-eng) to read the screen; .ci/run installs it.";
        }
    }
}
