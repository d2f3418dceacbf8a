/*
 * Checks the --open option at two levels. The theories call CommandLine.Parse directly, while the
 * window tests run the program as a process through DesktopProgram.Run and judge the screenshot it
 * leaves. Those that expect a picture assert the exit code first, so a failed start reports the
 * program's own errors instead of an unreadable file. Pictures and data folders share one
 * temporary folder, which xUnit's new instance for each test case creates and Dispose removes.
 */
namespace Gamebook.Desktop.Tests;

/// <summary>Opening a screen at start: the names the option takes, and a real window reaching the screen asked for.</summary>
public sealed class OpenScreenTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("gamebook-open-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("menu", "menu", null)]
    [InlineData("reader", "reader", null)]
    [InlineData("reader:4 The pharmacy", "reader", "4 The pharmacy")]
    [InlineData("decisions:3 Up", "decisions", "3 Up")]
    [InlineData("ending:survived", "ending", "survived")]
    public void Screen_names_are_read_with_their_argument(string text, string name, string? argument)
    {
        // The variable lookup answers null for every name, so settings on the machine running the
        // tests cannot change the result.
        var options = CommandLine.Parse(["--open", text], _ => null, "/opt/gamebook").Options!;
        Assert.Equal((name, argument), options.Open);
    }

    /// <summary>
    /// The rows are an unknown name, a colon with nothing after it, an ending left out, an ending
    /// that does not exist, and an argument on a screen that takes none.
    /// </summary>
    [Theory]
    [InlineData("credits")]
    [InlineData("reader:")]
    [InlineData("ending")]
    [InlineData("ending:eaten")]
    [InlineData("menu:1")]
    public void Anything_else_is_a_usage_error_that_lists_the_screens(string text)
    {
        var result = CommandLine.Parse(["--open", text], _ => null, "/opt/gamebook");
        Assert.Equal(CommandLineAction.Error, result.Action);
        Assert.Contains("reader[:PASSAGE]", result.Error);
    }

    [OcrFact]
    public void The_tutorial_opens_over_a_saved_game_and_keeps_it()
    {
        var data = Path.Combine(folder, "data");
        var reader = DesktopProgram.Run("--open", "reader", "--screenshot", Path.Combine(folder, "reader.png"), "--frames", "5", "--data-dir", data);
        Assert.True(reader.ExitCode == 0, reader.Errors);
        // The bytes are read before the second run over the same data folder. Assert.All passes on
        // an empty collection, so the check that saves exist keeps the last assertion from proving
        // nothing.
        var saves = Directory.GetFiles(data, "gameData*.dat").ToDictionary(f => f, File.ReadAllBytes);
        Assert.NotEmpty(saves);

        var shot = Path.Combine(folder, "tutorial.png");
        var tutorial = DesktopProgram.Run("--open", "tutorial", "--screenshot", shot, "--frames", "5", "--data-dir", data);

        Assert.True(tutorial.ExitCode == 0, tutorial.Errors);
        Assert.Contains("read aloud", Ocr.Text(shot));
        Assert.All(saves, save => Assert.Equal(save.Value, File.ReadAllBytes(save.Key)));
    }

    [DisplayFact]
    public void A_screenshot_of_an_ending_shows_its_panel_and_an_unknown_passage_fails()
    {
        var shot = Path.Combine(folder, "ending.png");
        var run = DesktopProgram.Run("--open", "ending:survived", "--screenshot", shot, "--frames", "5", "--data-dir", Path.Combine(folder, "data"));
        Assert.True(run.ExitCode == 0, run.Errors);

        // The survived card is warm (its dawn picture and gold title) where the passage's dark text panel would be.
        var card = Picture.Load(shot).Part(0.2, 0.2, 0.8, 0.45);
        // Warmth is the mean of red minus blue, so a pixel of red 120 and blue 90 counts 30, and a
        // grey one counts 0.
        Assert.True(card.Warmth > 15, $"warmth {card.Warmth:0.0} where the ending's picture is");

        // A data folder of its own keeps the first run's saved game out of this one.
        var missing = DesktopProgram.Run("--open", "reader:99 Nowhere", "--screenshot", Path.Combine(folder, "none.png"), "--data-dir", Path.Combine(folder, "data2"));
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("No passage '99 Nowhere'", missing.Errors);
        Assert.False(File.Exists(Path.Combine(folder, "none.png")));
    }
}
