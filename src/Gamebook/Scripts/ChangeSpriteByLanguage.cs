/*
 * Picks the image's sprite from the current language on enable and on LanguageChanged: English and
 * Catalan use the assigned fields, another known language loads its title picture, and an unknown
 * one keeps the sprite already shown.
 */
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>Shows the English or the Catalan sprite on its object's image, each time the object becomes active.</summary>
public sealed class ChangeSpriteByLanguage : Component, ILanguageFollower
{
    public Sprite? en;

    public Sprite? ca;

    /// <summary>
    /// Null when the object has no Image, which makes LanguageChanged do nothing.
    /// </summary>
    private Image? img;

    protected override void Awake() => img = GetComponent<Image>();

    protected override void OnEnable() => LanguageChanged();

    public void LanguageChanged()
    {
        if (img is null)
        {
            return;
        }

        var language = Languages.Find(GameManager.language);
        if (language == Languages.English)
        {
            img.sprite = en;
        }
        else if (language == Languages.Catalan)
        {
            img.sprite = ca;
        }
        else if (language is not null)
        {
            img.sprite = Engine.Content.Resources.LoadSprite(language.TitlePicture);
        }
    }
}
