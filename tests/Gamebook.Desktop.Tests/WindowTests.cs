namespace Gamebook.Desktop.Tests;

/// <summary>
/// The real window on a virtual X screen: the program draws its first frames, saves them and
/// exits, and the picture is checked the way a reader would look at it: is there text where the
/// passage is, and none where the scroll view cuts it off.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("gamebook-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [OcrFact]
    public void The_game_draws_its_first_screen_with_text_and_writes_its_log()
    {
        var picture = Shoot("game.png", "--window", "540x960");

        Assert.Equal((540, 960), (picture.Width, picture.Height));

        // The menu's words, read off the screen: the title picture alone would not give them.
        var words = Ocr.Text(Path.Combine(folder, "game.png"));
        foreach (var expected in new[] { "New game", "Download all English narration", "EN" })
        {
            Assert.Contains(expected, words);
        }

        var log = File.ReadAllText(Path.Combine(folder, "data", "gamebook.log"));
        Assert.Contains("Gamebook ", log);
        Assert.Contains($"Data directory: {Path.Combine(folder, "data")}", log);
        Assert.Contains("Content directory: ", log);
    }

    [DisplayTheory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void The_demo_passage_is_drawn_and_clipped_to_its_scroll_view(int width, int height)
    {
        var picture = Shoot("demo.png", "--demo", "--window", $"{width}x{height}");
        Assert.Equal((width, height), (picture.Width, picture.Height));

        // Where the scroll view is on the canvas: 170 units below the top to 520 above the bottom,
        // in a column 1080 wide centred on the canvas the window shows.
        double scale = Hosting.CanvasScaling.For(width, height).Scale;
        var canvasHeight = height / scale;
        var left = (width - 1080 * scale) / 2 / width;
        var right = 1 - left;
        var top = 200 * scale / height;
        var bottom = (canvasHeight - 520) * scale / height;

        var passage = picture.Part(left + 0.06, top, right - 0.06, bottom - 0.02);
        Assert.True(passage.LightPixels() > 2000, $"only {passage.LightPixels()} light pixels where the passage is");
        Assert.True(passage.DistinctColours > 100, $"only {passage.DistinctColours} colours where the passage is");

        // The passage runs on below the view; the strip just under the view's edge must not show it.
        var below = picture.Part(left + 0.06, bottom + 3.0 / height, right - 0.06, (canvasHeight - 440 - 48) * scale / height);
        Assert.True(below.LightPixels() < 10, $"{below.LightPixels()} light pixels below the scroll view: text is not clipped");
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_is_a_failure()
    {
        // A path whose folder is a file: no picture can be saved there.
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var run = DesktopProgram.Run("--demo", "--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", Path.Combine(folder, "data"));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Screenshot could not be written", run.Errors);
    }

    private Picture Shoot(string name, params string[] args)
    {
        var path = Path.Combine(folder, name);
        var run = DesktopProgram.Run([.. args, "--screenshot", path, "--data-dir", Path.Combine(folder, "data")]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.True(File.Exists(path), $"no screenshot written\n{run.Errors}");
        return Picture.Load(path);
    }
}
