using System.Text;
using System.Text.RegularExpressions;

namespace Gamebook.Engine.Diagnostics;

/// <summary>
/// Makes text from content, settings or the network safe to write as one log line or to show:
/// the user-info part of a URL ("user:password@") is hidden, and control characters are written
/// as escapes, so no line can carry a secret, fake a second line or hide what follows it.
/// </summary>
public static partial class LogText
{
    /// <summary>What stands in for a URL's user-info.</summary>
    public const string Hidden = "***";

    /// <summary>The message with user-info hidden and control characters escaped.</summary>
    public static string Clean(string message) => Escape(HideUserInfo(message));

    /// <summary>Every "scheme://user:password@" in the text becomes "scheme://***@".</summary>
    public static string HideUserInfo(string text) =>
        text.Contains("://", StringComparison.Ordinal) ? UserInfo().Replace(text, "$1" + Hidden + "@") : text;

    /// <summary>
    /// C0 and C1 control characters, DEL and the line and paragraph separators as escapes
    /// ("\n", "\x00", "\u2028"); a backslash that would make an escape ambiguous is not doubled,
    /// as the log is read by people, not parsed back. Tabs stay.
    /// </summary>
    public static string Escape(string text)
    {
        var first = text.AsSpan().IndexOfAnyInRange('\0', '\u001F');
        if (first < 0 && !text.AsSpan().ContainsAny(Others))
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\t':
                    escaped.Append(c);
                    break;
                case '\n':
                    escaped.Append("\\n");
                    break;
                case '\r':
                    escaped.Append("\\r");
                    break;
                case < ' ' or '\u007F':
                    escaped.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case (>= '\u0080' and <= '\u009F') or '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'):
                    escaped.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    escaped.Append(c);
                    break;
            }
        }

        return escaped.ToString();
    }

    // DEL, C1, the line separators and the bidirectional overrides and isolates, which can make
    // a line read differently from what it holds.
    private static readonly System.Buffers.SearchValues<char> Others = System.Buffers.SearchValues.Create(
        "\u007F\u0080\u0081\u0082\u0083\u0084\u0085\u0086\u0087\u0088\u0089\u008A\u008B\u008C\u008D\u008E\u008F" +
        "\u0090\u0091\u0092\u0093\u0094\u0095\u0096\u0097\u0098\u0099\u009A\u009B\u009C\u009D\u009E\u009F" +
        "\u2028\u2029\u202A\u202B\u202C\u202D\u202E\u2066\u2067\u2068\u2069");

    // The scheme and "//", then user-info: anything up to an '@' that comes before the host ends.
    [GeneratedRegex(@"(\b[A-Za-z][A-Za-z0-9+.\-]*://)[^/?#@\s]*@", RegexOptions.CultureInvariant)]
    private static partial Regex UserInfo();
}
