/*
 * Verifies what the reader puts on screen for a passage: its text, the drawer of decisions, the
 * ending panels and the background. A test builds a small book, starts the harness, shows a
 * passage through ShowPassage or LinkClick, and calls Settle where it needs delayed calls and
 * animations to finish. Whether a passage counts as already visited decides how its drawer opens,
 * and that list is static in GameManager, so several tests edit it before showing a passage.
 * Heights are compared with sums of the parts plus fixed margins.
 */
using System.Text.Json.Nodes;
using Gamebook.Engine.Animation;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

public sealed class PresentationTests
{
    /// <summary>
    /// The caption is the first child of the toggle, and the two arrows are in turn the first
    /// children of the caption, so both helpers depend on that order.
    /// </summary>
    private static string Caption(Button toggle) => toggle.gameObject.GetChild(0).GetRequiredComponent<RichTextLabel>().text;

    /// <summary>
    /// Both arrows point the other way when the drawer is collapsed, so true, true means collapsed
    /// and false, false means expanded.
    /// </summary>
    private static bool[] ArrowsFlipped(Button toggle) =>
        [.. toggle.gameObject.GetChild(0).Children.Take(2).Select(a => a.Rect.IsFlippedVertically)];

    /// <summary>
    /// Copies the children into a new list in their on-screen order, which is the order of the
    /// links in the passage.
    /// </summary>
    private static List<GameObject> Buttons(GameHarness game) => [.. game.Reader.gobLinksContent.Children];

