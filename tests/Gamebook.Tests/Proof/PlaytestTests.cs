/*
 * Runs the playtest bot with fixed seeds and judges its report from both sides: a long run over
 * the real content must pass, and a run over a broken gamebook must fail. The second case gives
 * the first its worth, since a bot that overlooked errors would pass on whatever it was given.
 */
using Gamebook.Tests.Support;
using Gamebook.Tools.Playtest;

namespace Gamebook.Tests.Proof;

/// <summary>The playtest bot over the packaged book and the sample bucket, in both languages.</summary>
public sealed class PlaytestTests
{
    [Theory]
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
        // A bot that got stuck early could still finish without errors, so the run must also show
        // breadth: ten passages, an ending and each of the listed moves.
        Assert.True(report.Passages.Count >= 10, report.ToString());
        Assert.NotEmpty(report.Endings);
        foreach (var action in new[] { "decision", "language", "download-all", "restart", "tutorial" })
        {
            Assert.True(report.Actions.ContainsKey(action), $"no '{action}' move in {report}");
        }
    }

    [Fact]
    public void An_error_line_fails_the_run()
    {
        // A gamebook that is not JSON: the reader logs an error when it opens.
        using var content = Books.Content();
        File.WriteAllText(Path.Combine(content.Root, "Text", "EN", "VOR.json"), "{ not json");
        var report = PlaytestBot.Run(new PlaytestOptions { Moves = 50, Seed = 3, ContentDir = content.Root, BucketUrl = GameHarness.RepositoryBucket });

        Assert.False(report.Passed);
        // Checks the reason too, so that an unrelated failure cannot make this test pass.
        Assert.Contains(report.Failures, f => f.Contains("gamebook could not be loaded", StringComparison.Ordinal));
    }
}
