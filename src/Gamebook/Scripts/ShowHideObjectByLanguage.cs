using Gamebook.Engine.Scene;

namespace Gamebook.Scripts;

/// <summary>Shows an object for one language only, checked each time this component becomes active.</summary>
public sealed class ShowHideObjectByLanguage : Component, ILanguageFollower
{
    public GameObject? gobObject;

    /// <summary>The language code the object is shown for, in either case.</summary>
    public string languageToShow = "";

    protected override void OnEnable() => LanguageChanged();

    public void LanguageChanged() =>
        gobObject?.SetActive(GameManager.language.ToUpperInvariant() == languageToShow.ToUpperInvariant());
}