    [Fact]
    public void A_new_passage_hides_its_decisions_until_its_narration_ends_then_shows_them_expanded()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root, beforeBuild: null);
        var reader = game.Reader;

        // Showing the opening passage at start-up already records it as visited, before anything
        // settles.
        Assert.Equal(["1 The square"], GameManager.visitedPassages);
        game.Settle();

        // Without narration, its end comes at once: the decisions are out and expanded.
        Assert.True(reader.gobLinksContainer.ActiveSelf);
        Assert.True(reader.gobLinksContainer.GetRequiredComponent<Animator>().GetBool("isShow"));
        Assert.Equal("Hide decisions", Caption(reader.btnShowHideLinks));
        Assert.Equal([false, false], ArrowsFlipped(reader.btnShowHideLinks));
        Assert.Equal(2, Buttons(game).Count);
    }

    [Fact]
    public void A_passage_seen_before_shows_its_decisions_collapsed()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        var reader = game.Reader;
        // Marking the passage as visited before it is shown is what makes its drawer come up
        // collapsed. No Settle follows, so this state must hold at once.
        GameManager.visitedPassages.Add("3 The river");
        GameManager.currentPassage = "3 The river";
        reader.ShowPassage("3 The river");

        Assert.True(reader.gobLinksContainer.ActiveSelf);
        Assert.False(reader.gobLinksContainer.GetRequiredComponent<Animator>().GetBool("isShow"));
        Assert.Equal("Show decisions", Caption(reader.btnShowHideLinks));
        Assert.Equal([true, true], ArrowsFlipped(reader.btnShowHideLinks));
        // Showing a visited passage must not enter it in the list a second time.
        Assert.Single(GameManager.visitedPassages, "3 The river");
    }

    [Fact]
    public void Link_buttons_are_sized_from_their_labels_and_the_drawer_from_the_buttons()
    {
        // The third link's label is the same as its target, "2 Arrow", and that turns it into an
        // arrow button. The second is long enough to wrap, so its button must come out taller than
        // the first.
        var book = new BookBuilder()
            .Passage("1 Three ways", "Choose.", ("Left", "2 Arrow"), ("A much longer decision that has to wrap onto a second line because it is long", "2 Arrow"), ("2 Arrow", "2 Arrow"))
            .End("2 Arrow", "The end.");
        using var content = Books.Content(book);
        using var game = GameHarness.Start(content.Root);
        var reader = game.Reader;
        reader.ShowPassage("1 Three ways");
        var spacing = reader.gobLinksContent.GetRequiredComponent<VerticalLayoutGroup>().spacing;
        var buttons = Buttons(game);

        Assert.Equal(3, buttons.Count);
        Assert.Equal("ArrowLinkButton", buttons[2].Name);
        // Only the two worded buttons add a label to the list of texts to format; the arrow button
        // adds none.
        Assert.Equal(2, reader.TextToFormat.Count(l => l.gameObject.Name.Contains("Link")));
        Assert.True(buttons[1].Rect.Height > buttons[0].Rect.Height);
        // The spacing is counted once per button, three times for three buttons, and not only
        // between them.
        var total = buttons.Sum(b => b.Rect.Height) + 3 * spacing;
        Assert.Equal(total + 20, reader.gobLinksContent.Rect.Height, 2);
        var limit = reader.blackBackgroundImg.rectTransform.WorldRect().Height - 200;
        // The content takes the total plus 20 and the drawer the total plus 30, unless the
        // backdrop's height less 200 is smaller.
        Assert.Equal(Math.Min(total + 30, limit), reader.gobLinksContainer.Rect.Height, 2);
    }

    [Fact]
    public void The_drawer_is_capped_at_the_backdrop_height_less_200()
    {
        // Fourteen long decisions are more than the backdrop can hold, so the limit applies. Only
        // the drawer is cut to it; its content keeps the full height.
        var links = Enumerable.Range(1, 14).Select(i => ($"Decision number {i}, worded at some length", "2 End")).ToArray();
        var book = new BookBuilder().Passage("1 Many", "Too many choices.", links).End("2 End", "Over.");
        using var content = Books.Content(book);
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var limit = game.Reader.blackBackgroundImg.rectTransform.WorldRect().Height - 200;
        Assert.True(game.Reader.gobLinksContent.Rect.Height + 30 > limit);
        Assert.Equal(limit, game.Reader.gobLinksContainer.Rect.Height, 2);
    }

    /// <summary>
    /// Kinds are compared exactly, so a capital letter or a trailing space makes "Zombies" and
    /// "zombies " unknown. Unknown kinds, and a passage with no entry at all, open panel 2, the
    /// same as "nonbloody".
    /// </summary>
    [Theory]
    [InlineData("zombies", 0)]
    [InlineData("bloody", 1)]
    [InlineData("nonbloody", 2)]
    [InlineData("survived", 3)]
    [InlineData("Zombies", 2)]
    [InlineData("zombies ", 2)]
    [InlineData(null, 2)]
    public void The_end_button_opens_the_ending_panel_of_the_passages_kind(string? kind, int panel)
    {
        var book = new BookBuilder().End("1 Last", "It is over.");
        var dead = kind is null ? new JsonArray() : new JsonArray(new JsonObject { ["id"] = "1 Last", ["type"] = kind });
        using var content = Books.Content(book, dead: dead);
        using var game = GameHarness.Start(content.Root);
        // The ending is also the book's opening passage and so was visited at start-up. Clearing
        // the list makes the next showing count as a first one.
        GameManager.visitedPassages.Clear();
        game.Reader.ShowPassage("1 Last");
        var endButton = Assert.Single(Buttons(game));
        Assert.Equal("Continue", endButton.GetChild(0).GetRequiredComponent<RichTextLabel>().text);
        // A lone end button has margins of its own: 110 around it for the drawer and 40 for the
        // content, unlike the 30 and 20 used with ordinary links.
        Assert.Equal(endButton.Rect.Height + 100 + 10, game.Reader.gobLinksContainer.Rect.Height, 2);
        Assert.Equal(endButton.Rect.Height + 40, game.Reader.gobLinksContent.Rect.Height, 2);
        game.Settle();

        Assert.True(game.Host.Tap(endButton));
        Assert.Equal(panel, Array.FindIndex(game.Reader.deadContainers, p => p.ActiveSelf));
        Assert.Single(game.Reader.deadContainers, p => p.ActiveSelf);

        // It fades in on the clock.
        var shade = game.Reader.deadContainers[panel].GetRequiredComponent<Image>();
        // After two frames the shade must have begun to show but be at most half opaque, and a
        // second later it is full. A panel that appeared at once would fail the range.
        game.Host.Step(2);
        Assert.InRange(shade.alpha, 0.001f, 0.5f);
        game.Host.StepSeconds(1);
        Assert.Equal(1f, shade.alpha);
    }

    [Fact]
    public void An_ending_panel_shows_the_endings_own_picture_and_words_and_else_its_kinds()
    {
        var book = new BookBuilder()
            .Passage("1 Fork", "Two ways.", ("Left", "2 Bus"), ("Right", "3 Road"))
            .End("2 Bus", "Away.")
            .End("3 Road", "Walking.");
        // The second entry has no text and names a picture that does not exist, so both must fall
        // back to those of its kind.
        var dead = new JsonArray(
            new JsonObject { ["id"] = "2 Bus", ["type"] = "survived", ["picture"] = "survived2", ["text"] = "Out of the valley." },
            new JsonObject { ["id"] = "3 Road", ["type"] = "survived", ["picture"] = "no such picture" });
        // The localization is shared between tests, so it is cloned before an entry is added.
        var localization = (JsonObject)Books.Localization.DeepClone();
        localization["ending_desc_survived"] = "You came through.";
        using var content = Books.Content(book, dead: dead, localization: localization);
        using var game = GameHarness.Start(content.Root);
        var panel = game.Reader.deadContainers[3];

        // The same panel shows each ending in turn, so nothing of one may stay for the next.
        foreach (var (passage, words, picture) in new[]
                 {
                     ("2 Bus", "Out of the valley.", "Images/Endings/survived2"),
                     ("3 Road", "You came through.", "Images/Endings/survived"),
                     ("2 Bus", "Out of the valley.", "Images/Endings/survived2"),
                 })
        {
            GameManager.visitedPassages.Clear();
            GameManager.currentPassage = passage;
            game.Reader.ShowPassage(passage);
            game.Settle();
            Assert.True(game.Host.Tap(Assert.Single(Buttons(game))));
            Assert.True(panel.ActiveSelf);
            Assert.Equal(words, panel.FindDescendant("Description")!.GetRequiredComponent<RichTextLabel>().text);
            Assert.Equal(picture, panel.FindDescendant("Picture")!.GetRequiredComponent<Image>().sprite?.Name);
            // The panel is closed again so that the next round's check proves that the tap opened
            // it.
            panel.SetActive(false);
        }
    }

    [Fact]
    public void Only_the_last_sections_links_remain_and_the_text_height_adds_labels_spacers_and_150()
    {
        // The first section has a link but is not the last, so its decision must be dropped. The
        // middle section has neither text nor links.
        var book = new BookBuilder().Passage("1 Two parts", [
            BookBuilder.Section("The first part.", [("Lost decision", "2 Next")]),
            BookBuilder.Section(null, []),
            BookBuilder.Section("The last part, with no links.", []),
        ]).End("2 Next", "Fine.");
        using var content = Books.Content(book);
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var reader = game.Reader;

        Assert.Empty(Buttons(game));
        var children = reader.content.Children;
        // A section with text gives a label and a spacer, while the empty one gives only a spacer,
        // hence the two spaces in a row.
        Assert.Equal(["SectionText", "Space", "Space", "SectionText", "Space"], children.Select(c => c.Name));
        Assert.Equal(children.Sum(c => c.Rect.Height) + 150, reader.content.Rect.Height, 2);
    }

    [Fact]
    public void A_passage_without_sections_keeps_what_the_previous_one_showed()
    {
        // The passage exists but its list of sections is empty, so there is nothing to replace the
        // title and the buttons with.
        var book = Books.Small().Passage("9 Empty", []);
        using var content = Books.Content(book);
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        GameManager.currentPassage = "9 Empty";
        game.Reader.ShowPassage("9 Empty");
        Assert.Equal("The square", game.Reader.txtTitleSection.text);
        Assert.Equal(2, Buttons(game).Count);
        // The text area, unlike the title and the buttons, is emptied: no labels or spacers
        // remain, and the height is the fixed 150 alone.
        Assert.Equal(150, game.Reader.content.Rect.Height);
    }

    [Fact]
    public void A_background_entry_puts_its_template_over_the_default_and_a_passage_without_one_removes_it()
    {
        var backgrounds = new JsonArray(new JsonObject { ["id"] = "2 The tower", ["background"] = "BellTower" });
        using var content = Books.Content(backgrounds: backgrounds);
        using var game = GameHarness.Start(content.Root);
        var background = game.Reader.backgroundImg;
        // The opening passage has no entry, so only the default picture is there. A template is
        // recognised by being a child of the background image.
        Assert.Equal(0, background.gameObject.ChildCount);
        Assert.Equal("Images/Backgrounds/default", background.sprite?.Name);

        game.Reader.LinkClick("2 The tower", false);
        game.Settle();
        Assert.Equal("BellTower", Assert.Single(background.gameObject.Children).Name);

        // This passage has no entry either, so the tower's template must be removed and not
        // carried over from the passage before.
        game.Reader.LinkClick("4 The end", false);
        game.Settle();
        Assert.Equal(0, background.gameObject.ChildCount);
        Assert.Equal("Images/Backgrounds/default", background.sprite?.Name);
    }
}
