using Gamebook.Tests.Support;
using Gamebook.Tools.Playtest;

namespace Gamebook.Tests.Proof;

/// <summary>The playtest bot over the packaged book and the sample bucket, in both languages.</summary>
public sealed class PlaytestTests
{
    [Theory]
    [Trait("Category", "Long")]
    [InlineData("en", 1)]
    [InlineData("ca", 2)]
    public void Random_play_reaches_passages_and_an_ending_without_an_error(string language, int seed)
    {
        var report = PlaytestBot.Run(new PlaytestOptions
        {
            Moves = 2000,
            Seed = seed,
            Language = language,
            ContentDir = TempContent.PackagedContent,
            BucketUrl = GameHarness.RepositoryBucket,
        });

        Assert.True(report.Passed, report + "\n" + string.Join("\n", report.Failures));
        Assert.Equal(2000, report.MovesMade);
        Assert.True(report.Passages.Count >= 10, report.ToString());
        Assert.NotEmpty(report.Endings);
        foreach (var action in new[] { "decision", "language", "download-all", "restart", "tutorial" })
        {
            Assert.True(report.Actions.ContainsKey(action), $"no '{action}' move in {report}");
        }
    }

    [Theory]
    [InlineData(true, "warning log line: Tutorial")]
    [InlineData(false, "gamebook could not be loaded")]
    public void A_warning_or_an_error_line_fails_the_run(bool warningsFail, string failure)
    {
        // A book without a tutorial (a warning on New game) whose gamebook is not JSON (an error when the reader opens).
        using var content = Books.Content();
        File.WriteAllText(Path.Combine(content.Root, "Text", "EN", "VOR.json"), "{ not json");
        var report = PlaytestBot.Run(new PlaytestOptions { Moves = 50, Seed = 3, ContentDir = content.Root, BucketUrl = GameHarness.RepositoryBucket, FailOnWarnings = warningsFail });

        Assert.False(report.Passed);
        Assert.Contains(report.Failures, f => f.Contains(failure, StringComparison.Ordinal));
    }
}
