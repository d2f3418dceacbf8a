/*
 * Checks how the reader loads its text and lookup tables and what survives when a file is missing,
 * malformed or holds a key twice. Each test writes its own content folder, starts a harness on it
 * and reads the results back through the tables, the log and the reader's widgets. The tables and
 * the language are static members of GameManager, so a test changes the language or a file first
 * and then calls the matching load method to see the effect. One test covers components that react
 * to the language when their object is activated.
 */
using System.Text.Json.Nodes;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

public sealed class LocalizationAndTablesTests
{
    [Fact]
    public void Switching_language_clears_the_table_before_loading_the_new_one()
    {
        using var content = Books.Content();
        content.WriteJson("Text/ca/LocalizedText", new JsonObject { ["reader_showText"] = "Mostra el text" });
        using var game = GameHarness.Start(content.Root);
        Assert.Equal("Hide decisions", GameManager.GetLocalizedValue("reader_hideDecisions"));
        // An empty key gets the same "***" placeholder as a key the table lacks.
        Assert.Equal("***", GameManager.GetLocalizedValue(""));

        GameManager.language = "ca";
        GameManager.LoadLocalization();
        Assert.Equal("Mostra el text", GameManager.GetLocalizedValue("reader_showText"));
        // This key was present under the first language and is absent from the Catalan file, so
        // "***" proves that the old table was emptied and not merged into the new one.
        Assert.Equal("***", GameManager.GetLocalizedValue("reader_hideDecisions"));

        GameManager.language = "xx";
        GameManager.LoadLocalization();
        Assert.Contains("Localization file not found!", game.Log.Messages(LogLevel.Error));
        // A language without a file logs an error and leaves the loaded table alone, so the
        // clearing must not happen before the file is found.
        Assert.Equal("Mostra el text", GameManager.GetLocalizedValue("reader_showText"));
    }

