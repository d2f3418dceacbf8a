namespace Gamebook.Desktop.Tests;

/// <summary>
/// The passage read off real screenshots: its lines are as far apart in pixels in a small, a
/// low and a large window, and twice as far at a pixel ratio of 2, where the window is laid
/// out the same.
/// </summary>
[Trait("Category", "Long")]
public sealed class TextSizeWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("gamebook-textsize-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [OcrFact]
    public void The_passage_text_keeps_its_size_in_pixels_whatever_the_window()
    {
        var portrait = LineSpacing("540x960");
        Assert.InRange(portrait, 25, 40); // a 44-unit font at 1.4 lines, half a pixel a unit
        foreach (var window in new[] { "800x600", "1280x720" })
        {
            Assert.InRange(LineSpacing(window) / portrait, 0.97, 1.03);
        }

        Assert.InRange(LineSpacing("540x700", "--pixel-ratio", "2") / portrait, 1.94, 2.06);
    }

    /// <summary>The median distance between the tops of consecutive lines of the passage, in pixels.</summary>
    private double LineSpacing(string window, params string[] more)
    {
        var shot = Path.Combine(folder, $"reader-{window}-{more.Length}.png");
        var run = DesktopProgram.Run([.. more, "--window", window, "--open", "reader", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data-" + window + more.Length)]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");

        // Lines of the passage: long ones (the title and buttons are short), one below the other.
        var lines = Ocr.Lines(shot).Where(l => l.Words.Length >= 25).ToList();
        var gaps = lines.Zip(lines.Skip(1), (a, b) => b.Top - a.Top).Where(g => g > 0).Order().ToList();
        Assert.True(gaps.Count >= 4, $"{window}: only {lines.Count} passage lines read:\n" + string.Join("\n", lines.Select(l => l.Words)));
        return gaps[gaps.Count / 2];
    }
}
