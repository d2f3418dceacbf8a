/*
 * Builds an inactive menu panel with the title artwork, a subtitle and one button that leads to
 * the reader.
 */
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>The main menu panel: the book's title artwork and the way into the reader.</summary>
internal static class MenuScene
{
    public static GameObject Build(GameObject root)
    {
        var panel = Ui.Panel("MainMenuContainer", root, active: false);
        Ui.Picture(Ui.Panel("Background", panel), "Images/Backgrounds/default", ImageFit.Cover);

        var title = Ui.Box("Title", panel, 1000, 560, 0.5f, 0, 0, 220);
        Ui.Picture(title, "Images/Title/title_en", ImageFit.Contain);
        // The picture starts with the English title; this component holds both versions so that
        // the title can follow the language.
        var byLanguage = title.AddComponent<ChangeSpriteByLanguage>();
        byLanguage.en = Engine.Content.Resources.LoadSprite("Images/Title/title_en");
        byLanguage.ca = Engine.Content.Resources.LoadSprite("Images/Title/title_ca");

        var subtitle = new GameObject("Subtitle", panel);
        subtitle.Rect.StretchWidth(0, 120, 120, 120);
        subtitle.Rect.AnchoredPosition = subtitle.Rect.AnchoredPosition with { Y = 820 };
        Ui.Localized(Ui.Text(subtitle, 40, Theme.InkDim, FontFamily.Reading, TextAlign.Center, FontStyle.Italic), "main_subtitle");

        var read = Ui.Box("Continue", panel, 620, 140, 0.5f, 1, 0, -420);
        // The reader is looked up by name at the moment of the click, so it may be built after
        // this menu. It is opened before the menu is hidden; the object name "ReaderContainer"
        // must stay the same as in ReaderScene.
        Ui.Button(read, Theme.Accent, 34).onClick.AddPersistentListener(() =>
        {
            root.Find("ReaderContainer")?.SetActive(true);
            panel.SetActive(false);
        });
        Ui.Localized(Ui.CentredText("Label", read, 44, new Color(24, 20, 16), 20, FontStyle.Bold), "main_continue");
        return panel;
    }
}
