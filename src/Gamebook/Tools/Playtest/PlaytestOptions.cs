namespace Gamebook.Tools.Playtest;

/// <summary>What a playtest run does: how many moves, from which seed, over which content and narration.</summary>
public sealed record PlaytestOptions
{
    public int Moves { get; init; } = 2000;

    public int Seed { get; init; } = 1;

    /// <summary>"en" or "ca": the language the first run of the program starts in.</summary>
    public string Language { get; init; } = "en";

    public required string ContentDir { get; init; }

    /// <summary>The narration bucket: an http(s) base or a folder holding ENG/ and CAT/.</summary>
    public required string BucketUrl { get; init; }

    /// <summary>A data directory to play in; null for a fresh temporary one, deleted afterwards.</summary>
    public string? DataDir { get; init; }

    public bool Offline { get; init; }

    /// <summary>A warning line fails the run too, not only an error line (off for books meant to provoke warnings).</summary>
    public bool FailOnWarnings { get; init; } = true;

    /// <summary>Print, after every move, where the player is and the story's variables.</summary>
    public bool Explain { get; init; }

    /// <summary>How long one wait for work off the frame thread (a download, a decode) may take, in wall-clock seconds.</summary>
    public double WaitSeconds { get; init; } = 120;
}
