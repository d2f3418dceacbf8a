/*
 * Exercises the reader's layout pass and the buttons that hide text and decisions. Most tests
 * start a game on a small book, let it settle so that heights are final, and then tap through the
 * host, which also proves that a button can be reached. Results are read from the scene itself:
 * rectangle heights, active flags, captions and the animator. Static GameManager fields carry part
 * of the state, so some tests set or check them directly.
 */
using System.Text.Json.Nodes;
using Gamebook.Engine.Animation;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

public sealed class LayoutAndTogglesTests
{
    /// <summary>
    /// The caption sits on the toggle's first child, so a change in child order breaks this helper.
    /// </summary>
    private static string Caption(Button toggle) => toggle.gameObject.GetChild(0).GetRequiredComponent<RichTextLabel>().text;

    /// <summary>
    /// The two arrows are the first two children of the caption object. Both are returned, so a
    /// toggle that flips only one of them is noticed.
    /// </summary>
    private static bool[] ArrowsFlipped(Button toggle) =>
        [.. toggle.gameObject.GetChild(0).Children.Take(2).Select(a => a.Rect.IsFlippedVertically)];

    [Fact]
    public void The_pass_settles_provisional_heights_and_moves_the_content_by_the_difference()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var reader = game.Reader;
        var label = reader.TextToFormat.First(l => l.gameObject.Name.Contains("Text"));
        var measured = label.rectTransform.Height;
        var contentHeight = reader.content.Rect.Height;

        // Label and content are made 40 too short together, as if the label had only a provisional
        // height. The pass must find the 40 missing from the label and add the same 40 to the
        // content.
        label.rectTransform.Height = measured - 40;
        reader.content.Rect.Height = contentHeight - 40;
        reader.FormatText();
        Assert.Equal(measured, label.rectTransform.Height, 2);
        Assert.Equal(contentHeight, reader.content.Rect.Height, 2);

