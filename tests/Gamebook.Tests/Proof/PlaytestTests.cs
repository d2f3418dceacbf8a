/*
 * Runs the playtest bot with fixed seeds and move counts and checks the report it returns. One
 * test asks for breadth of play in each language, one compares the journeys of two runs with the
 * same seed, and one gives the bot a broken book and expects a failed report. The first two use
 * the packaged content and carry the "Long" category; the last builds a small book of its own.
 */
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

        // Checked first so that a failed run shows its failures rather than a low count further
        // down.
        Assert.True(report.Passed, report + "\n" + string.Join("\n", report.Failures));
        Assert.Equal(2000, report.MovesMade);
        Assert.True(report.Passages.Count >= 10, report.ToString());
        Assert.NotEmpty(report.Endings);
        // A run can pass without ever trying one of these moves, so each must appear among the
        // report's actions.
        foreach (var action in new[] { "decision", "language", "download-all", "restart", "tutorial" })
        {
            Assert.True(report.Actions.ContainsKey(action), $"no '{action}' move in {report}");
        }
    }

    [Fact]
    [Trait("Category", "Long")]
    public void The_same_seed_plays_the_same_game_even_on_a_busy_machine()
    {
        PlaytestReport Play() => PlaytestBot.Run(new PlaytestOptions
        {
            Moves = 300,
            Seed = 7,
            ContentDir = TempContent.PackagedContent,
            BucketUrl = GameHarness.RepositoryBucket,
        });

        // The baseline, played before the extra load starts.
        var first = Play();

        // Every core kept busy by threads of our own: downloads and decodes now finish at other moments.
        using var stop = new CancellationTokenSource();
        // One spinning thread for each logical processor. They are background threads, so an
        // exception from the second run cannot keep the process alive.
        var spinners = Enumerable.Range(0, Environment.ProcessorCount)
            .Select(_ => new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    Thread.SpinWait(1000);
                }
            }) { IsBackground = true })
            .ToList();
        spinners.ForEach(t => t.Start());
        var second = Play();
        stop.Cancel();
        // Joined so that no spinner takes processor time from the tests that follow.
        spinners.ForEach(t => t.Join());

        Assert.True(first.Passed && second.Passed, string.Join("\n", first.Failures.Concat(second.Failures)));
        Assert.Equal(300, first.Journey.Count);
        // Compares the steps in order, so one move out of place fails even if both runs end alike.
        Assert.Equal(first.Journey, second.Journey);
        Assert.Equal(first.Endings, second.Endings);
        // Guards against two journeys that agree only because neither took a decision.
        Assert.Contains(first.Journey, step => step.Contains(": decision: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "warning log line: Tutorial")]
    [InlineData(false, "gamebook could not be loaded")]
    public void A_warning_or_an_error_line_fails_the_run(bool warningsFail, string failure)
    {
        // A book without a tutorial (a warning on New game) whose gamebook is not JSON (an error when the reader opens).
        using var content = Books.Content();
        // Overwrites the valid gamebook before the bot starts. With FailOnWarnings the missing
        // tutorial must be among the failures; without it the unreadable book must still fail the
        // run.
        File.WriteAllText(Path.Combine(content.Root, "Text", "EN", "VOR.json"), "{ not json");
        var report = PlaytestBot.Run(new PlaytestOptions { Moves = 50, Seed = 3, ContentDir = content.Root, BucketUrl = GameHarness.RepositoryBucket, FailOnWarnings = warningsFail });

        Assert.False(report.Passed);
        Assert.Contains(report.Failures, f => f.Contains(failure, StringComparison.Ordinal));
    }
}
