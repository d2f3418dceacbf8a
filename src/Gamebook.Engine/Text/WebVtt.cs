using System.Globalization;
using System.Text;

namespace Gamebook.Engine.Text;

/// <summary>
/// Reads timed text in WebVTT: the "WEBVTT" signature, then blocks separated by blank lines.
/// A cue block is an optional identifier line, a timing line ("00:01.000 --> 00:04.250", hours
/// optional, cue settings after the end time ignored) and its text lines, joined with '\n', with
/// the character references &amp;amp; &amp;lt; &amp;gt; &amp;nbsp; decoded. NOTE, STYLE and
/// REGION blocks are skipped; cue tags such as &lt;v&gt; are kept as written.
/// </summary>
public static class WebVtt
{
    public sealed record Cue(double Start, double End, string Text);

    /// <summary>The cues in file order, or null with the reason when the text is not WebVTT.</summary>
    public static IReadOnlyList<Cue>? Parse(string text, out string? error)
    {
        error = null;
        var lines = text.TrimStart('\uFEFF').ReplaceLineEndings("\n").Split('\n');
        if (lines.Length == 0 || !(lines[0] == "WEBVTT" || lines[0].StartsWith("WEBVTT ", StringComparison.Ordinal) || lines[0].StartsWith("WEBVTT\t", StringComparison.Ordinal)))
        {
            error = "no WEBVTT signature on the first line";
            return null;
        }

        var cues = new List<Cue>();
        var i = 1;
        while (i < lines.Length && lines[i].Length > 0)
        {
            i++; // header lines
        }

        while (i < lines.Length)
        {
            if (lines[i].Length == 0)
            {
                i++;
                continue;
            }

            var block = new List<string>();
            var first = i + 1;
            while (i < lines.Length && lines[i].Length > 0)
            {
                block.Add(lines[i++]);
            }

            if (block[0].StartsWith("NOTE", StringComparison.Ordinal) || block[0] is "STYLE" or "REGION")
            {
                continue;
            }

            var timing = block[0].Contains("-->", StringComparison.Ordinal) || block.Count == 1 ? 0 : 1;
            if (!TryTiming(block[timing], out var start, out var end))
            {
                error = $"line {first + timing}: not a cue timing line ('{block[timing]}')";
                return null;
            }

            if (end < start)
            {
                error = $"line {first + timing}: the cue ends before it starts";
                return null;
            }

            cues.Add(new Cue(start, end, Decode(string.Join('\n', block.Skip(timing + 1)))));
        }

        return cues;
    }

    private static bool TryTiming(string line, out double start, out double end)
    {
        start = end = 0;
        var arrow = line.IndexOf("-->", StringComparison.Ordinal);
        if (arrow < 0)
        {
            return false;
        }

        var right = line[(arrow + 3)..].Trim();
        var space = right.IndexOfAny([' ', '\t']);
        return TryTime(line[..arrow].Trim(), out start) && TryTime(space < 0 ? right : right[..space], out end);
    }

    /// <summary>[hh:]mm:ss.ttt, exactly as the format writes it.</summary>
    private static bool TryTime(string stamp, out double seconds)
    {
        seconds = 0;
        var parts = stamp.Split(':');
        if (parts.Length is < 2 or > 3)
        {
            return false;
        }

        var last = parts[^1];
        if (last.Length != 6 || last[2] != '.' || !int.TryParse(last.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var s)
            || !int.TryParse(last.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out var ms) || s > 59)
        {
            return false;
        }

        if (!int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out var m) || parts[^2].Length != 2 || m > 59)
        {
            return false;
        }

        var h = 0;
        if (parts.Length == 3 && (parts[0].Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out h)))
        {
            return false;
        }

        seconds = h * 3600 + m * 60 + s + ms / 1000.0;
        return true;
    }

    private static string Decode(string text)
    {
        if (!text.Contains('&', StringComparison.Ordinal))
        {
            return text;
        }

        var result = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var match = text[i] == '&' ? References.FirstOrDefault(r => string.CompareOrdinal(text, i, r.Name, 0, r.Name.Length) == 0) : default;
            if (match.Name is null)
            {
                result.Append(text[i]);
                continue;
            }

            result.Append(match.Value);
            i += match.Name.Length - 1;
        }

        return result.ToString();
    }

    private static readonly (string Name, char Value)[] References =
        [("&amp;", '&'), ("&lt;", '<'), ("&gt;", '>'), ("&nbsp;", '\u00A0'), ("&lrm;", '\u200E'), ("&rlm;", '\u200F')];
}