    [Fact]
    public void A_key_given_twice_keeps_the_table_with_its_last_value_and_one_warning_names_it()
    {
        using var content = Books.Content();
        // The files are written as raw text because a JsonObject cannot hold the same member
        // twice.
        content.Write("Text/ca/LocalizedText", """{ "reader_showText": "Mostra", "reader_hideText": "Amaga", "reader_showText": "Mostra el text" }""");
        content.Write("Text/EN/TitlesVOR", """{ "1 The square": "The square", "1 The square": "The old square" }""");
        content.Write("Text/Styles", """[{ "id": "narrator", "font_name": "a", "font_name": "b" }]""");
        using var game = GameHarness.Start(content.Root);
        // The last of the two values wins, and this title is shown in upper case: "The old square"
        // becomes "THE OLD SQUARE".
        Assert.Equal("THE OLD SQUARE", game.Reader.txtTitleSection.text);

        GameManager.language = "ca";
        GameManager.LoadLocalization();
        Assert.Equal(("Mostra el text", "Amaga"), (GameManager.GetLocalizedValue("reader_showText"), GameManager.GetLocalizedValue("reader_hideText")));
        // Counted after both loads, since the Catalan table is read only once the language has
        // changed. Three files with one repeated member each must give exactly three warnings.
        var warnings = game.Log.Messages(LogLevel.Warning).Where(m => m.Contains("more than once", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, m => m.StartsWith("Text/Styles: member \"[0].font_name\"", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.StartsWith("Text/ca/LocalizedText: member \"reader_showText\"", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.StartsWith("Text/EN/TitlesVOR: member \"1 The square\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Language_components_act_each_time_their_object_becomes_active()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        var root = game.Host.Root;

        var plain = new GameObject("Plain", root);
        // The object is switched off before its components are added, so that their fields are set
        // by the time activation makes them act.
        plain.SetActive(false);
        var rich = plain.AddComponent<RichTextLabel>();
        rich.text = "untouched";
        var label = plain.AddComponent<Label>();
        var localized = plain.AddComponent<LocalizedText>();
        (localized.key, localized.richText, localized.cap) = ("reader_hideText", false, true);
        plain.SetActive(true);
        // With richText false the plain Label receives the text, upper-cased because cap is true,
        // and the RichTextLabel beside it is left as it was.
        Assert.Equal(("HIDE TEXT", "untouched"), (label.text, rich.text));

        var target = new GameObject("OnlyCatalan", root);
        var switcher = new GameObject("Switcher", root);
        switcher.SetActive(false);
        var byLanguage = switcher.AddComponent<ShowHideObjectByLanguage>();
        (byLanguage.gobObject, byLanguage.languageToShow) = (target, "CA");
        switcher.SetActive(true);
        Assert.False(target.ActiveSelf);
        // Changing the language alone does not move the target; the switcher has to go off and on
        // again. "CA" then matches "ca", so case is ignored.
        GameManager.language = "ca";
        switcher.SetActive(false);
        switcher.SetActive(true);
        Assert.True(target.ActiveSelf);

        // Here the component lands on an active object that has no Image, and that must not log an
        // error.
        var noImage = new GameObject("NoImage", root).AddComponent<ChangeSpriteByLanguage>();
        Assert.Empty(game.Log.Messages(LogLevel.Error));
        _ = noImage;
    }

    [Fact]
    public void Passage_tables_reload_in_place_and_skip_entries_without_a_passage()
    {
        using var content = Books.Content(dead: new JsonArray(
            new JsonObject { ["id"] = "4 The end", ["type"] = "survived" },
            new JsonObject { ["type"] = "zombies" },
            new JsonObject { ["id"] = "3 The river" }));
        using var game = GameHarness.Start(content.Root);
        GameManager.LoadDead();
        // Three entries give two keys: the one without an id is skipped, while the one without a
        // type is kept with a null value and counts as ending 2.
        Assert.Equal(2, GameManager.deadByPassage.Count);
        Assert.Null(GameManager.deadByPassage["3 The river"]);
        Assert.Equal(2, ReaderController.EndingId("3 The river"));

        File.Delete(Path.Combine(content.Root, "Text/Backgrounds.json"));
        // The marker entry reveals whether a failed reload touches the table: it must still be
        // there after the error.
        GameManager.backgroundsByPassage["x"] = "Night";
        GameManager.LoadBackgrounds();
        Assert.Contains("Backgrounds file not found!", game.Log.Messages(LogLevel.Error));
        Assert.Equal("Night", GameManager.backgroundsByPassage["x"]);
    }

    [Theory]
    [InlineData("Text/en/LocalizedText", "[\"a\", \"b\"]")]
    [InlineData("Text/Dead", "{\"1 The square\": \"zombies\"}")]
    [InlineData("Text/Backgrounds", "\"Night\"")]
    public void A_table_of_the_wrong_kind_loads_nothing_says_so_once_and_the_reader_opens(string resource, string json)
    {
        using var content = Books.Content();
        content.Write(resource, json);
        using var game = GameHarness.Start(content.Root);
        // Exactly one warning may name both the resource and its root, whichever kind of wrong
        // root the file has: array for object, object for array, or a bare string.
        Assert.Single(game.Log.Messages(LogLevel.Warning), m => m.Contains(resource) && m.Contains("root"));
        Assert.True(game.Reader.gameObject.ActiveSelf);
        Assert.Equal("The square", game.Reader.txtTitleSection.text);
    }

    [Fact]
    public void A_background_entry_naming_a_missing_template_warns_and_shows_the_default()
    {
        // The name climbs out of the template folder with "..", so it is refused with a warning,
        // no template child is added and the passage itself still opens.
        var backgrounds = new JsonArray(new JsonObject { ["id"] = "1 The square", ["background"] = "../../etc/passwd" });
        using var content = Books.Content(backgrounds: backgrounds);
        using var game = GameHarness.Start(content.Root);
        Assert.Equal(0, game.Reader.backgroundImg.gameObject.ChildCount);
        Assert.Equal("Images/Backgrounds/default", game.Reader.backgroundImg.sprite?.Name);
        Assert.Contains(game.Log.Messages(LogLevel.Warning), m => m.Contains("refused"));
        Assert.Equal("The square", game.Reader.txtTitleSection.text);
    }
}
