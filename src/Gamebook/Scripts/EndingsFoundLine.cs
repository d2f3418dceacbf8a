using Gamebook.Engine.Content;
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

    /// <summary>How many of the book's endings (in the current language) a slot has found, and how many there are.</summary>
    public static (int Found, int Total) Count(int slot)
    {
        var found = JourneyFiles.LoadEndingsFound(slot);
        var (passages, endings) = Book();
        return (JourneyMap.InBook(found, passages).Count(endings.Contains), endings.Count);
    }

    // The book's passages and endings, read once per content, language and act (the menu asks for
    // every slot). Replaced whole, so scenes on other threads each find one book or another.
    private static ReadBook? book;

    private sealed record ReadBook(object Store, string Path, List<Passage> Passages, HashSet<string> Endings);

    private static (List<Passage> Passages, HashSet<string> Endings) Book()
    {
        var path = "Text/" + Languages.Of(GameManager.language).TextFolder + "/" + GameManager.currentAct;
        var store = Resources.Store;
        if (Volatile.Read(ref book) is { } known && ReferenceEquals(known.Store, store) && known.Path == path)
        {
            return (known.Passages, known.Endings);
        }

        var text = store.LoadText(path);
        var passages = (text is null ? null : BookReader.ReadGamebook(text))?.passages ?? [];
        var endings = passages.Where(p => p.sections.Count > 0 && p.sections[^1].end).Select(p => p.name!).ToHashSet(StringComparer.Ordinal);
        Volatile.Write(ref book, new ReadBook(store, path, passages, endings));
        return (passages, endings);
    }
}
