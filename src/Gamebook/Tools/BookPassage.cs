namespace Gamebook.Tools;

/// <summary>A decision of a passage's last section, as the checker sees it.</summary>
internal sealed record BookLink(string? Target, string? Text)
{
    /// <summary>Shown as an arrow without text: the text equals the target's name.</summary>
    public bool IsArrow => Text is not null && string.Equals(Text, Target, StringComparison.Ordinal);
}

/// <summary>One passage of one language: what the cross-checks need of it.</summary>
internal sealed class BookPassage
{
    public required string Name { get; init; }

    /// <summary>The number before the first space; null when the name does not start with one.</summary>
    public int? Number { get; init; }

    /// <summary>The passage as the reader loads it.</summary>
    public required Scripts.Classes.Passage Record { get; init; }

    /// <summary>The decisions of the last section, the only ones the reader offers.</summary>
    public List<BookLink> Links { get; } = [];

    /// <summary>The last section ends the act.</summary>
    public bool End { get; set; }
}

/// <summary>The passages of one act in one language, in resource order.</summary>
internal sealed class BookLanguage
{
    public required string Code { get; init; }

    public required string File { get; init; }

    public List<BookPassage> Passages { get; } = [];

    public Dictionary<string, BookPassage> ByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, BookPassage> ByNumber { get; } = [];

    public BookPassage? Start => Passages.Count > 0 ? Passages[0] : null;
}
