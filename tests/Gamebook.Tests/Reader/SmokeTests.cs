/*
 * Opens the packaged content instead of a test book and checks that the start passage shows text,
 * plays its narration and logs no errors.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.UI;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

public sealed class SmokeTests
{
    [Fact]
    public void The_packaged_book_opens_on_its_start_passage_without_errors()
    {
        using var game = GameHarness.Start(TempContent.PackagedContent);
        // The opening may take several frames, so the test waits for it; on failure the log
        // becomes the message.
        Assert.True(game.WaitFor(() => game.Reader.gameObject.ActiveSelf), string.Join("\n", game.Log.Entries));
        game.Settle();
        Assert.Equal("001A", game.Reader.mainAudioReader.clip?.Name);
        Assert.True(game.Reader.mainAudioReader.isPlaying);
        Assert.Equal("001B", game.Reader.linksAudioReader.clip?.Name);
        var errors = game.Log.Messages(LogLevel.Error).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.StartsWith("1 ", Scripts.GameManager.currentPassage);
        Assert.NotEmpty(game.Reader.content.GetComponentsInChildren<RichTextLabel>());
    }
}
