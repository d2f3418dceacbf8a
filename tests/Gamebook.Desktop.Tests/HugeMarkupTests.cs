using System.Text.Json.Nodes;

namespace Gamebook.Desktop.Tests;

/// <summary>
/// Passage markup asking for enormous text, drawn in the real window: the sizes are held when
/// laid out and glyphs rasterised only up to a cap, so the program draws the passage and stays
/// within a few hundred MB (an uncapped atlas of 100,000 px needs tens of GB).
/// </summary>
public sealed class HugeMarkupTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("gamebook-hugemarkup-").FullName;

    [DisplayFact]
    public void Enormous_sizes_draw_the_passage_in_a_few_hundred_MB()
    {
        var content = Path.Combine(folder, "content");
        CopyTree(Path.Combine(Path.GetDirectoryName(DesktopProgram.ProgramPath)!, "Content"), content);
        var bookPath = Path.Combine(content, "Text", "EN", "VOR.json");
        var book = JsonNode.Parse(File.ReadAllText(bookPath))!;
        var first = book["passages"]![0]!;
        first["sections"]![0]!["text"] = "<size=100000>Huge</size> <size=100000000>vast</size> <size=5000>wide</size> and plain words after.";
        File.WriteAllText(bookPath, book.ToJsonString());

        var shot = Path.Combine(folder, "shot.png");
        var peak = Path.Combine(folder, "peak.txt");
        var run = DesktopProgram.RunMeasured(
            peak, "--content", content, "--data-dir", Path.Combine(folder, "data"), "--open", "reader:" + (string)first["name"]!,
            "--window", "1280x1600", "--screenshot", shot, "--frames", "5");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(File.Exists(shot));
        var peakMb = long.Parse(File.ReadAllLines(peak).Last(l => l.Trim().Length > 0).Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024;
        Assert.True(peakMb < 600, $"peak resident {peakMb} MB");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
