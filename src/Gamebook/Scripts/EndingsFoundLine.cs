using Gamebook.Engine.Content;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>
/// The main menu's "endings found: N of M" for a slot, shown once the slot has found one: the
/// collection kept beside the slot's save files, against the endings of the book in the current
/// language, read through the book reader.
/// </summary>
public sealed class EndingsFoundLine : Component
{
    public RichTextLabel label = null!;

    /// <summary>The slot whose collection is shown.</summary>
    public int slot;

    protected override void OnEnable()
    {
        var found = JourneyFiles.LoadEndingsFound(slot);
        var text = Resources.LoadText("Text/" + GameManager.language.ToUpperInvariant() + "/" + GameManager.currentAct);
        var book = text is null ? null : BookReader.ReadGamebook(text);
        var passages = book?.passages ?? [];
        var endings = passages.Where(p => p.sections.Count > 0 && p.sections[^1].end).Select(p => p.name!).ToHashSet(StringComparer.Ordinal);
        var count = JourneyMap.InBook(found, passages).Count(endings.Contains);
        label.text = count == 0
            ? ""
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, GameManager.GetLocalizedValue("map_endingsFound"), count, endings.Count);
    }
}
