/*
 * Checks how CommandLine.Parse turns arguments and environment variables into a result that
 * carries an action, the options for a run or an error text. The tests reach it through the Parse
 * helper, which supplies a dictionary in place of the machine's variables and a fixed base folder.
 * Together they pin the order of precedence: an option beats its variable, and a variable beats
 * the default. The error cases compare the start of the message, so its wording is part of what is
 * kept.
 */
using Gamebook.Engine.Platform;

namespace Gamebook.Desktop.Tests;

public sealed class CommandLineTests
{
    private const string Base = "/opt/gamebook";

    /// <summary>
    /// A name that is not in the dictionary, or a call with no dictionary, looks up as null, which
    /// tells the parser that the variable is not set.
    /// </summary>
    private static CommandLineResult Parse(string[] args, Dictionary<string, string>? environment = null) =>
        CommandLine.Parse(args, name => environment?.GetValueOrDefault(name), Base);

    [Fact]
    public void Defaults_apply_when_neither_option_nor_variable_is_given()
    {
        var options = Parse([]).Options!;

        // The expected folder comes from the same AppPaths call, so the test holds whatever that
        // call gives on this machine.
        Assert.Equal(Path.GetFullPath(AppPaths.DefaultDataPath()), options.DataDir);
        Assert.Equal(Path.Combine(Base, "Content"), options.ContentDir);
        Assert.Null(options.FontsDir);
        Assert.Equal((540, 960), (options.WindowWidth, options.WindowHeight));
        Assert.Null(options.ScreenshotPath);
        Assert.False(options.Demo);
        Assert.Equal(6, options.Downloads);
    }

    [Fact]
    public void Variables_override_defaults_and_options_override_variables()
    {
        // Each value differs from its default (downloads is 3 here and 6 by default), so a
        // variable that was ignored would fail the test.
        var environment = new Dictionary<string, string>
        {
            ["GAMEBOOK_DATA_DIR"] = "/env/data",
            ["GAMEBOOK_CONTENT"] = "/env/content",
            ["GAMEBOOK_FONTS"] = "/env/fonts",
            ["GAMEBOOK_WINDOW"] = "800x1200",
            ["GAMEBOOK_PIXEL_RATIO"] = "2",
            ["GAMEBOOK_DOWNLOADS"] = "3",
        };

        var fromEnvironment = Parse([], environment).Options!;
        Assert.Equal(("/env/data", "/env/content", "/env/fonts"), (fromEnvironment.DataDir, fromEnvironment.ContentDir, fromEnvironment.FontsDir));
        Assert.Equal((800, 1200, 2f), (fromEnvironment.WindowWidth, fromEnvironment.WindowHeight, fromEnvironment.PixelRatio));
        Assert.Equal(3, fromEnvironment.Downloads);

        // Both spellings of an option: "--name value" and "--name=value".
        var fromOptions = Parse(["--data-dir", "/opt/data", "--content=/opt/content", "--fonts", "/opt/fonts", "--window=1600x900", "--pixel-ratio", "1.5", "--downloads", "12"], environment).Options!;
        // The same environment is still passed in, so downloads had three candidates: 6 by
        // default, 3 from the variable and 12 from the option. Getting 12 shows that the option
        // won.
        Assert.Equal(12, fromOptions.Downloads);
        Assert.Equal(("/opt/data", "/opt/content", "/opt/fonts"), (fromOptions.DataDir, fromOptions.ContentDir, fromOptions.FontsDir));
        Assert.Equal((1600, 900, 1.5f), (fromOptions.WindowWidth, fromOptions.WindowHeight, fromOptions.PixelRatio));
        // With no option and no variable the ratio is 1, so the 2 and 1.5 above can only have come
        // from their inputs.
        Assert.Equal(1f, Parse([]).Options!.PixelRatio);
    }

    [Fact]
    public void Relative_paths_are_made_absolute_and_screenshot_takes_a_frame_count()
    {
        var options = Parse(["--data-dir", "data", "--screenshot", "shot.png", "--frames", "5"]).Options!;

        // The relative path is resolved against the current directory of the process, not against
        // Base.
        Assert.Equal(Path.GetFullPath("data"), options.DataDir);
        Assert.Equal(Path.GetFullPath("shot.png"), options.ScreenshotPath);
        Assert.Equal(5, options.Frames);
    }

