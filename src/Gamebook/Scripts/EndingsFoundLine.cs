using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>
/// The main menu's "endings found: N of M" for a slot, shown once the slot has found one: the
/// collection kept beside the slot's save files, against the endings of the book in the current
/// language, read through the book reader. It also shows the menu's map button while the slot
/// has a saved game.
/// </summary>
public sealed class EndingsFoundLine : Component
{
    public RichTextLabel label = null!;

    /// <summary>The menu's map button, shown while the slot has a saved game.</summary>
    public GameObject? mapButton;

    /// <summary>The slot whose collection is shown.</summary>
    public int slot;

    protected override void OnEnable() => Show(slot);

    /// <summary>Shows a slot's count (the main menu calls it when the chosen slot changes).</summary>
    public void Show(int chosen)
    {
        slot = chosen;
        mapButton?.SetActive(GameManager.HasSavedGame(slot));
        var (count, total) = Count(slot);
        label.text = count == 0
            ? ""
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, GameManager.GetLocalizedValue("map_endingsFound"), count, total);
    }

    /// <summary>How many of the book's endings (in the current language) a slot has found, and how many there are (0 and 0 while it has found none).</summary>
    public static (int Found, int Total) Count(int slot)
    {
        // A slot that has found no ending shows no line: the book need not be read for it.
        var found = JourneyFiles.LoadEndingsFound(slot);
        if (found.Count == 0)
        {
            return (0, 0);
        }

        var path = "Text/" + Languages.Of(GameManager.language).TextFolder + "/" + GameManager.currentAct;
        var passages = BookFiles.Read(path)?.passages ?? [];
        var endings = Endings.GetValue(passages, book => book.Where(p => p.sections.Count > 0 && p.sections[^1].end).Select(p => p.name!).ToHashSet(StringComparer.Ordinal));
        return (JourneyMap.InBook(found, passages).Count(endings.Contains), endings.Count);
    }

    // The endings of each book read, for as long as the book is held (the menu asks for every slot).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<List<Passage>, HashSet<string>> Endings = new();
}
