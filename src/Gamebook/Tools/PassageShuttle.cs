using Gamebook.Engine.Content;
using Gamebook.Scripts;

namespace Gamebook.Tools;

/// <summary>
/// Moves the reader back and forth between two passages one decision apart, for timing moves:
/// the book's first passage and the first passage its last section leads to. <see cref="Tap"/>
/// taps the decision to the other one; <see cref="Arrived"/> says when that passage is on
/// screen with its own narration on the player (a passage shown again does not start playing
/// by itself).
/// </summary>
public sealed class PassageShuttle
{
    private readonly ReaderController reader;
    private string target = "";
    private string clipKey = "";

    /// <summary>Reads the two passages from the book file at <paramref name="bookPath"/>.</summary>
    public PassageShuttle(ReaderController reader, string bookPath)
    {
        this.reader = reader;
        var first = JsonValue.Parse(File.ReadAllText(bookPath))["passages"][0];
        var sections = first["sections"];
        Here = first["name"].AsString()!;
        There = sections[sections.Count - 1]["links"][0]["nextPassage"].AsString()!;
    }

    public string Here { get; }

    public string There { get; }

    /// <summary>True while the reader shows one of the two passages.</summary>
    public bool AtEitherEnd => GameManager.currentPassage == Here || GameManager.currentPassage == There;

    /// <summary>Taps the decision to the passage not shown; returns its name.</summary>
    public string Tap()
    {
        target = GameManager.currentPassage == Here ? There : Here;
        clipKey = target.Split(' ')[0].PadLeft(3, '0');
        reader.LinkClick(target, false);
        return target;
    }

    /// <summary>True once the passage last tapped to is shown with its clip on the player.</summary>
    public bool Arrived =>
        GameManager.currentPassage == target && reader.mainAudioReader.clip is { } clip && clip.Name.StartsWith(clipKey, StringComparison.Ordinal);

    /// <summary>The passage shown and the clip on the player, for a message when a move does not arrive.</summary>
    public string Describe() => $"now at '{GameManager.currentPassage}', clip {reader.mainAudioReader.clip?.Name ?? "none"}";
}