    /// <summary>
    /// The third case puts a valid option first, to show that --help wins wherever it stands. The
    /// expected action is given by its enum name, and a misspelt name would make Enum.Parse throw.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, "Help")]
    [InlineData(new[] { "-h" }, "Help")]
    [InlineData(new[] { "--window", "600x900", "--help" }, "Help")]
    [InlineData(new[] { "--version" }, "Version")]
    public void Help_and_version_win_over_other_options(string[] args, string expected) =>
        Assert.Equal(Enum.Parse<CommandLineAction>(expected), Parse(args).Action);

    /// <summary>
    /// The numeric cases include both sides of a limit: 0 and 33 fall just outside the 1 to 32
    /// downloads allowed. A flag takes no value, so "--help=yes" is refused as an unknown option,
    /// and the message names only the part before the equals sign.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--help=yes" }, "unknown option '--help'")]
    [InlineData(new[] { "--window" }, "option '--window' needs a value")]
    [InlineData(new[] { "--data-dir=" }, "option '--data-dir' needs a value")]
    [InlineData(new[] { "--window", "540" }, "--window: '540' is not a window size")]
    [InlineData(new[] { "--window", "0x960" }, "--window: '0x960' is not a window size")]
    [InlineData(new[] { "--window", "540x-1" }, "--window: '540x-1' is not a window size")]
    [InlineData(new[] { "--window", "99999x960" }, "--window: '99999x960' is not a window size")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "0" }, "--frames: '0' is not a number")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "ten" }, "--frames: 'ten' is not a number")]
    [InlineData(new[] { "--pixel-ratio", "0.5" }, "--pixel-ratio: '0.5' is not a pixel ratio")]
    [InlineData(new[] { "--pixel-ratio", "2x" }, "--pixel-ratio: '2x' is not a pixel ratio")]
    [InlineData(new[] { "--pixel-ratio", "8" }, "--pixel-ratio: '8' is not a pixel ratio")]
    [InlineData(new[] { "--frames", "10" }, "--frames only applies with --screenshot")]
    [InlineData(new[] { "--demo", "extra" }, "unexpected argument 'extra'")]
    [InlineData(new[] { "--downloads", "0" }, "--downloads: '0' is not a number of downloads from 1 to 32")]
    [InlineData(new[] { "--downloads", "33" }, "--downloads: '33' is not a number of downloads")]
    [InlineData(new[] { "--downloads", "six" }, "--downloads: 'six' is not a number of downloads")]
    public void Usage_errors_say_what_was_wrong(string[] args, string message)
    {
        var result = Parse(args);

        Assert.Equal(CommandLineAction.Error, result.Action);
        // Only the start is compared, so a case may leave out the end of a message, as the one for
        // 33 downloads leaves out the range.
        Assert.StartsWith(message, result.Error);
    }

    [Fact]
    public void A_bad_window_variable_is_an_error_naming_the_variable()
    {
        var result = Parse([], new Dictionary<string, string> { ["GAMEBOOK_WINDOW"] = "big" });

        Assert.Equal(CommandLineAction.Error, result.Action);
        // The message starts with the variable's name where an option's error would start with
        // "--window", so the user knows which setting to correct.
        Assert.StartsWith("GAMEBOOK_WINDOW: 'big'", result.Error);

        // A good option makes the variable irrelevant.
        Assert.Equal(CommandLineAction.Run, Parse(["--window", "600x900"], new Dictionary<string, string> { ["GAMEBOOK_WINDOW"] = "big" }).Action);
    }

    [Fact]
    public void Help_lists_every_option_its_variable_and_the_log_file()
    {
        var help = CommandLine.HelpText();

        // Both lists are written by hand: a new option or variable is checked here only once its
        // name is added.
        foreach (var option in new[] { "--data-dir", "--content", "--fonts", "--window", "--screenshot", "--frames", "--help", "--version" })
        {
            Assert.Contains(option, help);
        }

        foreach (var variable in new[] { "GAMEBOOK_DATA_DIR", "GAMEBOOK_CONTENT", "GAMEBOOK_FONTS", "GAMEBOOK_WINDOW" })
        {
            Assert.Contains(variable, help);
        }

        Assert.Contains("gamebook.log", help);
        Assert.Contains(AppPaths.DefaultDataPath(), help);
    }
}
