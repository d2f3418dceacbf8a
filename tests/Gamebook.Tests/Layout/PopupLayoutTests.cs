/*
 * Shows the packaged popup texts on the menu's two popup panels and measures the laid-out result.
 * For each language the texts are read straight from its JSON file, titles are matched to
 * descriptions by key, and the pair is set on a panel, shown, stepped and measured. Misfits are
 * gathered in a list and asserted once at the end, so a single run reports them all.
 */
using Gamebook.Engine.Content;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Scripts.Classes;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Layout;

/// <summary>
/// Every popup the program shows, in each language, on both popup panels: the title's lines
/// fit its box, the words under it start below the title's last line, and they end above the
/// buttons.
/// </summary>
public sealed class PopupLayoutTests
{
    [Fact]
    public void Every_popups_title_and_words_stand_apart_and_above_its_buttons()
    {
        using var game = GameHarness.AtMenu(TempContent.PackagedContent);
        var faults = new List<string>();
        foreach (var language in Languages.All)
        {
            // The menu is switched by one press at most, so the languages must be listed in the
            // order in which the button steps through them.
            if (GameManager.language != language.Code)
            {
                game.Menu.ChangeLanguage();
            }

            var table = JsonValue.Parse(File.ReadAllText(Path.Combine(TempContent.PackagedContent, "Text", language.TextFolder, "LocalizedText.json")));
            var texts = table.Members().ToDictionary(m => m.Key, m => m.Value.AsString() ?? "");
            foreach (var (key, title) in texts.Where(t => t.Key.StartsWith("popup_title_", StringComparison.Ordinal)))
            {
                var kind = key["popup_title_".Length..];
                // Descriptions are matched by prefix, so one title is tried with all its variants:
                // a kind "x" would take both popup_desc_x and popup_desc_x_2.
                foreach (var (descKey, desc) in texts.Where(t => t.Key.StartsWith("popup_desc_" + kind, StringComparison.Ordinal)))
                {
                    foreach (var panel in new[] { game.Menu.popupInfoContainer, game.Menu.popupConfirmationContainer })
                    {
                        var popup = panel.GetComponent<PopupController>()!;
                        popup.SetTitleDesc(title, desc);
                        panel.SetActive(true);
                        // The text is measured only after the shown panel has been stepped, so
                        // that its layout belongs to this pair.
                        game.Host.StepSeconds(0.5);

                        var where = $"{language.Code} {descKey} on {panel.Name}";
                        var titleBox = popup.txtTitle.gameObject.Rect.WorldRect();
                        var words = popup.txtDesc.gameObject.Rect.WorldRect();
                        // Y grows downwards, so the smallest value is the top of the highest
                        // button. Min throws on an empty sequence, so a panel needs at least one
                        // button.
                        var buttons = panel.GetComponentsInChildren<Button>().Select(b => b.gameObject.Rect.WorldRect().Y).Min();
                        if (popup.txtTitle.Layout.Height > titleBox.Height + 0.5f)
                        {
                            faults.Add($"{where}: the title's {popup.txtTitle.Layout.Lines.Count} lines ({popup.txtTitle.Layout.Height}) overflow its box ({titleBox.Height})");
                        }

                        if (words.Y < titleBox.Bottom)
                        {
                            faults.Add($"{where}: the words start at {words.Y}, above the title's end at {titleBox.Bottom}");
                        }

                        // The end is the box's top plus the height of the text itself, since the
                        // box may be taller or shorter than its words.
                        if (words.Y + popup.txtDesc.Layout.Height > buttons)
                        {
                            faults.Add($"{where}: the words end at {words.Y + popup.txtDesc.Layout.Height}, under the buttons' top at {buttons}");
                        }

                        panel.SetActive(false);
                    }
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
