using System.Globalization;
using System.Text;

namespace Gamebook.Tools.Playtest;

/// <summary>What a playtest run reached and what went wrong on the way.</summary>
public sealed class PlaytestReport
{
    public int MovesMade { get; internal set; }

    /// <summary>Every passage shown in the reader, in either language.</summary>
    public SortedSet<string> Passages { get; } = new(StringComparer.Ordinal);

    /// <summary>How many times each ending panel opened, by ending kind.</summary>
    public SortedDictionary<string, int> Endings { get; } = new(StringComparer.Ordinal);

    /// <summary>How many times each kind of move was made ("decision", "back", "language" …).</summary>
    public SortedDictionary<string, int> Actions { get; } = new(StringComparer.Ordinal);

    /// <summary>Each move in order: its number, the move made, the language and passage after it, and whether an ending shows.</summary>
    public List<string> Journey { get; } = [];

    /// <summary>Error log lines and exceptions: any one fails the run.</summary>
    public List<string> Failures { get; } = [];

    public long ResidentBytesAtStart { get; internal set; }

    public long ResidentBytesAtEnd { get; internal set; }

    public TimeSpan Elapsed { get; internal set; }

    public bool Passed => Failures.Count == 0;

    public override string ToString()
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.AppendLine(c, $"moves: {MovesMade} in {Elapsed.TotalSeconds:0.0} s");
        text.AppendLine(c, $"passages reached: {Passages.Count}");
        text.AppendLine(c, $"endings reached: {Endings.Count} ({string.Join(", ", Endings.Select(e => $"{e.Key} ×{e.Value}"))})");
        text.AppendLine(c, $"moves made: {string.Join(", ", Actions.Select(a => $"{a.Key} {a.Value}"))}");
        text.AppendLine(c, $"resident memory: {Megabytes(ResidentBytesAtStart)} MB at the start, {Megabytes(ResidentBytesAtEnd)} MB at the end");
        text.Append(Passed ? "result: passed" : $"result: failed with {Failures.Count} error(s)");
        return text.ToString();
    }

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
}
