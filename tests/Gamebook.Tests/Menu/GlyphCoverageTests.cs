/*
 * Takes the packaged content through the languages of Languages.All and collects the characters
 * that Fonts.Codepoints lacks. For each language it reads the raw LocalizedText.json, then opens
 * the settings panel and the keys help and reads the labels under the host's root. Misses gather
 * in one list, so a single run reports them together.
 */
using Gamebook.Engine.Content;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Scripts.Classes;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Menu;

/// <summary>Every character the interface can draw is one the fonts are loaded with, so none shows as '?'.</summary>
public sealed class GlyphCoverageTests
{
    [Fact]
    public void Every_localized_string_and_interface_label_is_in_the_fonts_loaded_characters()
    {
        var loaded = Fonts.Codepoints.ToHashSet();
        var missing = new List<string>();
        // Null counts as empty text, and line breaks are let through. The walk is by UTF-16 unit,
        // so a character beyond U+FFFF would be looked up as two surrogates.
        void Check(string where, string? text)
        {
            foreach (var c in (text ?? "").Where(c => c is not ('\n' or '\r') && !loaded.Contains(c)))
            {
                missing.Add($"{where}: U+{(int)c:X4} '{c}' in \"{text}\"");
            }
        }

        using var game = GameHarness.AtMenu(TempContent.PackagedContent);
        foreach (var language in Languages.All)
        {
            // ChangeLanguage moves one step, so this reaches language.Code only while the menu
            // switches in the order of Languages.All.
            if (GameManager.language != language.Code)
            {
                game.Menu.ChangeLanguage();
            }

            var table = JsonValue.Parse(File.ReadAllText(Path.Combine(TempContent.PackagedContent, "Text", language.TextFolder, "LocalizedText.json")));
            foreach (var (key, value) in table.Members())
            {
                Check($"{language.Code} {key}", value.AsString());
            }

            // The labels as built and refreshed, the settings panel and the keys help among them.
            game.Parts.Comfort.OpenPanel();
            game.Parts.Comfort.ToggleHelp();
            game.Host.Step();
            foreach (var label in game.Host.Root.GetComponentsInChildren<RichTextLabel>())
            {
                Check($"{language.Code} {label.gameObject.Name}", label.text);
            }

            foreach (var label in game.Host.Root.GetComponentsInChildren<Label>())
            {
                Check($"{language.Code} {label.gameObject.Name}", label.text);
            }

            // ToggleHelp flips the help, so it must be closed here or the next language would hide
            // it instead.
            game.Parts.Comfort.ToggleHelp();
            game.Parts.Comfort.ClosePanel();
        }

        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct()));
    }
}
