/*
 * Puts a third language in the services' table and checks that the menu's switch, the localized
 * text and the narration folders all follow it.
 */
using Gamebook.Scripts;
using Gamebook.Scripts.Classes;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Menu;

public sealed class LanguageTableTests
{
    [Fact]
    public void A_third_language_comes_from_the_table_and_its_content_alone()
    {
        var french = new Language("fr", "FR", "FRA", "French", Languages.English.TitlePicture, "Français");
        using var content = Books.Content()
            .WriteJson("Text/FR/VOR", Books.Small().Build())
            .WriteJson("Text/fr/LocalizedText", new System.Text.Json.Nodes.JsonObject { ["main_newGame"] = "Nouvelle partie" });
        // The table is replaced in beforeBuild, so that it holds French before the menu is built.
        using var game = GameHarness.AtMenu(content.Root, beforeBuild: () => GameServices.Current.Languages = [Languages.English, Languages.Catalan, french]);

        var seen = new List<(string, string)>();
        for (var i = 0; i < 3; i++)
        {
            game.Menu.ChangeLanguage();
            seen.Add((GameManager.language, game.Menu.txtLan.text));
        }

        // The game starts in en, so three steps go to ca, to fr and round to en again.
        Assert.Equal([("ca", "CA"), ("fr", "FR"), ("en", "EN")], seen);

        // Two steps from en reach fr, whose text and folders are checked next.
        game.Menu.ChangeLanguage();
        game.Menu.ChangeLanguage();
        Assert.Equal("Nouvelle partie", GameManager.GetLocalizedValue("main_newGame"));
        Assert.Equal("FRA", Narration.BucketFolder);
        Assert.EndsWith(Path.Combine("Audios", "FR"), Narration.LocalFolder);
    }
}
