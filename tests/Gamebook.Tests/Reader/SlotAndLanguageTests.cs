/*
 * Checks what the reader takes up again when it is reopened: by a second run on the same data
 * folder, and within one run after the language has changed. Both tests move with LinkClick,
 * reopen, and compare the passage in the static GameManager with the title on show.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

public sealed class SlotAndLanguageTests
{
    /// <summary>
    /// The number is what ties a passage to its English one: "2 El campanar" stands for "2 The
    /// tower", with no other word in common.
    /// </summary>
    private static BookBuilder Catalan() => new BookBuilder()
        .Passage("1 La plaça", "Ets a la plaça. La campana calla.", ("Puja al campanar", "2 El campanar"), ("Baixa al riu", "3 El riu"))
        .Passage("2 El campanar", "L'escala s'enfila cap a la foscor.", ("4 La fi", "4 La fi"))
        .Passage("3 El riu", "L'aigua negra passa sota el pont.", ("Travessa el pont", "4 La fi"))
        .End("4 La fi", "L'alba et troba viu.");

    [Fact]
    public void A_second_run_resumes_where_the_first_left_with_its_visited_passages()
    {
        using var content = Books.Content();
        var dataDir = Path.Combine(Path.GetTempPath(), "gamebook-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first game is disposed of before the second starts. The data folder has to
            // outlive it, so the test picks the path and deletes it in the end.
            using (var first = GameHarness.Start(content.Root, dataDir: dataDir))
            {
                Assert.Equal("1 The square", GameManager.currentPassage);
                first.Reader.LinkClick("3 The river", false);
            }

            using var second = GameHarness.Start(content.Root, dataDir: dataDir);
            Assert.Equal("3 The river", GameManager.currentPassage);
            Assert.Equal("The river", second.Reader.txtTitleSection.text);
            // The visited passages come back with the saved game, but the new run has no move to
            // go back on.
            Assert.False(second.Reader.btnBackPassage.gameObject.ActiveSelf);
            Assert.Equal(["1 The square", "3 The river"], GameManager.visitedPassages);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Reopening_in_the_other_language_shows_its_text_and_the_passage_with_the_same_number()
    {
        using var content = Books.Content();
        content.WriteJson("Text/CA/VOR", Catalan().Build());
        using var game = GameHarness.Start(content.Root);
        game.Reader.LinkClick("2 The tower", false);

        game.Reader.CloseReader();
        // The language is changed while the reader is closed, so that activating it again opens
        // the book in the new language and has to translate the current passage.
        GameManager.language = "ca";
        game.Reader.gameObject.SetActive(true);

        Assert.Equal("2 El campanar", GameManager.currentPassage);
        Assert.Equal("El campanar", game.Reader.txtTitleSection.text);
        Assert.Contains("foscor", game.Reader.content.GetChild(0).GetRequiredComponent<RichTextLabel>().text);
        // The same passage under its other name is what a language switch expects: said, not warned of.
        Assert.Single(game.Log.Messages(LogLevel.Info), m => m.Contains("is not in this gamebook"));
        Assert.DoesNotContain(game.Log.Messages(LogLevel.Warning), m => m.Contains("2 The tower"));
    }
}
