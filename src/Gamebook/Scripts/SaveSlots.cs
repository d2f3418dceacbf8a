using Gamebook.Engine.Content;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>What the main menu shows of a slot: its passage and that passage's title, its language, and when it was last played.</summary>
public sealed record SlotSummary(int Slot, string? Passage, string? Title, Language? Language, DateTime? LastPlayed)
{
    /// <summary>The slot has a progress file.</summary>
    public bool HasGame => Passage is not null;

    /// <summary>A game begun whose first passage is still ahead (the tutorial, or a new game not yet read).</summary>
    public bool NotStarted => Passage == "-1";
}

/// <summary>The save slots the main menu offers: each a progress file and a visited-passages file of its own.</summary>
public static class SaveSlots
{
    public const int Count = 3;

    /// <summary>A slot's summary from its files, read without touching the game state.</summary>
    public static SlotSummary Read(int slot)
    {
        var path = GameManager.ProgressFilePath(slot);
        if (!File.Exists(path) || GameManager.PeekGameData(slot) is not { } data)
        {
            return new SlotSummary(slot, null, null, null, null);
        }

        var passage = data.currentPassage;
        var lastPlayed = File.GetLastWriteTime(path);

        // The first passage is not in the progress file until the first move; the reading place names it.
        var place = ReadingPlace.Load(slot);
        if (passage == "-1" && place is not null)
        {
            (passage, lastPlayed) = (place.Passage, File.GetLastWriteTime(Path.Combine(Path.GetDirectoryName(path)!, ReadingPlace.FileName(slot))));
        }

        if (passage == "-1")
        {
            return new SlotSummary(slot, passage, null, null, lastPlayed);
        }

        // The passage's language: where the reading place says it was read, else the book whose titles name it.
        var language = place?.Passage == passage ? Languages.Find(place.Language) : null;
        string? title = null;
        foreach (var candidate in language is null ? Languages.All : [language])
        {
            var titles = Titles(candidate, data.currentAct);
            if (titles.TryGetValue(passage, out var found))
            {
                (language, title) = (candidate, found);
                break;
            }
        }

        title ??= System.Text.RegularExpressions.Regex.Replace(passage, @"\d", "").Trim();
        return new SlotSummary(slot, passage, title.ToUpperInvariant(), language, lastPlayed);
    }

    private static Dictionary<string, string?> Titles(Language language, string act)
    {
        var path = "Text/" + language.TextFolder + "/Titles" + (act.Length > 0 ? act : GameManager.currentAct);
        var text = Resources.LoadText(path);
        if (text is null)
        {
            return [];
        }

        // The reader's own load of the titles reports their faults; a slot card stays quiet.
        return BookReader.ReadTitles(text, []) ?? [];
    }
}
