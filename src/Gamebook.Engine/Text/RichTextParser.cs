using System.Globalization;
using System.Text;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Text;

/// <summary>
/// Turns markup into spans. Tags: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;color=#RRGGBB&gt; or
/// #RRGGBBAA (the value may be quoted), &lt;size=N&gt;, &lt;link="id"&gt; (or unquoted),
/// &lt;br&gt;; a newline in the text is a line break too. Tags nest, and a closing tag closes
/// the innermost open tag of its kind even when others opened after it are still open. Whatever
/// does not parse as one of these (an unknown tag, a bad value, a closing tag with nothing to
/// close, a '&lt;' with no '&gt;') is shown as it was written; a tag left open runs to the end.
/// Parsing never throws.
/// </summary>
public static class RichTextParser
{
    // A longer stretch after '<' is not a tag; the bound also keeps a text full of '<' linear.
    private const int MaxTagLength = 256;

    public static IReadOnlyList<RichTextSpan> Parse(string? markup)
    {
        var spans = new List<RichTextSpan>();
        if (string.IsNullOrEmpty(markup))
        {
            return spans;
        }

        var open = new List<Tag>();
        var text = new StringBuilder();
        var i = 0;
        while (i < markup.Length)
        {
            var c = markup[i];
            if (c == '<' && TryReadTag(markup, i, out var end, out var tag))
            {
                switch (tag.Kind)
                {
                    case TagKind.Break:
                        text.Append('\n');
                        break;
                    case var _ when tag.Closing:
                        var index = open.FindLastIndex(t => t.Kind == tag.Kind);
                        if (index < 0)
                        {
                            text.Append(markup, i, end - i);
                            break;
                        }

                        Flush(spans, text, open);
                        open.RemoveAt(index);
                        break;
                    default:
                        Flush(spans, text, open);
                        open.Add(tag);
                        break;
                }

                i = end;
                continue;
            }

            text.Append(c);
            i++;
        }

        Flush(spans, text, open);
        return spans;
    }

    /// <summary>The text shown literally, as one span.</summary>
    public static IReadOnlyList<RichTextSpan> Plain(string? text) =>
        string.IsNullOrEmpty(text) ? [] : [new RichTextSpan(text)];

    private static void Flush(List<RichTextSpan> spans, StringBuilder text, List<Tag> open)
    {
        if (text.Length == 0)
        {
            return;
        }

        var style = FontStyle.Regular;
        var underline = false;
        Color? color = null;
        float? size = null;
        string? link = null;
        foreach (var tag in open)
        {
            switch (tag.Kind)
            {
                case TagKind.Bold:
                    style |= FontStyle.Bold;
                    break;
                case TagKind.Italic:
                    style |= FontStyle.Italic;
                    break;
                case TagKind.Underline:
                    underline = true;
                    break;
                case TagKind.Color:
                    color = tag.Color;
                    break;
                case TagKind.Size:
                    size = tag.Size;
                    break;
                case TagKind.Link:
                    link = tag.Link;
                    break;
            }
        }

        var span = new RichTextSpan(text.ToString(), style, underline, color, size, link);
        text.Clear();

        // Tags that change nothing (a stray close shown as text, an empty pair) must not split spans.
        if (spans.Count > 0 && spans[^1].SameAttributes(span))
        {
            spans[^1] = spans[^1] with { Text = spans[^1].Text + span.Text };
        }
        else
        {
            spans.Add(span);
        }
    }

    private static bool TryReadTag(string markup, int start, out int end, out Tag tag)
    {
        end = 0;
        tag = default;
        var limit = Math.Min(markup.Length, start + MaxTagLength);
        var close = -1;
        for (var j = start + 1; j < limit; j++)
        {
            if (markup[j] == '>')
            {
                close = j;
                break;
            }

            if (markup[j] == '<')
            {
                return false;
            }
        }

        if (close < 0)
        {
            return false;
        }

        end = close + 1;
        return TryParseTag(markup.AsSpan(start + 1, close - start - 1), out tag);
    }

    private static bool TryParseTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        if (body.Length == 0)
        {
            return false;
        }

        if (body[0] == '/')
        {
            var kind = body[1..] switch
            {
                _ when Is(body[1..], "b") => TagKind.Bold,
                _ when Is(body[1..], "i") => TagKind.Italic,
                _ when Is(body[1..], "u") => TagKind.Underline,
                _ when Is(body[1..], "color") => TagKind.Color,
                _ when Is(body[1..], "size") => TagKind.Size,
                _ when Is(body[1..], "link") => TagKind.Link,
                _ => TagKind.None,
            };
            tag = new Tag(kind, true);
            return kind != TagKind.None;
        }

        if (Is(body, "b") || Is(body, "i") || Is(body, "u"))
        {
            tag = new Tag(char.ToLowerInvariant(body[0]) switch { 'b' => TagKind.Bold, 'i' => TagKind.Italic, _ => TagKind.Underline }, false);
            return true;
        }

        if (Is(body, "br") || Is(body, "br/") || Is(body, "br /"))
        {
            tag = new Tag(TagKind.Break, false);
            return true;
        }

        var equals = body.IndexOf('=');
        if (equals <= 0)
        {
            return false;
        }

        var name = body[..equals];
        if (!TryUnquote(body[(equals + 1)..], out var value))
        {
            return false;
        }

        if (Is(name, "color"))
        {
            if (value.Length > 0 && value[0] == '#' && Color.TryParseHex(value, out var color))
            {
                tag = new Tag(TagKind.Color, false, Color: color);
                return true;
            }

            return false;
        }

        if (Is(name, "size"))
        {
            if (float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var size) && size > 0 && float.IsFinite(size))
            {
                tag = new Tag(TagKind.Size, false, Size: size);
                return true;
            }

            return false;
        }

        if (Is(name, "link") && value.Length > 0)
        {
            tag = new Tag(TagKind.Link, false, Link: value.ToString());
            return true;
        }

        return false;
    }

    /// <summary>A value in matching double or single quotes, or a bare one with no spaces or quotes.</summary>
    private static bool TryUnquote(ReadOnlySpan<char> raw, out ReadOnlySpan<char> value)
    {
        value = raw;
        if (raw.Length >= 2 && raw[0] is '"' or '\'' && raw[^1] == raw[0])
        {
            value = raw[1..^1];
            return value.IndexOf(raw[0]) < 0;
        }

        return raw.IndexOfAny("\"' \t\n") < 0;
    }

    private static bool Is(ReadOnlySpan<char> text, string name) => text.Equals(name, StringComparison.OrdinalIgnoreCase);

    private enum TagKind
    {
        None,
        Bold,
        Italic,
        Underline,
        Color,
        Size,
        Link,
        Break,
    }

    private readonly record struct Tag(TagKind Kind, bool Closing, Color? Color = null, float? Size = null, string? Link = null);
}
