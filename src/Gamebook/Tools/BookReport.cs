namespace Gamebook.Tools;

/// <summary>
/// What the book checker found: one line per problem, "file: passage: what is wrong" (or
/// "file: what is wrong" when no passage is involved), in the order found, and for a clean book
/// one summary line per act.
/// </summary>
public sealed class BookReport
{
    private readonly List<string> problems = [];
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly List<string> summaries = [];

    public IReadOnlyList<string> Problems => problems;

    /// <summary>One line per act checked ("Book VOR: 52 passages in 2 languages, …").</summary>
    public IReadOnlyList<string> Summaries => summaries;

    public bool Passed => problems.Count == 0;

    /// <summary>The lines to print: the problems, or the summaries when there are none.</summary>
    public IEnumerable<string> Lines => Passed ? summaries : problems;

    public void Add(string file, string? passage, string message)
    {
        var line = string.IsNullOrEmpty(passage) ? $"{file}: {message}" : $"{file}: {passage}: {message}";

        // The same fault reached from two roads (a picture two templates share) is one line.
        if (seen.Add(line))
        {
            problems.Add(line);
        }
    }

    internal void AddSummary(string line) => summaries.Add(line);
}
