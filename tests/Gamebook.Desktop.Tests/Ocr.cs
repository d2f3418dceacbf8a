using System.Diagnostics;

namespace Gamebook.Desktop.Tests;

/// <summary>Reads the words of a screenshot with tesseract, as proof that text was drawn and drawn legibly.</summary>
internal static class Ocr
{
    public static bool Installed { get; } = Read(null) is not null;

    /// <summary>The text tesseract reads in the picture, lines joined by spaces.</summary>
    public static string Text(string picture) =>
        Read(picture) ?? throw new InvalidOperationException($"tesseract could not read {picture}");

    private static string? Read(string? picture)
    {
        var start = new ProcessStartInfo("tesseract") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in picture is null ? ["--version"] : new[] { picture, "-" })
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            process.WaitForExit(30_000);
            return process.ExitCode == 0 ? string.Join(' ', output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) : null;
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
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "Needs an X display: DISPLAY is not set. Run the tests under xvfb-run -a -s \"-screen 0 1280x2000x24\".";
        }
        else if (!Ocr.Installed)
        {
            Skip = "Needs tesseract (Debian packages tesseract-ocr tesseract-ocr-eng) to read the screen; .ci/run installs it.";
        }
    }
}