        // A second pass with nothing changed changes nothing.
        reader.FormatText();
        // The pass adds a difference and does not set a total, so a difference counted twice would
        // show here as growing content.
        Assert.Equal(contentHeight, reader.content.Rect.Height, 2);
        var spacing = reader.gobLinksContent.GetRequiredComponent<VerticalLayoutGroup>().spacing;
        var linkLabel = reader.TextToFormat.First(l => l.gameObject.Name.Contains("Link"));
        // A link button is as tall as its text plus one spacing of the layout group.
        Assert.Equal(linkLabel.preferredHeight + spacing, linkLabel.gameObject.Parent!.Rect.Height, 2);
    }

    [Fact]
    public void Hiding_the_text_hides_its_backdrop_and_showing_it_restores_both()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var reader = game.Reader;
        Assert.Equal("Hide text", Caption(reader.btnShowHideText));

        Assert.True(game.Host.Tap(reader.btnShowHideText.gameObject));
        Assert.False(reader.gobScrollView.ActiveSelf);
        Assert.False(reader.blackBackgroundImg.gameObject.ActiveSelf);
        Assert.Equal("Show text", Caption(reader.btnShowHideText));
        // The arrows are flipped while the text is shown and upright while it is hidden.
        Assert.Equal([false, false], ArrowsFlipped(reader.btnShowHideText));
        Assert.False(GameManager.showPrincipalText);

        Assert.True(game.Host.Tap(reader.btnShowHideText.gameObject));
        Assert.True(reader.gobScrollView.ActiveSelf && reader.blackBackgroundImg.gameObject.ActiveSelf);
        Assert.Equal("Hide text", Caption(reader.btnShowHideText));
        Assert.Equal([true, true], ArrowsFlipped(reader.btnShowHideText));
        Assert.True(GameManager.showPrincipalText);
    }

    [Fact]
    public void Text_hidden_when_the_reader_closes_is_shown_again_when_it_opens()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        // The close comes while the text is hidden, so the reopened reader must not carry that
        // state over.
        game.Reader.ShowHideAllText();
        game.Reader.CloseReader();
        game.Reader.gameObject.SetActive(true);
        Assert.True(game.Reader.gobScrollView.ActiveSelf);
    }

    [Fact]
    public void The_decisions_tab_collapses_and_expands_by_its_caption()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var reader = game.Reader;
        var animator = reader.gobLinksContainer.GetRequiredComponent<Animator>();

        Assert.True(game.Host.Tap(reader.btnShowHideLinks.gameObject));
        // The caption and the flag change with the tap itself, but the animator reaches its state
        // only after time has passed, hence the step of one second before the next check.
        Assert.Equal(("Show decisions", false), (Caption(reader.btnShowHideLinks), animator.GetBool("isShow")));
        game.Host.StepSeconds(1);
        Assert.Equal("Collapsed", animator.CurrentState);

        Assert.True(game.Host.Tap(reader.btnShowHideLinks.gameObject));
        Assert.Equal(("Hide decisions", true), (Caption(reader.btnShowHideLinks), animator.GetBool("isShow")));
    }

    [Fact]
    public void A_collapsed_drawer_keeps_its_tab_in_reach_when_the_next_passage_changes_its_height()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var reader = game.Reader;
        Assert.True(game.Host.Tap(reader.btnShowHideLinks.gameObject));
        game.Host.StepSeconds(1);

        // A passage seen before, still narrating: its decisions wait collapsed, one button shorter.
        GameManager.visitedPassages.Add("3 The river");
        // The 30 s silent clip replaces the loaded narration and outlasts the one-second step
        // below, so the passage is still narrating when the tab is tapped.
        GameManager.audioClips.Clear();
        GameManager.audioClips.Add(Engine.Audio.AudioClip.Silent("003A", 30));
        GameManager.currentPassage = "3 The river";
        reader.ShowPassage("3 The river");
        game.Host.StepSeconds(1);

        // One decision confirms that the new passage is in place and that the height of the drawer
        // has changed.
        Assert.Single(reader.gobLinksContent.Children);
        // Tap gives false when the button cannot be reached, which is what a drawer left at the
        // old passage's offset would cause.
        Assert.True(game.Host.Tap(reader.btnShowHideLinks.gameObject), "the tab is under something");
        // This caption appears only on expanding, so it also shows that the drawer had stayed
        // collapsed until the tap.
        Assert.Equal("Hide decisions", Caption(reader.btnShowHideLinks));
    }

    [Fact]
    public void Without_the_decision_keys_both_captions_read_stars_and_a_tap_can_only_collapse()
    {
        // Neither caption key is in this table, so both lookups give "***".
        var localization = new JsonObject { ["reader_endContinue"] = "Continue" };
        using var content = Books.Content(localization: localization);
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var reader = game.Reader;
        var animator = reader.gobLinksContainer.GetRequiredComponent<Animator>();
        // Two taps are needed: the first would collapse the drawer in normal play too, and only
        // the second shows that it no longer expands. The toggle goes by its caption, and two
        // equal captions leave it just one branch.
        for (var i = 0; i < 2; i++)
        {
            Assert.True(game.Host.Tap(reader.btnShowHideLinks.gameObject));
            Assert.Equal("***", Caption(reader.btnShowHideLinks));
            Assert.False(animator.GetBool("isShow"));
        }
    }

    [Fact]
    public void Hiding_one_section_takes_its_height_off_the_content_and_leaves_the_others()
    {
        // The first section has no links and the second leads on, so both stand on the page
        // together.
        var book = new BookBuilder().Passage("1 Two", [BookBuilder.Section("First part.", []), BookBuilder.Section("Second part, a little longer than the first.", [("On", "2 End")])]).End("2 End", "Done.");
        using var content = Books.Content(book);
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var reader = game.Reader;
        var sections = reader.content.Children.Where(c => c.Name == "SectionText").ToList();
        // Both heights are taken before the hiding, as the assertions compare against them.
        var before = reader.content.Rect.Height;
        var otherHeight = sections[1].Rect.Height;

        reader.ShowHidePrincipalText(sections[0]);
        Assert.False(sections[0].ActiveSelf);
        // The content shrinks by exactly the hidden section's height. The section keeps its own
        // height while inactive, so it can still be read here.
        Assert.Equal(before - sections[0].Rect.Height, reader.content.Rect.Height, 2);
        Assert.Equal(otherHeight, sections[1].Rect.Height);
        // Hiding a single section is enough to turn the caption of the shared text button.
        Assert.Equal("Show text", Caption(reader.btnShowHideText));
    }
}
