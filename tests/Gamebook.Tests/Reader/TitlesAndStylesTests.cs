/*
 * Covers two small tables the reader loads when it opens, the section titles and the styles. Each
 * test writes a table into fresh content, starts a game on it and looks at the reader's
 * dictionaries, the text on show and the log. Odd or missing titles are tolerated, whereas a style
 * without an id or with a repeated one stops the opening.
 */
using System.Text.Json.Nodes;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Scene;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

public sealed class TitlesAndStylesTests
{
    [Fact]
    public void A_title_entry_is_shown_upper_cased_and_a_missing_one_falls_back_to_the_name_without_digits()
    {
        using var content = Books.Content(titles: new JsonObject { ["1 The square"] = "the square at night" });
        using var game = GameHarness.Start(content.Root);
        Assert.Equal("THE SQUARE AT NIGHT", game.Reader.txtTitleSection.text);
        // Without an entry the digits and the outer spaces go, at both ends of the name, and the
        // case is kept: only a title from the table is upper-cased.
        Assert.Equal("The door", game.Reader.TitleOf("12 The door"));
        Assert.Equal("Room", game.Reader.TitleOf(" 1 Room 2 "));
    }

    [Fact]
    public void Missing_titles_warn_once_and_titles_in_an_array_are_ignored_silently()
    {
        using (var content = Books.Content())
        using (var game = GameHarness.Start(content.Root))
        {
            Assert.Contains("Titles file not found!", game.Log.Messages(LogLevel.Warning));
            Assert.Equal("The square", game.Reader.txtTitleSection.text);
        }

        using (var content = Books.Content())
        {
            // The file exists and parses, but it holds an array where an object is expected, so no
            // title is taken from it.
            content.Write("Text/EN/TitlesVOR", """["1 The square", "A title"]""");
            using var game = GameHarness.Start(content.Root);
            Assert.Empty(game.Log.Messages(LogLevel.Warning));
            Assert.Empty(game.Reader.GamebookTitles);
        }
    }

    [Fact]
    public void Colour_components_keep_their_low_eight_bits_and_absent_ones_read_zero()
    {
        using var content = Books.Content();
        content.Write("Text/Styles", """[{"id": "narrator", "text_color": {"r": 300, "g": 0, "b": 0}, "link_color": {"r": -1, "g": 256, "b": 7, "a": 255}, "font_name": "Serif"}]""");
        using var game = GameHarness.Start(content.Root);
        var style = game.Reader.DictStyles["narrator"];
        // 300 is 256 + 44 and reads 44, 256 reads 0 and -1 reads 255. The text colour gives no
        // alpha, so that is 0 too, and the header colour is absent altogether.
        Assert.Equal(new Color(44, 0, 0, 0), style.textColor);
        Assert.Equal(new Color(255, 0, 7, 255), style.linkColor);
        Assert.Equal(default, style.headerColor);
        Assert.Equal("Serif", style.textFont);
    }

    [Theory]
    [InlineData("""[{"id": "a"}, {"id": "a"}]""", "appears twice")]
    [InlineData("""[{"id": "a"}, {"text_color": {}}]""", "no id")]
    public void A_faulty_style_table_ends_the_opening_before_any_passage_is_shown(string styles, string reason)
    {
        using var content = Books.Content();
        content.Write("Text/Styles", styles);
        using var game = GameHarness.Start(content.Root);
        Assert.Contains(reason, Assert.Single(game.Log.Messages(LogLevel.Error)));
        // The entry read before the faulty one stays in the dictionary.
        Assert.Single(game.Reader.DictStyles);
        // The one label on show carries the error in place of a passage, and begins with the
        // table's path.
        var shown = Assert.Single(game.Reader.content.GetComponentsInChildren<Engine.UI.RichTextLabel>()).text;
        Assert.StartsWith("Text/Styles", shown);
        Assert.Contains(reason, shown);
    }
}
