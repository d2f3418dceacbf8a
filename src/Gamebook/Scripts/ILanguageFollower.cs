namespace Gamebook.Scripts;

/// <summary>
/// A component that shows something of the current language. It refreshes when it becomes
/// active, and when the language changes while it is on screen (the reader's language button).
/// </summary>
public interface ILanguageFollower
{
    void LanguageChanged();
}
